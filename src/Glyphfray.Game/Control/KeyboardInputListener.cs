using Glyphfray.Engine.Core;
using Glyphfray.Engine.Input;

namespace Glyphfray.Game.Control;

/// <summary>
/// Tells whether the player is on the keyboard, so that keyboard play overrides the on-screen
/// controls: a movement key held, or an attack key (Return, E, Control) pressed this frame.
/// Life cycle: every frame.
/// </summary>
public sealed class KeyboardInputListener : Behaviour
{
    private static readonly WorldLocal<bool> keyDown = new(() => false);

    private static readonly KeyCode[] HeldKeys =
    {
        KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D,
        KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow,
    };

    private static readonly KeyCode[] PressedKeys = { KeyCode.Return, KeyCode.E, KeyCode.LeftControl, KeyCode.RightControl };

    public static bool IsKeyboardKeyDown
    {
        get => keyDown.Value;
        private set => keyDown.Value = value;
    }

    protected override void Update()
    {
        var any = false;
        foreach (var key in HeldKeys)
        {
            any |= InputManager.GetKey(key);
        }

        foreach (var key in PressedKeys)
        {
            any |= InputManager.GetKeyDown(key);
        }

        // A per-world slot boxes what it stores: store only changes, not every frame.
        if (IsKeyboardKeyDown != any)
        {
            IsKeyboardKeyDown = any;
        }
    }
}
