/*
 * Each Draw filters the world's shapes into a reused list, sorts it, and sends it through one
 * sprite batch. The batch is deferred, so sprites land in the order they are submitted: later
 * shapes cover earlier ones, and a caption lies on its own shape. Both kinds of shape are white
 * textures made once in the constructor, stretched to the shape's rectangle and tinted with its
 * colour. The shade reaches them through the effect given to the batch.
 */
using FontStashSharp;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;
using Xna = Microsoft.Xna.Framework;

namespace Glyphfray.Hosts.Desktop;

/// <summary>
/// Draws a world's screen shapes (the on-screen controls) over the 3D picture and the labels, in
/// order of their <see cref="ScreenShape.Order"/>: soft-edged discs and rectangles, each with its
/// caption in the middle.
/// </summary>
internal sealed class ScreenShapeRenderer : IDisposable
{
    private const int DiscSize = 128;

    private readonly GraphicsDevice device;
    private readonly SpriteBatch batch;
    private readonly ShadedSprites shaded;
    private readonly Texture2D pixel;
    private readonly Texture2D disc;
    private readonly FontSystem fonts;
    private readonly List<ScreenShape> ordered = new();
    private static readonly Comparison<ScreenShape> ByOrder = (a, b) => a.Order.CompareTo(b.Order);

    public ScreenShapeRenderer(GraphicsDevice device, string contentRoot)
    {
        this.device = device;
        batch = new SpriteBatch(device);
        shaded = new ShadedSprites(device);
        pixel = new Texture2D(device, 1, 1);
        pixel.SetData(new[] { Xna.Color.White });
        disc = Disc(device, DiscSize);
        fonts = new FontSystem();
        // The font is read here, so a missing file fails at construction and not at the first
        // caption.
        fonts.AddFont(File.ReadAllBytes(Path.Combine(contentRoot, "fonts", "DejaVuSans-Bold.ttf")));
    }

    public void Draw(World world, int width, int height, Shade shade)
    {
        var shapes = ScreenShape.EnabledIn(world);
        if (shapes.Count == 0)
        {
            return;
        }

        ordered.Clear();
        for (var i = 0; i < shapes.Count; i++)
        {
            // A fully clear shape stays in if it has text, and then only its caption is drawn.
            if (shapes[i].IsActiveAndEnabled && (shapes[i].Color.A > 0f || shapes[i].Text.Length > 0))
            {
                ordered.Add(shapes[i]);
            }
        }

        // Stable for equal orders: insertion sort keeps the order they were enabled in.
        for (var i = 1; i < ordered.Count; i++)
        {
            var shape = ordered[i];
            var j = i - 1;
            // Only a strictly greater order moves right. Orders 2, 1, 1 become 1, 2, 1 and then 1,
            // 1, 2, with the second 1 stopping behind the first.
            while (j >= 0 && ByOrder(ordered[j], shape) > 0)
            {
                ordered[j + 1] = ordered[j];
                j--;
            }

            ordered[j + 1] = shape;
        }

        device.Viewport = new Viewport(0, 0, width, height);
        // Blending is non-premultiplied because the tints and the disc's edge carry straight
        // alpha; depth is off so the 3D picture cannot hide a shape.
        batch.Begin(SpriteSortMode.Deferred, BlendState.NonPremultiplied, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone, shaded.For(shade, width, height));
        foreach (var shape in ordered)
        {
            // With a height of 600, a centre 100 up and a size of 40, the top edge is 600 - 100 -
            // 20 = 480.
            var centre = shape.Center(width, height);
            var size = shape.PixelSize(width, height);
            // Screen shapes count y from the bottom; the sprite batch from the top.
            var rect = new Xna.Rectangle((int)(centre.X - size.X / 2f), (int)(height - centre.Y - size.Y / 2f), (int)size.X, (int)size.Y);
            if (shape.Color.A > 0f)
            {
                batch.Draw(shape.Kind == ScreenShapeKind.Circle ? disc : pixel, rect, ToXna(shape.Color));
            }

            if (shape.Text.Length > 0)
            {
                // The clamp keeps a size of zero or an enormous one from reaching the font: 0
                // gives 6, 200 gives 96.
                var font = fonts.GetFont(Math.Clamp(shape.TextSize, 6f, 96f));
                var extent = font.MeasureString(shape.Text);
                var at = new Xna.Vector2(centre.X - extent.X / 2f, height - centre.Y - extent.Y / 2f);
                batch.DrawString(font, shape.Text, at, ToXna(shape.TextColor));
            }
        }

        batch.End();
    }

    private static Xna.Color ToXna(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>A white disc with a one-pixel soft edge, so scaled circles stay smooth.</summary>
    private static Texture2D Disc(GraphicsDevice device, int size)
    {
        var data = new Xna.Color[size * size];
        var r = size / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                // Distance is taken from the pixel's middle. With a radius of 64, a distance of 63
                // or less is solid, 63.5 gives 0.5, and the corners clamp to 0. Colour stays white
                // even where alpha is 0, so filtering a scaled disc does not darken its rim.
                var a = Math.Clamp(r - d, 0f, 1f);
                data[y * size + x] = new Xna.Color(1f, 1f, 1f, a);
            }
        }

        var texture = new Texture2D(device, size, size);
        texture.SetData(data);
        return texture;
    }

    /// <summary>
    /// Releases what the constructor made; the device was passed in and is left to its owner.
    /// </summary>
    public void Dispose()
    {
        batch.Dispose();
        shaded.Dispose();
        pixel.Dispose();
        disc.Dispose();
        fonts.Dispose();
    }
}
