using System.Globalization;
using System.Text;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Input;
using Glyphfray.Engine.Rendering;
using Glyphfray.Engine.UI;
using Glyphfray.Game.Control;

namespace Glyphfray.Game.Settings;

/// <summary>
/// The settings screen, a dialog over the menu or the match: the sound channels (each row's switch
/// and slider bound through an <see cref="AudioToggle"/> and an <see cref="AudioSlider"/>), the
/// window mode, resolution, frame-rate cap and vsync, the mouse's and the stick's speed, invert Y,
/// on-screen controls, and the key and pad bindings to read. Every choice is stored and applied
/// the moment it is made; closing the screen only closes it.
/// Life cycle: opened (rows named and bound, lists and controls showing the stored choices);
/// every frame (the levels and speeds in words); closed (the channel bindings go with it).
/// </summary>
public sealed class UISettings : UIPresenter
{
    public const string LayoutName = "Settings";

    /// <summary>The channels the rows show, in order.</summary>
    public static readonly IReadOnlyList<(AudioComponentSettingType Type, string Name)> Channels = new[]
    {
        (AudioComponentSettingType.MASTER, "Master"),
        (AudioComponentSettingType.BGM, "Music"),
        (AudioComponentSettingType.SFX, "Effects"),
        (AudioComponentSettingType.AMBIENT, "Ambience"),
    };

    public UIAudioChannel[] audioChannels = Array.Empty<UIAudioChannel>();
    [UIOptional] public UIDropdown? windowModeList;
    [UIOptional] public UIDropdown? resolutionList;
    [UIOptional] public UIDropdown? frameCapList;
    [UIOptional] public UIToggle? toggleVSync;
    [UIOptional] public UISlider? sliderMouse;
    [UIOptional] public UILabel? textMouse;
    [UIOptional] public UISlider? sliderStick;
    [UIOptional] public UILabel? textStick;
    [UIOptional] public UIToggle? toggleInvertY;
    [UIOptional] public UIToggle? toggleOnScreenControls;
    [UIOptional] public UILabel? textBindings;
    [UIOptional] public UIButton? buttonClose;

    private static readonly WindowMode[] Modes = { WindowMode.Windowed, WindowMode.Fullscreen, WindowMode.Borderless };

    private Resolution[] resolutions = Array.Empty<Resolution>();

    protected override void OnOpened()
    {
        for (var i = 0; i < audioChannels.Length; i++)
        {
            var row = audioChannels[i];
            if (i >= Channels.Count)
            {
                row.Visible = false;
                continue;
            }

            var (type, name) = Channels[i];
            if (row.textChannel is not null)
            {
                row.textChannel.Text = name;
            }

            // The bindings live on an object under the screen's, so they go when it closes.
            var binding = new GameObject(World, "Audio " + name);
            binding.Transform.SetParent(Transform, worldPositionStays: false);
            binding.AddComponent(new AudioToggle { type = type, toggle = row.toggle });
            binding.AddComponent(new AudioSlider { type = type, slider = row.slider });
        }

        FillDisplayLists();
        FillControls();
        if (buttonClose is not null)
        {
            buttonClose.Clicked += Close;
        }
    }

    private void FillDisplayLists()
    {
        if (windowModeList is not null)
        {
            windowModeList.SetOptions(Modes.Select(GameSettings.WindowModeText));
            windowModeList.SetSelectedIndexWithoutNotify(Array.IndexOf(Modes, GameSettings.WindowMode));
            windowModeList.ValueChanged += i => GameSettings.WindowMode = Modes[Math.Clamp(i, 0, Modes.Length - 1)];
        }

        if (resolutionList is not null)
        {
            var current = GameSettings.Resolution;
            resolutions = WindowSettings.Of(World).Resolutions.Append(current).Distinct()
                .OrderBy(r => r.Width * r.Height).ThenBy(r => r.Width).ToArray();
            resolutionList.SetOptions(resolutions.Select(r => $"{r.Width} × {r.Height}"));
            resolutionList.SetSelectedIndexWithoutNotify(Array.IndexOf(resolutions, current));
            resolutionList.ValueChanged += i =>
            {
                if (i >= 0 && i < resolutions.Length)
                {
                    GameSettings.Resolution = resolutions[i];
                }
            };
        }

        if (frameCapList is not null)
        {
            var caps = GameSettings.FrameCaps;
            frameCapList.SetOptions(caps.Select(GameSettings.FrameCapText));
            frameCapList.SetSelectedIndexWithoutNotify(Math.Max(0, caps.ToList().IndexOf(GameSettings.FrameCap)));
            frameCapList.ValueChanged += i => GameSettings.FrameCap = caps[Math.Clamp(i, 0, caps.Count - 1)];
        }

        if (toggleVSync is not null)
        {
            toggleVSync.SetIsOnWithoutNotify(GameSettings.VSync);
            toggleVSync.ValueChanged += on => GameSettings.VSync = on;
        }
    }

    protected override void OnUpdate()
    {
        SetSpeedText(textMouse, sliderMouse);
        SetSpeedText(textStick, sliderStick);
    }

    private void FillControls()
    {
        Speed(sliderMouse, ControlSettings.MouseSensitivity, v => ControlSettings.MouseSensitivity = v);
        Speed(sliderStick, ControlSettings.StickSensitivity, v => ControlSettings.StickSensitivity = v);
        if (toggleInvertY is not null)
        {
            toggleInvertY.SetIsOnWithoutNotify(ControlSettings.InvertY);
            toggleInvertY.ValueChanged += on => ControlSettings.InvertY = on;
        }

        if (toggleOnScreenControls is not null)
        {
            toggleOnScreenControls.SetIsOnWithoutNotify(ControlSettings.TouchControls);
            toggleOnScreenControls.ValueChanged += on => ControlSettings.TouchControls = on;
        }

        if (textBindings is not null)
        {
            textBindings.Text = BindingsText(InputSystem.Of(World).Bindings);
        }
    }

    /// <summary>What the bound names are for, in a player's words; a name not listed is shown as it is.</summary>
    public static readonly IReadOnlyDictionary<string, string> BindingWords = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["Horizontal"] = "Move right / left",
        ["Vertical"] = "Move forward / back",
        ["Mouse X"] = "Look sideways",
        ["Mouse Y"] = "Look up and down",
        ["Mouse ScrollWheel"] = "Zoom",
        ["CameraMode"] = "Camera",
        ["Weapon1"] = "Weapon 1",
        ["Weapon2"] = "Weapon 2",
        ["Weapon3"] = "Weapon 3",
        ["Weapon4"] = "Weapon 4",
        ["NextWeapon"] = "Next weapon",
        ["PreviousWeapon"] = "Previous weapon",
    };

    /// <summary>A key as its cap reads ("Alpha1" is the 1 key).</summary>
    private static string KeyName(KeyCode key) => key.ToString() is var name && name.StartsWith("Alpha", StringComparison.Ordinal) ? name[5..] : key.ToString();

    /// <summary>One line per named axis and button: what it is for, then its keys, mouse and pad.</summary>
    public static string BindingsText(InputBindings bindings)
    {
        var text = new StringBuilder();
        foreach (var axis in bindings.Axes)
        {
            var parts = new List<string>();
            if (axis.Positive.Count + axis.Negative.Count > 0)
            {
                parts.Add(string.Join(", ", axis.Positive.Select(KeyName)) + " / " + string.Join(", ", axis.Negative.Select(KeyName)));
            }

            if (axis.Mouse != MouseAxis.None)
            {
                parts.Add("mouse " + axis.Mouse);
            }

            if (axis.Pad is { } pad)
            {
                parts.Add("pad " + pad);
            }

            text.AppendLine($"{BindingWords.GetValueOrDefault(axis.Name, axis.Name)}: {string.Join(" · ", parts)}");
        }

        foreach (var button in bindings.Buttons)
        {
            var parts = new List<string>();
            if (button.Keys.Count > 0)
            {
                parts.Add(string.Join(", ", button.Keys.Select(KeyName)));
            }

            if (button.Mouse.Count > 0)
            {
                parts.Add("mouse " + string.Join(", ", button.Mouse));
            }

            if (button.Pad.Count > 0)
            {
                parts.Add("pad " + string.Join(", ", button.Pad));
            }

            text.AppendLine($"{BindingWords.GetValueOrDefault(button.Name, button.Name)}: {string.Join(" · ", parts)}");
        }

        return text.ToString().TrimEnd();
    }

    private static void Speed(UISlider? slider, float value, Action<float> store)
    {
        if (slider is null)
        {
            return;
        }

        slider.MinValue = ControlSettings.MIN_SENSITIVITY;
        slider.MaxValue = ControlSettings.MAX_SENSITIVITY;
        slider.SetValueWithoutNotify(value);
        slider.ValueChanged += store;
    }

    private static void SetSpeedText(UILabel? label, UISlider? slider)
    {
        if (label is not null && slider is not null)
        {
            label.Text = slider.Value.ToString("0.0", CultureInfo.InvariantCulture) + "×";
        }
    }
}
