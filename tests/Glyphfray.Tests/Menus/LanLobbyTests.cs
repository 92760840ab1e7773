/*
 * Tests the LAN lobby, which turns announcements from hosts into rows that can be joined. Some
 * tests feed announcement text straight into the discovery handler through Ears, and the last one
 * lets a real host and guest find each other. Joining a row shows the loading overlay and ends
 * either in the host's match or back in the menu with a reason. One more test checks that the
 * menu's windows block the buttons lying beneath them.
 */
using Glyphfray.Engine.Core;
using Glyphfray.Engine.UI;
using Glyphfray.Game.Economy;
using Glyphfray.Game.Settings;
using Glyphfray.Game.Menus;
using Glyphfray.Game.Network;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Menus;

public sealed class LanLobbyTests
{
    /// <summary>
    /// The announced address is "localhost", while the expected rows show the sender's address.
    /// This proves that the lobby uses where a message came from and not what it claims.
    /// </summary>
    private static string Announcement(int port, int players = 1, int max = 4, string host = "Ada") =>
        new NetworkDiscoveryData { roomName = "", playerName = host, sceneName = "Arena", networkAddress = "localhost", networkPort = port, numPlayers = players, maxPlayers = max }.ToJson();

    /// <summary>Hears announcements as the discovery does, through the lobby's subscription.</summary>
    private sealed class Ears : SimpleLanNetworkDiscovery
    {
        /// <summary>
        /// Opens the receive handler to the tests, so text can arrive from any made-up sender
        /// without using the network.
        /// </summary>
        public void Hear(string from, string text) => OnReceivedBroadcast(from, text);
    }

    [Fact]
    public void Each_host_and_port_is_one_row_until_a_refresh_and_text_that_is_no_announcement_is_ignored_with_one_line()
    {
        using var rig = new GameRig();
        var peer = rig.MenuPeer("lobby");
        var lobby = peer.Menu().lanNetworkingDialog!;
        // The lobby hears this separate component although it was never handed to it, so its
        // subscription is not tied to one discovery object.
        var ears = peer.Do(() => new GameObject("ears").AddComponent<Ears>());
        // Shown twice, it still hears each announcement once.
        peer.Do(lobby.Show);
        peer.Do(lobby.Show);
        // Compares the start ordinally, so the count does not depend on the machine's culture.
        int Lines(LogLevel level, string start) => peer.Log.Messages(level).Count(m => m.StartsWith(start, StringComparison.Ordinal));

        peer.Do(() =>
        {
            ears.Hear("127.0.0.1", Announcement(7777));
            // The name carries an escape character, which must not reach the screen: only that
            // character is dropped, leaving "Grace[2J".
            ears.Hear("127.0.0.1", Announcement(7778, players: 3, max: 8, host: "Grace\u001b[2J"));
            // Same sender and port as the first announcement, so it adds no row. The expected text
            // stays at 1/4 although this one reports two players.
            ears.Hear("127.0.0.1", Announcement(7777, players: 2));
            // The next three are refused for different reasons: broken JSON, valid JSON that is
            // not an object, and a port of 0.
            ears.Hear("127.0.0.2", "{not json");
            ears.Hear("127.0.0.2", "[1, 2]");
            ears.Hear("127.0.0.2", Announcement(0));
        });

        Assert.Equal(new[] { "127.0.0.1-7777", "127.0.0.1-7778" }, lobby.entries.Keys);
        // The row list can contain hidden rows, so only the visible ones are compared.
        var shown = lobby.rows.Where(r => r.Visible).Select(r => (r.textPlayerName!.Text, r.textNetworkAddress!.Text, r.textPlayerCount!.Text)).ToArray();
        Assert.Equal(new[] { ("Ada", "127.0.0.1:7777", "1/4"), ("Grace[2J", "127.0.0.1:7778", "3/8") }, shown);
        Assert.False(lobby.textStatus!.Visible);
        // Three valid announcements give three lines. A lobby subscribed twice by the two Show
        // calls would have logged six.
        Assert.Equal(3, Lines(LogLevel.Info, "fromAddress 127.0.0.1 data {"));
        Assert.Equal(3, Lines(LogLevel.Warning, "Ignored an announcement from 127.0.0.2"));

        // A refresh empties the entries and hides the rows, which brings the status text back.
        peer.Do(() => lobby.buttonRefresh!.Click());
        Assert.Empty(lobby.entries);
        Assert.All(lobby.rows, r => Assert.False(r.Visible));
        Assert.True(lobby.textStatus!.Visible);

        // Closed, the lobby no longer listens.
        peer.Do(() => lobby.buttonClose!.Click());
        // The sender is still alive and the text is valid, so an empty list can only mean that the
        // lobby stopped listening.
        peer.Do(() => ears.Hear("127.0.0.1", Announcement(7777)));
        Assert.Empty(lobby.entries);
    }

    [Theory]
    [InlineData("lobby")]
    [InlineData("create")]
    [InlineData("address")]
    [InlineData("connecting")]
    [InlineData("no internet")]
    public void While_a_window_of_the_menu_is_up_the_gold_bar_and_the_privacy_buttons_beneath_it_take_no_clicks(string window)
    {
        using var rig = new GameRig();
        var peer = rig.MenuPeer("menu");
        var menu = peer.Menu();
        var (shop, privacy) = peer.Do(() =>
        {
            var flow = UIScreenFlow.Of(World.Current);
            return (flow.Find<UIShopBar>()!.Screen!.Get<UIButton>("buttonShop"), flow.Find<PrivacyPolicy>()!.Screen!.Get<UIButton>("buttonOpenPolicy"));
        });
        bool BothTakeClicks() => peer.Do(() => shop.AcceptsInput && privacy.AcceptsInput);
        // Checked before any window opens, so that a later refusal can be put down to the window.
        Assert.True(BothTakeClicks());

        // The three dialogs open and close through their own methods, while the connecting and
        // no-internet overlays are only switched visible.
        Action<bool> show = window switch
        {
            "lobby" => up => { if (up) menu.lanNetworkingDialog!.Show(); else menu.lanNetworkingDialog!.Hide(); },
            "create" => up => { if (up) menu.lanGameCreateDialog!.Show(); else menu.lanGameCreateDialog!.Hide(); },
            "address" => up => { if (up) menu.enterNetworkAddressDialog!.Show(); else menu.enterNetworkAddressDialog!.Hide(); },
            "connecting" => up => menu.UILoading!.Visible = up,
            _ => up => menu.UINoInternet!.Visible = up,
        };
        peer.Do(() => show(true));
        Assert.False(BothTakeClicks());
        // The menu's screen has to be the last in the list while a window is up, since its windows
        // must cover the screens of the bar and the privacy button.
        Assert.Same(menu.Screen, peer.Do(() => UIScreens.Of(World.Current).Screens[^1]));

        peer.Do(() => show(false));
        Assert.True(BothTakeClicks());
    }

    [Fact]
    public void Joining_a_host_that_has_gone_since_its_announcement_ends_with_the_reason_not_a_wait()
    {
        using var rig = new GameRig();
        var peer = rig.MenuPeer("lobby");
        var menu = peer.Menu();
        var lobby = menu.lanNetworkingDialog!;
        var ears = peer.Do(() => new GameObject("ears").AddComponent<Ears>());
        peer.Do(lobby.Show);
        // Announces a port on which this test starts no host, which stands for a host that has
        // since gone.
        peer.Do(() => ears.Hear("127.0.0.1", Announcement(7999)));

        peer.Do(() => Assert.True(lobby.entries.Values.Single().buttonJoin!.Click()));
        Assert.True(menu.UILoading!.Visible);
        // Fails the test if the overlay is still up after 15 seconds, so an endless wait cannot
        // pass.
        rig.RunUntil(() => !menu.UILoading!.Visible, maxSeconds: 15, what: "the attempt to end");
        rig.Step();

        Assert.False(peer.Manager.IsClientActive);
        // The notice must carry the same reason that the manager recorded for the disconnect.
        Assert.Equal(peer.Manager.LastClientDisconnect!.Describe(), peer.Do(() => Glyphfray.Game.Hud.NotificationUI.Instance!.Text));
        Assert.Equal("MainMenu", peer.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_match_hosted_from_the_create_screen_shows_in_another_players_lobby_and_its_row_joins_it()
    {
        using var rig = new GameRig();
        var host = rig.MenuPeer("host", () => Glyphfray.Game.Bootstrap.PlayerSave.SetPlayerName("Ada"));
        var guest = rig.MenuPeer("guest", () => Glyphfray.Game.Bootstrap.PlayerSave.SetPlayerName("Grace"));
        var hostMenu = host.Menu();
        host.Do(() =>
        {
            // Follows the player's own path: LAN button, lobby, create screen, then the host
            // button.
            Assert.True(hostMenu.buttonLan!.Click());
            Assert.True(hostMenu.lanNetworkingDialog!.buttonCreate!.Click());
            hostMenu.lanGameCreateDialog!.inputBotCount!.UserSet("0");
            hostMenu.lanGameCreateDialog!.inputMaxPlayer!.UserSet("4");
            Assert.True(hostMenu.lanGameCreateDialog!.buttonCreateGame!.Click());
        });
        rig.RunUntil(() => host.LocalFighter is not null, what: "the host's fighter");

        var lobby = guest.Menu().lanNetworkingDialog!;
        guest.Do(() => guest.Menu().buttonLan!.Click());
        // Nothing is injected here: the row appears once the host's own broadcast has reached the
        // guest.
        rig.RunUntil(() => lobby.entries.Count == 1, what: "the host's row");
        var row = lobby.entries.Values.Single();
        // Shows 1/4 because the host's player is counted, the bots were set to 0 and the maximum
        // was typed as 4.
        Assert.Equal(("Ada", "Arena", $"127.0.0.10:{rig.Port}", "1/4"),
            (row.textPlayerName!.Text, row.textSceneName!.Text, row.textNetworkAddress!.Text, row.textPlayerCount!.Text));

        guest.Do(() => Assert.True(row.buttonJoin!.Click()));
        Assert.True(guest.Menu().UILoading!.Visible);
        rig.RunUntil(() => guest.LocalFighter is not null, what: "the guest in the match");
        Assert.Equal(("127.0.0.10", "Arena"), (guest.Manager.networkAddress, guest.World.Scenes.ActiveSceneName));
        // Once in a match the guest must have stopped searching for other hosts.
        Assert.False(guest.Do(() => guest.Manager.NetworkDiscovery!.IsRunning));
        rig.AssertNoExceptions();
    }
}
