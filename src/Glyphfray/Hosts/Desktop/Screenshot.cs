using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;

namespace Glyphfray.Hosts.Desktop;

/// <summary>
/// Writes one frame to a PNG (for rendering tests). That frame is drawn into a render target,
/// which holds a correct picture whatever the window system does with the window. It is taken
/// at a frame number, or some seconds after a widget with a given id (or path of ids through
/// included layouts, "lanNetworkingDialog/rows[0]") first shows.
/// </summary>
internal sealed class Screenshot(string path, int frame, string? whenShown = null, double delay = 0) : IDisposable
{
    private RenderTarget2D? target;
    private double? shownAt;

    public bool Done { get; private set; }

    public bool Failed { get; private set; }

    public bool IsDue(int frameNumber, World world)
    {
        if (whenShown is null)
        {
            return frameNumber >= frame;
        }

        var now = world.Time.RealtimeSinceStartupAsDouble;
        if (shownAt is null && Engine.UI.UIScreens.Of(world).Screens.Any(s => Find(s, whenShown) is { VisibleInHierarchy: true }))
        {
            shownAt = now;
        }

        return shownAt is { } at && now - at >= delay;
    }

    /// <summary>A widget by id, or by a path of ids through included layouts ("lanNetworkingDialog/rows[0]").</summary>
    private static Engine.UI.UIWidget? Find(Engine.UI.UIScreen screen, string path)
    {
        var ids = path.Split('/');
        var widget = screen.Find(ids[0]);
        for (var i = 1; i < ids.Length && widget is not null; i++)
        {
            widget = Engine.UI.UIScreen.FindIn(widget, ids[i]);
        }

        return widget;
    }

    public void Begin(GraphicsDevice device, int width, int height)
    {
        target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8);
        device.SetRenderTarget(target);
    }

    /// <summary>Writes the picture; the line that says so also gives the main camera's pose, for tests that rebuild the view.</summary>
    public void End(GraphicsDevice device, Logger logger, Camera? camera)
    {
        device.SetRenderTarget(null);
        Done = true;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            using (var file = File.Create(path))
            {
                target!.SaveAsPng(file, target.Width, target.Height);
            }

            logger.Info($"Screenshot written to {path}.");
            if (camera is not null)
            {
                var p = camera.Transform.Position;
                var q = camera.Transform.Rotation;
                var v = camera.Viewport;
                logger.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"Screenshot camera: position {p.X:R} {p.Y:R} {p.Z:R} rotation {q.X:R} {q.Y:R} {q.Z:R} {q.W:R} fov {camera.FieldOfView:R} viewport {v.X:R} {v.Y:R} {v.Width:R} {v.Height:R}"));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed = true;
            logger.Error($"Cannot write the screenshot {path}: {e.Message}");
        }
    }

    /// <summary>Draws into a picture of its own and writes it to a PNG; whether it was written.</summary>
    public static bool Capture(GraphicsDevice device, int width, int height, string path, Action draw, Logger logger)
    {
        using var picture = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8);
        device.SetRenderTarget(picture);
        try
        {
            draw();
        }
        finally
        {
            device.SetRenderTarget(null);
        }

        try
        {
            using var file = File.Create(path);
            picture.SaveAsPng(file, width, height);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.Error($"Cannot write the picture {path}: {e.Message}");
            return false;
        }
    }

    public void Dispose() => target?.Dispose();
}
