using System.Globalization;
using System.Text;

namespace Glyphfray.Game.Bootstrap;

/// <summary>
/// What a player's name may hold, wherever it comes from (the menu's field, a join message from
/// anyone on the network): no control or invisible formatting characters, no runs of spaces, no
/// spaces at either end, and at most <see cref="MaxLength"/> characters as a reader counts them.
/// </summary>
public static class PlayerNames
{
    public const int MaxLength = 20;

    /// <summary>The name as it may be shown: cleaned and cut to <see cref="MaxLength"/>.</summary>
    public static string Clean(string? name)
    {
        var kept = new StringBuilder();
        var space = false;
        foreach (var c in name ?? string.Empty)
        {
            var category = char.GetUnicodeCategory(c);
            if (char.IsControl(c) || category is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                continue;
            }

            if (char.IsWhiteSpace(c))
            {
                space = kept.Length > 0;
                continue;
            }

            if (space)
            {
                kept.Append(' ');
                space = false;
            }

            kept.Append(c);
        }

        return Cut(kept.ToString(), MaxLength);
    }

    /// <summary>At most length characters as a reader counts them (a letter with its accents is one), never half of one.</summary>
    public static string Cut(string text, int length)
    {
        var elements = StringInfo.GetTextElementEnumerator(text);
        var count = 0;
        while (elements.MoveNext())
        {
            if (++count > length)
            {
                return text[..elements.ElementIndex];
            }
        }

        return text;
    }
}
