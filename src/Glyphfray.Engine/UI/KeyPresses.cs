using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.UI;

/// <summary>
/// Keys pressed for one frame, by name ("Escape", "K"): what screens and a few test triggers react
/// to. The host reports each key as it goes down; a press counts in the next frame the world runs
/// (or the running one, when reported during a frame) and is gone after it, or as soon as
/// something takes it (<see cref="Consume"/>), so a press that closes a dialog does not also reach
/// what is below it. Gameplay reads named buttons from the game's input layer, not from here.
/// </summary>
public sealed class KeyPresses
{
    /// <summary>The back key: closes the top dialog, and with none open asks whether to quit.</summary>
    public const string Escape = "Escape";

    private readonly World world;
    private readonly Dictionary<string, long> frameOf = new(StringComparer.Ordinal);

    private KeyPresses(World world) => this.world = world;

    public static KeyPresses Of(World world)
    {
        var keys = world.GetService<KeyPresses>();
        if (keys is null)
        {
            keys = new KeyPresses(world);
            world.SetService(keys);
        }

        return keys;
    }

    /// <summary>The running world's key presses.</summary>
    public static KeyPresses Current => Of(World.Current);

    /// <summary>Reports that a key went down.</summary>
    public void Press(string key) => frameOf[key] = world.Time.FrameCount + (world.IsInFrame ? 0 : 1);

    /// <summary>The key went down for this frame and nothing has taken the press yet.</summary>
    public bool WasPressed(string key) => frameOf.TryGetValue(key, out var frame) && frame == world.Time.FrameCount;

    /// <summary>Takes this frame's press of a key: later readers in the frame do not see it.</summary>
    public bool Consume(string key) => WasPressed(key) && frameOf.Remove(key);
}
