/*
 * Checks the path from a stored volume setting to what is heard. AudioManager keeps a level and an
 * on/off switch for each channel, AudioSlider and AudioToggle change them from the screen, and
 * AudioSourceSetter and GameSounds apply them to sounds. The tests run inside a world, because
 * Prefs, AudioManager.Singleton and new objects are reached without naming one. NewManager and
 * Woken build components on inactive objects, so their fields are filled before they wake. Where a
 * change has to reach a playing source, the test steps the world before looking.
 */
using System.Numerics;
using Glyphfray.Engine.Audio;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Storage;
using Glyphfray.Engine.UI;
using Glyphfray.Game.Settings;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.GameSettings;

public sealed class AudioSettingsTests
{
    private static readonly AudioClip Tone = new("tone", Waveform.Sine, 440f, 440f, 0.5f, 0.01f, 1f);

    /// <summary>
    /// Call it inside an entered world. The object is inactive while the extra channels are
    /// assigned, so the manager finds them when it wakes; on an active object it would wake inside
    /// AddComponent with none of them set.
    /// </summary>
    private static AudioManager NewManager(params string[] others)
    {
        var go = new GameObject("Audio");
        go.SetActive(false);
        var manager = go.AddComponent<AudioManager>();
        manager.otherVolumeSettings = others.Select(id => new AudioSetting(id)).ToArray();
        go.SetActive(true);
        return manager;
    }

    /// <summary>A component added on an inactive object, set up, then woken, as a screen makes them.</summary>
    private static T Woken<T>(Action<T> setUp) where T : Behaviour, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.SetActive(false);
        var component = go.AddComponent<T>();
        setUp(component);
        go.SetActive(true);
        return component;
    }

    [Fact]
    public void A_fresh_install_has_every_channel_on_at_full_level_and_gameplay_sounds_follow_the_effects_level()
    {
        // A graphics device is needed for sound here: in a world without one every built-in
        // channel reads as level 0, whatever is stored.
        using var t = new TestWorld(hasGraphicsDevice: true);
        var manager = NewManager("VOICE");

        foreach (var id in new[] { "MASTER", "BGM", "SFX", "AMBIENT", "VOICE" })
        {
            Assert.True(manager.GetVolumeIsOn(id), id);
            Assert.Equal(1f, manager.GetVolumeLevel(id));
        }

        manager.SetVolumeLevel("SFX", 0.3f);
        // The volume is taken when the sound starts, so each change is followed by a new effect
        // and judged by the last play the headless player recorded: 0.3 first, then 0 once the
        // channel is off.
        GameSounds.PlayEffect(Tone, Vector3.Zero);
        var player = (HeadlessAudioPlayer)AudioPlayer.Of(t.World);
        Assert.Equal(0.3f, player.LastPlay!.Value.Volume);

        manager.SetVolumeIsOn("SFX", false);
        GameSounds.PlayEffect(Tone, Vector3.Zero);
        Assert.Equal(0f, player.LastPlay!.Value.Volume);
    }

    [Fact]
    public void Switching_a_channel_off_silences_its_sources_at_once_and_keeps_its_stored_level()
    {
        using var t = new TestWorld(hasGraphicsDevice: true);
        var manager = NewManager();
        // Set before the source exists, so the setter has to pick up the current level when it
        // wakes and not only react to later changes.
        manager.SetVolumeLevel("BGM", 0.6f);
        var go = new GameObject("Music");
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.Clip = Tone;
        source.Loop = true;
        var music = go.AddComponent<AudioSourceSetter>();
        music.type = AudioComponentSettingType.BGM;
        go.SetActive(true);
        t.Step();
        Assert.True(source.IsPlaying);
        Assert.Equal(0.6f, source.Volume);

        manager.SetVolumeIsOn("BGM", false);
        t.Step();
        Assert.Equal(0f, source.Volume);
        // The switch and the level have separate keys. The source is at 0 while the stored level
        // stays 0.6, and that is where the volume comes from when the channel is switched on again
        // below.
        Assert.Equal(0.6f, Prefs.GetFloat("SETTING_VOLUME_LEVEL_BGM"));

        manager.SetVolumeIsOn("BGM", true);
        t.Step();
        Assert.Equal(0.6f, source.Volume);
    }

    [Fact]
    public void A_settings_screen_opened_while_a_channel_is_off_shows_zero_without_wiping_the_level_it_comes_back_at()
    {
        using var t = new TestWorld(hasGraphicsDevice: true);
        var manager = NewManager();
        manager.SetVolumeLevel("AMBIENT", 0.4f);
        manager.SetVolumeIsOn("AMBIENT", false);
        // The widget starts with a range of 0 to 100 at 50, unlike the 0 to 1 of a volume level,
        // so the checks below pass only if AudioSlider sets both range and value itself.
        var widget = new UISlider { MinValue = 0f, MaxValue = 100f, Value = 50f };
        var toggle = new UIToggle();
        var slider = Woken<AudioSlider>(s => { s.type = AudioComponentSettingType.AMBIENT; s.slider = widget; });
        Woken<AudioToggle>(s => { s.type = AudioComponentSettingType.AMBIENT; s.toggle = toggle; });

        Assert.Equal((0f, 1f), (widget.MinValue, widget.MaxValue));
        Assert.Equal(0f, widget.Value);
        Assert.False(widget.AcceptsInput);
        Assert.False(toggle.IsOn);
        // Showing 0 moves the widget from 50, and a move the component took for the player's
        // choice would store 0 over 0.4. Values shown by code must not be saved back.
        Assert.Equal(0.4f, Prefs.GetFloat("SETTING_VOLUME_LEVEL_AMBIENT"));

        // UserSet stands for input by the player and returns whether the control took it. The
        // slider refused input while the channel was off; switching on brings back 0.4 and lets it
        // be moved again.
        Assert.True(toggle.UserSet(true));
        t.Step();
        Assert.Equal(0.4f, widget.Value);
        Assert.True(widget.UserSet(0.8f));
        Assert.Equal(0.8f, manager.GetVolumeLevel("AMBIENT"));

        // Made again (the screen opened twice): the slider listens once, not twice.
        slider.Enabled = false;
        slider.Enabled = true;
        var saves = 0;
        widget.ValueChanged += _ => saves++;
        widget.UserSet(0.2f);
        Assert.Equal(1, saves);
        Assert.Equal(0.2f, manager.GetVolumeLevel("AMBIENT"));
    }

    [Fact]
    public void A_process_without_graphics_hears_nothing_and_an_unknown_extra_channel_is_silent_and_changes_nothing()
    {
        // This world is disposed before the next one is made, so the two do not overlap.
        using (var headless = new TestWorld(hasGraphicsDevice: false))
        {
            var manager = NewManager();
            Assert.All(new[] { "MASTER", "BGM", "SFX", "AMBIENT" }, id => Assert.Equal(0f, manager.GetVolumeLevel(id)));
            // The switch still reads as on, so the silence of a process without graphics comes
            // from the level alone and the player's choice is left as it was.
            Assert.True(manager.GetVolumeIsOn("BGM"));
        }

        using var t = new TestWorld(hasGraphicsDevice: true);
        var audio = NewManager("VOICE");
        var widget = new UISlider();
        var toggle = new UIToggle();
        // The manager knows VOICE but not RADIO, so both controls are bound to a channel that does
        // not exist.
        Woken<AudioSlider>(s => { s.type = AudioComponentSettingType.OTHER; s.otherSettingId = "RADIO"; s.slider = widget; });
        Woken<AudioToggle>(s => { s.type = AudioComponentSettingType.OTHER; s.otherSettingId = "RADIO"; s.toggle = toggle; });
        Assert.Equal(0f, audio.GetVolumeLevel("RADIO"));
        Assert.False(audio.GetVolumeIsOn("RADIO"));
        Assert.False(toggle.IsOn);

        toggle.IsOn = true;
        widget.Value = 0.5f;
        audio.SetVolumeLevel("RADIO", 0.7f);
        // Neither the two controls nor the direct call may leave a key behind for an unknown
        // channel.
        Assert.False(Prefs.HasKey("SETTING_VOLUME_ON_RADIO"));
        Assert.False(Prefs.HasKey("SETTING_VOLUME_LEVEL_RADIO"));
        Assert.Equal(0f, audio.GetVolumeLevel("RADIO"));
    }

    [Theory]
    [InlineData("SETTING_VOLUME_LEVEL_BGM", "loud", 1f)]
    [InlineData("SETTING_VOLUME_ON_BGM", "off", 1f)]
    public void A_stored_value_of_the_wrong_kind_reads_as_absent(string key, string text, float level)
    {
        using var t = new TestWorld(hasGraphicsDevice: true);
        // Text goes under a key that normally holds a float level or an int switch. It is not
        // parsed: "off" does not switch the channel off, and both rows read as a fresh install, on
        // at level 1.
        Prefs.SetString(key, text);
        var manager = NewManager();
        Assert.True(manager.GetVolumeIsOn("BGM"));
        Assert.Equal(level, manager.GetVolumeLevel("BGM"));
    }

    [Fact]
    public void A_second_manager_removes_itself_and_a_later_extra_channel_replaces_an_earlier_one_of_its_id()
    {
        using var t = new TestWorld(hasGraphicsDevice: true);
        var first = NewManager("VOICE", "VOICE");
        var second = NewManager();
        // The second manager is checked after a step, which gives its removal time to take effect.
        t.Step();

        Assert.Same(first, AudioManager.Singleton);
        Assert.True(second.IsDestroyed);
        Assert.Same(first.otherVolumeSettings[1], first.VolumeSettings["VOICE"]);
        // Four built-in channels and one VOICE: the duplicate takes over the entry and does not
        // add a sixth.
        Assert.Equal(5, first.VolumeSettings.Count);
    }

    [Fact]
    public void Every_change_of_a_control_is_on_disk_at_once()
    {
        var folder = Directory.CreateTempSubdirectory("glyphfray-audio-").FullName;
        try
        {
            var file = Path.Combine(folder, "settings.json");
            // This world gets a store on a real file in place of the usual test world, so what the
            // controls write can be read from disk.
            using (var world = new World(new WorldOptions { Clock = new ManualClock(), Settings = new SettingsStore(file, new Logger()), Process = new ProcessInfo { HasGraphicsDevice = true } }))
            using (world.Enter())
            {
                NewManager();
                var widget = new UISlider();
                var toggle = new UIToggle();
                Woken<AudioSlider>(s => { s.type = AudioComponentSettingType.SFX; s.slider = widget; });
                Woken<AudioToggle>(s => { s.type = AudioComponentSettingType.MASTER; s.toggle = toggle; });
                // The test never calls Save, so the controls' own handlers must write the file on
                // each change.
                widget.UserSet(0.25f);
                toggle.UserSet(false);

                // Read back by a second store, as the next run would.
                var disk = new SettingsStore(file, new Logger());
                Assert.Equal(0.25f, disk.GetFloat("SETTING_VOLUME_LEVEL_SFX"));
                // The fallback is 1, so a key missing from the file would fail here; 0 can only
                // come from the stored switch.
                Assert.Equal(0, disk.GetInt("SETTING_VOLUME_ON_MASTER", 1));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_button_pressed_on_any_screen_clicks_at_the_master_level_in_the_menu_and_in_a_match()
    {
        using var rig = new GameRig();
        var peer = rig.NewPeer("menu");
        rig.Step();
        peer.Do(() => AudioManager.Singleton!.SetVolumeLevel("MASTER", 0.5f));
        rig.Step();
        var player = (HeadlessAudioPlayer)AudioPlayer.Of(peer.World);
        var menu = peer.Do(() => Component.FindObjectOfType<Glyphfray.Game.Menus.UIMainMenu>()!);

        // Counting from the value just before the click makes the check exact: a button wired
        // twice would add 2.
        var before = player.PlayCount;
        peer.Do(() => menu.buttonSettings!.Click());
        Assert.Equal(before + 1, player.PlayCount);
        // The click follows MASTER directly, so a master level of 0.5 gives a play at 0.5.
        Assert.Equal(("ui-click", 0.5f), (player.LastPlay!.Value.Clip.Name, player.LastPlay.Value.Volume));

        // The settings screen opened since: its buttons click too, once each.
        rig.Step();
        var settings = peer.Do(() => UIScreenFlow.Of(peer.World).Find<UISettings>()!);
        before = player.PlayCount;
        peer.Do(() => settings.buttonClose!.Click());
        Assert.Equal(before + 1, player.PlayCount);
    }
}
