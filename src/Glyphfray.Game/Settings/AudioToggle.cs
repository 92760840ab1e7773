using Glyphfray.Engine.UI;

namespace Glyphfray.Game.Settings;

/// <summary>
/// Binds a settings screen's toggle to a channel's switch: it shows whether the channel is on,
/// and switching it stores the choice at once. An unknown channel shows off and stores nothing.
/// Life cycle: created (listens to the toggle once); enabled (shows the switch).
/// </summary>
public sealed class AudioToggle : AudioComponent
{
    /// <summary>The toggle, handed over by the screen that makes the component.</summary>
    public UIToggle? toggle;

    private bool listening;

    protected override void Awake()
    {
        if (toggle is not null && !listening)
        {
            toggle.ValueChanged += OnValueChanged;
            listening = true;
        }
    }

    protected override void OnEnable()
    {
        if (toggle is not null)
        {
            // Showing the stored state needs no second write of it.
            toggle.SetIsOnWithoutNotify(AudioManager.Singleton?.GetVolumeIsOn(SettingId) ?? false);
        }
    }

    protected override void OnDestroy()
    {
        if (toggle is not null && listening)
        {
            toggle.ValueChanged -= OnValueChanged;
            listening = false;
        }
    }

    public void OnValueChanged(bool isOn) => AudioManager.Singleton?.SetVolumeIsOn(SettingId, isOn);
}
