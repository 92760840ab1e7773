using Glyphfray.Engine.UI;

namespace Glyphfray.Game.Hud;

/// <summary>The alert service of the window (and of headless worlds, where nobody answers): <see cref="UIAlertDialog"/>.</summary>
public sealed class ScreenAlertService(Engine.Core.World world) : IAlertService
{
    public event Action<string>? ButtonPressed;

    public void Show(string title, string message, string positiveButton, string negativeButton)
    {
        var dialog = UIScreenFlow.Of(world).Open<UIAlertDialog>();
        dialog.SetUp(title, message, positiveButton, negativeButton);
        dialog.ButtonPressed -= Pressed;
        dialog.ButtonPressed += Pressed;
    }

    private void Pressed(string button) => ButtonPressed?.Invoke(button);
}
