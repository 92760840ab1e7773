using Glyphfray.Engine.Core;
using Glyphfray.Engine.Input;

namespace Glyphfray.Engine.UI;

/// <summary>
/// The keys the screens react to (the back key, a few test triggers), read from the world's
/// input as pressed this frame, with one thing the input layer does not do: a press can be taken
/// (<see cref="Consume"/>), so the back key that closes a dialog does not also reach what is
/// below it. Gameplay reads named buttons from the game's input manager, not from here.
/// </summary>
public sealed class KeyPresses
{
    /// <summary>The back key: closes the top dialog, and with none open asks whether to quit.</summary>
    public const KeyCode Back = KeyCode.Escape;

    private readonly World world;
    private readonly long[] takenInFrame = new long[KeyCodes.Count];

    private KeyPresses(World world)
    {
        this.world = world;
        Array.Fill(takenInFrame, -1);
    }

    public static KeyPresses Of(World world) => world.GetOrAddService(static w => new KeyPresses(w));

    /// <summary>The running world's key presses.</summary>
    public static KeyPresses Current => Of(World.Current);

    /// <summary>The key went down this frame and nothing has taken the press yet.</summary>
    public bool WasPressed(KeyCode key) =>
        InputSystem.Of(world).GetKeyDown(key) && takenInFrame[(int)key] != world.Time.FrameCount;

    /// <summary>Takes this frame's press of a key: later readers in the frame do not see it. False when there was none.</summary>
    public bool Consume(KeyCode key)
    {
        if (!WasPressed(key))
        {
            return false;
        }

        takenInFrame[(int)key] = world.Time.FrameCount;
        return true;
    }
}
