namespace Glyphfray.Engine.Input;

/// <summary>An analogue control of a game pad: sticks from -1 to 1 (up and right positive), triggers from 0 to 1.</summary>
public enum PadAxis
{
    LeftStickX,
    LeftStickY,
    RightStickX,
    RightStickY,
    LeftTrigger,
    RightTrigger,
}
