using Glyphfray.Engine.Core;
using Glyphfray.Engine.Input;
using Glyphfray.Game.Control;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Control;

/// <summary>The game's input manager: the simulated table, the device mode, and the keyboard listener.</summary>
public sealed class InputManagerTests
{
    private static (TestWorld Test, MemoryInputSource Device) NewWorld()
    {
        var test = new TestWorld();
        var device = new MemoryInputSource();
        InputSystem.Of(test.World).Source = device;
        return (test, device);
    }

    // What a control does between two frames (P press, R release, - nothing), and what the next
    // frame reads (D down, U up, H held, - none of them).
    public static TheoryData<string, string> Timelines => new()
    {
        // A press is "down" in the next frame only and held until released; the release is "up" in the next frame only.
        { "P - - R - -", "DH H H U - -" },
        // A second press while held changes nothing: one down only.
        { "P P - R -", "DH H H U -" },
        // Pressed and released between the same two frames: both seen in the next frame, not held.
        { "PR - -", "DU - -" },
    };

    [Theory]
    [MemberData(nameof(Timelines))]
    public void A_simulated_press_reads_as_down_in_the_next_frame_only_and_a_release_as_up(string actions, string expected)
    {
        var (test, _) = NewWorld();
        using var _test = test;
        InputManager.useMobileInputOnNonMobile = true;
        test.Step();
        var seen = new List<string>();
        foreach (var action in actions.Split(' '))
        {
            if (action.Contains('P'))
            {
                InputManager.SetButtonDown("Jump");
            }

            if (action.Contains('R'))
            {
                InputManager.SetButtonUp("Jump");
            }

            test.Step();
            var read = $"{(InputManager.GetButtonDown("Jump") ? "D" : "")}{(InputManager.GetButtonUp("Jump") ? "U" : "")}{(InputManager.GetButton("Jump") ? "H" : "")}";
            seen.Add(read.Length == 0 ? "-" : read);
        }

        Assert.Equal(expected, string.Join(" ", seen));
    }

    [Fact]
    public void Each_name_is_answered_by_the_devices_or_by_the_simulated_table_never_both()
    {
        var (test, device) = NewWorld();
        using var _test = test;
        device.Press(KeyCode.Space);
        device.Press(KeyCode.D);
        InputManager.SetAxis("Horizontal", -0.5f);
        test.Step();
        Assert.True(InputManager.GetButton("Jump"));
        Assert.Equal(1f, InputManager.GetAxis("Horizontal", isRaw: true));

        // Simulated: only what the on-screen controls wrote; unwritten names read 0 and false.
        InputManager.useMobileInputOnNonMobile = true;
        Assert.False(InputManager.GetButton("Jump"));
        Assert.Equal(-0.5f, InputManager.GetAxis("Horizontal"));
        Assert.Equal(0f, InputManager.GetAxis("Vertical"));
        Assert.False(InputManager.GetButtonDown("Reload") || InputManager.GetButtonUp("Reload"));
        // Keys stay keys in both modes: the movement reads them itself.
        Assert.True(InputManager.GetKey(KeyCode.D));

        // A phone (here: on-screen controls forced on) is simulated even with the flag cleared.
        InputManager.useMobileInputOnNonMobile = false;
        InputSystem.Of(test.World).ForceMobile = true;
        Assert.True(InputManager.IsMobilePlatform);
        Assert.Equal(-0.5f, InputManager.GetAxis("Horizontal"));
    }

    public static TheoryData<KeyCode, bool, int> KeyboardKeys => new()
    {
        { KeyCode.UpArrow, true, 5 },   // held: every frame
        { KeyCode.A, true, 5 },
        { KeyCode.Return, false, 1 },   // tapped attack keys: the frame they went down only
        { KeyCode.RightControl, false, 1 },
        { KeyCode.Space, true, 0 },     // not a keyboard-play key
    };

    [Theory]
    [MemberData(nameof(KeyboardKeys))]
    public void The_keyboard_listener_sees_held_movement_keys_every_frame_and_attack_keys_for_one(KeyCode key, bool hold, int framesSeen)
    {
        var (test, device) = NewWorld();
        using var _test = test;
        new GameObject("listener").AddComponent<KeyboardInputListener>();
        test.Step();
        device.Press(key);
        var seen = 0;
        for (var i = 0; i < 5; i++)
        {
            test.Step();
            seen += KeyboardInputListener.IsKeyboardKeyDown ? 1 : 0;
        }

        Assert.Equal(framesSeen, seen);
        Assert.True(hold || framesSeen <= 1);
    }

    [Fact]
    public void The_attack_button_holds_its_flag_from_press_to_release_and_clears_it_when_enabled()
    {
        var (test, _) = NewWorld();
        using var _test = test;
        var button = new GameObject("attack").AddComponent<AttackButton>();
        test.Step();
        button.OnPressDown();
        test.Step();
        Assert.True(AttackButton.IsPressed);
        button.OnPressUp();
        Assert.False(AttackButton.IsPressed);

        button.OnPressDown();
        button.Enabled = false;
        button.Enabled = true;
        Assert.False(AttackButton.IsPressed);
    }

    [Fact]
    public void The_input_probe_logs_the_simulated_jump_and_the_movement_axes()
    {
        var (test, _) = NewWorld();
        using var _test = test;
        new GameObject("probe").AddComponent<TestInputScript>();
        test.Step();
        Assert.True(InputManager.useMobileInputOnNonMobile);
        InputManager.SetButtonDown("Jump");
        InputManager.SetAxis("Horizontal", 0.5f);
        test.Step();
        InputManager.SetButtonUp("Jump");
        InputManager.SetAxisZero("Horizontal");
        test.Step();
        test.Step();
        Assert.Equal(new[] { "Press Jump", "Hold Jump", "hAxis 0.5", "Release Jump" }, test.Log.Messages(LogLevel.Info).ToArray());
    }
}
