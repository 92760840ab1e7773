/*
 * Checks how PlayerSave stores the player's name, head, body and weapon map in the settings, and
 * how it reads them back. Its static methods act on the world that is entered, which TestWorld
 * provides in most tests and an explicit Enter in the disk test. The weapon tests read and write
 * the raw string through Prefs, so they pin down the stored format itself.
 */
using System.Text.RegularExpressions;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Storage;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Bootstrap;

public sealed class PlayerSaveTests
{
    [Fact]
    public void A_first_run_invents_a_name_and_keeps_it_but_a_cleared_name_stays_cleared()
    {
        using var t = new TestWorld(seed: 3);
        var name = PlayerSave.GetPlayerName();
        Assert.Matches(new Regex("^Vexon-[0-9]{4}$"), name);
        // The prefix takes six characters, so the rest is the four digits. 0000 and 9999 are
        // outside the range.
        Assert.InRange(int.Parse(name[6..]), 1, 9998);
        Assert.Equal(name, PlayerSave.GetPlayerName());

        // An empty name that was stored counts as a choice, unlike a name never stored, so no new
        // one is invented.
        PlayerSave.SetPlayerName(string.Empty);
        Assert.Equal(string.Empty, PlayerSave.GetPlayerName());
        Assert.Equal(0, PlayerSave.GetCharacter());
        Assert.Equal(0, PlayerSave.GetHead());
    }

    /// <summary>
    /// An entry needs exactly two whole numbers, so 0:3:7 and a:1 are skipped while their
    /// neighbours survive. A repeated key takes the later value in its first place: 1:2|0:9|1:5
    /// reads as 1:5|0:9.
    /// </summary>
    [Theory]
    [InlineData("0:3|junk|1:5", "0:3|1:5")]
    [InlineData("0:3:7", "")]
    [InlineData("", "")]
    [InlineData("a:1|2:b|3:4", "3:4")]
    [InlineData("1:2|0:9|1:5", "1:5|0:9")]
    [InlineData("-1:-2", "-1:-2")]
    public void The_stored_weapon_string_reads_as_a_map_in_stored_order(string stored, string expected)
    {
        using var t = new TestWorld();
        Prefs.SetString(PlayerSave.KeyWeapons, stored);
        var map = PlayerSave.GetWeapons();
        Assert.Equal(expected, string.Join("|", map.Select(e => $"{e.Key}:{e.Value}")));
    }

    [Fact]
    public void Writing_the_map_keeps_insertion_order_and_changed_values_keep_their_place()
    {
        using var t = new TestWorld();
        // Key 1 goes in before key 0, so a writer that sorted its keys would fail here.
        var map = new OrderedDictionary<int, int> { [1] = 2, [0] = 4 };
        PlayerSave.SetWeapons(map);
        Assert.Equal("1:2|0:4", Prefs.GetString(PlayerSave.KeyWeapons));

        Prefs.SetString(PlayerSave.KeyWeapons, "0:3|1:5");
        var read = PlayerSave.GetWeapons();
        read[0] = 6;
        PlayerSave.SetWeapons(read);
        Assert.Equal("0:6|1:5", Prefs.GetString(PlayerSave.KeyWeapons));
        // Each read builds a new map, so changing one has no effect on the save until SetWeapons
        // gets it.
        Assert.NotSame(read, PlayerSave.GetWeapons());
    }

    [Fact]
    public void Every_setter_reaches_the_disk_at_once()
    {
        var folder = Path.Combine(Path.GetTempPath(), "glyphfray-save-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(folder, "settings.json");
        try
        {
            var world = new World(new WorldOptions
            {
                Clock = new ManualClock(),
                Settings = new SettingsStore(file, new Logger()),
                LogSinks = new ILogSink[] { new MemoryLogSink() },
            });
            using (world.Enter())
            {
                PlayerSave.SetPlayerName("Ada");
                PlayerSave.SetHead(2);
                PlayerSave.SetCharacter(1);
                PlayerSave.SetWeapons(new OrderedDictionary<int, int> { [0] = 1 });
            }

            // No explicit save: a second store on the same file sees every value.
            var reread = new SettingsStore(file, new Logger());
            Assert.Equal("Ada", reread.GetString(PlayerSave.KeyPlayerName));
            Assert.Equal(2, reread.GetInt(PlayerSave.KeyHead));
            Assert.Equal(1, reread.GetInt(PlayerSave.KeyCharacter));
            Assert.Equal("0:1", reread.GetString(PlayerSave.KeyWeapons));
            // Closed only after the checks, so nothing written on closing can account for the
            // values found.
            world.Dispose();
        }
        finally
        {
            // The folder is missing if the test failed before the first save.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}
