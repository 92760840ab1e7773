using System.Numerics;

namespace Glyphfray.Engine.Input;

/// <summary>
/// A device held in memory: tests and the scripted player press its keys, move its pointer and
/// put fingers on its screen, and the input system reads it like any other source. Movement and
/// wheel turns are handed over once, at the next poll; a finger lifted is reported Ended once and
/// then forgotten.
/// </summary>
public sealed class MemoryInputSource : IInputSource
{
    private readonly InputState held = new();
    private readonly List<Touch> fingers = new();

    public bool IsTouchPlatform { get; set; }

    public bool HasFocus
    {
        get => held.HasFocus;
        set => held.HasFocus = value;
    }

    public void Press(KeyCode key) => held.Keys[(int)key] = true;

    public void Release(KeyCode key) => held.Keys[(int)key] = false;

    public void Set(KeyCode key, bool down) => held.Keys[(int)key] = down;

    public bool IsHeld(KeyCode key) => held.Keys[(int)key];

    public void Press(PointerButton button) => held.MouseButtons[(int)button] = true;

    public void Release(PointerButton button) => held.MouseButtons[(int)button] = false;

    public void Set(PointerButton button, bool down) => held.MouseButtons[(int)button] = down;

    public void Press(PadButton button) => held.PadButtons[(int)button] = true;

    public void Release(PadButton button) => held.PadButtons[(int)button] = false;

    public bool PadConnected
    {
        get => held.PadConnected;
        set => held.PadConnected = value;
    }

    public void SetPadAxis(PadAxis axis, float value) => held.PadAxes[(int)axis] = value;

    /// <summary>Puts the pointer somewhere (pixels from the bottom left); the jump counts as mouse movement.</summary>
    public void MovePointerTo(Vector2 position)
    {
        held.MouseDelta += position - held.PointerPosition;
        held.PointerPosition = position;
    }

    /// <summary>Moves the mouse by a number of pixels (up positive).</summary>
    public void MoveMouse(Vector2 delta)
    {
        held.MouseDelta += delta;
        held.PointerPosition += delta;
    }

    public void Scroll(float notches) => held.ScrollDelta += notches;

    /// <summary>Puts a finger down, or moves one that is down.</summary>
    public void Touch(int fingerId, Vector2 position)
    {
        var i = fingers.FindIndex(t => t.FingerId == fingerId && t.IsDown);
        if (i < 0)
        {
            fingers.Add(new Touch(fingerId, position, TouchPhase.Began));
        }
        else
        {
            fingers[i] = fingers[i] with { Position = position };
        }
    }

    public void Lift(int fingerId)
    {
        var i = fingers.FindIndex(t => t.FingerId == fingerId && t.IsDown);
        if (i >= 0)
        {
            fingers[i] = fingers[i] with { Phase = TouchPhase.Ended };
        }
    }

    /// <summary>Lets go of everything (keys, buttons, fingers, pad).</summary>
    public void ReleaseAll()
    {
        Array.Clear(held.Keys);
        Array.Clear(held.MouseButtons);
        Array.Clear(held.PadButtons);
        Array.Clear(held.PadAxes);
        for (var i = 0; i < fingers.Count; i++)
        {
            if (fingers[i].IsDown)
            {
                fingers[i] = fingers[i] with { Phase = TouchPhase.Ended };
            }
        }
    }

    public void Poll(InputState state)
    {
        held.Touches.Clear();
        held.Touches.AddRange(fingers);
        held.CopyTo(state);
        held.MouseDelta = Vector2.Zero;
        held.ScrollDelta = 0f;

        // What was reported this time moves on: a new finger is now merely down, a lifted one gone.
        for (var i = fingers.Count - 1; i >= 0; i--)
        {
            var t = fingers[i];
            if (t.Phase == TouchPhase.Ended)
            {
                fingers.RemoveAt(i);
            }
            else if (t.Phase == TouchPhase.Began)
            {
                fingers[i] = t with { Phase = TouchPhase.Stationary };
            }
        }
    }
}
