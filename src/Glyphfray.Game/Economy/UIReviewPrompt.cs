using Glyphfray.Engine.UI;

namespace Glyphfray.Game.Economy;

/// <summary>The store-review prompt in the window: its title and message, "Rate now" or "Later". Modal; the back key means later.</summary>
public sealed class UIReviewPrompt : UIPresenter
{
    public const string LayoutName = "ReviewPrompt";

    private UILabel? textTitle = null;
    private UILabel? textMessage = null;
    private UIButton? buttonRate = null;
    private UIButton? buttonLater = null;

    /// <summary>The player chose to review.</summary>
    public event Action? Rated;

    public void Show(string title, string message)
    {
        textTitle!.Text = title;
        textMessage!.Text = message;
    }

    protected override void OnOpened()
    {
        buttonRate!.Clicked += () =>
        {
            Close();
            Rated?.Invoke();
        };
        buttonLater!.Clicked += Close;
    }
}
