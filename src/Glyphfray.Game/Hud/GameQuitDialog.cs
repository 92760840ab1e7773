using Glyphfray.Engine.Core;
using Glyphfray.Engine.UI;

namespace Glyphfray.Game.Hud;

/// <summary>
/// Asks before the game closes: the back key (Escape), when no dialog took it, shows a
/// two-button alert; any button but "Cancel" quits.
/// Life cycle: listens to the alert's buttons while enabled; every frame, reads the back key.
/// </summary>
public sealed class GameQuitDialog : Behaviour
{
    public const string TITLE = "Glyphfray";
    public const string MESSAGE = "Are you sure you want to quit?";
    public const string OK = "Ok";
    public const string CANCEL = "Cancel";

    private IAlertService? listening;

    // Only the answer to this dialog's own question quits: another alert's "Ok" is not one.
    private bool asked;

    protected override void OnEnable()
    {
        listening = Alerts.Of(World);
        if (listening is not null)
        {
            listening.ButtonPressed += OnAlertButtonPressed;
        }
    }

    protected override void OnDisable()
    {
        if (listening is not null)
        {
            listening.ButtonPressed -= OnAlertButtonPressed;
            listening = null;
        }
    }

    protected override void Update()
    {
        if (KeyPresses.Of(World).WasPressed(KeyPresses.Back))
        {
            if (Alerts.Of(World) is { } alerts)
            {
                asked = true;
                alerts.Show(TITLE, MESSAGE, OK, CANCEL);
            }
        }
    }

    private void OnAlertButtonPressed(string button)
    {
        if (!asked)
        {
            return;
        }

        asked = false;
        if (button != CANCEL)
        {
            Application.Quit();
        }
    }
}
