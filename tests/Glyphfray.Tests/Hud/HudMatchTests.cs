/*
 * Runs a host and a joining client in one process and checks what both HUDs show when a fighter
 * dies, respawns, levels up or leaves the match. The tests start from HostAndGuest, which returns
 * once both fighters are alive and the guest's HUD exists. They act on a peer through Do, then let
 * the rig run until the effect has crossed the network. Damage and experience are applied to the
 * host's copy of a fighter, and the guest's copy is read to see what arrived. The test that
 * receives the rig disposes it.
 */
using Glyphfray.Engine.UI;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Hud;
using Glyphfray.Game.Network;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Hud;

/// <summary>The HUD over the network: a host and a joined client in one process, each with its own screens.</summary>
public sealed class HudMatchTests
{
    /// <summary>
    /// The order matters: the guest connects only after the host's fighter is up, so there is a
    /// running match to join. The caller takes over the rig and must dispose it.
    /// </summary>
    private static (GameRig Rig, GameRig.Peer Host, GameRig.Peer Guest) HostAndGuest()
    {
        var rig = new GameRig();
        var host = rig.NewPeer("host", new[] { "-host", "-gameBotCount", "0" });
        var guest = rig.NewPeer("guest");
        host.SetName("Ada");
        guest.SetName("Grace");
        rig.RunUntil(() => host.LocalFighter is { isReady: true, hp: > 0 }, what: "the host's fighter");
        guest.StartClient();
        // Waiting for hp alone would not do, because the tests go on to use the guest's network id
        // and dereference its UIGameplay.Instance.
        rig.RunUntil(() => guest.LocalFighter is { hp: > 0 } f && f.NetIdentity.IsSpawned && guest.Do(() => UIGameplay.Instance) is not null, what: "the guest's fighter and HUD");
        rig.Run(2);
        return (rig, host, guest);
    }

    /// <summary>
    /// A null widget throws here, so a missing layout element fails the test instead of passing as
    /// hidden.
    /// </summary>
    private static bool Shown(UIWidget? widget) => widget!.VisibleInHierarchy;

    [Fact]
    public void A_kill_opens_the_victims_respawn_screen_pops_the_hosts_kill_text_and_a_level_up_opens_the_killers_picker()
    {
        var (rig, host, guest) = HostAndGuest();
        using var _ = rig;
        var ada = host.LocalFighter!;
        var grace = guest.LocalFighter!;
        // This is the host's copy of the guest's fighter, found by network id. Changes are made to
        // it, while grace is the guest's copy and shows what was replicated.
        var graceOnHost = host.Fighter(grace.NetId)!;
        var hostHud = host.Do(() => UIGameplay.Instance!);
        var guestHud = guest.Do(() => UIGameplay.Instance!);
        var hostTexts = host.Do(() => GameTextsEffects.Instance!);
        var guestTexts = guest.Do(() => GameTextsEffects.Instance!);
        rig.RunUntil(() => !graceOnHost.isInvincible && !ada.isInvincible, what: "the end of invincibility");

        // The host's fighter takes the guest's out.
        host.Do(() => graceOnHost.ReceiveDamage(ada, 10_000));
        rig.RunUntil(() => grace.hp == 0 && Shown(guestHud.respawnUiContainer), what: "the guest's respawn screen");
        Assert.Equal(1, hostTexts.ShownCount);
        Assert.Equal("by Ada", guestHud.textKiller!.Text);
        Assert.All(guestHud.gameUIs, g => Assert.False(Shown(g)));
        Assert.False(Shown(hostHud.respawnUiContainer));
        var countdown = guestHud.textRespawnCountDown!.Text;
        rig.Run(2);
        Assert.NotEqual(countdown, guestHud.textRespawnCountDown.Text);
        rig.RunUntil(() => Shown(guestHud.buttonRespawn), maxSeconds: 6, what: "the respawn button");
        Assert.False(grace.CanDieLava);

        guest.Do(() => guestHud.buttonRespawn!.Click());
        // The guest's hp turns positive first; the extra step then lets the HUD react before its
        // widgets are read.
        rig.RunUntil(() => grace.hp > 0, what: "the guest's respawn");
        rig.Step();
        Assert.False(Shown(guestHud.respawnUiContainer));
        Assert.All(guestHud.gameUIs, g => Assert.True(Shown(g)));

        // The guest takes the host's fighter out and levels up: its picker opens, its choice
        // reaches the server as a command, and a quick second tap spends nothing more.
        rig.RunUntil(() => !graceOnHost.isInvincible, what: "the guest's invincibility to end");
        // Experience is left one point short of the first threshold, so the reward for a single
        // kill is enough to give exactly one stat point.
        host.Do(() => graceOnHost.Exp = GameplayManager.Singleton!.GetExp(1) - 1);
        host.Do(() => ada.ReceiveDamage(graceOnHost, 10_000));
        rig.RunUntil(() => grace.statPoint == 1 && guestHud.randomAttributes!.Visible, what: "the guest's picker");
        Assert.Equal(0, guestTexts.ShownCount); // a device that only joins shows no kill texts
        Assert.True(Shown(hostHud.respawnUiContainer));
        var entry = guestHud.randomAttributes!.randomAttributes[0];
        var attribute = entry.Attribute!;
        var statsBefore = graceOnHost.addStats;
        // Both clicks fall in one Do call with no rig step between them, so the second comes
        // before the server's answer can lower the guest's stat point.
        guest.Do(() =>
        {
            entry.buttonChoose!.Click();
            entry.buttonChoose.Click();
        });
        rig.RunUntil(() => graceOnHost.statPoint == 0, what: "the choice to reach the server");
        // The extra half second gives a second command time to arrive, if one was sent; the sum
        // below would then be off.
        rig.Run(0.5);
        Assert.Equal(statsBefore + attribute.stats, graceOnHost.addStats);
        Assert.Equal(graceOnHost.addStats, grace.addStats);
        Assert.False(guestHud.randomAttributes.Visible);
        Assert.Empty(rig.Peers.SelectMany(p => p.Errors));
    }

    [Fact]
    public void When_the_host_leaves_its_guest_lands_in_the_menu_told_why_and_a_guest_that_leaves_lands_there_quietly()
    {
        var (rig, host, guest) = HostAndGuest();
        using var _ = rig;

        host.Do(() => UIGameplay.Instance!.buttonExit!.Click());
        rig.RunUntil(() => guest.World.Scenes.ActiveSceneName == "MainMenu" && guest.Do(() => NotificationUI.Instance is { IsUIActive: true }), what: "the guest back in the menu, told why");
        Assert.Equal("The match ended: the host left the match.", guest.Do(() => NotificationUI.Instance!.Text));
        Assert.False(guest.Client.Active);

        // Back to a match, then out of it by the exit button: no message this time.
        guest.Do(() => NotificationUI.Instance!.OnButtonOk());
        host.Do(() => GameNetworkManager.Singleton!.StartLanHost());
        rig.RunUntil(() => host.LocalFighter is { isReady: true }, what: "the host again");
        guest.Do(() => GameNetworkManager.Singleton!.StartClient());
        rig.RunUntil(() => guest.Do(() => UIGameplay.Instance) is not null && guest.LocalFighter is { hp: > 0 }, what: "the guest again");
        guest.Do(() => UIGameplay.Instance!.buttonExit!.Click());
        rig.Run(0.5);
        Assert.Equal("MainMenu", guest.World.Scenes.ActiveSceneName);
        Assert.False(guest.Client.Active);
        Assert.False(guest.Do(() => NotificationUI.Instance!.IsUIActive));
        // The guest's exit ends only its own client, and the host's server keeps running.
        Assert.True(host.Server.Active);
    }
}
