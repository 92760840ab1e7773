using System.Numerics;
using Glyphfray.Engine.Input;
using Glyphfray.Engine.Rendering;

namespace Glyphfray.Game.Control;

/// <summary>
/// The touch-controls joystick: a fixed base with a knob that follows the finger up to
/// <see cref="radius"/> pixels from the centre. <see cref="Direction"/> is the deflection, each
/// component from -1 to 1, with a dead zone in the middle (the rest of the range stretched back
/// to 0..1) so a resting thumb does not creep. It takes pointers anywhere on its own shape (a
/// generous zone around the base); the base and the knob are shapes of their own.
/// Life cycle: started (remembers where the knob rests); every frame while held: follows the pointer.
/// </summary>
public sealed class TouchJoystick : ScreenControl
{
    public ScreenShape? background;
    public ScreenShape? knob;

    /// <summary>Pixels from the centre of the base to full deflection.</summary>
    public float radius = 75f;

    /// <summary>Share of the radius that reads as no deflection.</summary>
    public float deadZone = 0.1f;

    private Vector2 knobRest;
    private int pointerId;
    private bool held;

    public Vector2 Direction { get; private set; }

    public bool IsHeld => held;

    protected override void Start()
    {
        if (knob is not null)
        {
            knobRest = knob.Offset;
        }
    }

    public override void OnPointerDown(PointerEvent pointer)
    {
        if (held)
        {
            return;
        }

        held = true;
        pointerId = pointer.PointerId;
        Follow(pointer.Position);
    }

    protected override void Update()
    {
        if (held && InputManager.TryGetPointerPosition(pointerId, out var position))
        {
            Follow(position);
        }
    }

    public override void OnPointerUp(PointerEvent pointer)
    {
        if (!held || pointer.PointerId != pointerId)
        {
            return;
        }

        held = false;
        Direction = Vector2.Zero;
        if (knob is not null)
        {
            knob.Offset = knobRest;
        }
    }

    private void Follow(Vector2 pointer)
    {
        var centre = (background ?? Shape)?.ScreenPosition ?? pointer;
        var r = MathF.Max(1f, radius);
        var offset = pointer - centre;
        if (offset.Length() > r)
        {
            offset = Vector2.Normalize(offset) * r;
        }

        if (knob is not null)
        {
            knob.ScreenPosition = centre + offset;
        }

        Direction = DeadZoned(offset / r, deadZone);
    }

    /// <summary>A deflection with the dead zone taken out: below it 0, above it stretched so the edge is still 1.</summary>
    public static Vector2 DeadZoned(Vector2 deflection, float deadZone)
    {
        var size = deflection.Length();
        if (size <= deadZone || size == 0f)
        {
            return Vector2.Zero;
        }

        var scaled = MathF.Min(1f, (size - deadZone) / (1f - Math.Clamp(deadZone, 0f, 0.99f)));
        return deflection / size * scaled;
    }
}
