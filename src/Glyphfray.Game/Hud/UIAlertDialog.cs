using Glyphfray.Engine.UI;

namespace Glyphfray.Game.Hud;

/// <summary>
/// The two-button alert drawn in the window: a modal dialog with a title, a message and two
/// buttons. Pressing a button closes it and reports the button's text; the back key counts as
/// the negative button.
/// </summary>
public sealed class UIAlertDialog : UIPresenter
{
    public const string LayoutName = "Alert";

    public UILabel? textTitle;
    public UILabel? textMessage;
    public UIButton? buttonPositive;
    public UILabel? textPositive;
    public UIButton? buttonNegative;
    public UILabel? textNegative;

    /// <summary>Raised with the pressed button's text, after the dialog has closed.</summary>
    public event Action<string>? ButtonPressed;

    public void SetUp(string title, string message, string positiveButton, string negativeButton)
    {
        textTitle!.Text = title;
        textMessage!.Text = message;
        textPositive!.Text = positiveButton;
        textNegative!.Text = negativeButton;
    }

    protected override void OnOpened()
    {
        buttonPositive!.Clicked += () => Press(textPositive!.Text);
        buttonNegative!.Clicked += () => Press(textNegative!.Text);
    }

    public override bool OnBack()
    {
        Press(textNegative!.Text);
        return true;
    }

    private void Press(string button)
    {
        Close();
        ButtonPressed?.Invoke(button);
    }
}
