using Glyphfray.Engine.Core;
using Glyphfray.Engine.UI;

namespace Glyphfray.Game.Menus;

/// <summary>
/// The title screen of the start-up scene: the game's name, and its version in a corner.
/// Life cycle: started (opens the "Start" layout and writes the version), destroyed with its
/// scene (closes the screen).
/// </summary>
public sealed class UIStartScreen : Behaviour
{
    public const string LayoutName = "Start";

    private UIScreen? screen;

    /// <summary>Label that shows the version; found in the layout by its id.</summary>
    public UILabel? textVersion;

    protected override void Start()
    {
        screen = UIScreens.Of(World).Open(LayoutName);
        screen.Bind(this);
        textVersion!.Text = "v" + Application.Version;
    }

    protected override void OnDestroy() => screen?.Close();
}
