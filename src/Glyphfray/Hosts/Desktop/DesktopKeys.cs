using Glyphfray.Engine.Core;
using Glyphfray.Engine.UI;
using Microsoft.Xna.Framework.Input;

namespace Glyphfray.Hosts.Desktop;

/// <summary>
/// Reports the keys that went down since the last frame to the world's key presses, by their
/// MonoGame names ("Escape", "K"). Only while the window has the focus, and not while the player
/// types into a text field.
/// </summary>
internal sealed class DesktopKeys
{
    private readonly HashSet<Keys> down = new();

    public void Poll(World world, bool windowActive, bool typing)
    {
        var state = Keyboard.GetState();
        var presses = KeyPresses.Of(world);
        foreach (var key in state.GetPressedKeys())
        {
            if (down.Add(key) && windowActive && !typing)
            {
                presses.Press(key.ToString());
            }
        }

        down.RemoveWhere(key => !state.IsKeyDown(key));
    }
}
