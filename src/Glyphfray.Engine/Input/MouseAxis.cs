namespace Glyphfray.Engine.Input;

/// <summary>What the mouse feeds an axis: its movement in pixels since the last frame, or wheel notches.</summary>
public enum MouseAxis
{
    None,
    X,
    Y,
    ScrollWheel,
}
