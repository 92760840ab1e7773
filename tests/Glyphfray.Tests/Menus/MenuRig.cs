using Glyphfray.Game.Menus;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Menus;

/// <summary>A peer of a game rig sitting in the main menu, and quick ways to its screens.</summary>
internal static class MenuRig
{
    /// <summary>A new peer whose menu has started; set up runs first, in its world, before the menu's first frame.</summary>
    public static GameRig.Peer MenuPeer(this GameRig rig, string name, Action? setUp = null, string[]? args = null)
    {
        var peer = rig.NewPeer(name, args);
        if (setUp is not null)
        {
            peer.Do(setUp);
        }

        // The start-up scene hands over to the menu at the end of the first frame; the menu starts in the next.
        rig.Step();
        rig.Step();
        return peer;
    }

    public static UIMainMenu Menu(this GameRig.Peer peer) => peer.Do(() => Glyphfray.Engine.Core.Component.FindObjectOfType<UIMainMenu>()!);
}
