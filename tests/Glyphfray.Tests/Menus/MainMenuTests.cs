/*
 * Tests the main menu: cycling bodies and heads, choosing weapons, naming the player and starting
 * online play. Most tests prepare locks, saves or services in the peer's set-up step, because the
 * menu reads them when it starts. They then press the menu's own buttons and compare the counters,
 * the preview model, the saved values and the network manager. The body choice is held by the menu
 * first and saved only when the player goes on to play, whereas weapons and names are saved at
 * once.
 */
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Online;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Game.Hud;
using Glyphfray.Game.Menus;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Menus;

public sealed class MainMenuTests
{
    /// <summary>
    /// Saved bodies are indexes from 0 and counters run from 1. With three bodies, saved index 2 is
    /// shown as 3/3 and next wraps to 1/3, while index 0 wraps back to 3/3. With both heads locked
    /// the counter reads 0/0 and pressing next must do no harm.
    /// </summary>
    public static TheoryData<string[], string[], int, string, string, string> Cycling => new()
    {
        // bodies and heads unlocked beyond the free ones, saved body, press, then the body and head counters
        { new[] { "sentinel" }, Array.Empty<string>(), 2, "next body", "1/3", "1/2" },
        { new[] { "sentinel" }, Array.Empty<string>(), 0, "back body", "3/3", "1/2" },
        { Array.Empty<string>(), Array.Empty<string>(), 1, "next head", "2/2", "2/2" },
        { Array.Empty<string>(), Array.Empty<string>(), 0, "back head", "1/2", "2/2" },
        { Array.Empty<string>(), new[] { "-visor", "-bandana" }, 0, "next head", "1/2", "0/0" },
    };

    [Theory]
    [MemberData(nameof(Cycling))]
    public void Bodies_and_heads_cycle_round_with_counters_and_the_preview_wears_the_choice(
        string[] bodies, string[] heads, int savedBody, string press, string bodyCounter, string headCounter)
    {
        using var rig = new GameRig();
        var peer = rig.MenuPeer("menu", () =>
        {
            foreach (var id in bodies)
            {
                GameInstance.GetCharacter(id)!.isLock = false;
            }

            // "-id" locks a free head: with both locked, nobody has a head to choose.
            foreach (var id in heads)
            {
                GameInstance.GetHead(id.TrimStart('-'))!.isLock = true;
            }

            // The lists of available items are rebuilt only by this call, so it has to follow the
            // lock changes and come before the menu starts.
            GameInstance.Singleton!.UpdateAvailableItems();
            PlayerSave.SetCharacter(savedBody);
        });
        var menu = peer.Menu();
        var button = press switch
        {
            "next body" => menu.buttonNextCharacter,
            "back body" => menu.buttonBackCharacter,
            "next head" => menu.buttonNextHead,
            _ => menu.buttonBackHead,
        };
        peer.Do(() => Assert.True(button!.Click()));
        // The preview is compared only after a frame has passed since the click.
        rig.Step();

        Assert.Equal((bodyCounter, headCounter), (menu.textSelectCharacter!.Text, menu.textSelectHead!.Text));
        var body = peer.Do(() => GameInstance.GetAvailableCharacter(menu.selectCharacter)!);
        var model = menu.characterModel!;
        Assert.Same(menu.characterModelTransform, model.Transform.Parent);
        Assert.Equal(body.modelObject!.Name, model.Name);
        // With no head to choose, the model must wear none at all, not the one it had before.
        Assert.Equal(headCounter == "0/0", model.headModel is null);
        if (model.headModel is { } head)
        {
            Assert.Equal(peer.Do(() => GameInstance.GetAvailableHead(menu.selectHead)!.modelObject!.Name), head.Name);
        }

        // Cycling is the menu's own until the player starts playing.
        Assert.Equal(savedBody, peer.Do(PlayerSave.GetCharacter));
        // Opening the LAN screen counts as starting to play, so the body index is written to the
        // save here.
        peer.Do(menu.OnClickLan);
        Assert.Equal(menu.selectCharacter, peer.Do(PlayerSave.GetCharacter));
        rig.AssertNoExceptions();
    }

    [Fact]
    public void A_weapon_chosen_in_its_list_is_saved_under_its_position_shown_as_selected_and_held_by_the_preview()
    {
        using var rig = new GameRig();
        var peer = rig.MenuPeer("menu", () =>
        {
            GameInstance.GetWeapon("war-hammer")!.isLock = false;
            GameInstance.GetWeapon("smg")!.isLock = false;
            // Saved weapons are indexes into the available list, so it is rebuilt before the save
            // is written. Unlocking the hammer and the smg shifts the weapons behind them.
            GameInstance.Singleton!.UpdateAvailableItems();
            // Available now: knife 0, hammer 1, pistol 2, rifle 3, smg 4, shotgun 5.
            PlayerSave.SetWeapons(new OrderedDictionary<int, int> { [0] = 0, [1] = 2, [2] = 5 });
        });
        var menu = peer.Menu();
        // The lists fill when shown, so each one is opened before its rows are read.
        peer.Do(() =>
        {
            foreach (var list in menu.weaponLists)
            {
                list.Show();
            }
        });
        rig.Step();

        var guns = menu.weaponLists[1];
        Assert.Equal(new[] { "pistol", "assault-rifle", "smg" }, guns.UIs.Keys);
        Assert.Equal(new[] { "shotgun" }, menu.weaponLists[2].UIs.Keys);
        Assert.Empty(menu.weaponLists[3].UIs);
        Assert.True(menu.weaponLists[3].textEmpty!.Visible);
        // Weapon 5 is the shotgun, already listed, so adding it again must leave a single row.
        peer.Do(() => menu.weaponLists[2].AddWeapon(5, GameInstance.GetAvailableWeapon(5)));
        Assert.Single(menu.weaponLists[2].UIs);

        peer.Do(() => Assert.True(guns.UIs["smg"].selectWeaponButton!.Click()));
        rig.Step();
        // The save is text of position:index pairs joined by bars. Only position 1 changes, from 2
        // (pistol) to 4 (smg).
        Assert.Equal("0:0|1:4|2:5", peer.Do(() => Prefs.GetString(PlayerSave.KeyWeapons)));
        Assert.Equal(("Selected", false), (guns.UIs["smg"].textSelectWeaponButton!.Text, guns.UIs["smg"].selectWeaponButton!.Interactable));
        Assert.All(new[] { "pistol", "assault-rifle" }, id =>
            Assert.Equal(("Select", true), (guns.UIs[id].textSelectWeaponButton!.Text, guns.UIs[id].selectWeaponButton!.Interactable)));
        Assert.Equal("SMG", guns.UIs["smg"].textTitle!.Text);

        // The preview holds the weapon of equip position 0.
        var hammer = peer.Do(() => GameInstance.GetWeapon("war-hammer")!);
        // The preview still holds the saved knife, so the match after the click proves that the
        // model was changed.
        Assert.NotEqual(hammer.rightHandObject!.Name, menu.characterModel!.weaponModels.Single().Name);
        peer.Do(() => Assert.True(menu.weaponLists[0].UIs["war-hammer"].selectWeaponButton!.Click()));
        rig.Step();
        Assert.Equal(hammer.rightHandObject!.Name, menu.characterModel!.weaponModels.Single().Name);
        rig.AssertNoExceptions();
    }

    /// <summary>
    /// Control characters vanish, outer spaces are trimmed and inner runs shrink to one space. The
    /// alphabet is cut after "t", its 20th letter.
    /// </summary>
    [Theory]
    [InlineData("Ada", "Ada")]
    [InlineData("  Ada   Lovelace ", "Ada Lovelace")]
    [InlineData("A\u0007d\u001ba", "Ada")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqrst")]
    [InlineData("", "")]
    public void Every_change_of_the_name_is_saved_at_once_cleaned_and_capped(string typed, string saved)
    {
        using var rig = new GameRig();
        var peer = rig.MenuPeer("menu");
        var menu = peer.Menu();

        peer.Do(() => Assert.True(menu.inputName!.UserSet(typed)));
        Assert.Equal(saved, peer.Do(PlayerSave.GetPlayerName));
        // Saving happens on every change, but the field's own text is compared with the cleaned
        // name only once editing has ended.
        peer.Do(() => menu.inputName!.UserEndEdit());
        Assert.Equal(saved, menu.inputName!.Text);
    }

    /// <summary>
    /// Port 0 still connects, while -1 or an empty address opens the address dialog. The two
    /// refusals use a valid address and port, so only the internet or the version can be the cause.
    /// </summary>
    public static TheoryData<bool, bool, string, int, string> Online => new()
    {
        // internet, version matches, configured address and port, what the button does
        { false, true, "127.0.0.1", 7770, "no internet" },
        { true, false, "127.0.0.1", 7770, "update notice" },
        { true, true, "127.0.0.1", 7771, "connects" },
        { true, true, "127.0.0.1", 0, "connects" },
        { true, true, "", 7770, "address dialog" },
        { true, true, "127.0.0.1", -1, "address dialog" },
    };

    [Theory]
    [MemberData(nameof(Online))]
    public void Online_play_needs_the_internet_and_the_published_version_then_goes_to_the_set_address_or_asks_for_one(
        bool internet, bool versionMatch, string address, int port, string outcome)
    {
        using var rig = new GameRig();
        var peer = rig.MenuPeer("menu", () =>
        {
            // Both conditions are fixed before the menu starts, so the outcome does not depend on
            // the machine's network.
            World.Current.SetService<INetworkReachability>(new FixedReachability(internet));
            VersionCheck.VersionMatch = versionMatch;
        });
        var menu = peer.Menu();
        menu.onlineNetworkAddress = address;
        menu.onlineNetworkPort = port;
        // Moves the unsaved body choice from 0 to 1. The save then tells how far the online click
        // got: 0 if it was refused early, 1 if it went on.
        peer.Do(() => menu.OnClickNextCharacter());

        peer.Do(() => Assert.True(menu.buttonOnline!.Click()));

        var manager = peer.Manager;
        var started = outcome == "connects";
        Assert.Equal(started, manager.IsClientActive);
        Assert.Equal(outcome == "no internet", menu.UINoInternet!.Visible);
        // Reads as null when there is no notice or it is closed, so the other outcomes also prove
        // that none is showing.
        Assert.Equal(outcome == "update notice" ? UIMainMenu.UPDATE_NOTICE : null, peer.Do(() => NotificationUI.Instance is { IsUIActive: true } n ? n.Text : null));
        Assert.Equal(outcome == "address dialog", menu.enterNetworkAddressDialog!.IsVisible());
        Assert.Equal(started, menu.UILoading!.Visible);
        // Refused before anything is saved or started.
        Assert.Equal(outcome is "no internet" or "update notice" ? 0 : 1, peer.Do(PlayerSave.GetCharacter));
        if (started)
        {
            Assert.Equal((address, port), (manager.networkAddress, manager.networkPort));
            Assert.Equal($"Connecting to {address}:{port}...", menu.textLoading!.Text);
        }
    }
}
