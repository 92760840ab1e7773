using Glyphfray.Engine.Core;
using Glyphfray.Engine.UI;

namespace Glyphfray.Game.Menus;

/// <summary>
/// The title screen of the start-up scene: the game's name, and its version in a corner.
/// Life cycle: created (opens the "Start" layout, writes the title and the version), destroyed
/// with its scene (closes the screen).
/// </summary>
public sealed class UIStartScreen : UIPresenter
{
    public const string LayoutName = "Start";

    public const string Title = "Glyphfray";

    public UILabel? textTitle;

    /// <summary>Label that shows the version.</summary>
    public UILabel? textVersion;

    protected override void OnOpened()
    {
        textTitle!.Text = Title;
        textVersion!.Text = "v" + Application.Version;
    }
}
