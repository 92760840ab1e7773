using System.Numerics;
using Glyphfray.Engine.Input;

namespace Glyphfray.Game.Control;

/// <summary>
/// A part of the screen where dragging a finger writes two simulated axes ("Mouse X", "Mouse Y"
/// to orbit the camera and aim). It reports only the direction the finger moved in the last
/// frame (a unit vector), never its speed.
/// Life cycle: every frame while dragging it writes the axes; letting go sets them to 0.
/// </summary>
public sealed class MobileSwipeArea : ScreenControl
{
    public bool useAxisX = true;
    public bool useAxisY = true;
    public string axisXName = InputManager.AXIS_HORIZONTAL;
    public string axisYName = InputManager.AXIS_VERTICAL;
    public float xSensitivity = 1f;
    public float ySensitivity = 1f;

    public bool isDragging;

    /// <summary>Pointer id of the dragging finger (or the mouse); -1 when none.</summary>
    public int touchId = -1;

    public Vector2 previousTouchPosition;

    public override void OnPointerDown(PointerEvent pointer)
    {
        if (isDragging)
        {
            return;
        }

        isDragging = true;
        touchId = pointer.PointerId;
        previousTouchPosition = pointer.Position;
    }

    protected override void Update()
    {
        // The finger is followed by its id, not by its place in the touch list: the list shifts
        // when another finger lifts.
        if (!isDragging || !InputManager.TryGetPointerPosition(touchId, out var current))
        {
            return;
        }

        var d = new Vector2((current.X - previousTouchPosition.X) * xSensitivity, (current.Y - previousTouchPosition.Y) * ySensitivity);
        previousTouchPosition = current;
        if (d.LengthSquared() > 0f)
        {
            d = Vector2.Normalize(d);
        }

        if (useAxisX)
        {
            InputManager.SetAxis(axisXName, d.X);
        }

        if (useAxisY)
        {
            InputManager.SetAxis(axisYName, d.Y);
        }
    }

    public override void OnPointerUp(PointerEvent pointer)
    {
        if (pointer.PointerId != touchId)
        {
            return;
        }

        isDragging = false;
        touchId = -1;
        if (useAxisX)
        {
            InputManager.SetAxisZero(axisXName);
        }

        if (useAxisY)
        {
            InputManager.SetAxisZero(axisYName);
        }
    }
}
