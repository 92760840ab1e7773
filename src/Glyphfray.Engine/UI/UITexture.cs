using Glyphfray.Engine.Rendering;

namespace Glyphfray.Engine.UI;

/// <summary>
/// A small picture generated in code: the game ships no image files, so icons and badges are
/// drawn from descriptions. Immutable, so hosts can upload it once and keep it.
/// Pixels are white with coverage in alpha unless generated otherwise; pictures tint them.
/// </summary>
public sealed class UITexture
{
    private readonly Color[] pixels;

    private UITexture(string description, int width, int height, Color[] pixels)
    {
        Description = description;
        Width = width;
        Height = height;
        this.pixels = pixels;
    }

    /// <summary>What it was made from ("circle 64"), for messages and caches.</summary>
    public string Description { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixel at column x, row y counted from the top.</summary>
    public Color this[int x, int y] => pixels[y * Width + x];

    public static UITexture Generate(string description, int width, int height, Func<int, int, Color> pixel)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A texture needs at least one pixel.");
        }

        var data = new Color[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                data[y * width + x] = pixel(x, y);
            }
        }

        return new UITexture(description, width, height, data);
    }

    /// <summary>A filled disc with a soft one-pixel edge.</summary>
    public static UITexture Circle(int size = 64) =>
        Ring(size, thickness: size, description: $"circle {size}");

    /// <summary>A ring whose band is thickness pixels wide, soft on both edges.</summary>
    public static UITexture Ring(int size = 64, float thickness = 6f) =>
        Ring(size, thickness, $"ring {size} {thickness}");

    private static UITexture Ring(int size, float thickness, string description)
    {
        var radius = size * 0.5f;
        return Generate(description, size, size, (x, y) =>
        {
            var dx = x + 0.5f - radius;
            var dy = y + 0.5f - radius;
            var distance = MathF.Sqrt(dx * dx + dy * dy);
            var outer = Math.Clamp(radius - distance, 0f, 1f);
            var inner = Math.Clamp(distance - (radius - thickness), 0f, 1f);
            return Color.White.WithAlpha(Math.Min(outer, inner));
        });
    }

    /// <summary>A texture named in a layout: "circle" or "ring".</summary>
    public static UITexture? FromName(string name) => name switch
    {
        "circle" => Circle(),
        "ring" => Ring(),
        _ => null,
    };

    public override string ToString() => Description;
}
