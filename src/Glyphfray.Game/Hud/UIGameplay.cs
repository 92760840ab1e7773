using System.Globalization;
using System.Text;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.UI;
using Glyphfray.Game.Network;

namespace Glyphfray.Game.Hud;

/// <summary>
/// The in-match screen a client creates for its match rule. For now it shows the live ranking
/// the server sends about once a second; the HUD's controls grow onto it.
/// Life cycle: started (opens the "Gameplay" layout), destroyed with its scene (closes it).
/// </summary>
public sealed class UIGameplay : Behaviour
{
    public const string LayoutName = "Gameplay";

    private static readonly WorldLocal<UIGameplay?> instance = new(() => null);

    private UIScreen? screen;

    public UILabel? textRankings;

    // The local player's own name and hp, written by its fighter once it has started.
    public UIPanel? hpBarContainer;
    public UIFillImage? hpFillImage;
    public UILabel? nameText;
    public UILabel? hpText;

    /// <summary>The panel of the main in-match controls.</summary>
    public UIPanel? panelMainGame;

    /// <summary>The last one started.</summary>
    public static UIGameplay? Instance => instance.Value.IsAlive() ? instance.Value : null;

    /// <summary>The last table received, best first.</summary>
    public NetworkGameScore[] Rankings { get; private set; } = Array.Empty<NetworkGameScore>();

    protected override void Start()
    {
        instance.Value = this;
        screen = UIScreens.Of(World).Open(LayoutName);
        screen.Bind(this);
        Show();
    }

    protected override void OnDestroy() => screen?.Close();

    /// <summary>Shows or hides the main in-match controls (hidden while the respawn screen is up).</summary>
    public void SetMainGameUI(bool isShow)
    {
        if (panelMainGame is not null)
        {
            panelMainGame.Visible = isShow;
        }
    }

    public void UpdateRankings(NetworkGameScore[] scores)
    {
        Rankings = scores ?? Array.Empty<NetworkGameScore>();
        Show();
    }

    private void Show()
    {
        if (textRankings is null)
        {
            return;
        }

        var text = new StringBuilder();
        for (var i = 0; i < Rankings.Length; i++)
        {
            var row = Rankings[i];
            text.Append(CultureInfo.CurrentCulture, $"{i + 1}. {row.playerName}  {row.score:N0}  ({row.killCount}/{row.dieCount})\n");
        }

        textRankings.Text = text.ToString().TrimEnd('\n');
    }
}
