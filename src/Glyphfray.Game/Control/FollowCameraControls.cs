using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;

namespace Glyphfray.Game.Control;

/// <summary>
/// Lets the player orbit and zoom a <see cref="FollowCamera"/>: "Mouse X" turns it about the
/// target, "Mouse Y" tilts it, "Mouse ScrollWheel" zooms, each within optional limits. The axes
/// come from the input manager, so on a phone a swipe area writing "Mouse X" and "Mouse Y" orbits
/// it; the player's orbit sensitivity and invert-Y setting apply on top of
/// <see cref="rotationSpeed"/>.
/// Life cycle: created (start angles and zoom applied); after every frame's updates: the follow
/// camera takes this component's target (when it has one), offset and damping, then the input.
/// </summary>
public sealed class FollowCameraControls : Behaviour
{
    /// <summary>The camera whose follow camera is driven; the main camera when not set.</summary>
    public Camera? targetCamera;

    public bool updateRotation = true;
    public bool updateZoom = true;
    public Transform? target;
    public Vector3 targetOffset;
    public float damping = 2f;
    public bool limitXRotation;
    public float minXRotation;
    public float maxXRotation;
    public bool limitYRotation;
    public float minYRotation;
    public float maxYRotation;
    public float startXRotation;
    public float startYRotation;

    /// <summary>Degrees per unit of "Mouse X" and "Mouse Y".</summary>
    public float rotationSpeed;

    public bool limitZoomDistance;
    public float minZoomDistance;
    public float maxZoomDistance;
    public float startZoomDistance;

    /// <summary>Units per unit of "Mouse ScrollWheel" (negative: turning the wheel away zooms in).</summary>
    public float zoomSpeed;

    public FollowCamera? targetFollowCamera;

    /// <summary>The follow camera on <see cref="targetCamera"/>'s object, added there if it has none.</summary>
    public FollowCamera? TargetFollowCamera
    {
        get
        {
            if (targetFollowCamera.IsAlive())
            {
                return targetFollowCamera;
            }

            if (!targetCamera.IsAlive())
            {
                return null;
            }

            targetFollowCamera = targetCamera.GetComponent<FollowCamera>() ?? targetCamera.GameObject.AddComponent<FollowCamera>();
            return targetFollowCamera;
        }
    }

    protected override void Awake()
    {
        targetCamera ??= Camera.MainOf(World);
        if (TargetFollowCamera is { } follow)
        {
            follow.xRotation = startXRotation;
            follow.yRotation = startYRotation;
            follow.zoomDistance = startZoomDistance;
        }
    }

    protected override void LateUpdate()
    {
        if (TargetFollowCamera is not { } follow)
        {
            return;
        }

        // A control without a target of its own leaves the one the local player's start set.
        if (target.IsAlive())
        {
            follow.target = target;
        }

        follow.targetOffset = targetOffset;
        follow.damping = damping;
        if (updateRotation)
        {
            var speed = rotationSpeed * ControlSettings.OrbitSensitivity;
            var tilt = InputManager.GetAxis(InputManager.AXIS_MOUSE_Y) * (ControlSettings.InvertY ? -1f : 1f);
            follow.xRotation -= tilt * speed;
            if (limitXRotation)
            {
                follow.xRotation = Math.Clamp(follow.xRotation, minXRotation, maxXRotation);
            }

            follow.yRotation += InputManager.GetAxis(InputManager.AXIS_MOUSE_X) * speed;
            if (limitYRotation)
            {
                follow.yRotation = Math.Clamp(follow.yRotation, minYRotation, maxYRotation);
            }
        }

        if (updateZoom)
        {
            follow.zoomDistance += InputManager.GetAxis(InputManager.AXIS_MOUSE_SCROLL_WHEEL) * zoomSpeed;
            if (limitZoomDistance)
            {
                follow.zoomDistance = Math.Clamp(follow.zoomDistance, minZoomDistance, maxZoomDistance);
            }
        }
    }
}
