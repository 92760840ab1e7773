using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;
using Glyphfray.Engine.UI;

namespace Glyphfray.Game.Settings;

/// <summary>
/// The settings screen, a dialog over the menu or the match: the sound channels (each row's switch
/// and slider bound through an <see cref="AudioToggle"/> and an <see cref="AudioSlider"/>), the
/// window mode, resolution, frame-rate cap and vsync. Every choice is stored and applied the moment
/// it is made; closing the screen only closes it.
/// Life cycle: opened (rows named and bound, lists filled with the stored choices); every frame
/// (the rows' levels in words); closed (the channel bindings go with it).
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
}
