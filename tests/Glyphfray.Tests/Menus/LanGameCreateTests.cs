/*
 * Tests the screen on which a player sets up a LAN game. Shown opens it in a fresh menu peer, and
 * the tests then type into its fields, pick maps and press its create button. Choosing a map
 * refills the rule list, the description and the preview picture, and creating the game passes the
 * choices to the network manager, which starts hosting. The last test swaps in maps without rules,
 * and then no maps, to check the errors and the fallback rule.
 */
using Glyphfray.Engine.Core;
using Glyphfray.Game.Arena;
using Glyphfray.Game.Content;
using Glyphfray.Game.Menus;
using Glyphfray.Game.Network;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Menus;

public sealed class LanGameCreateTests
{
    /// <summary>
    /// Hands the rig over undisposed, so each caller has to take it into a using variable of its
    /// own.
    /// </summary>
    private static (GameRig Rig, GameRig.Peer Peer, UILanGameCreate Create) Shown()
    {
        var rig = new GameRig();
        var peer = rig.MenuPeer("host");
        var create = peer.Menu().lanGameCreateDialog!;
        peer.Do(create.Show);
        return (rig, peer, create);
    }

    /// <summary>
    /// Each case types into one field and checks all three, so the untouched ones must keep 32, 30
    /// and 0. Player counts of 40, 0 and empty all end as 32, whereas empty or non-numeric bots
    /// become 0 instead of returning to 30.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Fields => new()
    {
        // field, typed, then the players, bots and time fields
        { "players", "40", "32", "30", "0" },
        { "players", "", "32", "30", "0" },
        { "players", "16", "16", "30", "0" },
        { "players", "0", "32", "30", "0" },
        { "bots", "", "32", "0", "0" },
        { "bots", "7", "32", "7", "0" },
        { "bots", "x", "32", "0", "0" },
        { "time", "", "32", "30", "0" },
        { "time", "120", "32", "30", "120" },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void The_number_fields_always_hold_whole_numbers_and_a_player_count_stays_within_the_maximum(
        string field, string typed, string players, string bots, string time)
    {
        var (rig, peer, create) = Shown();
        using var _ = rig;
        // Any name other than players or bots selects the time field.
        var input = field switch { "players" => create.inputMaxPlayer!, "bots" => create.inputBotCount!, _ => create.inputMatchTime! };

        peer.Do(() => Assert.True(input.UserSet(typed)));

        Assert.Equal((players, bots, time), (create.inputMaxPlayer!.Text, create.inputBotCount!.Text, create.inputMatchTime!.Text));
    }

    [Fact]
    public void Shown_twice_the_screen_listens_once_and_each_map_offers_its_own_rules_and_picture()
    {
        var (rig, peer, create) = Shown();
        using var _ = rig;
        peer.Do(create.Show);
        Assert.Equal(new[] { "Arena", "Foundry" }, create.mapList!.Options);
        Assert.Equal(new[] { "Free for All", "Timed Brawl" }, create.gameRuleList!.Options);
        // Taken after the second Show, so the map change below is measured alone. A screen that
        // had subscribed twice would refill the rules twice and raise this by 2 instead of 1.
        var changes = create.gameRuleList.OptionsVersion;

        // Index 1 is Foundry. No rule is picked by hand afterwards, so the selected rule checked
        // below is the one the screen falls back to for the new map.
        peer.Do(() => Assert.True(create.mapList!.UserSet(1)));

        Assert.Equal(changes + 1, create.gameRuleList.OptionsVersion);
        Assert.Equal(new[] { "Foundry Brawl", "Timed Brawl" }, create.gameRuleList.Options);
        Assert.Equal("Foundry", peer.Do(() => create.GetSelectedMap()!.mapName));
        Assert.Equal("FoundryBrawl", peer.Do(() => create.GetSelectedGameRule()!.name));
        Assert.Contains("furnace deck", create.textRuleDescription!.Text);

        // The map's picture shows once it is drawn.
        var foundry = create.maps[1];
        // The drawing is fetched inside the world but waited for outside it, because it finishes
        // independently of the frames.
        var drawing = peer.Do(() => MapPreviews.Of(peer.World).Drawing(foundry))!;
        Assert.True(SpinWait.SpinUntil(() => drawing.IsCompleted, TimeSpan.FromSeconds(30)));
        // The finished picture reaches the screen on a frame, so one is stepped before the texture
        // is compared.
        rig.Step();
        Assert.Same(foundry.previewImage, create.previewImage!.Texture);
        Assert.Empty(peer.Errors);
    }

    [Fact]
    public void Creating_a_game_hands_the_map_rule_bots_time_and_players_to_the_host_which_plays_them()
    {
        var (rig, peer, create) = Shown();
        using var _ = rig;
        peer.Do(() =>
        {
            // Picks Foundry and leaves its rule list alone, so its first rule, FoundryBrawl, is
            // the one hosted.
            create.mapList!.UserSet(1);
            create.inputBotCount!.UserSet("5");
            create.inputMatchTime!.UserSet("120");
            create.inputMaxPlayer!.UserSet("6");
            Assert.True(create.buttonCreateGame!.Click());
        });

        var manager = peer.Manager;
        var rule = peer.Do(() => GameContent.Of(peer.World).Assets.Find<BaseNetworkGameRule>("FoundryBrawl")!);
        // The manager holds the very asset found by name, and the bot count and match time typed
        // above are written onto that asset.
        Assert.Same(rule, manager.gameRule);
        Assert.Equal((5, 120), (rule.botCount, rule.matchTime));
        Assert.Equal(("Foundry", 6, true, true), (manager.onlineScene, manager.maxConnections, manager.IsServerActive, manager.isLanHost));
        // Loading the scene and spawning the bots take a number of frames, so both are awaited
        // together.
        rig.RunUntil(() => peer.World.Scenes.ActiveSceneName == "Foundry" && manager.Characters.OfType<BotEntity>().Count() == 5, what: "five bots in the Foundry");
        rig.AssertNoExceptions();
    }

    [Fact]
    public void A_map_without_rules_says_so_and_hosts_with_the_rule_the_manager_had()
    {
        var (rig, peer, create) = Shown();
        using var _ = rig;
        // Remembered before the maps change, as hosting without a selectable rule must leave this
        // one in place.
        var before = peer.Manager.gameRule;
        // Has no rules but points to a real scene, so hosting can still start.
        var bare = new MapSelection { mapName = "Bare", scene = new SceneNameField("Arena") };
        create.maps = new[] { bare };
        peer.Do(create.Show);

        Assert.Empty(create.gameRuleList!.Options);
        // Counts exact messages, so a second report of the same problem would fail the test too.
        Assert.Equal(1, peer.Errors.Count(e => e == "Invalid game rule selection"));
        Assert.StartsWith("This map has no rules", create.textHint!.Text);
        peer.Do(() => create.buttonCreateGame!.Click());
        Assert.Same(before, peer.Manager.gameRule);
        Assert.True(peer.Manager.IsServerActive);

        // With no maps at all the screen reports the missing map, again just once, and Show still
        // returns normally.
        create.maps = Array.Empty<MapSelection>();
        peer.Do(create.Show);
        Assert.Equal(1, peer.Errors.Count(e => e == "Invalid map selection"));
    }
}
