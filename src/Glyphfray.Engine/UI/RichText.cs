using System.Text;
using Glyphfray.Engine.Rendering;

namespace Glyphfray.Engine.UI;

/// <summary>A stretch of rich text drawn in one colour (null: the label's own colour).</summary>
public readonly record struct RichTextRun(string Text, Color? Color);

/// <summary>
/// The markup of rich labels: <c>&lt;color=#rrggbb&gt;…&lt;/color&gt;</c> (or #rrggbbaa), which nest.
/// Anything else that looks like a tag, an unknown colour or a stray closing tag is shown as
/// written, so a player's name can never break a label.
/// </summary>
public static class RichText
{
    private const string OpenColor = "<color=";
    private const string CloseColor = "</color>";

    public static IReadOnlyList<RichTextRun> Parse(string markup)
    {
        var runs = new List<RichTextRun>();
        var colors = new Stack<Color>();
        var current = new StringBuilder();

        void Flush()
        {
            if (current.Length > 0)
            {
                runs.Add(new RichTextRun(current.ToString(), colors.Count > 0 ? colors.Peek() : null));
                current.Clear();
            }
        }

        var i = 0;
        while (i < markup.Length)
        {
            if (markup[i] == '<')
            {
                if (string.CompareOrdinal(markup, i, OpenColor, 0, OpenColor.Length) == 0)
                {
                    var end = markup.IndexOf('>', i);
                    var value = end < 0 ? null : markup.Substring(i + OpenColor.Length, end - i - OpenColor.Length);
                    if (value is not null && Color.TryFromHex(value.Trim('"'), out var color))
                    {
                        Flush();
                        colors.Push(color);
                        i = end + 1;
                        continue;
                    }
                }
                else if (colors.Count > 0 && string.CompareOrdinal(markup, i, CloseColor, 0, CloseColor.Length) == 0)
                {
                    Flush();
                    colors.Pop();
                    i += CloseColor.Length;
                    continue;
                }
            }

            current.Append(markup[i]);
            i++;
        }

        Flush();
        return runs;
    }

    /// <summary>The text a player reads, markup removed.</summary>
    public static string ToPlain(string markup) => string.Concat(Parse(markup).Select(r => r.Text));
}
