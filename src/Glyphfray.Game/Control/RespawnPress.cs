using Glyphfray.Engine.Core;
using Glyphfray.Game.Hud;

namespace Glyphfray.Game.Control;

/// <summary>
/// What a player does on the respawn panel, for tools that play a match in the window: press the
/// panel's respawn button as soon as it is offered (the button's own click, as the player's mouse
/// would), and again a second later should the panel still be up; unless a script plays the
/// fighter, which decides that itself.
/// </summary>
public sealed class RespawnPress
{
    /// <summary>Real seconds before a press that changed nothing is tried again.</summary>
    public const float RetrySeconds = 1f;

    private float pressedAt = float.NegativeInfinity;

    /// <summary>Once a frame: presses the respawn button when it takes a click. True when it pressed.</summary>
    public bool Update()
    {
        if (UIGameplay.Instance is not { buttonRespawn: { AcceptsInput: true } button })
        {
            return false;
        }

        // A script playing the fighter decides about respawning itself (the lava script stays down).
        if (Component.FindObjectOfType<ScriptedPlayer>() is not null)
        {
            return false;
        }

        // A second press would spawn the fighter again wherever it had just been put.
        var now = Time.RealtimeSinceStartup;
        if (now - pressedAt < RetrySeconds || !button.Click())
        {
            return false;
        }

        pressedAt = now;
        return true;
    }
}
