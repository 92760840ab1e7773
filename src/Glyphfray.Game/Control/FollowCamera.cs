using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;

namespace Glyphfray.Game.Control;

/// <summary>
/// Hangs its object (a camera) behind and above a target and glides after it: the camera wants
/// to be <see cref="zoomDistance"/> back from the anchor (target + <see cref="targetOffset"/>)
/// along the view direction given by <see cref="xRotation"/> and the yaw, moves a share
/// <see cref="damping"/> × step of the way there each physics step, and looks at the anchor.
/// Life cycle: every physics step while enabled.
/// </summary>
public sealed class FollowCamera : Behaviour
{
    public Transform? target;

    /// <summary>Added to the target's position, in world axes, for both where the camera hangs from and where it looks.</summary>
    public Vector3 targetOffset;

    /// <summary>Share of the way per second (capped at all of it in one step).</summary>
    public float damping = 2f;

    /// <summary>Pitch of the view in degrees.</summary>
    public float xRotation;

    /// <summary>Yaw of the view in degrees, unless <see cref="useTargetYRotation"/> takes the target's.</summary>
    public float yRotation;

    public bool useTargetYRotation;
    public float zoomDistance = 10f;

    /// <summary>Recompute <see cref="zoomDistance"/> from how the screen's shape compares with a reference shape.</summary>
    public bool zoomByAspectRatio;

    public float zoomByAspectRatioWidth;
    public float zoomByAspectRatioHeight;

    /// <summary>The zoom factor never goes below this (times 20 units).</summary>
    public float zoomByAspectRatioMin;

    protected override void FixedUpdate() => Follow(Time.FixedDeltaTime);

    public void Follow(float dt)
    {
        var followed = target.IsAlive() ? target : null;
        var p = followed?.Position ?? Vector3.Zero;
        var yaw = useTargetYRotation ? followed?.EulerAngles.Y ?? 0f : yRotation;
        var forward = Vector3.Transform(Vector3.UnitZ, Rotation.Euler(xRotation, yaw, 0f));
        var anchor = p + targetOffset;
        var wanted = anchor - forward * zoomDistance;
        Transform.Position = Vector3.Lerp(Transform.Position, wanted, Math.Clamp(damping * dt, 0f, 1f));
        Transform.LookAt(anchor);
        if (zoomByAspectRatio)
        {
            var screen = ScreenInfo.Of(World);
            zoomDistance = ZoomForAspectRatio(screen.Width, screen.Height, zoomByAspectRatioWidth, zoomByAspectRatioHeight, zoomByAspectRatioMin);
        }
    }

    /// <summary>
    /// max(1 − screen aspect ÷ reference aspect, minimum) × 20: screens narrower than the reference
    /// pull the camera back. A screen or reference without a size leaves the minimum.
    /// </summary>
    public static float ZoomForAspectRatio(int screenWidth, int screenHeight, float referenceWidth, float referenceHeight, float minimum)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || referenceWidth <= 0f || referenceHeight <= 0f)
        {
            return minimum * 20f;
        }

        var ratio = (float)screenWidth / screenHeight / (referenceWidth / referenceHeight);
        return MathF.Max(1f - ratio, minimum) * 20f;
    }
}
