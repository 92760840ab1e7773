using System.Numerics;

namespace Glyphfray.Engine.Input;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on a touch screen: its id (stable while it stays down), where it is (pixels from the bottom left) and what it did this frame.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase)
{
    public bool IsDown => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
}
