/*
 * Builds a GameTextsEffects from a content node, attaching it only after ToArray has run ReadStyle
 * on every entry, so one bad style leaves the object without the component.
 */
using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Hud;

/// <summary>Reads a <see cref="GameTextsEffects"/>: its text styles, each with at least one phrase.</summary>
internal static class GameTextsEffectsReader
{
    public static void Read(GameObject go, ContentNode d, SceneContent s)
    {
        var effects = new GameTextsEffects();
        effects.TextParams = d.Objects(nameof(effects.TextParams)).Select(ReadStyle).ToArray();
        go.AddComponent(effects);
    }

    private static TextEffectParams ReadStyle(ContentNode d)
    {
        var style = new TextEffectParams();
        style.ExplBackground = d.Color(nameof(style.ExplBackground), style.ExplBackground);
        style.ExplOutline = d.Color(nameof(style.ExplOutline), style.ExplOutline);
        style.Texts = d.Strings(nameof(style.Texts)).ToArray();
        // Without this check GetRandomText would return an empty string for the style.
        if (style.Texts.Length == 0)
        {
            throw d.Error(nameof(style.Texts), "lists no phrase; a kill text needs at least one");
        }

        // Must follow every read above; read any new property before this call.
        d.EnsureFullyRead();
        return style;
    }
}
