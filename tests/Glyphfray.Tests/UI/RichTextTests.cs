/*
 * Runs a table of markup strings through RichText.Parse and compares the runs, each written as
 * text, a bar and the colour or a dash, joined by spaces. Six-digit colours are expected back with
 * full alpha, so #ff0000 becomes #ff0000ff.
 */
using Glyphfray.Engine.Rendering;
using Glyphfray.Engine.UI;

namespace Glyphfray.Tests.UI;

public class RichTextTests
{
    public static TheoryData<string, string, string> Markup => new()
    {
        { "plain", "Kills: 3", "Kills: 3|-" },
        { "one colour", "a<color=#ff0000>b</color>c", "a|- b|#ff0000ff c|-" },
        { "nested", "<color=#ff0000>r<color=#00ff0080>g</color>r</color>", "r|#ff0000ff g|#00ff0080 r|#ff0000ff" },
        { "quoted value", "<color=\"#0000ff\">b</color>", "b|#0000ffff" },
        { "unknown colour stays text", "<color=red>x</color>", "<color=red>x</color>|-" },
        { "other tags stay text", "<b>bold</b> <3", "<b>bold</b> <3|-" },
        { "stray close stays text", "a</color>", "a</color>|-" },
        { "unclosed colour runs to the end", "<color=#ffffff>tail", "tail|#ffffffff" },
    };

    [Theory]
    [MemberData(nameof(Markup))]
    public void Markup_splits_into_coloured_runs_and_anything_else_is_shown_as_written(string name, string markup, string expected)
    {
        var runs = RichText.Parse(markup).Select(r => $"{r.Text}|{(r.Color is { } c ? c.ToString() : "-")}");
        Assert.True(string.Join(" ", runs) == expected, $"{name}: {string.Join(" ", runs)}");
        // Plain text must equal the runs joined without colours: "a<color=#ff0000>b</color>c"
        // gives "abc", while an unknown tag stays in both.
        Assert.Equal(string.Concat(RichText.Parse(markup).Select(r => r.Text)), RichText.ToPlain(markup));
    }
}
