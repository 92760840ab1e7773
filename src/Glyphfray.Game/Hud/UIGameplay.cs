using System.Collections;
using System.Globalization;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;
using Glyphfray.Engine.UI;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Network;

namespace Glyphfray.Game.Hud;

/// <summary>
/// The in-match heads-up display of the local player. Every frame it reads the local fighter and
/// the match's rules and shows level, experience, stat points, maximum hp and armour, the weapon
/// slots and the reload; while the fighter is dead, the respawn screen with its countdown and
/// buttons; while it has stat points, the attribute picker. It also shows the scoreboard rows the
/// network manager hands it. It only displays and forwards: every change to the fighter goes to
/// the server as one of the fighter's commands. The fighter's own name and hp bar are written by
/// the fighter into the four widgets the HUD lends it (<see cref="hpBarContainer"/> …), never by the HUD.
/// Life cycle: created from the match rule's template on a client; each time it becomes active
/// it is <see cref="Instance"/> and pauses the picker for a second; every frame, the steps of
/// <see cref="OnUpdate"/> in order.
/// </summary>
public sealed partial class UIGameplay : UIPresenter
{
    public const string LayoutName = "Gameplay";

    /// <summary>Seconds the picker stays closed after it opens the HUD and after each choice.</summary>
    public const float AttributePauseSeconds = 1f;

    private static readonly WorldLocal<UIGameplay?> instance = new(() => null);

    // Lent to the local fighter, which writes its hp and name into them.
    public UIWidget? hpBarContainer;
    public UIFillImage? hpFillImage;
    public UILabel? hpText;
    public UILabel? nameText;

    public UILabel? textLevel;
    public UILabel? textExp;
    public UIFillImage? fillExp;
    public UILabel? textStatPoint;
    public UILabel? textHp;
    public UILabel? textArmor;
    public UIBlackFade? blackFade;
    public UIWidget? reloadTimeContainer;
    public UIFillImage? fillReloadTime;
    public UILabel? textReloadTimePercent;
    public UIRandomAttributes? randomAttributes;
    public UIEquippedWeapon[] equippedWeapons = Array.Empty<UIEquippedWeapon>();
    public UINetworkGameScoreEntry[] userRankings = Array.Empty<UINetworkGameScoreEntry>();
    public UINetworkGameScoreEntry? localRanking;
    public UIWidget[] mobileOnlyUis = Array.Empty<UIWidget>();
    public UIWidget[] hidingIfDedicateServerUis = Array.Empty<UIWidget>();

    /// <summary>The main in-match groups, hidden while the respawn screen is up.</summary>
    public UIWidget[] gameUIs = Array.Empty<UIWidget>();

    public UIButton? buttonExit;

    /// <summary>Opens the settings screen over the match.</summary>
    [UIOptional] public UIButton? buttonSettings;

    public bool isNetworkActiveDirty;
    public bool isRandomedAttributesShown;
    public bool canRandomAttributes;

    private readonly ShownNumbers shown = new();

    /// <summary>The HUD that became active last.</summary>
    public static UIGameplay? Instance => instance.Value.IsAlive() ? instance.Value : null;

    /// <summary>The local fighter the HUD reads: the game's local character, when it is a fighter.</summary>
    public static CharacterEntity? LocalFighter => BaseNetworkGameCharacter.Local as CharacterEntity;

    protected override void OnOpened()
    {
        if (buttonExit is not null)
        {
            buttonExit.Clicked += ExitGame;
        }

        if (buttonSettings is not null)
        {
            buttonSettings.Clicked += () => UIScreenFlow.Of(World).Open<Settings.UISettings>();
        }

        OpenedRespawnScreen();
    }

    protected override void OnShown()
    {
        instance.Value = this;
        StartCoroutine(AttributePause());
    }

    protected override void OnClosed()
    {
        if (instance.Value == this)
        {
            instance.Value = null;
        }
    }

    /// <summary>Shows or hides every main in-match group.</summary>
    public void SetMainGameUI(bool isActive)
    {
        foreach (var group in gameUIs)
        {
            if (group is not null)
            {
                group.Visible = isActive;
            }
        }
    }

    protected override void OnUpdate()
    {
        UpdateDedicatedServerGroups();
        var mobile = Engine.Input.InputSystem.Of(World).IsMobilePlatform;
        foreach (var ui in mobileOnlyUis)
        {
            if (ui is not null)
            {
                ui.Visible = mobile;
            }
        }

        var fighter = LocalFighter;
        if (fighter is null)
        {
            return;
        }

        var rules = GameplayManager.Singleton;
        shown.Set(textLevel, fighter.level, static v => "LV" + N0(v));
        if (rules is not null)
        {
            var need = rules.GetExp(fighter.level);
            shown.Set(textExp, ((long)fighter.exp << 32) | (uint)need, static v => N0((int)(v >> 32)) + "/" + N0((int)(uint)v));
            if (fillExp is not null)
            {
                fillExp.FillAmount = (float)fighter.exp / need;
            }
        }

        shown.Set(textStatPoint, fighter.statPoint, static v => N0(v));
        shown.Set(textHp, fighter.TotalHp, static v => N0(v));
        shown.Set(textArmor, fighter.TotalArmor, static v => N0(v));
        UpdateRespawnScreen(fighter, rules);
        UpdateAttributePicker(fighter);
        UpdateWeaponSlots(fighter);
        UpdateReload(fighter);
    }

    /// <summary>Step 1: the player's groups show unless this is a server with no player of its own.</summary>
    private void UpdateDedicatedServerGroups()
    {
        var manager = NetworkManager.Singleton;
        var active = manager?.IsNetworkActive ?? false;
        if (active == isNetworkActiveDirty)
        {
            return;
        }

        var isServer = manager?.IsServerActive ?? false;
        var isHost = isServer && manager?.Client is { IsLocalClient: true };
        foreach (var ui in hidingIfDedicateServerUis)
        {
            if (ui is not null)
            {
                ui.Visible = !isServer || isHost;
            }
        }

        isNetworkActiveDirty = active;
        Log.Info($"UIGameplay: the network is {(active ? "active" : "inactive")}; server {isServer}, host {isHost}.");
    }

    private void UpdateAttributePicker(CharacterEntity fighter)
    {
        if (fighter.hp <= 0 || fighter.statPoint <= 0 || !canRandomAttributes)
        {
            if (randomAttributes is not null)
            {
                randomAttributes.Visible = false;
            }

            isRandomedAttributesShown = false;
            return;
        }

        if (isRandomedAttributesShown)
        {
            return;
        }

        if (randomAttributes is not null)
        {
            randomAttributes.uiGameplay = this;
            randomAttributes.Visible = true;
            randomAttributes.Random();
        }

        isRandomedAttributesShown = true;
    }

    private void UpdateWeaponSlots(CharacterEntity fighter)
    {
        var slots = fighter.equippedWeapons;
        for (var i = 0; i < equippedWeapons.Length; i++)
        {
            var slot = equippedWeapons[i];
            if (slot is null)
            {
                continue;
            }

            slot.indexInAvailableList = i;
            if (i < slots.Count && !slots[i].IsEmpty)
            {
                slot.equippedWeapon = slots[i];
                slot.Visible = true;
            }
            else
            {
                slot.Visible = false;
            }

            slot.IsSelected = i == fighter.selectWeaponIndex;
        }
    }

    private void UpdateReload(CharacterEntity fighter)
    {
        if (!fighter.isReloading)
        {
            if (reloadTimeContainer is not null)
            {
                reloadTimeContainer.Visible = false;
            }

            return;
        }

        var rate = fighter.FinishReloadTimeRate;
        if (reloadTimeContainer is not null)
        {
            reloadTimeContainer.Visible = true;
        }

        if (fillReloadTime is not null)
        {
            fillReloadTime.FillAmount = rate;
        }

        shown.Set(textReloadTimePercent, RoundHalfAway(rate * 100f), static v => N0(v) + "%");
    }

    /// <summary>Spends one stat point on the named attribute, then closes the picker for a second.</summary>
    public void AddAttribute(string name)
    {
        var fighter = LocalFighter;
        if (fighter is null || fighter.statPoint == 0)
        {
            return;
        }

        fighter.CmdAddAttribute(name);
        StartCoroutine(AttributePause());
    }

    private IEnumerator AttributePause()
    {
        canRandomAttributes = false;
        yield return new WaitForSeconds(AttributePauseSeconds);
        canRandomAttributes = true;
    }

    /// <summary>
    /// Fills the scoreboard rows from a sorted score table; rows past its end are cleared. The local
    /// player's own row shows where the player stands in the whole table, below the rows shown too
    /// (a player not in the table keeps the row as it was).
    /// </summary>
    public void UpdateRankings(NetworkGameScore[] rankings)
    {
        rankings ??= Array.Empty<NetworkGameScore>();
        var local = BaseNetworkGameCharacter.Local;
        for (var i = 0; i < userRankings.Length; i++)
        {
            var row = userRankings[i];
            if (row is null)
            {
                continue;
            }

            if (i < rankings.Length)
            {
                row.SetData(i + 1, rankings[i]);
            }
            else
            {
                row.Clear();
            }
        }

        if (local is null)
        {
            return;
        }

        for (var i = 0; i < rankings.Length; i++)
        {
            if (rankings[i].netId == local.NetId)
            {
                UpdateLocalRank(i + 1, rankings[i]);
                return;
            }
        }
    }

    public void UpdateLocalRank(int rank, NetworkGameScore ranking) => localRanking?.SetData(rank, ranking);

    /// <summary>Starts the fade towards black.</summary>
    public void FadeIn() => blackFade?.FadeIn();

    /// <summary>Starts the fade towards clear.</summary>
    public void FadeOut() => blackFade?.FadeOut();

    /// <summary>A whole number with the player's locale's group separators ("1,234").</summary>
    public static string N0(long value) => value.ToString("N0", CultureInfo.CurrentCulture);

    /// <summary>A fraction rounded as "N0" rounds it: to the nearest whole number, halves away from zero.</summary>
    public static long RoundHalfAway(float value) =>
        float.IsFinite(value) ? (long)Math.Round((double)value, MidpointRounding.AwayFromZero) : 0;
}
