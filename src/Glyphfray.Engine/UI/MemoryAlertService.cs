namespace Glyphfray.Engine.UI;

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
