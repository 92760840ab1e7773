using Glyphfray.Engine.Core;
using Glyphfray.Engine.UI;

namespace Glyphfray.Game.Hud;

/// <summary>
/// A notification window that pauses the game while it shows: time scale 0 until the player
/// presses its button, so everything that runs on game time waits for the player to read it.
/// Modal while it shows; the back key presses its button.
/// Life cycle: started (becomes <see cref="Instance"/>, window hidden).
/// </summary>
public sealed class NotificationUI : UIPresenter
{
    public const string LayoutName = "Notification";

    private static readonly WorldLocal<NotificationUI?> instance = new(() => null);
    private static readonly WorldLocal<float> lastNotificationTime = new(() => 0f);

    // Bound from the layout by name.
    private UIWidget? _window = null;
    private UILabel? _text = null;
    private UIButton? buttonOk = null;

    /// <summary>The notification window that started last.</summary>
    public static NotificationUI? Instance => instance.Value.IsAlive() ? instance.Value : null;

    /// <summary>Seconds since its scene loaded at which the last notification was closed.</summary>
    public static float LastNotificationTime
    {
        get => lastNotificationTime.Value;
        private set => lastNotificationTime.Value = value;
    }

    /// <summary>The window is shown.</summary>
    public bool IsUIActive => _window?.Visible ?? false;

    public override bool IsModal => IsUIActive;

    /// <summary>The text the window shows.</summary>
    public string Text => _text?.Text ?? string.Empty;

    protected override void OnOpened()
    {
        if (buttonOk is not null)
        {
            buttonOk.Clicked += OnButtonOk;
        }
    }

    protected override void OnStarted()
    {
        instance.Value = this;
        if (_window is not null)
        {
            _window.Visible = false;
        }
    }

    public void ShowNotification(string text)
    {
        if (_text is not null)
        {
            _text.Text = text;
        }

        Time.TimeScale = 0f;
        if (_window is not null)
        {
            _window.Visible = true;
        }
    }

    public void OnButtonOk()
    {
        Time.TimeScale = 1f;
        if (_window is not null)
        {
            _window.Visible = false;
        }

        LastNotificationTime = Time.TimeSinceLevelLoad;
    }

    public override bool OnBack()
    {
        if (!IsUIActive)
        {
            return false;
        }

        OnButtonOk();
        return true;
    }

    protected override void OnClosed()
    {
        // A window that goes with its scene must not leave the game paused.
        if (IsUIActive)
        {
            Time.TimeScale = 1f;
        }

        if (instance.Value == this)
        {
            instance.Value = null;
        }
    }
}
