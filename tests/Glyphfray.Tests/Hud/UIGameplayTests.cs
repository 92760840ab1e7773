/*
 * Checks the HUD of a hosted match by changing the fighter or the match rules on the host,
 * advancing the rig and reading the widgets' text, visibility and colours. The constructor builds
 * a new match for each test, since xUnit creates a new instance per test, so tests may freely
 * alter rules, weapons and the attribute pool. Writes and clicks go through host.Do. Most widgets
 * catch up on a later rig step, so a Step or Run usually stands between a change and its assert,
 * while UpdateRankings and the kill text are checked straight after the call. Tests that compare
 * formatted numbers set the current culture, and Dispose puts it back.
 */
using System.Globalization;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;
using Glyphfray.Engine.UI;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Control;
using Glyphfray.Game.Hud;
using Glyphfray.Game.Network;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Hud;

/// <summary>The HUD of a hosted match, read as a player would: the in-memory widgets its layout builds.</summary>
public sealed class UIGameplayTests : IDisposable
{
    private readonly GameRig rig;
    private readonly GameRig.Peer host;
    private readonly CharacterEntity me;
    private readonly UIGameplay hud;
    /// <summary>
    /// The initialiser runs before the constructor body and the test, so this holds the culture
    /// from before any test code changed it.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public UIGameplayTests()
    {
        (rig, host, me) = GameRig.HostedMatch();
        hud = host.Do(() => UIGameplay.Instance!);
    }

    /// <summary>
    /// xUnit calls this after each test, passed or failed. The culture is restored first, so it is
    /// back even if disposing the rig throws.
    /// </summary>
    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        rig.Dispose();
    }

    /// <summary>
    /// The match's shared rules object. Writing to it changes the running match, so it is reached
    /// through Do like the other game state.
    /// </summary>
    private GameplayManager Rules => host.Do(() => GameplayManager.Singleton!);

    /// <summary>
    /// The host's own clock, the one deathTime is compared with to get the seconds since a death.
    /// </summary>
    private float Now => host.Do(() => Time.RealtimeSinceStartup);

    /// <summary>
    /// Throws on a null widget, so an element missing from the layout cannot pass for a hidden one.
    /// </summary>
    private static bool Shown(UIWidget? widget) => widget!.VisibleInHierarchy;

    [Fact]
    public void The_player_panel_shows_level_experience_points_and_maximum_hp_and_armour_in_the_players_number_format()
    {
        // French groups digits with a narrow no-break space, written as an escape because it would
        // look like an ordinary space in the source.
        foreach (var (name, expected) in new[] { ("en-US", "1,234/2,000"), ("de-DE", "1.234/2.000"), ("fr-FR", "1\u202f234/2\u202f000") })
        {
            // The culture must be in place before the step, as the HUD formats its numbers while
            // the rig steps.
            CultureInfo.CurrentCulture = new CultureInfo(name);
            host.Do(() =>
            {
                // With both bounds at 2000 the requirement shown is still 2,000 at level 1200, so
                // the bar fills to 1234 / 2000 = 0.617.
                Rules.exp = new IntAttribute(2000, 2000, 1f);
                me.Networkexp(1234);
                me.Networklevel(1200);
                me.NetworkstatPoint(3);
                // The fighter brings 100 of both maximum hp and armour itself, which gives the
                // 1250 and 120 expected below.
                me.NetworkaddStats(new CharacterStats { addMaxHp = 1150, addMaxArmor = 20 });
            });
            rig.Step();

            Assert.Equal(expected, hud.textExp!.Text);
            Assert.Equal(0.617f, hud.fillExp!.FillAmount, 3);
            Assert.Equal("LV" + 1200.ToString("N0", CultureInfo.CurrentCulture), hud.textLevel!.Text);
            Assert.Equal("3", hud.textStatPoint!.Text);
            Assert.Equal(1250.ToString("N0", CultureInfo.CurrentCulture), hud.textHp!.Text);
            Assert.Equal("120", hud.textArmor!.Text);
            // Experience drops to 0 between cultures, so the next round starts with a changed
            // value and not a repeat of 1234.
            host.Do(() => me.Networkexp(0));
            rig.Step();
        }

        // The fighter writes its own name and hp into the widgets the HUD lends it; its floating ones are hidden.
        Assert.Equal(me.playerName, hud.nameText!.Text);
        Assert.Equal($"{me.hp}/{host.Do(() => me.TotalHp)}", hud.hpText!.Text);
        var floating = me.Transform.Find("Overhead/HpBar")!.GameObject.GetComponent<WorldBar>()!;
        Assert.False(floating.Visible);
        Assert.True(Shown(hud.hidingIfDedicateServerUis[0]));
        Assert.False(Shown(hud.mobileOnlyUis[0]));
    }

    [Fact]
    public void The_respawn_screen_opens_once_per_death_counts_down_and_shows_its_button_groups_by_the_time_left()
    {
        var requests = 0;
        // The handler is attached before the death, so a request raised in the first step after it
        // would be counted too.
        host.Do(() =>
        {
            UIGameplay.InterstitialRequested += () => requests++;
            Rules.respawnDuration = 5f;
            Rules.watchAdsRespawnAvailable = 3;
            me.NetworkwatchAdsCount(1);
            me.Hp = 0;
        });
        var deathTime = me.deathTime;

        // seconds since death: countdown text, countdown shown, groups 1 to 4 shown
        var timeline = new (float At, string Text, bool Countdown, bool G1, bool G2, bool G3, bool G4)[]
        {
            (0.02f, "5", true, false, false, false, false),
            (0.6f, "4", true, false, false, false, false),
            (3.3f, "2", true, false, false, false, false),
            (4.6f, "0", true, false, false, false, false),
            (5.2f, "0", false, false, true, true, false),
            (5.9f, "1", false, false, true, true, false),
            (6.2f, "1", false, true, true, true, true),
        };
        // The texts match the distance between 5 and the elapsed seconds, rounded to the nearest
        // whole number: 0.6 s leaves 4.4 and shows 4, 3.3 s leaves 1.7 and shows 2. Past 5 s the
        // number grows again, 5.9 s giving 0.9 and so 1, but the countdown is hidden by then.
        // Groups 2 and 3 appear once the duration is over, groups 1 and 4 about a second later.
        // The moments must stay in ascending order, because the loop only moves forward.
        foreach (var moment in timeline)
        {
            // The small tolerance accepts a step that lands a hair early through float rounding;
            // without it one more step would run and the moment would be overshot.
            while (Now - deathTime < moment.At - 1e-4f)
            {
                rig.Step();
            }

            var at = $"{moment.At} s after the death";
            Assert.True(Shown(hud.respawnUiContainer), at);
            Assert.Equal(moment.Text, hud.textRespawnCountDown!.Text);
            Assert.True(moment.Countdown == Shown(hud.textRespawnCountDown), at);
            Assert.Equal((moment.G1, moment.G2, moment.G3, moment.G4),
                (Shown(hud.respawnButtonContainer), Shown(hud.respawnButtonContainer2), Shown(hud.respawnButtonContainer3), Shown(hud.respawnButtonContainer4)));
            // One of the three advertisement respawns is used, so the label shows the 2 that
            // remain out of 3.
            Assert.Equal("2/3", hud.textWatchedAdsCount!.Text);
            Assert.All(hud.gameUIs, g => Assert.False(Shown(g)));
            // The request comes somewhere between the samples at 0.6 s and 3.3 s, and the count
            // must then stay at 1 however many steps follow.
            Assert.Equal(moment.At < 1f ? 0 : 1, requests);
        }

        // A death with this flag clear opens no respawn screen, as another test here shows, so it
        // matters that the flag is clear while the fighter lies dead.
        Assert.False(me.CanDieLava);
        host.Do(() => hud.buttonRespawn!.Click());
        rig.RunUntil(() => me.hp > 0, what: "the respawn");
        rig.Step();
        Assert.False(Shown(hud.respawnUiContainer));
        Assert.All(hud.gameUIs, g => Assert.True(Shown(g)));
        Assert.Equal(1, requests);
    }

    [Fact]
    public void The_benchmark_player_presses_respawn_once_the_panel_offers_it_and_not_before()
    {
        var press = new RespawnPress();
        var spawns = 0;
        host.Do(() =>
        {
            // Subscribed after the match's first spawn, so only the respawn is counted and the
            // expected total is 1.
            CharacterEntity.Spawned += _ => spawns++;
            Rules.respawnDuration = 5f;
            me.Hp = 0;
        });
        var deathTime = me.deathTime;
        var pressed = false;
        while (!pressed)
        {
            rig.Step();
            pressed = host.Do(press.Update);
            // Checked after every step, this ties the press to the very step in which the button
            // first shows: an earlier or a later press fails.
            Assert.True(pressed == Shown(hud.buttonRespawn), $"{Now - deathTime} s after the death");
            // The fighter may not come alive before the press, which rules out a respawn that
            // happens by itself.
            Assert.True(me.hp <= 0 || pressed);
        }

        // The button shows about one second after the 5 s duration, hence 6 s at the earliest,
        // with half a second of slack.
        Assert.InRange(Now - deathTime, 6f, 6.5f);
        rig.RunUntil(() => me.hp > 0, what: "the respawn");

        // Alive again, the panel is gone and nothing more is pressed (a second press would spawn the fighter again).
        for (var i = 0; i < 90; i++)
        {
            rig.Step();
            Assert.False(host.Do(press.Update));
        }

        Assert.False(Shown(hud.respawnUiContainer));
        Assert.Equal(1, spawns);
    }

    [Fact]
    public void A_dead_fighter_whose_lava_flag_is_clear_gets_no_respawn_screen()
    {
        host.Do(() =>
        {
            me.CanDieLava = false;
            me.Hp = 0;
        });
        // A normal death has its screen up within 0.02 s, so a full second without one shows that
        // it is not merely late.
        rig.Run(1);
        Assert.False(Shown(hud.respawnUiContainer));
        Assert.All(hud.gameUIs, g => Assert.True(Shown(g)));
    }

    [Fact]
    public void The_advertisement_respawn_gives_nothing_while_no_advertisement_is_ready_and_past_the_allowance_respawns_at_once()
    {
        host.Do(() =>
        {
            Rules.watchAdsRespawnAvailable = 2;
            // Level 4 is set so that the plain respawn at the end can be recognised: it puts the
            // fighter back to level 1.
            me.Networklevel(4);
            me.Hp = 0;
        });
        rig.Run(6.5);
        host.Do(() => hud.buttonWatchAdsRespawn!.Click());
        // Time for a respawn to happen if the click had wrongly granted one; hp must still be 0
        // afterwards.
        rig.Run(0.5);
        Assert.Equal(0, me.hp);
        Assert.Contains(host.Log.Messages(LogLevel.Warning), m => m.Contains("Advertisements are not enabled", StringComparison.Ordinal));
        Assert.True(Shown(hud.respawnUiContainer));

        // The allowance used up: the same button asks for a plain respawn, which starts the fighter over.
        host.Do(() => me.NetworkwatchAdsCount(2));
        host.Do(() => hud.buttonWatchAdsRespawn!.Click());
        rig.RunUntil(() => me.hp > 0, what: "the plain respawn");
        Assert.Equal(1, me.level);
    }

    [Fact]
    public void Weapon_slots_follow_the_fighters_list_with_magazine_and_reserve_and_switch_weapons_when_pressed()
    {
        rig.Step();
        var slots = hud.equippedWeapons;
        // The HUD has ten slot widgets whatever the fighter carries; the ones beyond its three
        // weapons are hidden.
        Assert.Equal(10, slots.Length);
        Assert.Equal(new[] { true, true, true, false, false, false, false, false, false, false }, slots.Select(s => s.Visible));
        Assert.Equal(new[] { "Combat Knife", "Pistol", "Shotgun" }, slots.Take(3).Select(s => s.textTitle!.Text));
        Assert.False(Shown(slots[0].ammoAmountContainer)); // a knife needs no ammunition
        Assert.Equal(("12", "60"), (slots[1].currentAmmo!.Text, slots[1].currentReserveAmmo!.Text));
        Assert.Equal(new[] { true, false, false }, slots.Take(3).Select(s => s.IsSelected));

        host.Do(() =>
        {
            var pistol = me.equippedWeapons[1];
            pistol.currentAmmo = 3;
            pistol.currentReserveAmmo = 1450;
            // Storing the entry back through the indexer makes the change a write to the fighter's
            // list and not just to the local variable.
            me.equippedWeapons[1] = pistol;
        });
        // Pins the comma in 1,450. The earlier 12 and 60 have no group separator, so they needed
        // no fixed culture.
        CultureInfo.CurrentCulture = new CultureInfo("en-US");
        rig.Step();
        Assert.Equal(("3", "1,450"), (slots[1].currentAmmo!.Text, slots[1].currentReserveAmmo!.Text));

        host.Do(() => slots[2].selectWeaponButton!.Click());
        // The switch may take several steps, and one more lets the HUD move the selection mark.
        rig.RunUntil(() => me.selectWeaponIndex == 2, what: "the switch to the shotgun");
        rig.Step();
        Assert.Equal(new[] { false, false, true }, slots.Take(3).Select(s => s.IsSelected));
    }

    [Fact]
    public void The_reload_bar_shows_how_far_the_reload_is_in_whole_percent()
    {
        Assert.False(Shown(hud.reloadTimeContainer));
        host.Do(() =>
        {
            me.isReloading = true;
            me.reloadDuration = 2f;
            // The start is set back so that one 0.02 s step later exactly 0.852 s have passed:
            // 0.852 / 2 = 0.426 of the bar, shown as 43%.
            me.startReloadTime = Time.RealtimeSinceStartup + 0.02f - 0.852f;
        });
        rig.Step();

        Assert.True(Shown(hud.reloadTimeContainer));
        Assert.Equal("43%", hud.textReloadTimePercent!.Text);
        Assert.Equal(0.426f, hud.fillReloadTime!.FillAmount, 3);
        // Only the flag is cleared; duration and start time stay set, so the flag alone decides
        // whether the bar shows.
        host.Do(() => me.isReloading = false);
        rig.Step();
        Assert.False(Shown(hud.reloadTimeContainer));
    }

    /// <summary>
    /// Builds a score record with 1 assist and 2 deaths fixed, values that differ so that swapped
    /// columns would be noticed.
    /// </summary>
    private static NetworkGameScore Row(uint netId, string name, int score, int kills = 0) =>
        new() { netId = netId, playerName = name, score = score, killCount = kills, assistCount = 1, dieCount = 2 };

    [Fact]
    public void Score_rows_show_the_ranks_they_have_clear_the_rest_and_highlight_the_local_player()
    {
        CultureInfo.CurrentCulture = new CultureInfo("en-US");
        var local = me.NetId;
        var white = Color.White;
        var yellow = UINetworkGameScoreEntry.DefaultLocalTextColor;
        Assert.Equal("#ffeb04ff", yellow.ToString());

        var rows = hud.userRankings;
        // Taken before the first update, because the deaths cell is the one checked to keep its
        // colour, even in the highlighted local row.
        var deathsColour = rows[0].textDieCount!.Color;
        // The records come in descending score order, so a row's rank is its position in the array
        // plus one.
        host.Do(() => hud.UpdateRankings(new[] { Row(900, "Ada", 12500, 3), Row(local, "Me", 40, 1), Row(901, "Grace", 7) }));
        Assert.Equal(5, rows.Length);
        Assert.Equal(new[] { "#1", "#2", "#3", "", "" }, rows.Select(r => r.textRank!.Text));
        Assert.Equal(new[] { "Ada", "Me", "Grace", "", "" }, rows.Select(r => r.textName!.Text));
        Assert.Equal(("12,500", "3", "1", "2"), (rows[0].textScore!.Text, rows[0].textKillCount!.Text, rows[0].textAssistCount!.Text, rows[0].textDieCount!.Text));
        foreach (var (row, colour) in new[] { (rows[0], white), (rows[1], yellow), (rows[2], white) })
        {
            Assert.Equal(new[] { colour, colour, colour, colour }, new[] { row.textRank!.Color, row.textName!.Color, row.textScore!.Color, row.textKillCount!.Color });
            Assert.Equal(deathsColour, row.textDieCount!.Color);
        }

        Assert.Equal(("#2", "Me", yellow), (hud.localRanking!.textRank!.Text, hud.localRanking.textName!.Text, hud.localRanking.textRank.Color));

        // More records than rows, an empty network id, and the local player below the rows: the
        // rows show what fits, the blank record stays blank, and the local row shows the player's rank.
        var many = Enumerable.Range(0, 8).Select(i => Row((uint)(950 + i), "Bot" + i, 100 - i)).ToArray();
        // The blank record still takes up its place: row 2 is empty, and the next one reads #3,
        // not #2.
        many[1] = Row(UINetworkGameScoreEntry.EmptyNetId, "Ghost", 99);
        // The local player is eighth with five rows on screen, so only the separate local row can
        // show the #8.
        many[7] = Row(local, "Me", 1);
        host.Do(() => hud.UpdateRankings(many));
        Assert.Equal(new[] { "#1", "", "#3", "#4", "#5" }, rows.Select(r => r.textRank!.Text));
        Assert.Equal("", rows[1].textName!.Text);
        Assert.Equal(("#8", "1"), (hud.localRanking.textRank.Text, hud.localRanking.textScore!.Text));

        // A table without the local player (not yet in the match) leaves its row as it was.
        host.Do(() => hud.UpdateRankings(Array.Empty<NetworkGameScore>()));
        Assert.All(rows, r => Assert.Equal("", r.textRank!.Text));
        Assert.Equal("#8", hud.localRanking.textRank.Text);
    }

    [Fact]
    public void The_picker_opens_with_stat_points_offers_distinct_attributes_and_spends_one_point_per_choice()
    {
        // The pool is keyed by attribute name, which is how an entry's title is looked up below
        // and how a choice is named to the server.
        var pool = Rules.attributes;
        Assert.Equal(10, pool.Count);
        Assert.False(hud.randomAttributes!.Visible);
        // Gaining stat points is what opens the picker; two are given so that one is left after
        // the first choice.
        host.Do(() => me.NetworkstatPoint(2));
        rig.Step();
        var entries = hud.randomAttributes.randomAttributes;
        Assert.Equal(3, entries.Length);
        Assert.True(Shown(hud.randomAttributes.Root));
        var offered = entries.Select(e => e.Attribute!.name).ToArray();
        Assert.Equal(3, offered.Distinct().Count());
        Assert.Equal(entries.Select(e => pool[e.Attribute!.name].title), entries.Select(e => e.textTitle!.Text));
        Assert.True(entries[0].animController!.IsPlaying);

        // Every draw is a fresh, independent pick of three different attributes.
        var seen = new HashSet<string>();
        host.Do(() =>
        {
            for (var i = 0; i < 60; i++)
            {
                hud.randomAttributes.Random();
                Assert.Equal(3, entries.Select(e => e.Attribute!.name).Distinct().Count());
                seen.UnionWith(entries.Select(e => e.Attribute!.name));
            }
        });
        Assert.Equal(pool.Keys.ToHashSet(), seen);

        var hpBefore = host.Do(() => me.TotalHp);
        var chosen = pool["vitality"];
        host.Do(() =>
        {
            // The random offer is replaced by a known attribute, so the gain in maximum hp can be
            // worked out in advance.
            entries[1].SetAttribute(chosen);
            entries[1].buttonChoose!.Click();
        });
        rig.Step();
        Assert.Equal(1, me.statPoint);
        Assert.Equal(hpBefore + chosen.stats.addMaxHp, host.Do(() => me.TotalHp));

        // Closed for a second after the choice, then open again with a new draw for the last point.
        rig.Run(0.9);
        Assert.False(hud.randomAttributes.Visible);
        rig.Run(0.2);
        Assert.True(hud.randomAttributes.Visible);
        Assert.True(entries[0].animController!.IsPlaying);

        // A name the pool lacks buys nothing; the point stays.
        host.Do(() => me.CmdAddAttribute("no-such-attribute"));
        rig.Step();
        Assert.Equal(1, me.statPoint);
        // A point is still unspent here, so it is the death that closes the picker.
        host.Do(() => me.Hp = 0);
        rig.Step();
        Assert.False(hud.randomAttributes.Visible);
    }

    [Fact]
    public void With_a_pool_of_two_the_third_entry_keeps_nothing_and_choosing_it_sends_nothing()
    {
        var pool = Rules.attributes;
        // ToArray copies the two attributes out at once; a lazy query would run only after Clear
        // and find an empty pool.
        var keep = pool.Values.Take(2).ToArray();
        host.Do(() =>
        {
            pool.Clear();
            foreach (var a in keep)
            {
                pool[a.name] = a;
            }

            me.NetworkstatPoint(1);
        });
        rig.Step();
        var entries = hud.randomAttributes!.randomAttributes;
        // Both sides are sorted because the draw decides which of the two attributes comes first.
        Assert.Equal(keep.Select(a => a.name).Order(), entries.Take(2).Select(e => e.Attribute!.name).Order());
        Assert.Null(entries[2].Attribute);
        Assert.Equal("", entries[2].textTitle!.Text);

        var stats = me.addStats;
        host.Do(() => entries[2].buttonChoose!.Click());
        rig.Run(0.2);
        // Point and stats are compared together: an empty entry may neither spend the point nor
        // change the fighter.
        Assert.Equal((1, stats), (me.statPoint, me.addStats));
    }

    [Fact]
    public void The_kill_text_pops_up_on_the_hosts_own_kill_and_on_the_test_key_restarting_each_time()
    {
        var effects = host.Do(() => GameTextsEffects.Instance!);
        var pop = effects.TextAnimController!;
        Assert.False(pop.Target.Visible);
        var phrases = effects.TextParams[0].Texts;

        host.Input.Press(GameTextsEffects.TestKey);
        // The key is held for exactly one step and then released, so the press is seen once and
        // counts one pop-up.
        rig.Step();
        host.Input.Release(GameTextsEffects.TestKey);
        Assert.Equal(1, effects.ShownCount);
        Assert.True(pop.Target.Visible);
        Assert.Contains(effects.Text!.Text, phrases);
        // Exactly one of the two explosion pictures may show, and which one is left open.
        Assert.True(effects.ToonExpl0!.Visible ^ effects.ToonExpl1!.Visible);
        Assert.Equal(effects.TextParams[0].ExplOutline, effects.OutlineImage1!.Color);
        Assert.Equal(effects.TextParams[0].ExplBackground, effects.ExplImage0!.Color);
        rig.Run(0.3);
        Assert.True(pop.NormalizedTime > 0.1f);

        // A kill by the host's own fighter: the pop-up starts again from its beginning.
        var victim = host.Spawn<Glyphfray.Game.Arena.BotEntity>("Characters/Bot", new System.Numerics.Vector3(5f, 0f, 5f));
        rig.Run(2);
        host.Do(() => victim.ReceiveDamage(me, 10_000));
        Assert.Equal(2, effects.ShownCount);
        // No step runs between the kill and this check, so the restarted animation stands at
        // exactly 0 and not slightly past it.
        Assert.Equal(0f, pop.NormalizedTime);
        rig.Run(3);
        Assert.False(pop.Target.Visible);

        // One phrase: always that phrase. The game's kill event pops it up too.
        host.Do(() =>
        {
            // With a single phrase left the random choice has one outcome, so the text can be
            // compared exactly.
            effects.TextParams[0].Texts = new[] { "ONLY" };
            Glyphfray.Game.Settings.GameModel.OnKilLEnemyInvoke();
        });
        Assert.Equal(3, effects.ShownCount);
        Assert.Equal("ONLY", effects.Text.Text);
    }

    [Fact]
    public void Leaving_the_match_stops_hosting_and_lands_in_the_menu_scene()
    {
        // The click must report that it was handled; a button that took no click would otherwise
        // surface only as a confusing scene mismatch below.
        Assert.True(host.Do(() => hud.buttonExit!.Click()));
        rig.Run(0.2);

        Assert.False(host.Server.Active);
        Assert.False(host.Client.Active);
        Assert.Equal("MainMenu", host.World.Scenes.ActiveSceneName);
        Assert.False(host.Do(() => UIScreenFlow.Of(host.World).IsOpen(UIGameplay.LayoutName)));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_fighter_destroyed_under_the_hud_leaves_its_last_values_and_breaks_nothing()
    {
        // A step with the fighter alive fills the widgets first, so the text remembered here is
        // one the HUD wrote from that fighter.
        rig.Step();
        var level = hud.textLevel!.Text;
        host.Do(() => Component.Destroy(me.GameObject));
        rig.Run(0.5);

        // Reading the local fighter must give null after the destruction, while the HUD goes on
        // stepping without logging an error.
        Assert.Null(host.Do(() => UIGameplay.LocalFighter));
        Assert.Equal(level, hud.textLevel.Text);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void On_a_server_without_a_player_of_its_own_the_player_groups_hide_and_nothing_else_is_read()
    {
        // This test needs a peer that serves without playing, so it builds its own rig; the hosted
        // match from the constructor is not used.
        using var serverRig = new GameRig();
        var server = serverRig.NewPeer("server", new[] { "-gameServerStart", "-gameBotCount", "0" });
        serverRig.Run(0.2);
        // The screen is opened by hand through the server world's screen flow, so the HUD can be
        // examined although no local player exists.
        var serverHud = server.Do(() => (UIGameplay)UIScreenFlow.Of(server.World).Open(UIGameplay.LayoutName));
        // Remembered right after opening: if the HUD tried to show a fighter's level in the steps
        // that follow, this text would change or an error would be logged.
        var level = serverHud.textLevel!.Text;
        serverRig.Run(0.2);

        Assert.True(server.Server.Active);
        Assert.False(serverHud.hidingIfDedicateServerUis[0].Visible);
        Assert.Equal(level, serverHud.textLevel.Text);
        Assert.Empty(server.Errors);
    }
}
