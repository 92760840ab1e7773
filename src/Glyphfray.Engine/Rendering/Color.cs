/*
 * Holds a colour as four floats and converts it to and from hex text. FromHex wraps TryFromHex and
 * turns its false into a FormatException, while ToString always writes eight digits, which
 * TryFromHex reads back.
 */
using System.Globalization;

namespace Glyphfray.Engine.Rendering;

/// <summary>A colour with components from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f);
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);
    public static readonly Color Red = new(1f, 0f, 0f);
    public static readonly Color Green = new(0f, 1f, 0f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static Color FromHex(string hex)
    {
        if (!TryFromHex(hex, out var color))
        {
            throw new FormatException($"'{hex}' is not a colour of the form #rrggbb or #rrggbbaa.");
        }

        return color;
    }

    public static bool TryFromHex(string? hex, out Color color)
    {
        // On failure the caller gets all zeros, alpha included, because default bypasses the
        // constructor's alpha of 1.
        color = default;
        if (hex is null || hex.Length is not (7 or 9) || hex[0] != '#')
        {
            return false;
        }

        if (!uint.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }

        if (hex.Length == 7)
        {
            // Six digits carry no alpha, so they move up a byte and opaque FF fills the gap:
            // "#ff8000" becomes 0xFF8000FF.
            v = (v << 8) | 0xFF;
        }

        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public Color WithAlpha(float alpha) => this with { A = alpha };

    public override string ToString() =>
        $"#{To255(R):x2}{To255(G):x2}{To255(B):x2}{To255(A):x2}";

    /// <summary>
    /// Clamping first keeps the result within two hex digits; 0.5 scales to 127.5 and rounds to
    /// 128, written "80".
    /// </summary>
    private static int To255(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
