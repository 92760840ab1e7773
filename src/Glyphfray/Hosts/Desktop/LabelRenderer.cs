using FontStashSharp;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;
using Xna = Microsoft.Xna.Framework;

namespace Glyphfray.Hosts.Desktop;

/// <summary>
/// Draws the world's floating labels and bars (names, levels and hp bars above fighters) over the
/// 3D picture, facing the screen, at the main camera's projection of their points; they shrink
/// with distance and vanish behind the camera.
/// </summary>
internal sealed class LabelRenderer : IDisposable
{
    private const float ReferenceDistance = 10f;

    private readonly GraphicsDevice device;
    private readonly SpriteBatch batch;
    private readonly ShadedSprites shaded;
    private readonly Texture2D pixel;
    private readonly FontSystem fonts;
    private readonly List<WorldText> texts = new();
    private readonly List<WorldBar> bars = new();
    private readonly List<Camera> cameras = new();
    private readonly List<PlacedBar> placedBars = new();
    private readonly List<PlacedText> placedTexts = new();
    private readonly LetterCache letters;
    private bool prepared;

    public LabelRenderer(GraphicsDevice device, string contentRoot)
    {
        this.device = device;
        batch = new SpriteBatch(device);
        shaded = new ShadedSprites(device);
        pixel = new Texture2D(device, 1, 1);
        pixel.SetData(new[] { Xna.Color.White });
        letters = new LetterCache(device);
        fonts = new FontSystem();
        fonts.AddFont(File.ReadAllBytes(Path.Combine(contentRoot, "fonts", "DejaVuSans-Bold.ttf")));
    }

    /// <summary>
    /// Finds this frame's labels and bars where the main camera shows them and puts any letter
    /// not drawn before into the font's texture. Called before anything of the frame is drawn:
    /// a software GL driver asked to change a texture that the frame's drawing so far uses first
    /// finishes that drawing and waits for it, and everything behind it in the frame waits too.
    /// </summary>
    public void Prepare(World world, int width, int height)
    {
        placedBars.Clear();
        placedTexts.Clear();
        prepared = true;
        var camera = Camera.Main ?? AnyCamera(world);
        if (camera is null)
        {
            return;
        }

        world.FindObjectsOfType(texts, bars);
        foreach (var bar in bars)
        {
            if (!bar.IsActiveAndEnabled || !Project(camera, bar.Transform.Position + bar.Offset, width, height, out var at, out var scale))
            {
                continue;
            }

            // A world-sized bar: its pixel size follows the projection of its width.
            var w = MathF.Max(12f, bar.Size.X * scale * 60f);
            var h = MathF.Max(3f, bar.Size.Y * scale * 60f);
            var back = new Xna.Rectangle((int)(at.X - w / 2), (int)(at.Y - h / 2), (int)w, (int)h);
            var fill = back;
            fill.Inflate(-1, -1);
            fill.Width = (int)(fill.Width * bar.FillAmount);
            placedBars.Add(new PlacedBar(back, ToXna(bar.BackColor), fill, ToXna(bar.FillColor)));
        }

        foreach (var text in texts)
        {
            if (!text.IsActiveAndEnabled || string.IsNullOrEmpty(text.Text)
                || !Project(camera, text.Transform.Position + text.Offset, width, height, out var at, out var scale))
            {
                continue;
            }

            var size = (int)Math.Clamp(text.Size * scale, 9f, 48f);
            var font = fonts.GetFont(size);
            var extent = font.MeasureString(text.Text);
            var position = new Xna.Vector2(at.X - extent.X / 2f, at.Y - extent.Y / 2f);
            placedTexts.Add(new PlacedText(text.Text, font, position, ToXna(text.Color)));
            letters.Store(font, text.Text);
        }
    }

    /// <summary>Draws what <see cref="Prepare"/> found, or finds it first when it was not called since the last draw.</summary>
    public void Draw(World world, int width, int height, Shade shade)
    {
        if (!prepared)
        {
            Prepare(world, width, height);
        }

        prepared = false;
        if (placedTexts.Count == 0 && placedBars.Count == 0)
        {
            return;
        }

        device.Viewport = new Viewport(0, 0, width, height);
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone, shaded.For(shade, width, height));
        foreach (var bar in placedBars)
        {
            batch.Draw(pixel, bar.Back, bar.BackColor);
            batch.Draw(pixel, bar.Fill, bar.FillColor);
        }

        foreach (var text in placedTexts)
        {
            // A soft shadow keeps names readable over bright floors and sky.
            batch.DrawString(text.Font, text.Text, text.Position + new Xna.Vector2(1, 1), new Xna.Color(0, 0, 0, 160));
            batch.DrawString(text.Font, text.Text, text.Position, text.Color);
        }

        batch.End();
    }

    private Camera? AnyCamera(World world)
    {
        world.FindObjectsOfType(cameras);
        foreach (var camera in cameras)
        {
            if (camera.IsActiveAndEnabled)
            {
                return camera;
            }
        }

        return null;
    }

    /// <summary>The pixel (from the top left) of a world point and how large things are there, relative to 10 units away.</summary>
    private static bool Project(Camera camera, System.Numerics.Vector3 point, int width, int height, out Xna.Vector2 at, out float scale)
    {
        var screen = camera.WorldToScreenPoint(point, width, height);
        at = new Xna.Vector2(screen.X, height - screen.Y);
        scale = screen.Z > 0.1f ? ReferenceDistance / screen.Z : 0f;
        return screen.Z > 0.1f && at.X > -200 && at.X < width + 200 && at.Y > -200 && at.Y < height + 200;
    }

    private static Xna.Color ToXna(Color c) => new(c.R * c.A, c.G * c.A, c.B * c.A, c.A);

    public void Dispose()
    {
        batch.Dispose();
        shaded.Dispose();
        pixel.Dispose();
        fonts.Dispose();
    }

    private readonly record struct PlacedBar(Xna.Rectangle Back, Xna.Color BackColor, Xna.Rectangle Fill, Xna.Color FillColor);

    private readonly record struct PlacedText(string Text, DynamicSpriteFont Font, Xna.Vector2 Position, Xna.Color Color);
}
