using Glyphfray.Engine.UI;

namespace Glyphfray.Game.Settings;

/// <summary>
/// A link the game would open, shown in the window: this game starts no browser itself, so the
/// dialog gives the address for the player to visit. Modal; the back key closes it.
/// </summary>
public sealed class UILinkDialog : UIPresenter
{
    public const string LayoutName = "LinkDialog";

    private UITextInput? inputAddress = null;
    private UIButton? buttonClose = null;

    /// <summary>The address shown.</summary>
    public string Address => inputAddress?.Text ?? string.Empty;

    public void Show(Uri link) => inputAddress!.Text = link.AbsoluteUri;

    protected override void OnOpened() => buttonClose!.Clicked += Close;
}
