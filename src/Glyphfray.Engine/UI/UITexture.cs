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

    /// <summary>
    /// A comic explosion: a star of spikes whose tips and notches wander by a fixed pattern
    /// (seed), filled, with a soft one-pixel edge. Every ray from the centre crosses its outline
    /// once, so a pixel's coverage comes from the one edge its direction meets.
    /// </summary>
    public static UITexture Burst(int size, int spikes, int seed, string description)
    {
        var count = spikes * 2;
        var angles = new float[count];
        var radii = new float[count];
        var state = (uint)seed * 2654435761u + 1u;
        float Next()
        {
            state = state * 1664525u + 1013904223u;
            return (state >> 8) / (float)(1 << 24);
        }

        var radius = size * 0.5f;
        for (var i = 0; i < count; i++)
        {
            var tip = i % 2 == 0;
            angles[i] = MathF.Tau * (i + (Next() - 0.5f) * 0.5f) / count;
            radii[i] = radius * (tip ? 0.86f + 0.14f * Next() : 0.5f + 0.14f * Next());
        }

        return Generate(description, size, size, (x, y) =>
        {
            var dx = x + 0.5f - radius;
            var dy = y + 0.5f - radius;
            var distance = MathF.Sqrt(dx * dx + dy * dy);
            var angle = MathF.Atan2(dy, dx);
            if (angle < angles[0])
            {
                angle += MathF.Tau;
            }

            var i = count - 1;
            while (i > 0 && angles[i] > angle)
            {
                i--;
            }

            var j = (i + 1) % count;
            var a = new System.Numerics.Vector2(MathF.Cos(angles[i]), MathF.Sin(angles[i])) * radii[i];
            var b = new System.Numerics.Vector2(MathF.Cos(angles[j]), MathF.Sin(angles[j])) * radii[j];
            // Where the ray from the centre towards the pixel crosses the edge a–b.
            var direction = new System.Numerics.Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var edge = b - a;
            var denominator = direction.X * edge.Y - direction.Y * edge.X;
            var reach = MathF.Abs(denominator) < 1e-6f ? radii[i] : (a.X * edge.Y - a.Y * edge.X) / denominator;
            return Color.White.WithAlpha(Math.Clamp(reach - distance + 0.5f, 0f, 1f));
        });
    }

    /// <summary>The names a layout may give <c>_Texture</c>.</summary>
    public static IReadOnlyList<string> Names { get; } = new[] { "circle", "ring", "burst-a", "burst-b" };


    // The named textures never change, so a process makes each once (a burst takes ~10 ms to
    // draw, and every world that opens the kill text would otherwise draw two).
    private static readonly IReadOnlyDictionary<string, Lazy<UITexture>> named = new Dictionary<string, Lazy<UITexture>>(StringComparer.Ordinal)
    {
        ["circle"] = new(() => Circle()),
        ["ring"] = new(() => Ring()),
        ["burst-a"] = new(() => Burst(256, 12, 7, "burst-a")),
        ["burst-b"] = new(() => Burst(256, 9, 23, "burst-b")),
    };

    /// <summary>A texture named in a layout: "circle", "ring", or the explosions "burst-a" and "burst-b".</summary>
    public static UITexture? FromName(string name) => named.TryGetValue(name, out var texture) ? texture.Value : null;

    public override string ToString() => Description;
}
