/*
 * Drives the whole settings screen as a player would, through button clicks, UserSet on its
 * controls and the back key. The first test opens it from the main menu, changes settings of each
 * group and follows them to the playing music, the window, the input system and Prefs. The second
 * opens the same screen from the match HUD. Code that depends on a peer's world runs inside Do,
 * and the rig is stepped after input so that the peer can act on it.
 */
using Glyphfray.Engine.Audio;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Input;
using Glyphfray.Engine.Rendering;
using Glyphfray.Engine.UI;
using Glyphfray.Game.Control;
using Glyphfray.Game.Hud;
using Glyphfray.Game.Settings;
using Glyphfray.Tests.Menus;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.GameSettings;

public sealed class SettingsScreenTests
{
    [Fact]
    public void From_the_menu_every_choice_is_stored_and_applied_at_once_and_the_back_key_closes_the_screen()
    {
        using var rig = new GameRig();
        var peer = rig.MenuPeer("menu");
        peer.Do(() => Assert.True(peer.Menu().buttonSettings!.Click()));
        rig.Step();
        var flow = UIScreenFlow.Of(peer.World);
        var screen = peer.Do(() => flow.Find<UISettings>()!);
        Assert.Equal(new[] { "Master", "Music", "Effects", "Ambience" }, screen.audioChannels.Select(r => r.textChannel!.Text));

        // Index 1 is Music, as the order of labels checked just above guarantees.
        var music = screen.audioChannels[1];
        var source = peer.Do(() => GameObject.Find("Menu Music")!.GetComponent<AudioSource>()!);
        Assert.True(source.IsPlaying);
        Assert.Equal(1f, source.Volume);
        peer.Do(() =>
        {
            Assert.True(music.slider!.UserSet(0.4f));
            Assert.True(screen.windowModeList!.UserSet(2));
            Assert.True(screen.toggleVSync!.UserSet(false));
            // The list takes a position and not a rate, so the index of 144 is looked up and the
            // test survives a reordering of the caps.
            Assert.True(screen.frameCapList!.UserSet(Glyphfray.Game.Settings.GameSettings.FrameCaps.ToList().IndexOf(144)));
            Assert.True(screen.sliderMouse!.UserSet(2.5f));
            Assert.True(screen.sliderStick!.UserSet(0.5f));
            Assert.True(screen.toggleInvertY!.UserSet(true));
            Assert.True(screen.toggleOnScreenControls!.UserSet(true));
        });
        // No apply or save button is pressed; one step has to be enough for the choices to take
        // effect.
        rig.Step();

        Assert.Equal(0.4f, source.Volume);
        Assert.Equal("40%", music.textLevel!.Text);
        var window = WindowSettings.Of(peer.World);
        Assert.Equal((WindowMode.Borderless, false, 144), (window.Mode, window.VSync, peer.World.Process.TargetFrameRate));
        var input = InputSystem.Of(peer.World);
        // The last value shows that the on-screen controls toggle works by making the input system
        // treat the platform as mobile.
        Assert.Equal((2.5f, 0.5f, true), (input.MouseLookSensitivity, input.PadLookSensitivity, input.IsMobilePlatform));
        peer.Do(() =>
        {
            Assert.Equal(0.4f, Prefs.GetFloat("SETTING_VOLUME_LEVEL_BGM"));
            Assert.True(ControlSettings.InvertY);
            Assert.Equal(2, Prefs.GetInt(Glyphfray.Game.Settings.GameSettings.KEY_WINDOW_MODE));
        });
        // Splitting into lines makes each match exact: "Weapon 1: 1" must be a full line, so an
        // extra pad binding after it would fail.
        Assert.Contains("Jump: Space · pad A", screen.textBindings!.Text.Split('\n'));
        Assert.Contains("Weapon 1: 1", screen.textBindings!.Text.Split('\n'));

        peer.Do(() => Assert.True(music.toggle!.UserSet(false)));
        rig.Step();
        // A channel that is off reads "Off" and not "0%", which keeps it apart from one turned
        // down to zero.
        Assert.Equal((0f, "Off"), (source.Volume, music.textLevel!.Text));

        // The key is held for one step and then released, so it counts as a single press and
        // closes only the top screen; the main menu must still be open below.
        peer.Input.Press(KeyPresses.Back);
        rig.Step();
        peer.Input.Release(KeyPresses.Back);
        rig.Step();
        Assert.False(flow.IsOpen(UISettings.LayoutName));
        Assert.Null(peer.Do(() => GameObject.Find("Audio Music")));
        Assert.True(flow.IsOpen("MainMenu"));
        rig.AssertNoExceptions();
    }

    [Fact]
    public void In_a_match_the_hud_opens_the_same_screen_over_the_game()
    {
        var (rig, host, _) = GameRig.HostedMatch();
        // A deconstructed variable cannot be declared with using, so a second name takes over
        // disposal of the rig.
        using var __ = rig;
        var hud = host.Do(() => UIGameplay.Instance!);

        host.Do(() => Assert.True(hud.buttonSettings!.Click()));
        rig.Step();

        var flow = UIScreenFlow.Of(host.World);
        Assert.True(flow.IsOpen(UISettings.LayoutName));
        Assert.True(host.Do(() => flow.Find<UISettings>()!.Screen!.IsModal));
        // The screen is modal but must not pause: the host runs the match for others too, so time
        // keeps its normal scale.
        Assert.Equal(1f, host.World.Time.TimeScale);
        rig.AssertNoExceptions();
    }
}
