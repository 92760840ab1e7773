/*
 * Checks how a new GameInstance fills the static catalogue lookups and repairs the saved
 * selections, and how command-line arguments decide on server mode and match rule. Tests that
 * touch game state open a TestWorld first, because Create adds the component to the running world
 * and its creation step runs at once. Saved values must therefore be written before Create, while
 * the effects of the start step are checked only after t.Step(). The argument readers are plain
 * functions of the array they get and need no world.
 */
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;
using Glyphfray.Engine.Physics;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Game.Network;
using Glyphfray.Tests.Support;
using static Glyphfray.Tests.Bootstrap.CatalogueFixture;

namespace Glyphfray.Tests.Bootstrap;

public sealed class GameInstanceTests
{
    [Fact]
    public void Creation_indexes_the_catalogue_and_lists_only_unlocked_items_in_order()
    {
        using var t = new TestWorld();
        var projectile = new Template("Bullet", _ => { });
        var rifle = Weapon("rifle", 1);
        rifle.damagePrefab = projectile;
        // Nothing in the catalogue refers to this template, so it is the counterexample below: the
        // projectile becomes spawnable because rifle.damagePrefab leads to it, and this one stays
        // unregistered.
        var player = new Template("Player", _ => { });
        var instance = Create(
            heads: new[] { Head("visor"), Head("crown", locked: true), Head("bandana") },
            bodies: new[] { Body("ranger"), Body("titan", locked: true) },
            weapons: new[] { Weapon("knife", 0), rifle, Weapon("rocket", 3, locked: true) });
        Assert.Same(instance, GameInstance.Singleton);

        // The index by id keeps locked items, here crown, while the available lists leave them
        // out. Both keep the order of the arrays.
        Assert.Equal(new[] { "visor", "crown", "bandana" }, GameInstance.Heads.Keys);
        Assert.Equal(new[] { "visor", "bandana" }, GameInstance.AvailableHeads.Select(h => h.GetId()));
        Assert.Equal(new[] { "ranger" }, GameInstance.AvailableCharacters.Select(h => h.GetId()));
        Assert.Equal(new[] { "knife", "rifle" }, GameInstance.AvailableWeapons.Select(h => h.GetId()));
        Assert.Same(rifle, GameInstance.GetWeapon("rifle"));
        Assert.Null(GameInstance.GetWeapon("nothing"));
        Assert.Single(rifle.AttackAnimations);
        Assert.True(SpawnableTemplates.Of(t.World).IsRegistered(projectile));
        Assert.False(SpawnableTemplates.Of(t.World).IsRegistered(player));
        Assert.True(LayerCollisions.Of(t.World).GetIgnoreLayerCollision(8, 8));
        // titan is locked and absent from AvailableCharacters, yet the log names it, so this
        // message does not depend on the lock.
        Assert.Contains("UpdateAvailableItems Characters = titan", t.Log.Messages(LogLevel.Info));
        Assert.True(instance.GameObject.KeptAlive);
    }

    /// <summary>
    /// With two heads the valid indexes are 0 and 1. Index 0 names visor directly, while -1, 2 and
    /// 99 fall back to it.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(99)]
    public void Available_lookups_out_of_range_give_the_first_item(int index)
    {
        using var t = new TestWorld();
        Create(heads: new[] { Head("visor"), Head("bandana") });
        Assert.Equal("visor", GameInstance.GetAvailableHead(index)!.GetId());
        // Guards against a lookup that gives the first item for every index.
        Assert.Equal("bandana", GameInstance.GetAvailableHead(1)!.GetId());
    }

    [Fact]
    public void Empty_lists_and_indexes_answer_none()
    {
        using var t = new TestWorld();
        Assert.Null(GameInstance.GetWeapon(string.Empty));
        // No instance exists yet, so the static lookup has to cope with lists that were never
        // filled.
        Assert.Null(GameInstance.GetAvailableHead(0));
        // The only head is locked, so the available list is empty and the fall back to the first
        // item has no item to give.
        Create(heads: new[] { Head("crown", locked: true) }, bodies: Array.Empty<CharacterData>(), weapons: Array.Empty<WeaponData>());
        Assert.Null(GameInstance.GetAvailableHead(0));
        Assert.Null(GameInstance.GetAvailableCharacter(-1));
        Assert.Null(GameInstance.GetCharacter("ranger"));
        // Without an available weapon there is no default loadout to store, so the saved map stays
        // empty.
        Assert.Equal(string.Empty, Prefs.GetString(PlayerSave.KeyWeapons));
    }

    /// <summary>
    /// Map entries read slot:index, the index counting into the available weapons. An empty map
    /// gets the first weapon of each slot, so with positions 0,1,0 the third weapon is left out. In
    /// a filled map the weapon's own equip position wins over the saved slot: 1:2 becomes 0:2 when
    /// weapon 2 belongs in slot 0. An entry is dropped when its index does not exist (7 or -1) or
    /// when its true slot is already held, as 1:2 is after 0:0.
    /// </summary>
    public static TheoryData<string, string, string> SavedWeaponCases => new()
    {
        // saved map, equip positions of the available weapons, repaired map
        { "", "0,1,0", "0:0|1:1" },
        { "1:2", "1,1,0", "0:2" },
        { "0:7", "0,1,2,3", "" },
        { "0:0|1:2", "0,1,0", "0:0" },
        { "4:1|0:-1|3:0", "2,5", "5:1|2:0" },
    };

    [Theory]
    [MemberData(nameof(SavedWeaponCases))]
    public void Validation_repairs_the_saved_weapon_map(string saved, string positions, string expected)
    {
        using var t = new TestWorld();
        // Has to come before Create, whose creation step does the validation.
        Prefs.SetString(PlayerSave.KeyWeapons, saved);
        // Ids follow the list position, so w2 is the weapon that index 2 in a map means.
        var weapons = positions.Split(',').Select((p, i) => Weapon("w" + i, int.Parse(p))).ToArray();
        Create(weapons: weapons);
        Assert.Equal(expected, Prefs.GetString(PlayerSave.KeyWeapons));
    }

    [Fact]
    public void A_dropped_weapon_entry_is_refilled_with_the_default_loadout_on_the_next_validation()
    {
        using var t = new TestWorld();
        Prefs.SetString(PlayerSave.KeyWeapons, "0:7");
        var instance = Create(weapons: new[] { Weapon("a", 0), Weapon("b", 1), Weapon("c", 2), Weapon("d", 3) });
        // Validation fills in defaults only when it finds the map empty at its start. Here it
        // found 0:7, dropped it and stored an empty map, so the refill takes a second pass.
        Assert.Equal(string.Empty, Prefs.GetString(PlayerSave.KeyWeapons));
        instance.ValidatePlayerSave();
        Assert.Equal("0:0|1:1|2:2|3:3", Prefs.GetString(PlayerSave.KeyWeapons));
    }

    /// <summary>
    /// Two heads and two bodies make 0 and 1 valid. The value 2 is the first past the end and -1
    /// the first below the start.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    public void Saved_head_and_body_positions_that_no_longer_exist_reset_to_zero(int saved, int expected)
    {
        using var t = new TestWorld();
        PlayerSave.SetHead(saved);
        PlayerSave.SetCharacter(saved);
        Create(heads: new[] { Head("a"), Head("b") }, bodies: new[] { Body("x"), Body("y") });
        Assert.Equal(expected, PlayerSave.GetHead());
        Assert.Equal(expected, PlayerSave.GetCharacter());
    }

    [Fact]
    public void A_second_instance_removes_itself_but_still_rebuilds_the_rule_registry()
    {
        using var t = new TestWorld();
        var first = Create(heads: new[] { Head("visor") });
        // Two rules share the name Duel and differ in title, so the test can tell which object the
        // registry keeps.
        var duel = new IONetworkGameRule("Duel") { title = "first" };
        var duelAgain = new IONetworkGameRule("Duel") { title = "second" };
        var second = new GameObject("again").AddComponent(new GameInstance
        {
            heads = new[] { Head("other") },
            gameRules = new BaseNetworkGameRule[] { duel, new IONetworkGameRule("Brawl"), duelAgain },
        });
        t.Step();
        Assert.True(second.GameObject.IsDestroyed);
        Assert.Same(first, GameInstance.Singleton);
        Assert.Equal(new[] { "visor" }, GameInstance.Heads.Keys);
        // The repeated name keeps the place of its first entry, ahead of Brawl, but its value is
        // the later object.
        Assert.Equal(new[] { "Duel", "Brawl" }, BaseNetworkGameInstance.GameRules.Keys);
        Assert.Same(duelAgain, BaseNetworkGameInstance.GameRules["Duel"]);
    }

    [Fact]
    public void A_bot_out_of_range_index_picks_at_random_and_loadouts_keep_one_weapon_per_slot()
    {
        using var t = new TestWorld(seed: 11);
        Create(
            heads: new[] { Head("a"), Head("b"), Head("c") },
            weapons: new[] { Weapon("w0", 0), Weapon("w1", 2), Weapon("w2", 0), Weapon("w3", 3), Weapon("w4", 4), Weapon("w5", 1) });
        // Index 99 lies outside the three heads, which makes each call draw at random. Weapons 0
        // and 2 both belong in slot 0, so they compete for it.
        var bot = new BotData { name = "Rook", headDataIndex = 99, weaponDataIndexes = new[] { 0, 5, 2 } };
        // With 200 draws from three heads, missing one is practically impossible, and the fixed
        // seed makes the outcome repeatable.
        var heads = Enumerable.Range(0, 200).Select(_ => bot.GetSelectHead()).ToHashSet();
        Assert.Equal(new[] { "a", "b", "c" }, heads.Order());
        // w0 takes slot 0, w5 takes slot 1, then w2 replaces w0 and keeps its place at the front.
        // Here the later weapon wins, unlike in the saved map, where the earlier entry stays.
        Assert.Equal("w2|w5", bot.GetSelectWeapons());
        Assert.Equal(string.Empty, new BotData().GetSelectWeapons());
        Assert.Equal("b", new BotData { headDataIndex = 1 }.GetSelectHead());
    }

    /// <summary>
    /// Each row gives graphics device, arguments and whether a server is expected. The last row
    /// differs from the flag only in letter case, which is enough to miss it.
    /// </summary>
    public static TheoryData<bool, string[], bool> StartCases => new()
    {
        { true, Array.Empty<string>(), false },
        { false, Array.Empty<string>(), true },
        { true, new[] { "-gameServerStart", "-someOption" }, true },
        { true, new[] { "-gameserverstart" }, false },
    };

    [Theory]
    [MemberData(nameof(StartCases))]
    public void The_start_step_turns_a_process_without_graphics_or_given_the_flag_into_a_server(bool graphics, string[] args, bool server)
    {
        using var t = new TestWorld(args: args, hasGraphicsDevice: graphics);
        var instance = Create();
        t.Step();
        Assert.Equal(server, instance.IsDedicatedServerStart);
        Assert.Equal(server ? 30 : -1, Application.TargetFrameRate);
        Assert.Equal(server, t.Log.Contains(LogLevel.Info, "Running as server in batch mode"));
    }

    /// <summary>
    /// A flag without a value, a value that is no number and a null array all give the default. In
    /// the fourth row the first occurrence wins over the later 5, and -1 is taken as a value
    /// although it starts with a dash.
    /// </summary>
    [Theory]
    [InlineData(new[] { "-gameServerPort", "7000" }, 7000)]
    [InlineData(new[] { "-gameServerPort", "abc" }, 7770)]
    [InlineData(new[] { "-gameServerPort" }, 7770)]
    [InlineData(new[] { "-x", "-gameServerPort", "-1", "-gameServerPort", "5" }, -1)]
    [InlineData(null, 7770)]
    public void Whole_number_options_fall_back_to_their_default(string[]? args, int expected)
    {
        Assert.Equal(expected, BaseNetworkGameInstance.ReadArgsInt(args, BaseNetworkGameInstance.ARG_SERVER_PORT, 7770));
    }

    [Fact]
    public void Options_are_matched_exactly()
    {
        var args = new[] { "-gameOnlineScene", "Arena", "-GAMERULE", "Duel" };
        Assert.Equal("Arena", BaseNetworkGameInstance.ReadArgs(args, "-gameOnlineScene", "Menu"));
        // Only -GAMERULE is present, so looking for -gameRule finds nothing and gives the default.
        Assert.Equal("Menu", BaseNetworkGameInstance.ReadArgs(args, "-gameRule", "Menu"));
        Assert.True(BaseNetworkGameInstance.IsArgsProvided(args, "-GAMERULE"));
        Assert.False(BaseNetworkGameInstance.IsArgsProvided(null, "-gameRule"));
    }

    [Fact]
    public void The_server_rule_is_the_first_registered_or_the_named_one_with_the_given_bots()
    {
        using var t = new TestWorld();
        var current = new IONetworkGameRule("Current");
        // No instance has registered a rule yet, so the rule passed in comes back.
        Assert.Same(current, BaseNetworkGameInstance.SelectServerRule(Array.Empty<string>(), current));

        var ffa = new IONetworkGameRule("FreeForAll") { botCount = 6 };
        var duel = new IONetworkGameRule("Duel") { botCount = 2 };
        new GameObject("gi").AddComponent(new GameInstance { gameRules = new BaseNetworkGameRule[] { ffa, duel } });

        Assert.Same(ffa, BaseNetworkGameInstance.SelectServerRule(new[] { "-gameServerStart" }, current));
        // Without -gameBotCount the count becomes 0, overwriting the 6 the rule was made with.
        Assert.Equal(0, ffa.botCount);
        Assert.Same(duel, BaseNetworkGameInstance.SelectServerRule(new[] { "-gameRule", "Duel", "-gameBotCount", "3" }, current));
        Assert.Equal(3, duel.botCount);
        // An unknown name gives no rule at all, neither the first registered one nor the current
        // one.
        Assert.Null(BaseNetworkGameInstance.SelectServerRule(new[] { "-gameRule", "Nope" }, current));
    }
}
