using Glyphfray.Engine.Core;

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

/// <summary>An alert service for tests: it keeps what was shown, and a test presses the buttons.</summary>
public sealed class MemoryAlertService : IAlertService
{
    public sealed record Alert(string Title, string Message, string PositiveButton, string NegativeButton);

    private readonly List<Alert> shown = new();

    public event Action<string>? ButtonPressed;

    /// <summary>Every alert shown, the first first.</summary>
    public IReadOnlyList<Alert> Shown => shown;

    public void Show(string title, string message, string positiveButton, string negativeButton) =>
        shown.Add(new Alert(title, message, positiveButton, negativeButton));

    /// <summary>The player presses a button of the last alert shown.</summary>
    /// <exception cref="InvalidOperationException">No alert was shown, or it has no button with that text.</exception>
    public void Press(string buttonText)
    {
        var last = shown.Count > 0 ? shown[^1] : throw new InvalidOperationException("No alert has been shown.");
        if (buttonText != last.PositiveButton && buttonText != last.NegativeButton)
        {
            throw new InvalidOperationException($"The alert \"{last.Title}\" has no button \"{buttonText}\".");
        }

        ButtonPressed?.Invoke(buttonText);
    }
}

/// <summary>The alert service of a world.</summary>
public static class Alerts
{
    public static IAlertService? Of(World world) => world.GetService<IAlertService>();

    /// <summary>The running world's alert service, or none.</summary>
    public static IAlertService? Current => World.TryGetCurrent() is { } world ? Of(world) : null;
}
