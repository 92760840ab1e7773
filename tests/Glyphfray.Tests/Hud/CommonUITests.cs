/*
 * Checks the shared interface pieces at two levels. The smaller tests parse a layout from a string
 * with Screen, Bind it to a private holder class whose field names match the Ids in the markup,
 * and drive the bound objects directly. The notification and quit tests build a GameRig with one
 * peer in its menu and move time forward with Run and Step. Back turns a key press into two such
 * steps, one with the key down and one with it up.
 */
using Glyphfray.Engine.Core;
using Glyphfray.Engine.UI;
using Glyphfray.Game.Hud;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Hud;

/// <summary>The pieces every screen shares: panels, the black fade, the shuffle, the pausing notification and the quit dialog.</summary>
public class CommonUITests
{
    private static UIScreen Screen(string body) =>
        UILayout.Parse($"<Project><Panel>{body}</Panel></Project>", "Test", "ui/Test.xmmp", Path.Combine(AppContext.BaseDirectory, "content")).Instantiate();

    private sealed class Fades
    {
        /// <summary>
        /// Starts null and is filled by Bind, which pairs it with the panel whose Id is "fade"; the
        /// two names have to stay the same.
        /// </summary>
        public UIBlackFade? fade = null;
    }

    /// <summary>
    /// Each frame closes speed × frame time of the remaining gap, and the fade snaps to its end
    /// once about 0.05 is left. At 5 × 1/60 = 1/12 the gap after n frames is (11/12)^n, which first
    /// drops below 0.05 at n = 35; at 3 × 1/60 it is 0.95^n, giving 59. A share of 1 or more, such
    /// as 5 × 0.5 = 2.5, finishes in one frame without overshooting.
    /// </summary>
    public static TheoryData<bool, float, float, int> Fades_by_speed_and_frame_time => new()
    {
        // towards black?, speed, frame time, frames until done
        { true, 5f, 1f / 60f, 35 },
        { true, 5f, 0.2f, 1 },
        { true, 5f, 0.5f, 1 },
        { false, 3f, 1f / 60f, 59 },
        { false, 3f, 1f / 3f, 1 },
    };

    [Theory]
    [MemberData(nameof(Fades_by_speed_and_frame_time))]
    public void A_fade_closes_a_share_of_the_gap_each_frame_then_snaps_and_says_so_once(bool towardsBlack, float speed, float frameTime, int frames)
    {
        var holder = new Fades();
        Screen("<Panel Id=\"fade\" _OpacityGroup=\"True\" Opacity=\"0\" />").Bind(holder);
        var fade = holder.fade!;
        var group = (UIOpacityGroup)fade.Root;
        // The expected event adds 1 and the opposite one 100, so a final value of 1 proves one
        // right event and no wrong one.
        var raised = 0;
        fade.onFadeIn += () => raised += towardsBlack ? 1 : 100;
        fade.onFadeOut += () => raised += towardsBlack ? 100 : 1;
        fade.fadeInSpeed = fade.fadeOutSpeed = speed;
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.BlocksInput);
        if (towardsBlack)
        {
            fade.FadeIn();
        }
        else
        {
            // The overlay is at alpha 0 here, yet the table expects up to 59 frames, so the
            // fade-out has to begin from full black and not from the current alpha.
            fade.FadeOut();
        }

        var steps = 0;
        // None is the state while a fade is still under way. The cap of 1000 makes a fade that
        // never ends fail on the step count instead of hanging the test.
        while (fade.CurrentFadeState == UIBlackFade.FadeState.None && steps < 1000)
        {
            fade.Step(frameTime);
            steps++;
            if (fade.CurrentFadeState == UIBlackFade.FadeState.None)
            {
                Assert.True(group.BlocksInput, "the overlay catches input while it fades");
                Assert.InRange(group.Alpha, 0.05f, 0.95f);
            }
        }

        Assert.Equal(frames, steps);
        Assert.Equal(towardsBlack ? UIBlackFade.FadeState.FadeInDone : UIBlackFade.FadeState.FadeOutDone, fade.CurrentFadeState);
        Assert.Equal(towardsBlack ? 1f : 0f, group.Alpha);
        Assert.Equal(towardsBlack, group.BlocksInput);
        // One step past the end: a fade that raised its event on each finished frame would bring
        // the sum to 2.
        fade.Step(frameTime);
        Assert.Equal(1, raised);
    }

    private sealed class Panels
    {
        public Opener opener = new();
        public UIBase early = new() { hideOnAwake = true };
        public UIBase late = new() { hideOnAwake = true };
        public UIBase plain = new();

        /// <summary>
        /// This must happen before Bind, because Opener uses target as soon as it is created. A
        /// field initializer could not refer to early, so the constructor does it.
        /// </summary>
        public Panels() => opener.target = early;
    }

    private sealed class Opener : UIView
    {
        /// <summary>
        /// The layout has no element with the Id "target"; the field is set by hand and stays out
        /// of binding.
        /// </summary>
        [UIUnbound]
        public UIBase? target;

        protected override void OnCreated() => target!.Show();
    }

    [Fact]
    public void A_panel_that_hides_itself_on_creation_stays_shown_when_code_showed_it_first()
    {
        var panels = new Panels();
        // The opener stands first in both the markup and the holder, so its Show reaches early
        // before early's own hideOnAwake takes effect. Nobody shows late, which is the contrast:
        // it hides itself.
        Screen("<Panel Id=\"opener\" /><Panel Id=\"early\" /><Panel Id=\"late\" /><Panel Id=\"plain\" />").Bind(panels);

        Assert.True(panels.early.IsVisible());
        Assert.False(panels.late.IsVisible());
        Assert.True(panels.plain.IsVisible());
        panels.plain.Hide();
        Assert.False(panels.plain.Root.Visible);
        panels.late.Show();
        Assert.True(panels.late.IsVisible());
    }

    [Fact]
    public void A_message_dialog_shows_its_message()
    {
        var holder = new MessageHolder();
        Screen("<Panel Id=\"dialog\" Visible=\"False\"><Label Id=\"textMessage\" /></Panel>").Bind(holder);

        holder.dialog!.Show("The server closed the match.");

        Assert.True(holder.dialog.IsVisible());
        Assert.Equal("The server closed the match.", holder.dialog.textMessage!.Text);
    }

    private sealed class MessageHolder
    {
        public UIMessageDialog? dialog = null;
    }

    [Fact]
    public void The_shuffle_draws_every_order_equally_often()
    {
        // The fixed seed keeps the counts below the same from run to run.
        using var test = new TestWorld(seed: 7);
        var counts = new Dictionary<string, int>();
        const int Draws = 6000;
        for (var i = 0; i < Draws; i++)
        {
            var list = new List<int> { 0, 1, 2 };
            list.Shuffle();
            var key = string.Join("", list);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }

        // All 3! orders, each near 1000: a draw over [0, n - 1) would give only the two cycles,
        // one over [0, n] would favour some orders.
        Assert.Equal(6, counts.Count);
        // 6000 draws over 6 orders average 1000 each, with a standard deviation of about 29 (the
        // root of 6000 × 1/6 × 5/6), so the margin of 150 is roughly five deviations.
        Assert.All(counts.Values, c => Assert.InRange(c, 850, 1150));
    }

    [Fact]
    public void A_notification_stops_game_time_until_its_button_is_pressed()
    {
        using var rig = new GameRig();
        var peer = rig.NewPeer("menu");
        rig.Run(0.1);
        var window = peer.Do(() => NotificationUI.Instance!);
        Assert.False(window.IsUIActive);
        var ticks = 0;
        // A probe for game time: one tick each 0.1 s gives about 5 in the 0.5 s that follow, and
        // the range of 4 to 6 allows for frames falling on either side of an edge.
        peer.Do(() => window.InvokeRepeating(() => ticks++, 0.1f, 0.1f));
        rig.Run(0.5);
        var ticking = ticks;
        Assert.InRange(ticking, 4, 6);

        peer.Do(() => window.ShowNotification("Please update to the latest version."));
        var gameTime = peer.World.Time.GameTime;
        // Unpaused, these 2 s would add about 20 ticks and move GameTime on; both must stand
        // still.
        rig.Run(2);
        Assert.Equal(ticking, ticks);
        Assert.Equal(gameTime, peer.World.Time.GameTime);
        Assert.True(window.IsUIActive);
        Assert.Equal("Please update to the latest version.", window.Text);
        Assert.True(peer.Do(() => window.Screen!.IsModal));

        // The click and the clock reading share one Do, with no step between them, so the time can
        // be compared for exact equality.
        var closedAt = peer.Do(() =>
        {
            window.Screen!.Get<UIButton>("buttonOk").Click();
            return Time.TimeSinceLevelLoad;
        });
        Assert.Equal(closedAt, peer.Do(() => NotificationUI.LastNotificationTime));
        rig.Run(0.5);
        Assert.False(window.IsUIActive);
        // The repeating call carries on after the pause at its old rate, without making up the
        // ticks it missed.
        Assert.InRange(ticks, ticking + 4, ticking + 6);
    }

    [Fact]
    public void The_back_key_asks_before_quitting_and_only_an_answer_other_than_cancel_quits()
    {
        using var rig = new GameRig();
        var alerts = new MemoryAlertService();
        var peer = rig.NewPeer("menu", alertService: alerts);
        rig.Run(0.1);
        var alert = Assert.Single(Back(rig, peer, () => alerts.Shown));
        Assert.Equal(("Glyphfray", "Are you sure you want to quit?", "Ok", "Cancel"), (alert.Title, alert.Message, alert.PositiveButton, alert.NegativeButton));
        peer.Do(() => alerts.Press("Cancel"));
        // Gives a quit request a frame to appear before its absence is checked.
        rig.Step();
        Assert.False(peer.World.Process.QuitRequested);

        // Twice more: two alerts; a dialog above the screens takes the key instead.
        Back(rig, peer);
        // The alert from the previous press is still unanswered, and the key raises another all
        // the same: 1 + 2 = 3 shown.
        Back(rig, peer);
        Assert.Equal(3, alerts.Shown.Count);
        peer.Do(() => NotificationUI.Instance!.ShowNotification("Read me"));
        Back(rig, peer);
        Assert.Equal(3, alerts.Shown.Count);
        // The key closed the notification, which is why the alert count stayed at 3.
        Assert.False(peer.Do(() => NotificationUI.Instance!.IsUIActive));

        peer.Do(() => alerts.Press("Ok"));
        Assert.True(peer.World.Process.QuitRequested);
    }

    [Fact]
    public void The_windows_own_alert_is_a_modal_dialog_the_back_key_cancels_and_its_ok_quits()
    {
        using var rig = new GameRig();
        // No alert service is passed here, so the question appears as the game's own
        // UIAlertDialog, which can be looked up in the screen flow.
        var peer = rig.NewPeer("menu");
        rig.Run(0.1);
        var flow = UIScreenFlow.Of(peer.World);

        Back(rig, peer);
        var alert = peer.Do(() => flow.Find<UIAlertDialog>()!);
        Assert.Equal(("Glyphfray", "Are you sure you want to quit?", "Ok", "Cancel"),
            (alert.textTitle!.Text, alert.textMessage!.Text, alert.textPositive!.Text, alert.textNegative!.Text));
        Assert.True(alert.Screen!.IsModal);
        Assert.False(peer.Do(() => flow.Find("MainMenu")!.Screen!.AcceptsInput));

        Back(rig, peer);
        rig.Run(0.1);
        Assert.False(flow.IsOpen(UIAlertDialog.LayoutName));
        Assert.False(peer.World.Process.QuitRequested);

        Back(rig, peer);
        // The first dialog was closed by the cancel, so the new one is looked up again and not
        // reused from the variable above.
        peer.Do(() => flow.Find<UIAlertDialog>()!.buttonPositive!.Click());
        Assert.True(peer.World.Process.QuitRequested);
    }

    /// <summary>The player presses the back key for one frame, then lets go; gives back what <paramref name="read"/> reads then.</summary>
    private static T Back<T>(GameRig rig, GameRig.Peer peer, Func<T> read)
    {
        // The value is read after the frame that saw the key go down and before it is released.
        // The second step lets the game see the key up, so that the next call counts as a new
        // press and not as a key still held.
        peer.Input.Press(KeyPresses.Back);
        rig.Step();
        var seen = read();
        peer.Input.Release(KeyPresses.Back);
        rig.Step();
        return seen;
    }

    private static void Back(GameRig rig, GameRig.Peer peer) => Back(rig, peer, () => 0);
}
