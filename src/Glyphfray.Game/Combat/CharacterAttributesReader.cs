/*
 * Copies one content node into a new CharacterAttributes, leaving the stat bonus to
 * CharacterStatsReader and ending with the check for unread fields.
 */
using Glyphfray.Engine.Content;

namespace Glyphfray.Game.Combat;

/// <summary>Reads one attribute file (content/attributes/NAME.json): its texts, icon and stat bonus.</summary>
internal static class CharacterAttributesReader
{
    public static CharacterAttributes Read(ContentNode d, string name)
    {
        var attribute = new CharacterAttributes(name);
        // Required, unlike the description, which falls back to empty text, and the icon, which
        // may be null.
        attribute.title = d.String(nameof(attribute.title));
        attribute.description = d.String(nameof(attribute.description), string.Empty);
        attribute.icon = d.OptionalString(nameof(attribute.icon));
        attribute.stats = CharacterStatsReader.Read(d.OptionalObject(nameof(attribute.stats)));
        d.EnsureFullyRead();
        return attribute;
    }
}
