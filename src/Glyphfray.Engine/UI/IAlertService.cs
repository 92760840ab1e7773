namespace Glyphfray.Engine.UI;

/// <summary>
/// A two-button alert with a title and a message, shown by the platform (a native dialog on a
/// phone; a dialog drawn in the window here). The button the player presses is reported by its
/// text. A world has one, set as a service by the host or the game; tests use
/// <see cref="MemoryAlertService"/>.
/// </summary>
public interface IAlertService
{
    /// <summary>Raised with the text of the button the player pressed.</summary>
    event Action<string>? ButtonPressed;

    void Show(string title, string message, string positiveButton, string negativeButton);
}
