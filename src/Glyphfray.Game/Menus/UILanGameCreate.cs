using System.Globalization;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;
using Glyphfray.Engine.UI;
using Glyphfray.Game.Hud;
using Glyphfray.Game.Network;

namespace Glyphfray.Game.Menus;

/// <summary>
/// The create screen: a map, a rule of that map, the player count, the bot count and the match
/// time, then hosting. The three number fields always hold whole numbers: a player count that is
/// not one from 1 to <see cref="maxPlayerCustomizable"/> becomes that maximum, a bot count or match
/// time that is not a whole number becomes 0. Values reach the rule and the network manager only
/// when the game is created, and stay on the rule for the rest of the process.
/// Overridable: the ones of <see cref="UIBase"/>.
/// </summary>
public sealed class UILanGameCreate : UIBase
{
    public const string DefaultBotCount = "30";
    public const string DefaultMatchTime = "0";

    /// <summary>Highest player count the host may enter.</summary>
    public int maxPlayerCustomizable = 32;

    /// <summary>Present on the screen; its text is not used.</summary>
    [UIOptional] public UITextInput? inputRoomName;
    [UIOptional] public UITextInput? inputMaxPlayer;
    [UIOptional] public UITextInput? inputBotCount;
    [UIOptional] public UITextInput? inputMatchTime;
    [UIOptional] public UIPicture? previewImage;
    [UIOptional] public UIDropdown? mapList;
    [UIOptional] public UIDropdown? gameRuleList;
    [UIOptional] public UILabel? textRuleDescription;
    [UIOptional] public UILabel? textHint;
    [UIOptional] public UIButton? buttonCreateGame;
    [UIOptional] public UIButton? buttonClose;

    /// <summary>The maps offered, in order (content/maps, as the menu's scene lists them).</summary>
    [UIUnbound]
    public MapSelection[] maps = Array.Empty<MapSelection>();

    /// <summary>The rules of the selected map.</summary>
    [UIUnbound]
    public BaseNetworkGameRule[] gameRules = Array.Empty<BaseNetworkGameRule>();

    [UIUnbound]
    public IMatchStarter? starter;

    /// <summary>The map whose picture the screen waits for; none once it shows.</summary>
    private MapSelection? awaitingPicture;

    public UILanGameCreate() => hideOnAwake = true;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (buttonCreateGame is not null)
        {
            buttonCreateGame.Clicked += OnClickCreateGame;
        }

        if (buttonClose is not null)
        {
            buttonClose.Clicked += Hide;
        }
    }

    public override void Show()
    {
        base.Show();
        if (mapList is not null)
        {
            mapList.SetOptions(maps.Select(m => m.mapName));
            mapList.ValueChanged -= OnMapListChange;
            mapList.ValueChanged += OnMapListChange;
        }

        Field(inputMaxPlayer, maxPlayerCustomizable.ToString(CultureInfo.InvariantCulture), OnMaxPlayerChanged);
        Field(inputBotCount, DefaultBotCount, OnBotCountChanged);
        Field(inputMatchTime, DefaultMatchTime, OnMatchTimeChanged);
        OnMapListChange(0);
    }

    public MapSelection? GetSelectedMap() => maps.FirstOrDefault(m => m.mapName == mapList?.SelectedOption);

    public BaseNetworkGameRule? GetSelectedGameRule() => gameRules.FirstOrDefault(r => r.title == gameRuleList?.SelectedOption);

    /// <summary>Offers the rules of the map now selected and shows its picture (the argument is not used).</summary>
    public void OnMapListChange(int value)
    {
        var map = GetSelectedMap();
        if (map is null)
        {
            gameRuleList?.ClearOptions();
            Log.Error("Invalid map selection");
            return;
        }

        ShowPicture(map);
        gameRules = map.availableGameRules;
        if (gameRuleList is not null)
        {
            // Cleared and filled in one go: the list changes once per map change.
            gameRuleList.SetOptions(gameRules.Select(r => r.title));
            gameRuleList.ValueChanged -= OnGameRuleListChange;
            gameRuleList.ValueChanged += OnGameRuleListChange;
        }

        OnGameRuleListChange(0);
    }

    /// <summary>Checks the rule now selected (the argument is not used) and describes it.</summary>
    public void OnGameRuleListChange(int value)
    {
        var rule = GetSelectedGameRule();
        if (rule is null)
        {
            Log.Error("Invalid game rule selection");
        }

        if (textRuleDescription is not null)
        {
            textRuleDescription.Text = rule?.description ?? string.Empty;
        }

        if (textHint is not null)
        {
            textHint.Text = rule is null && gameRules.Length == 0
                ? "This map has no rules of its own: the match keeps the rule it had."
                : "Players: 1 to " + maxPlayerCustomizable.ToString(CultureInfo.InvariantCulture) + ". A match time of 0 has no limit.";
        }
    }

    public void OnMaxPlayerChanged(string value)
    {
        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var players) && players >= 1 && players <= maxPlayerCustomizable)
        {
            return;
        }

        if (inputMaxPlayer is not null)
        {
            inputMaxPlayer.Text = maxPlayerCustomizable.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void OnBotCountChanged(string value)
    {
        if (!IsWholeNumber(value) && inputBotCount is not null)
        {
            inputBotCount.Text = "0";
        }
    }

    public void OnMatchTimeChanged(string value)
    {
        if (!IsWholeNumber(value) && inputMatchTime is not null)
        {
            inputMatchTime.Text = "0";
        }
    }

    /// <summary>Puts the chosen map, rule, counts and time on the network manager and hosts.</summary>
    public void OnClickCreateGame()
    {
        var map = GetSelectedMap();
        var rule = GetSelectedGameRule();
        var manager = SimpleLanNetworkManager.Singleton;
        if (manager is null)
        {
            return;
        }

        if (map is not null)
        {
            manager.onlineScene = map.scene;
        }

        if (rule is not null && manager is BaseNetworkGameManager gameManager)
        {
            rule.botCount = WholeNumberOf(inputBotCount);
            rule.matchTime = WholeNumberOf(inputMatchTime);
            gameManager.gameRule = rule;
        }

        if (inputMaxPlayer is not null)
        {
            manager.maxConnections = WholeNumberOf(inputMaxPlayer);
        }

        if (starter is not null)
        {
            starter.StartLanHost();
            return;
        }

        manager.WriteBroadcastData();
        manager.StartHost();
        manager.isLanHost = true;
    }

    protected override void OnUpdate()
    {
        // The picture is drawn off the world's thread: it shows once it is there.
        if (awaitingPicture is { } map && MapPreviews.Of(World.Current).Get(map) is { } picture)
        {
            awaitingPicture = null;
            SetPicture(picture);
        }
    }

    private void ShowPicture(MapSelection map)
    {
        var previews = MapPreviews.Of(World.Current);
        previews.Request(map);
        if (previews.Get(map) is { } picture)
        {
            awaitingPicture = null;
            SetPicture(picture);
        }
        else
        {
            awaitingPicture = map;
            SetPicture(null);
        }
    }

    private void SetPicture(UITexture? picture)
    {
        if (previewImage is null)
        {
            return;
        }

        previewImage.Texture = picture;
        previewImage.Color = picture is null ? MapPicture.Background : Color.White;
    }

    private static void Field(UITextInput? field, string text, Action<string> onChange)
    {
        if (field is null)
        {
            return;
        }

        field.WholeNumbersOnly = true;
        field.Text = text;
        field.ValueChanged -= onChange;
        field.ValueChanged += onChange;
    }

    private static bool IsWholeNumber(string value) => int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);

    private static int WholeNumberOf(UITextInput? field) =>
        field is not null && int.TryParse(field.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) ? number : 0;
}
