namespace Glyphfray.Engine.Input;

/// <summary>
/// A key of the keyboard, by the name bindings files use ("W", "UpArrow", "LeftControl"). The
/// values are dense from 0, so key states live in plain arrays indexed by the code.
/// </summary>
public enum KeyCode
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space,
    Return,
    Escape,
    Tab,
    Backspace,
    UpArrow,
    DownArrow,
    LeftArrow,
    RightArrow,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    LeftAlt,
    RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public static class KeyCodes
{
    /// <summary>How many codes there are: the length of a table of key states.</summary>
    public static readonly int Count = Enum.GetValues<KeyCode>().Length;
}
