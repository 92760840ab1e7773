using System.Globalization;
using Glyphfray.Engine.UI;

namespace Glyphfray.Game.Hud;

/// <summary>
/// The texts of numbers on labels, each made again only when the number it shows, or the
/// player's locale, changes: the HUD writes every frame and the scoreboard with every table.
/// </summary>
internal sealed class ShownNumbers
{
    private readonly Dictionary<UILabel, (long Value, CultureInfo Culture, string Text)> last = new(ReferenceEqualityComparer.Instance);

    /// <summary>Writes the label's text only when its number or the locale changed since the last write.</summary>
    public void Set(UILabel? label, long value, Func<long, string> format)
    {
        if (label is not null && Made(label, value, format, out var text))
        {
            label.Text = text;
        }
    }

    /// <summary>The label's text for the number: the one made last time when neither it nor the locale changed.</summary>
    public string TextOf(UILabel label, long value, Func<long, string> format)
    {
        Made(label, value, format, out var text);
        return text;
    }

    private bool Made(UILabel label, long value, Func<long, string> format, out string text)
    {
        var culture = CultureInfo.CurrentCulture;
        if (last.TryGetValue(label, out var was) && was.Value == value && ReferenceEquals(was.Culture, culture))
        {
            text = was.Text;
            return false;
        }

        text = format(value);
        last[label] = (value, culture, text);
        return true;
    }
}
