using Glyphfray.Engine.Core;
using Glyphfray.Engine.Input;
using Glyphfray.Engine.Rendering;

namespace Glyphfray.Game.Control;

/// <summary>
/// The set of on-screen controls (thumb-stick, swipe area, buttons) under this object. They show
/// only while the game is played with on-screen controls (<see cref="InputManager.IsMobilePlatform"/>);
/// hiding them lets go of every pointer they hold, so nothing stays pressed. Every frame it
/// delivers the frame's pointer events: a pointer-down goes to the topmost control under it (the
/// last one in the tree), the matching pointer-up to the control that took the down.
/// Life cycle: started (gathers its controls and shapes); every frame: visibility, then pointers.
/// </summary>
public sealed class OnScreenControls : Behaviour
{
    /// <summary>How much more opaque a held control's shape becomes.</summary>
    public float pressedAlpha = 0.35f;

    private readonly Dictionary<int, ScreenControl> captured = new();
    private readonly Dictionary<ScreenControl, Color> heldColours = new();
    private readonly List<(ScreenShape Shape, bool Visible)> shapes = new();
    private ScreenControl[] controls = Array.Empty<ScreenControl>();
    private bool shown = true;

    /// <summary>Whether the controls are on the screen now.</summary>
    public bool Shown => shown;

    protected override void Start()
    {
        controls = GetComponentsInChildren<ScreenControl>(includeInactive: true);
        foreach (var shape in GetComponentsInChildren<ScreenShape>(includeInactive: true))
        {
            shapes.Add((shape, shape.Visible));
        }

        Show(InputManager.IsMobilePlatform);
    }

    protected override void Update()
    {
        var mobile = InputManager.IsMobilePlatform;
        if (mobile != shown)
        {
            Show(mobile);
        }

        if (!shown)
        {
            return;
        }

        var events = InputManager.PointerEvents;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.IsDown)
            {
                // An id can come down again without an up we saw: finish the old press first.
                Release(e.PointerId, e);
                var target = TopmostAt(e);
                if (target is not null)
                {
                    captured[e.PointerId] = target;
                    Highlight(target, true);
                    target.OnPointerDown(e);
                }
            }
            else
            {
                Release(e.PointerId, e);
            }
        }
    }

    private ScreenControl? TopmostAt(PointerEvent e)
    {
        for (var i = controls.Length - 1; i >= 0; i--)
        {
            var c = controls[i];
            if (c.IsActiveAndEnabled && c.HitTest(e.Position))
            {
                return c;
            }
        }

        return null;
    }

    private void Release(int pointerId, PointerEvent e)
    {
        if (captured.Remove(pointerId, out var control))
        {
            Highlight(control, false);
            if (control.IsAlive())
            {
                control.OnPointerUp(e with { IsDown = false });
            }
        }
    }

    private void Show(bool visible)
    {
        shown = visible;
        if (!visible)
        {
            foreach (var id in captured.Keys.ToArray())
            {
                var position = InputManager.TryGetPointerPosition(id, out var p) ? p : default;
                Release(id, new PointerEvent(id, position, false));
            }
        }

        foreach (var (shape, authored) in shapes)
        {
            if (shape.IsAlive())
            {
                shape.Visible = visible && authored;
            }
        }
    }

    // A held control shows more opaque; its own colour comes back when its last pointer lets go.
    private void Highlight(ScreenControl control, bool held)
    {
        // An invisible zone (a swipe area, the stick's catch area) stays invisible.
        if (control.Shape is not { } shape || !shape.IsAlive() || shape.Color.A <= 0f)
        {
            return;
        }

        if (held)
        {
            if (heldColours.TryAdd(control, shape.Color))
            {
                shape.Color = shape.Color with { A = Math.Min(1f, shape.Color.A + pressedAlpha) };
            }
        }
        else if (!captured.ContainsValue(control) && heldColours.Remove(control, out var original))
        {
            shape.Color = original;
        }
    }
}
