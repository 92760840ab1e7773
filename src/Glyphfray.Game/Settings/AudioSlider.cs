using Glyphfray.Engine.UI;

namespace Glyphfray.Game.Settings;

/// <summary>
/// Binds a settings screen's slider to a channel's level. The slider runs from 0 to 1 and shows
/// the level the channel plays at; moving it stores the level at once. While the channel is off
/// (or unknown) the slider shows 0 and takes no input, and the stored level is kept: opening the
/// screen while a channel is muted does not wipe the level it comes back at.
/// Life cycle: created (range 0 … 1, listens to the slider once); enabled (shows the level);
/// every frame (follows the channel's switch and level).
/// </summary>
public sealed class AudioSlider : AudioComponent
{
    /// <summary>The slider, handed over by the screen that makes the component.</summary>
    public UISlider? slider;

    private bool listening;

    protected override void Awake()
    {
        if (slider is null)
        {
            return;
        }

        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.WholeNumbers = false;
        if (!listening)
        {
            slider.ValueChanged += OnValueChanged;
            listening = true;
        }
    }

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    protected override void OnDestroy()
    {
        if (slider is not null && listening)
        {
            slider.ValueChanged -= OnValueChanged;
            listening = false;
        }
    }

    public void OnValueChanged(float level) => AudioManager.Singleton?.SetVolumeLevel(SettingId, level);

    private void Refresh()
    {
        if (slider is null)
        {
            return;
        }

        var id = SettingId;
        slider.Interactable = AudioManager.Singleton?.GetVolumeIsOn(id) ?? false;
        var level = LevelOf(id);
        if (slider.Value != level)
        {
            slider.SetValueWithoutNotify(level);
        }
    }
}
