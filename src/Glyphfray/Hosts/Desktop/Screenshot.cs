using Glyphfray.Engine.Core;
using Microsoft.Xna.Framework.Graphics;

namespace Glyphfray.Hosts.Desktop;

/// <summary>
/// Writes one frame to a PNG (for rendering tests). That frame is drawn into a render target,
/// which holds a correct picture whatever the window system does with the window.
/// </summary>
internal sealed class Screenshot(string path, int frame) : IDisposable
{
    private RenderTarget2D? target;

    public bool Done { get; private set; }

    public bool Failed { get; private set; }

    public bool IsDue(int frameNumber) => frameNumber >= frame;

    public void Begin(GraphicsDevice device, int width, int height)
    {
        target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8);
        device.SetRenderTarget(target);
    }

    public void End(GraphicsDevice device, Logger logger)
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

            logger.Info($"Screenshot of frame {frame} written to {path}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed = true;
            logger.Error($"Cannot write the screenshot {path}: {e.Message}");
        }
    }

    public void Dispose() => target?.Dispose();
}
