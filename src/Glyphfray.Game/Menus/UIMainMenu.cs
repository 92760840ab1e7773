using System.Globalization;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;
using Glyphfray.Engine.Online;
using Glyphfray.Engine.UI;
using Glyphfray.Game.Arena;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Game.Hud;
using Glyphfray.Game.Network;

namespace Glyphfray.Game.Menus;

/// <summary>
/// The main menu: the player's name, body and head (cycled through the available ones, shown on
/// a turning preview figure with the weapon of equip position 0), one weapon list per equip
/// position, and the ways into a match: the LAN lobby, or "online" at the configured address or a
/// typed one. While a client connects, an overlay says where, with a way to cancel; a connection
/// that fails hides it again, and the network manager's notice says what happened.
/// The body and head choices are saved when the player starts playing, the name at every change
/// (cleaned and cut to <see cref="PlayerNames.MaxLength"/> characters), a weapon at every click.
/// Life cycle: opened (the widgets and dialogs are wired); started (overlays hidden, the saved
/// name, head and body shown); every frame (the counters and the preview's weapon).
/// </summary>
public sealed class UIMainMenu : UIPresenter, IMatchStarter
{
    public const string LayoutName = "MainMenu";

    public const string UPDATE_NOTICE = "Please Update to the latest version in Google Play";

    // Widgets, bound from the layout by name.
    public UILabel? textSelectCharacter;
    public UILabel? textSelectHead;
    public UITextInput? inputName;
    [UIOptional] public UILabel? textCharacterTitle;
    [UIOptional] public UILabel? textHeadTitle;
    [UIOptional] public UILabel? textNameHint;
    [UIOptional] public UILabel? textVersion;
    [UIOptional] public UIButton? buttonBackCharacter;
    [UIOptional] public UIButton? buttonNextCharacter;
    [UIOptional] public UIButton? buttonBackHead;
    [UIOptional] public UIButton? buttonNextHead;
    [UIOptional] public UIButton? buttonLan;
    [UIOptional] public UIButton? buttonOnline;
    [UIOptional] public UIButton? buttonSettings;
    [UIOptional] public UIButton? buttonQuit;

    /// <summary>Overlay shown while connecting.</summary>
    public UIWidget? UILoading;
    [UIOptional] public UILabel? textLoading;
    [UIOptional] public UIButton? buttonCancelConnect;

    /// <summary>Overlay telling that the device has no internet connection.</summary>
    public UIWidget? UINoInternet;
    [UIOptional] public UIButton? buttonNoInternetOk;

    /// <summary>One list per equip position, in order.</summary>
    public UIWeaponSelectList[] weaponLists = Array.Empty<UIWeaponSelectList>();

    [UIOptional] public UIEnterNetworkAddress? enterNetworkAddressDialog;
    [UIOptional] public UILanNetworking? lanNetworkingDialog;
    [UIOptional] public UILanGameCreate? lanGameCreateDialog;

    // Set in the scene.

    /// <summary>Parent of the preview figure.</summary>
    public Transform? characterModelTransform;

    /// <summary>Address of the fixed online server; empty for none.</summary>
    public string onlineNetworkAddress = string.Empty;

    /// <summary>Its port; negative for none.</summary>
    public int onlineNetworkPort = -1;

    /// <summary>The maps the create screen offers, in order.</summary>
    public MapSelection[] maps = Array.Empty<MapSelection>();

    /// <summary>The weapon lists' headings, by equip position.</summary>
    public string[] equipPositionTitles = { "MELEE", "GUNS", "HEAVY", "EXPLOSIVES" };

    public int selectCharacter;
    public int selectHead;

    /// <summary>The preview figure; none before the first body is shown.</summary>
    public CharacterModel? characterModel;

    public HeadData? headData;
    public WeaponData? weaponData;

    private NetworkManager? watched;
    private CharacterData? shownCharacter;

    public int MaxCharacter => GameInstance.AvailableCharacters.Count - 1;

    public int MaxHead => GameInstance.AvailableHeads.Count - 1;

    public int SelectCharacter
    {
        get => selectCharacter;
        set
        {
            selectCharacter = Wrap(value, MaxCharacter);
            UpdateCharacter();
        }
    }

    public int SelectHead
    {
        get => selectHead;
        set
        {
            selectHead = Wrap(value, MaxHead);
            UpdateHead();
        }
    }

    /// <summary>A connection the menu started is under way.</summary>
    public bool IsConnecting => watched is not null;

    protected override void OnOpened()
    {
        Click(buttonBackCharacter, OnClickBackCharacter);
        Click(buttonNextCharacter, OnClickNextCharacter);
        Click(buttonBackHead, OnClickBackHead);
        Click(buttonNextHead, OnClickNextHead);
        Click(buttonLan, OnClickLan);
        Click(buttonOnline, OnClickOnline);
        Click(buttonSettings, OnClickSettings);
        Click(buttonQuit, OnClickQuit);
        Click(buttonCancelConnect, CancelConnect);
        Click(buttonNoInternetOk, () => SetVisible(UINoInternet, false));
        if (inputName is not null)
        {
            inputName.CharacterLimit = PlayerNames.MaxLength;
            inputName.ValueChanged += OnInputNameChanged;
            inputName.EditEnded += OnInputNameEdited;
        }

        if (lanNetworkingDialog is not null)
        {
            lanNetworkingDialog.starter = this;
            lanNetworkingDialog.createDialog = lanGameCreateDialog;
        }

        if (lanGameCreateDialog is not null)
        {
            lanGameCreateDialog.starter = this;
            lanGameCreateDialog.maps = maps;
        }

        if (enterNetworkAddressDialog is not null)
        {
            enterNetworkAddressDialog.starter = this;
        }

        for (var position = 0; position < weaponLists.Length; position++)
        {
            var list = weaponLists[position];
            if (list.textTitle is not null)
            {
                list.textTitle.Text = position < equipPositionTitles.Length ? equipPositionTitles[position] : $"SLOT {position + 1}";
            }

            list.equipPosition = position;
            list.Show();
        }

        Economy.MonetizationManager.PurchasedItemsChanged += OnPurchasedItemsChanged;
    }

    protected override void OnStarted()
    {
        SetVisible(UILoading, false);
        SetVisible(UINoInternet, false);
        if (inputName is not null)
        {
            inputName.SetTextWithoutNotify(PlayerSave.GetPlayerName());
        }

        if (textVersion is not null)
        {
            textVersion.Text = "v" + Application.Version;
        }

        SelectHead = PlayerSave.GetHead();
        SelectCharacter = PlayerSave.GetCharacter();
    }

    protected override void OnUpdate()
    {
        SetText(textSelectCharacter, Counter(selectCharacter, MaxCharacter));
        SetText(textSelectHead, Counter(selectHead, MaxHead));
        SetText(textCharacterTitle, GameInstance.AvailableCharacters.Count == 0 ? "None" : GameInstance.GetAvailableCharacter(selectCharacter)?.GetTitle());
        SetText(textHeadTitle, GameInstance.AvailableHeads.Count == 0 ? "None" : GameInstance.GetAvailableHead(selectHead)?.GetTitle());
        UpdateWeapon();
        UpdateConnecting();
    }

    protected override void OnClosed()
    {
        Economy.MonetizationManager.PurchasedItemsChanged -= OnPurchasedItemsChanged;
        Unwatch();
        lanNetworkingDialog?.Detach();
    }

    /// <summary>
    /// Modal while one of its windows is up (a lobby, the address dialog, connecting, no
    /// internet): it is then drawn over the gold bar and the privacy buttons, which are dimmed
    /// with the menu and take no clicks until the window closes.
    /// </summary>
    public override bool IsModal => UILoading is { Visible: true } || UINoInternet is { Visible: true } ||
        DialogShows(lanGameCreateDialog) || DialogShows(lanNetworkingDialog) || DialogShows(enterNetworkAddressDialog);

    private static bool DialogShows(UIBase? dialog) => dialog is not null && dialog.IsVisible();

    /// <summary>The back key closes the top dialog (or cancels connecting); with none open, it is left to the quit dialog.</summary>
    public override bool OnBack()
    {
        if (UINoInternet is { Visible: true })
        {
            UINoInternet.Visible = false;
            return true;
        }

        if (UILoading is { Visible: true })
        {
            CancelConnect();
            return true;
        }

        foreach (var dialog in new UIBase?[] { lanGameCreateDialog, lanNetworkingDialog, enterNetworkAddressDialog })
        {
            if (dialog is not null && dialog.IsVisible())
            {
                dialog.Hide();
                return true;
            }
        }

        return false;
    }

    public void OnClickBackCharacter() => SelectCharacter = selectCharacter - 1;

    public void OnClickNextCharacter() => SelectCharacter = selectCharacter + 1;

    public void OnClickBackHead() => SelectHead = selectHead - 1;

    public void OnClickNextHead() => SelectHead = selectHead + 1;

    /// <summary>Saves the name as typed, cleaned (every change is saved at once).</summary>
    public void OnInputNameChanged(string eventInput) => PlayerSave.SetPlayerName(PlayerNames.Clean(inputName?.Text ?? eventInput));

    /// <summary>The field shows the name as it was saved once the player is done typing.</summary>
    private void OnInputNameEdited(string text)
    {
        if (inputName is not null)
        {
            inputName.SetTextWithoutNotify(PlayerSave.GetPlayerName());
        }
    }

    public void OnClickLan()
    {
        SaveChoices();
        lanNetworkingDialog?.Show();
    }

    public void OnClickOnline()
    {
        if (!NetworkReachability.IsInternetReachable)
        {
            SetVisible(UINoInternet, true);
            return;
        }

        if (!VersionCheck.VersionMatch)
        {
            NotificationUI.Instance?.ShowNotification(UPDATE_NOTICE);
            return;
        }

        SaveChoices();
        if (!string.IsNullOrEmpty(onlineNetworkAddress) && onlineNetworkPort >= 0)
        {
            StartClient(onlineNetworkAddress, onlineNetworkPort);
        }
        else if (enterNetworkAddressDialog is not null)
        {
            enterNetworkAddressDialog.Show();
        }
        else
        {
            ShowLoading("No server address is set for online play.");
        }
    }

    public void OnClickSettings() => UIScreenFlow.Of(World).Open<Settings.UISettings>();

    public void OnClickQuit() => Application.Quit();

    /// <summary>
    /// Something was bought or won, and the available lists hold more now: the weapon lists are
    /// built again, and the body and head shown stay the ones shown, though their places in the
    /// lists may have moved.
    /// </summary>
    private void OnPurchasedItemsChanged()
    {
        if (shownCharacter is not null && GameInstance.AvailableCharacters.IndexOf(shownCharacter) is var body and >= 0)
        {
            selectCharacter = body;
        }

        if (headData is not null && GameInstance.AvailableHeads.IndexOf(headData) is var head and >= 0)
        {
            selectHead = head;
        }

        foreach (var list in weaponLists)
        {
            list.SetupList();
        }
    }

    /// <summary>Rebuilds the game instance's available lists (for the scene's controls; nothing calls it).</summary>
    public void UpdateAvailableItems() => GameInstance.Singleton?.UpdateAvailableItems();

    /// <summary>Saves the choices that are kept only in the menu until the player starts playing.</summary>
    public void SaveChoices()
    {
        PlayerSave.SetCharacter(selectCharacter);
        PlayerSave.SetHead(selectHead);
        PlayerSave.SetPlayerName(PlayerNames.Clean(inputName?.Text));
    }

    public void StartClient(string address, int port)
    {
        var manager = NetworkManager.Singleton;
        if (manager is null)
        {
            return;
        }

        manager.networkAddress = address;
        manager.networkPort = port;
        ShowLoading($"Connecting to {address}:{port.ToString(CultureInfo.InvariantCulture)}...");
        Watch(manager);
        Log.Info($"Joining {address}:{port.ToString(CultureInfo.InvariantCulture)}.");
        manager.StartClient();
    }

    public void StartLanHost()
    {
        var manager = SimpleLanNetworkManager.Singleton;
        if (manager is null)
        {
            return;
        }

        manager.WriteBroadcastData();
        if (manager.StartHost() is null)
        {
            var message = $"A match cannot be hosted here: port {manager.networkPort.ToString(CultureInfo.InvariantCulture)} is in use or cannot be opened.";
            Log.Error(message);
            NotificationUI.Instance?.ShowNotification(message);
            return;
        }

        manager.isLanHost = true;
    }

    /// <summary>Gives up the connection under way and takes the overlay away.</summary>
    public void CancelConnect()
    {
        var manager = watched ?? NetworkManager.Singleton;
        Unwatch();
        SetVisible(UILoading, false);
        if (manager is { IsClientActive: true } && !manager.IsServerActive)
        {
            Log.Info($"Connecting to {manager.networkAddress}:{manager.networkPort.ToString(CultureInfo.InvariantCulture)} was cancelled.");
            manager.StopClient();
        }
    }

    public void UpdateCharacter()
    {
        if (characterModel.IsAlive())
        {
            Destroy(characterModel.GameObject);
        }

        characterModel = null;
        var data = GameInstance.AvailableCharacters.Count == 0 ? null : GameInstance.GetAvailableCharacter(selectCharacter);
        shownCharacter = data;
        if (data?.modelObject is null || characterModelTransform is null)
        {
            return;
        }

        var model = data.modelObject.Instantiate(characterModelTransform);
        model.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        model.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        model.Transform.LocalScale = System.Numerics.Vector3.One;
        characterModel = model.GetComponent<CharacterModel>();
        if (characterModel is not null)
        {
            if (headData is not null)
            {
                characterModel.SetHeadModel(headData.modelObject);
            }

            if (weaponData is not null)
            {
                characterModel.SetWeaponModel(weaponData.rightHandObject, weaponData.leftHandObject, weaponData.shieldObject);
            }
        }

        model.SetActive(true);
    }

    public void UpdateHead()
    {
        headData = GameInstance.AvailableHeads.Count == 0 ? null : GameInstance.GetAvailableHead(selectHead);
        if (characterModel.IsAlive() && headData is not null)
        {
            characterModel.SetHeadModel(headData.modelObject);
        }
    }

    /// <summary>The weapon saved for equip position 0 goes into the preview's hands when it changes.</summary>
    public void UpdateWeapon()
    {
        if (!PlayerSave.GetWeapons().TryGetValue(0, out var index))
        {
            return;
        }

        var weapon = GameInstance.GetAvailableWeapon(index);
        if (weapon == weaponData)
        {
            return;
        }

        weaponData = weapon;
        if (characterModel.IsAlive() && weapon is not null)
        {
            characterModel.SetWeaponModel(weapon.rightHandObject, weapon.leftHandObject, weapon.shieldObject);
        }
    }

    /// <summary>
    /// v, wrapped into 0 … max: below 0 gives the last, above max the first; with nothing to choose
    /// from (max −1) nothing is chosen, so the counter reads 0/0.
    /// </summary>
    private static int Wrap(int v, int max)
    {
        var chosen = v < 0 ? max : v;
        if (max < chosen)
        {
            chosen = 0;
        }

        return max < 0 ? -1 : chosen;
    }

    private static string Counter(int selected, int max) =>
        (selected + 1).ToString(CultureInfo.InvariantCulture) + "/" + (max + 1).ToString(CultureInfo.InvariantCulture);

    private void ShowLoading(string text)
    {
        SetText(textLoading, text);
        SetVisible(UILoading, true);
    }

    private void UpdateConnecting()
    {
        if (watched is { } manager && manager.Client is { Connection.IsConnected: true } && UILoading is { Visible: true })
        {
            SetText(textLoading, $"Joining the match at {manager.networkAddress}:{manager.networkPort.ToString(CultureInfo.InvariantCulture)}...");
        }
    }

    private void Watch(NetworkManager manager)
    {
        Unwatch();
        watched = manager;
        manager.ClientDisconnected += OnConnectionEnded;
    }

    private void Unwatch()
    {
        if (watched is not null)
        {
            watched.ClientDisconnected -= OnConnectionEnded;
            watched = null;
        }
    }

    // The manager's disconnect notice tells the player why; the menu only takes its overlay away.
    private void OnConnectionEnded(ClientDisconnect ended)
    {
        Unwatch();
        SetVisible(UILoading, false);
    }

    private static void Click(UIButton? button, Action action)
    {
        if (button is not null)
        {
            button.Clicked += action;
        }
    }

    private static void SetVisible(UIWidget? widget, bool visible)
    {
        if (widget is not null)
        {
            widget.Visible = visible;
        }
    }

    private static void SetText(UILabel? label, string? text)
    {
        if (label is not null)
        {
            label.Text = text ?? string.Empty;
        }
    }
}
