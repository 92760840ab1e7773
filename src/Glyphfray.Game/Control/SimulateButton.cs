using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Control;

/// <summary>
/// A button an on-screen control presses. A press in frame n reads as "down" during frame n + 1
/// only, a release as "up" during frame n + 1 only, so a control that writes after the readers
/// of its frame have run is still seen exactly once.
/// </summary>
public sealed class SimulateButton
{
    private const long Never = long.MinValue;

    /// <summary>Engine frame of the last press.</summary>
    public long lastPressedFrame = Never;

    /// <summary>Engine frame of the last release.</summary>
    public long releasedFrame = Never;

    public bool pressed;

    /// <summary>Presses the button; a second press while it is held changes nothing.</summary>
    public void Press()
    {
        if (pressed)
        {
            return;
        }

        pressed = true;
        lastPressedFrame = Time.FrameCount;
    }

    public void Release()
    {
        pressed = false;
        releasedFrame = Time.FrameCount;
    }

    public bool GetButton => pressed;

    public bool GetButtonDown => lastPressedFrame == Time.FrameCount - 1;

    public bool GetButtonUp => releasedFrame == Time.FrameCount - 1;
}
