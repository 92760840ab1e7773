using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;

namespace Glyphfray.Game.Control;

/// <summary>
/// Letterboxes its camera to a designed aspect ratio: a wider screen gets bars left and right, a
/// taller one bars above and below, so the picture is never stretched or cropped.
/// Life cycle: after every frame's updates.
/// </summary>
public sealed class ResponsiveCamera : Behaviour
{
    public float targetWidth = 16f;
    public float targetHeight = 9f;

    private Camera? tempCamera;

    public Camera? TempCamera => tempCamera.IsAlive() ? tempCamera : tempCamera = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        if (TempCamera is not { } camera)
        {
            return;
        }

        var screen = ScreenInfo.Of(World);
        camera.Viewport = Letterbox(screen.Width, screen.Height, targetWidth, targetHeight);
    }

    /// <summary>The centred viewport of the designed shape on a screen; the whole screen when either has no size.</summary>
    public static ViewportRect Letterbox(int screenWidth, int screenHeight, float targetWidth, float targetHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || targetWidth <= 0f || targetHeight <= 0f)
        {
            return ViewportRect.Full;
        }

        var k = (float)screenWidth / screenHeight / (targetWidth / targetHeight);
        return k < 1f
            ? new ViewportRect(0f, (1f - k) / 2f, 1f, k)
            : new ViewportRect((1f - 1f / k) / 2f, 0f, 1f / k, 1f);
    }
}
