namespace Glyphfray.Engine.Input;

/// <summary>A mouse button; the primary one is the pointer of on-screen controls on a desktop.</summary>
public enum PointerButton
{
    Left,
    Right,
    Middle,
}
