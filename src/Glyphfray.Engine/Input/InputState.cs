using System.Numerics;

namespace Glyphfray.Engine.Input;

/// <summary>
/// What the devices say at one moment: filled by an <see cref="IInputSource"/> at the start of
/// each frame and read by <see cref="InputSystem"/>. Every table is allocated once; a poll only
/// writes into it.
/// </summary>
public sealed class InputState
{
    /// <summary>The pointer id of the mouse's primary button (fingers have ids from 0).</summary>
    public const int MousePointerId = -1;

    public static readonly int PadButtonCount = Enum.GetValues<PadButton>().Length;
    public static readonly int PadAxisCount = Enum.GetValues<PadAxis>().Length;
    public static readonly int PointerButtonCount = Enum.GetValues<PointerButton>().Length;

    /// <summary>Held keys, indexed by <see cref="KeyCode"/>.</summary>
    public bool[] Keys { get; } = new bool[KeyCodes.Count];

    /// <summary>Held mouse buttons, indexed by <see cref="PointerButton"/>.</summary>
    public bool[] MouseButtons { get; } = new bool[PointerButtonCount];

    /// <summary>The mouse pointer in pixels from the bottom left of the window.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Pixels the mouse moved since the last poll (up is positive).</summary>
    public Vector2 MouseDelta { get; set; }

    /// <summary>Wheel notches turned since the last poll (away from the player is positive).</summary>
    public float ScrollDelta { get; set; }

    public bool PadConnected { get; set; }

    /// <summary>Held pad buttons, indexed by <see cref="PadButton"/>.</summary>
    public bool[] PadButtons { get; } = new bool[PadButtonCount];

    /// <summary>Pad sticks and triggers, indexed by <see cref="PadAxis"/>.</summary>
    public float[] PadAxes { get; } = new float[PadAxisCount];

    /// <summary>Fingers on the screen, including those that came up since the last poll (phase Ended).</summary>
    public List<Touch> Touches { get; } = new(10);

    /// <summary>False while the window is not the one the player types into: everything reads released.</summary>
    public bool HasFocus { get; set; } = true;

    /// <summary>Releases everything: no key, button, movement or finger.</summary>
    public void Clear()
    {
        Array.Clear(Keys);
        Array.Clear(MouseButtons);
        Array.Clear(PadButtons);
        Array.Clear(PadAxes);
        MouseDelta = Vector2.Zero;
        ScrollDelta = 0f;
        Touches.Clear();
    }

    public void CopyTo(InputState other)
    {
        Array.Copy(Keys, other.Keys, Keys.Length);
        Array.Copy(MouseButtons, other.MouseButtons, MouseButtons.Length);
        Array.Copy(PadButtons, other.PadButtons, PadButtons.Length);
        Array.Copy(PadAxes, other.PadAxes, PadAxes.Length);
        other.PointerPosition = PointerPosition;
        other.MouseDelta = MouseDelta;
        other.ScrollDelta = ScrollDelta;
        other.PadConnected = PadConnected;
        other.HasFocus = HasFocus;
        other.Touches.Clear();
        other.Touches.AddRange(Touches);
    }
}
