using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Input;
using Glyphfray.Engine.Rendering;
using Glyphfray.Game.Settings;

namespace Glyphfray.Game.Control;

/// <summary>
/// A floating thumb-stick: the knob (and its base) jump to where the finger lands, and dragging
/// up to <see cref="movementRange"/> pixels away writes two simulated axes from -1 to 1.
/// Positions are screen pixels from the bottom left; <see cref="defaultControllerPosition"/> is
/// the knob's offset from its anchor, so the resting place survives a change of window size.
/// Life cycle: started (remembers where the knob rests, becomes <see cref="Instance"/>; without a
/// knob it switches its object off); every frame while dragging: follows the pointer, or lets go
/// once the local fighter is dead.
/// </summary>
public sealed class MobileMovementJoystick : ScreenControl
{
    private static readonly WorldLocal<MobileMovementJoystick?> instance = new(() => null);

    /// <summary>Screen pixels of deflection that read as a full axis.</summary>
    public int movementRange = 150;

    public bool useAxisX = true;
    public bool useAxisY = true;
    public string axisXName = InputManager.AXIS_HORIZONTAL;
    public string axisYName = InputManager.AXIS_VERTICAL;
    public ScreenShape? movementBackground;
    public ScreenShape? movementController;
    public bool isDragging;
    public int touchId = -1;

    /// <summary>Base position minus knob position at start.</summary>
    public Vector2 backgroundOffset;

    /// <summary>The knob's resting offset from its anchor.</summary>
    public Vector2 defaultControllerPosition;

    /// <summary>Where the knob was when the current drag began (screen pixels).</summary>
    public Vector2 startDragPosition;

    /// <summary>The last one started.</summary>
    public static MobileMovementJoystick? Instance => instance.Value.IsAlive() ? instance.Value : null;

    /// <summary>The drag offset, clamped to <see cref="movementRange"/>.</summary>
    public Vector2 Direction { get; private set; }

    protected override void Start()
    {
        if (movementBackground is not null && movementController is not null)
        {
            backgroundOffset = movementBackground.ScreenPosition - movementController.ScreenPosition;
        }

        if (movementController is null)
        {
            GameObject.SetActive(false);
            return;
        }

        defaultControllerPosition = movementController.Offset;
        instance.Value = this;
    }

    public override void OnPointerDown(PointerEvent pointer)
    {
        if (isDragging || movementController is null)
        {
            return;
        }

        isDragging = true;
        touchId = pointer.PointerId;
        movementController.ScreenPosition = pointer.Position;
        PlaceBackground();
        startDragPosition = movementController.ScreenPosition;
    }

    protected override void Update()
    {
        if (!isDragging || movementController is null)
        {
            return;
        }

        if (GameModel.LocalPlayer is { hp: <= 0 })
        {
            // A dead fighter lets go of the stick. The axes go back to rest too: left as they
            // were, they would walk the fighter on by themselves after its respawn.
            isDragging = false;
            touchId = -1;
            Direction = Vector2.Zero;
            movementController.ScreenPosition = startDragPosition;
            WriteAxes(Vector2.Zero);
            return;
        }

        if (!InputManager.TryGetPointerPosition(touchId, out var pointer))
        {
            return;
        }

        var drag = pointer - startDragPosition;
        var range = Math.Max(1, movementRange);
        if (drag.Length() > range)
        {
            drag = Vector2.Normalize(drag) * range;
        }

        Direction = drag;
        var knob = startDragPosition + new Vector2(useAxisX ? drag.X : 0f, useAxisY ? drag.Y : 0f);
        movementController.ScreenPosition = knob;
        WriteAxes((knob - startDragPosition) / range);
    }

    public override void OnPointerUp(PointerEvent pointer)
    {
        if (pointer.PointerId == touchId)
        {
            StopDrag();
        }
    }

    /// <summary>Lets go of the stick whoever holds it (for screens that take over the pointer).</summary>
    public void StoppAllDrag()
    {
        StopDrag();
        Direction = Vector2.Zero;
    }

    private void StopDrag()
    {
        isDragging = false;
        touchId = -1;
        if (movementController is not null)
        {
            movementController.Offset = defaultControllerPosition;
            PlaceBackground();
        }

        WriteAxes(Vector2.Zero);
    }

    private void PlaceBackground()
    {
        if (movementBackground is not null && movementController is not null)
        {
            movementBackground.ScreenPosition = movementController.ScreenPosition + backgroundOffset;
        }
    }

    private void WriteAxes(Vector2 value)
    {
        if (useAxisX)
        {
            InputManager.SetAxis(axisXName, value.X);
        }

        if (useAxisY)
        {
            InputManager.SetAxis(axisYName, value.Y);
        }
    }
}
