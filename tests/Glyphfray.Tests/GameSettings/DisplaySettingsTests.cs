/*
 * Checks that display and look-speed settings read from Prefs are brought to usable values, and
 * that they reach WindowSettings, the target frame rate and the input system. One direction writes
 * raw values through Prefs, reads them and calls Apply; the other sets the properties and expects
 * both storage and the running window to follow without Apply. A world without a graphics device
 * stands for a server, whose window and frame rate must stay untouched.
 */
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;
using Glyphfray.Tests.Support;
using Settings = Glyphfray.Game.Settings.GameSettings;

namespace Glyphfray.Tests.GameSettings;

public sealed class DisplaySettingsTests
{
    /// <summary>
    /// The row with the empty key stores nothing and gives the defaults that the failing rows fall
    /// back to. A value fails by kind (text for a mode, a float for vsync) or by content (mode 7,
    /// "12x7", caps 59 and -30). Two rows look wrong but are valid: a cap of 0 means no cap, and a
    /// resolution may be written with × in place of x.
    /// </summary>
    public static TheoryData<string, object, WindowMode, string, bool, int> Stored => new()
    {
        // key, stored value, then what is read: mode, resolution, vsync, frame cap
        { "", 0, WindowMode.Windowed, "1280x720", true, 60 },
        { Settings.KEY_WINDOW_MODE, 2, WindowMode.Borderless, "1280x720", true, 60 },
        { Settings.KEY_WINDOW_MODE, 7, WindowMode.Windowed, "1280x720", true, 60 },
        { Settings.KEY_WINDOW_MODE, "fullscreen", WindowMode.Windowed, "1280x720", true, 60 },
        { Settings.KEY_RESOLUTION, "1920x1080", WindowMode.Windowed, "1920x1080", true, 60 },
        { Settings.KEY_RESOLUTION, "1920×1080", WindowMode.Windowed, "1920x1080", true, 60 },
        { Settings.KEY_RESOLUTION, "12x7", WindowMode.Windowed, "1280x720", true, 60 },
        { Settings.KEY_RESOLUTION, "wide", WindowMode.Windowed, "1280x720", true, 60 },
        { Settings.KEY_RESOLUTION, 1080, WindowMode.Windowed, "1280x720", true, 60 },
        { Settings.KEY_VSYNC, 0, WindowMode.Windowed, "1280x720", false, 60 },
        { Settings.KEY_VSYNC, 0.5f, WindowMode.Windowed, "1280x720", true, 60 },
        { Settings.KEY_FRAME_CAP, 144, WindowMode.Windowed, "1280x720", true, 144 },
        { Settings.KEY_FRAME_CAP, 0, WindowMode.Windowed, "1280x720", true, 0 },
        { Settings.KEY_FRAME_CAP, 59, WindowMode.Windowed, "1280x720", true, 60 },
        { Settings.KEY_FRAME_CAP, -30, WindowMode.Windowed, "1280x720", true, 60 },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void A_stored_value_of_the_wrong_kind_or_out_of_range_reads_as_the_default(string key, object stored, WindowMode mode, string resolution, bool vsync, int cap)
    {
        using var t = new TestWorld(hasGraphicsDevice: true);
        // The runtime type of the value picks the setter, so a wrong kind is stored as that kind
        // and not converted. The empty key matches no case.
        switch (stored)
        {
            case string text when key.Length > 0:
                Prefs.SetString(key, text);
                break;
            case int number when key.Length > 0:
                Prefs.SetInt(key, number);
                break;
            case float number when key.Length > 0:
                Prefs.SetFloat(key, number);
                break;
        }

        // Checked before Apply, so the properties must correct bad values themselves when read.
        Assert.Equal((mode, resolution, vsync, cap), (Settings.WindowMode, Settings.Resolution.ToString(), Settings.VSync, Settings.FrameCap));

        Settings.Apply();
        var window = WindowSettings.Of(t.World);
        Assert.Equal((mode, resolution, vsync), (window.Mode, window.Resolution.ToString(), window.VSync));
        // A cap of 0 is passed on as UnlimitedFrameRate; 144 goes through unchanged.
        Assert.Equal(cap > 0 ? cap : ProcessInfo.UnlimitedFrameRate, Application.TargetFrameRate);
    }

    [Fact]
    public void Every_choice_is_stored_and_reaches_the_window_at_once_but_a_server_keeps_its_own_frame_rate()
    {
        using (var t = new TestWorld(hasGraphicsDevice: true))
        {
            var window = WindowSettings.Of(t.World);
            Settings.WindowMode = WindowMode.Fullscreen;
            Settings.Resolution = new Resolution(1600, 900);
            // Taken after mode and resolution have changed, so the version must grow again from
            // the later choices alone.
            var before = window.Version;
            Settings.VSync = false;
            Settings.FrameCap = 120;

            Assert.True(window.Version > before);
            Assert.Equal((WindowMode.Fullscreen, new Resolution(1600, 900), false), (window.Mode, window.Resolution, window.VSync));
            Assert.Equal(120, Application.TargetFrameRate);
            // The stored forms are part of the contract with existing settings files: Fullscreen
            // is 1, a resolution is text such as "1600x900", and vsync off is 0.
            Assert.Equal((1, "1600x900", 0, 120), (Prefs.GetInt(Settings.KEY_WINDOW_MODE), Prefs.GetString(Settings.KEY_RESOLUTION), Prefs.GetInt(Settings.KEY_VSYNC), Prefs.GetInt(Settings.KEY_FRAME_CAP)));

            Settings.FrameCap = 0;
            Assert.Equal(ProcessInfo.UnlimitedFrameRate, Application.TargetFrameRate);
        }

        using var server = new TestWorld(hasGraphicsDevice: false);
        // The server's own rate is set first; choosing a cap of 60 must leave it at 30, and a
        // window version of 0 shows that nothing was pushed to the window.
        Application.TargetFrameRate = 30;
        Settings.FrameCap = 60;
        Assert.Equal(30, Application.TargetFrameRate);
        Assert.Equal(0, WindowSettings.Of(server.World).Version);
    }

    [Theory]
    [InlineData("MOUSE_SENSITIVITY", 2.5f, 2.5f)]
    [InlineData("MOUSE_SENSITIVITY", 9f, 5f)]
    [InlineData("STICK_SENSITIVITY", 0f, 0.1f)]
    [InlineData("STICK_SENSITIVITY", float.NaN, 1f)]
    public void A_stored_look_speed_is_kept_in_range_and_reaches_the_input_system(string key, float stored, float read)
    {
        using var t = new TestWorld(hasGraphicsDevice: true);
        // Written straight to Prefs, past any check a setter makes, so the limits must hold on
        // reading: 9 comes down to 5 and 0 goes up to 0.1. NaN compares false with both limits, so
        // a plain clamp would let it through; it has to read as 1.
        Prefs.SetFloat(key, stored);
        Glyphfray.Game.Control.ControlSettings.Apply();
        var input = Glyphfray.Engine.Input.InputSystem.Of(t.World);
        Assert.Equal(read, key == "MOUSE_SENSITIVITY" ? input.MouseLookSensitivity : input.PadLookSensitivity);
    }
}
