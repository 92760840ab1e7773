/*
 * Drives the ways a player connects from the main menu and checks what the screens say afterwards.
 * The address dialog either refuses the typed text with a message and stays open, or closes and
 * starts the network client. A started attempt shows the loading overlay until it ends, is
 * cancelled, or puts the player into the host's match. Actions on a peer run inside Do, while the
 * rig steps the frames in between.
 */
using Glyphfray.Game.Hud;
using Glyphfray.Game.Menus;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Menus;

public sealed class ConnectingTests
{
    /// <summary>
    /// An empty port is refused like a wrong one, while an empty address has a message of its own.
    /// Ports 0 and 65536 sit just outside the allowed range, and "127.0.0" shows that an incomplete
    /// numeric address is not taken for a host name.
    /// </summary>
    public static TheoryData<string, string, string?> Typed => new()
    {
        // address, port as typed, the dialog's message (none: it connects)
        { "127.0.0.1", "7771", null },
        { " localhost ", "7771", null },
        { "::1", "7771", null },
        { "", "7771", "Type the server's address." },
        { "300.1.1.1", "7771", "\"300.1.1.1\" is not an address: type an IP address (127.0.0.1) or a host name." },
        { "127.0.0", "7771", "\"127.0.0\" is not an address: type an IP address (127.0.0.1) or a host name." },
        { "bad host!", "7771", "\"bad host!\" is not an address: type an IP address (127.0.0.1) or a host name." },
        { "127.0.0.1", "0", "The port is a whole number from 1 to 65535." },
        { "127.0.0.1", "65536", "The port is a whole number from 1 to 65535." },
        { "127.0.0.1", "port", "The port is a whole number from 1 to 65535." },
        { "127.0.0.1", "", "The port is a whole number from 1 to 65535." },
    };

    [Theory]
    [MemberData(nameof(Typed))]
    public void The_address_dialog_connects_only_to_an_address_and_a_port_from_1_to_65535(string address, string port, string? message)
    {
        using var rig = new GameRig();
        var peer = rig.MenuPeer("menu");
        var dialog = peer.Menu().enterNetworkAddressDialog!;
        peer.Do(() =>
        {
            dialog.Show();
            dialog.inputAddress!.UserSet(address);
            dialog.inputPort!.UserSet(port);
            Assert.True(dialog.buttonConnect!.Click());
        });

        // A null message means success: the client is active, the error text is empty and the
        // dialog is hidden. With a message all three are reversed.
        Assert.Equal(message is null, peer.Manager.IsClientActive);
        Assert.Equal(message ?? string.Empty, dialog.textError!.Text);
        Assert.Equal(message is not null, dialog.IsVisible());
        if (message is null)
        {
            // The manager gets the trimmed address, so " localhost " arrives as "localhost".
            Assert.Equal((address.Trim(), int.Parse(port)), (peer.Manager.networkAddress, peer.Manager.networkPort));
        }
    }

    [Fact]
    public void A_connection_nobody_answers_returns_to_the_menu_saying_why_and_a_cancelled_one_says_nothing()
    {
        using var rig = new GameRig();
        var peer = rig.MenuPeer("menu");
        var menu = peer.Menu();

        // No host is started in this test, so the attempt can only fail.
        peer.Do(() => menu.StartClient("127.0.0.1", 7999));
        Assert.True(menu.UILoading!.Visible);
        var flow = Glyphfray.Engine.UI.UIScreenFlow.Of(peer.World);
        rig.RunUntil(() => !menu.UILoading!.Visible, maxSeconds: 15, what: "the overlay to go");
        // Gives the menu one more frame after the overlay goes before the notice and the open
        // screens are examined.
        rig.Step();
        // No match screen opened over the menu, then or since.
        Assert.False(flow.IsOpen(UIGameplay.LayoutName));
        var ended = peer.Manager.LastClientDisconnect!;
        var notice = peer.Do(() => NotificationUI.Instance!);
        Assert.True(notice.IsUIActive);
        Assert.Equal(ended.Describe(), notice.Text);
        Assert.Equal("MainMenu", peer.World.Scenes.ActiveSceneName);
        // Closes the first notice, so that an active one further down could only come from the
        // cancelled attempt.
        peer.Do(notice.OnButtonOk);

        // Cancelled before the attempt could end: no notice, nothing left running.
        peer.Do(() =>
        {
            // Start and cancel share one Do call, so no frame is stepped between them and the
            // attempt has no time to fail by itself.
            menu.StartClient("127.0.0.1", 7999);
            Assert.True(menu.buttonCancelConnect!.Click());
        });
        // Leaves half a second for a late failure of the cancelled attempt to surface before
        // checking that nothing appeared.
        rig.Run(0.5);
        Assert.False(menu.UILoading!.Visible);
        Assert.False(peer.Manager.IsClientActive);
        Assert.False(notice.IsUIActive);
        Assert.False(menu.IsConnecting);
        rig.AssertNoExceptions();
    }

    [Fact]
    public void Joining_a_host_through_the_address_dialog_takes_the_player_into_its_match()
    {
        using var rig = new GameRig();
        // The host starts straight from its arguments, without the menu, and with no bots.
        var host = rig.NewPeer("host", new[] { "-host", "-gameBotCount", "0" });
        var guest = rig.MenuPeer("guest", () => Glyphfray.Game.Bootstrap.PlayerSave.SetPlayerName("Grace"));
        // The guest must not join before the host's match is running, and a local fighter is the
        // sign of that.
        rig.RunUntil(() => host.LocalFighter is not null, what: "the host's fighter");
        var dialog = guest.Menu().enterNetworkAddressDialog!;

        guest.Do(() =>
        {
            dialog.Show();
            dialog.inputAddress!.UserSet("127.0.0.1");
            // Uses the rig's own port, since that is where this host listens.
            dialog.inputPort!.UserSet(rig.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
            dialog.buttonConnect!.Click();
        });
        rig.RunUntil(() => guest.LocalFighter is not null, what: "the guest's fighter");

        Assert.Equal("Arena", guest.World.Scenes.ActiveSceneName);
        Assert.Equal("Grace", guest.LocalFighter!.playerName);
        rig.AssertNoExceptions();
    }
}
