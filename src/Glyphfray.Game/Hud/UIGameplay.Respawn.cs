using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;
using Glyphfray.Engine.UI;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Economy;
using Glyphfray.Game.Network;

namespace Glyphfray.Game.Hud;

/// <summary>The respawn screen, the advertisement respawn and leaving the match.</summary>
public sealed partial class UIGameplay
{
    /// <summary>Seconds after the respawn screen opens at which an interstitial is asked for.</summary>
    public const float ShowAdDelay = 1f;

    /// <summary>What the players of a hosted match are told when its host leaves it.</summary>
    public const string HostLeftReason = "the host left the match";

    /// <summary>A hit this close before the death (real seconds) is the one that killed.</summary>
    public const float KillingHitWindow = 2f;

    private static readonly WorldLocal<Action?> interstitialRequested = new(() => null);

    public UIWidget? respawnUiContainer;
    public UIWidget? respawnButtonContainer;
    public UIWidget? respawnButtonContainer2;
    public UIWidget? respawnButtonContainer3;
    public UIWidget? respawnButtonContainer4;
    public UILabel? textRespawnCountDown;
    public UILabel? textWatchedAdsCount;

    /// <summary>Who or what took the fighter out.</summary>
    public UILabel? textKiller;

    public UIButton? buttonRespawn;
    public UIButton? buttonWatchAdsRespawn;

    public bool isRespawnShown;

    /// <summary>
    /// Raised when the HUD asks for an interstitial advertisement (a second after the respawn
    /// screen opens), just before it asks the advertising rules.
    /// </summary>
    public static event Action? InterstitialRequested
    {
        add => interstitialRequested.Value += value;
        remove => interstitialRequested.Value -= value;
    }

    private void OpenedRespawnScreen()
    {
        if (buttonRespawn is not null)
        {
            buttonRespawn.Clicked += Respawn;
        }

        if (buttonWatchAdsRespawn is not null)
        {
            buttonWatchAdsRespawn.Clicked += WatchAdsRespawn;
        }

        if (respawnUiContainer is not null)
        {
            respawnUiContainer.Visible = false;
        }
    }

    /// <summary>Step 7: opens the respawn screen once per death, then counts down and shows the button groups by the time left.</summary>
    private void UpdateRespawnScreen(CharacterEntity fighter, GameplayManager? rules)
    {
        if (fighter.hp > 0)
        {
            if (respawnUiContainer is not null)
            {
                respawnUiContainer.Visible = false;
            }

            isRespawnShown = false;
            return;
        }

        if (!isRespawnShown && fighter.CanDieLava)
        {
            if (respawnUiContainer is not null)
            {
                respawnUiContainer.Visible = true;
            }

            SetMainGameUI(false);
            isRespawnShown = true;
            fighter.CanDieLava = false;
            if (textKiller is not null)
            {
                textKiller.Text = KillerText(fighter);
            }

            Invoke(ShowAd, ShowAdDelay);
        }

        if (!isRespawnShown)
        {
            return;
        }

        var duration = rules?.respawnDuration ?? 5f;
        var available = rules?.watchAdsRespawnAvailable ?? 0;
        var remaining = duration - (Time.RealtimeSinceStartup - fighter.deathTime);
        shown.Set(textRespawnCountDown, Math.Abs(RoundHalfAway(remaining)), static v => N0(v));
        shown.Set(textWatchedAdsCount, ((long)(available - fighter.watchAdsCount) << 32) | (uint)available,
            static v => $"{(int)(v >> 32)}/{(int)(uint)v}");
        SetVisible(respawnButtonContainer, remaining < -1f);
        SetVisible(respawnButtonContainer2, remaining < 0f);
        SetVisible(respawnButtonContainer3, remaining < 0f);
        SetVisible(respawnButtonContainer4, remaining < -1f);
        SetVisible(textRespawnCountDown, remaining > 0f);
    }

    /// <summary>The line under the respawn screen's title: the fighter that landed the last hit, a trap, or nothing in particular.</summary>
    public static string KillerText(CharacterEntity fighter)
    {
        if (fighter.lastHitTime <= 0f || MathF.Abs(fighter.deathTime - fighter.lastHitTime) > KillingHitWindow)
        {
            return string.Empty;
        }

        if (fighter.lastHitType == CharacterEntity.RPC_EFFECT_TRAP_HIT)
        {
            return "by a trap";
        }

        var world = fighter.World;
        var server = NetworkServer.Of(world);
        var attacker = (server.Active ? server.FindLocalObject(fighter.lastHitBy) : NetworkClient.Of(world).FindLocalObject(fighter.lastHitBy))
            ?.GetComponent<BaseNetworkGameCharacter>();
        return attacker is null ? string.Empty
            : attacker == fighter ? "by your own blast"
            : "by " + attacker.playerName;
    }

    private static void SetVisible(UIWidget? widget, bool visible)
    {
        if (widget is not null)
        {
            widget.Visible = visible;
        }
    }

    /// <summary>Asks for an interstitial advertisement; the advertising rules decide whether one shows.</summary>
    public void ShowAd()
    {
        interstitialRequested.Value?.Invoke();
        Economy.InterstitialIntegration.ShowInterstial();
    }

    /// <summary>Asks the server to respawn the fighter (it waits out the respawn time) and brings the main groups back.</summary>
    public void Respawn()
    {
        if (LocalFighter is not { } fighter)
        {
            return;
        }

        fighter.CmdRespawn(false);
        SetMainGameUI(true);
    }

    /// <summary>
    /// A rewarded advertisement, then a respawn that keeps the fighter's progress; past the
    /// match's allowance, a plain respawn at once.
    /// </summary>
    public void WatchAdsRespawn()
    {
        if (LocalFighter is not { } fighter)
        {
            return;
        }

        var available = GameplayManager.Singleton?.watchAdsRespawnAvailable ?? 0;
        if (fighter.watchAdsCount >= available)
        {
            fighter.CmdRespawn(false);
            return;
        }

        MonetizationManager.ShowAd(GameInstance.Singleton?.watchAdsRespawnPlacement ?? string.Empty, OnWatchAdsRespawnResult);
    }

    /// <summary>Only a finished advertisement respawns; otherwise the respawn screen stays.</summary>
    public void OnWatchAdsRespawnResult(MonetizationManager.RemakeShowResult result)
    {
        if (result == MonetizationManager.RemakeShowResult.Finished && LocalFighter is { } fighter)
        {
            fighter.CmdRespawn(true);
        }
    }

    /// <summary>
    /// Leaves the match: this device stops hosting (telling the players who joined why) and its
    /// client, then goes to the menu scene (the network manager's offline scene).
    /// </summary>
    public void ExitGame()
    {
        var scenes = World.Scenes;
        var manager = NetworkManager.Singleton;
        var menu = string.IsNullOrEmpty(manager?.offlineScene) ? GameBoot.StartScene : manager!.offlineScene;
        if (manager is not null)
        {
            if (manager.IsServerActive)
            {
                // The players who joined are told why the match ended under them.
                manager.Server.Drain(HostLeftReason);
                manager.StopHost();
            }
            else
            {
                manager.StopClient();
            }
        }

        // Stopping a host has already loaded its offline scene when this runs between frames.
        if (scenes.IsLoadPending || scenes.ActiveSceneName != menu)
        {
            scenes.LoadScene(menu);
        }
    }
}
