/*
 * Checks that SettingsStore keeps its values in memory, on disk and through a second store opened
 * on the same path. Most tests follow one path: set values, call Save, then build a new store on
 * that file and compare what it returns. The remaining cases cover the order of keys in the file,
 * separation between stores, leftover temporary files and saves that cannot be written. Tests that
 * touch the disk work in a TempFolder of their own, so they share no files and can run in any
 * order.
 */
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Storage;

namespace Glyphfray.Tests.Engine.Storage;

public sealed class SettingsStoreTests
{
    // Keys and values that a careless encoder gets wrong: JSON metacharacters, control
    // characters, text outside the BMP, the empty key, and floats whose shortest form is long,
    // subnormal, signed zero or not a number at all.
    private static readonly (string Key, string Value)[] Strings =
    [
        ("SavePlayerName", "Vexon-0042"),
        ("", "the empty key"),
        ("quote\" back\\slash /slash\nnew line\ttab", "Игрок \u2028 \u0000 nul"),
        ("emoji 😀 </script>", "<&>'\"😀"),
        ("empty value", ""),
    ];

    /// <summary>
    /// No value in these tables equals the fallbacks used when reading back ("default", -7 and
    /// -7.5f). A lost key therefore returns its fallback and fails the comparison. Keep this true
    /// when adding rows.
    /// </summary>
    private static readonly (string Key, int Value)[] Ints =
    [
        ("SaveSelectHead", 2),
        ("min", int.MinValue),
        ("max", int.MaxValue),
        ("minus one", -1),
    ];

    /// <summary>
    /// JSON has no number form for NaN or the infinities, so these rows fail if the writer treats
    /// every float as a plain JSON number.
    /// </summary>
    private static readonly (string Key, float Value)[] Floats =
    [
        ("volume", 0.5f),
        ("tenth", 0.1f),
        ("third", 1f / 3f),
        ("negative zero", -0f),
        ("smallest", float.Epsilon),
        ("subnormal", 1e-40f),
        ("largest", float.MaxValue),
        ("most negative", -float.MaxValue),
        ("not a number", float.NaN),
        ("infinity", float.PositiveInfinity),
        ("negative infinity", float.NegativeInfinity),
    ];

    [Fact]
    public void Every_kind_of_value_survives_a_save_and_a_fresh_store()
    {
        using var folder = new TempFolder();
        var path = folder.PathOf("settings.json");
        var writer = new SettingsStore(path, new Logger());
        foreach (var (key, value) in Strings)
        {
            writer.SetString(key, value);
        }

        // All three tables go into one store, so a key must not appear in two of them: the later
        // Set would replace the earlier kind and the first table's check would fail.
        foreach (var (key, value) in Ints)
        {
            writer.SetInt(key, value);
        }

        foreach (var (key, value) in Floats)
        {
            writer.SetFloat(key, value);
        }

        // Save comes before the second store is made, so that store has a finished file to read.
        writer.Save();
        var log = new MemoryLogSink();
        var reader = new SettingsStore(path, new Logger(log));

        // Loading must be silent as well as correct: even the odd keys and the non-finite floats
        // may not cause a log line.
        Assert.Empty(log.Lines);
        // The writer is checked beside the reader, so memory and disk are held to the same
        // answers.
        foreach (var store in new[] { writer, reader })
        {
            foreach (var (key, value) in Strings)
            {
                Assert.Equal(value, store.GetString(key, "default"));
                // Asking for another kind gives the caller's fallback, not a conversion. In the
                // same way the int under "min" reads as the string "default", not as
                // "-2147483648".
                Assert.Equal(-7, store.GetInt(key, -7));
                Assert.Equal(-7.5f, store.GetFloat(key, -7.5f));
            }

            foreach (var (key, value) in Ints)
            {
                Assert.Equal(value, store.GetInt(key, -7));
                Assert.Equal("default", store.GetString(key, "default"));
                Assert.Equal(-7.5f, store.GetFloat(key, -7.5f));
            }

            foreach (var (key, value) in Floats)
            {
                // Bit for bit: -0 must stay -0, and 0.1f must not come back as a neighbour.
                Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(store.GetFloat(key, -7.5f)));
                Assert.Equal(-7, store.GetInt(key, -7));
                Assert.Equal("default", store.GetString(key, "default"));
            }

            Assert.False(store.HasKey("never set"));
            Assert.Equal("default", store.GetString("never set", "default"));
        }
    }

    [Fact]
    public void A_key_holds_the_kind_it_was_last_set_with()
    {
        // One key goes through int 3, string "three" and float 3f. After each later step the
        // previous kind reads as its empty default (0, then ""), which shows that a key has one
        // slot and not one per kind.
        var store = SettingsStore.InMemory();
        store.SetInt("k", 3);
        store.SetString("k", "three");
        Assert.Equal(0, store.GetInt("k"));
        Assert.Equal("three", store.GetString("k"));

        store.SetFloat("k", 3f);
        Assert.Equal("", store.GetString("k"));
        Assert.Equal(3f, store.GetFloat("k"));
        Assert.True(store.HasKey("k"));
    }

    [Fact]
    public void The_file_keeps_keys_in_the_order_first_set_and_rewrites_identically_after_a_reload()
    {
        using var folder = new TempFolder();
        var path = folder.PathOf("settings.json");
        var store = new SettingsStore(path, new Logger());
        store.SetString("c", "first");
        store.SetFloat("a", 0.1f);
        store.SetInt("b", 1);
        // Setting an existing key again keeps its place, even with a new kind, while deleting it
        // gives the place up. The order goes c, a, b; then a, b once c is deleted; then a, b, c
        // when c is set again; and z comes last.
        store.SetInt("a", 2);
        store.DeleteKey("c");
        store.SetString("c", "again");
        store.SetFloat("z", float.NaN);
        store.Save();
        var written = File.ReadAllBytes(path);

        using (var document = System.Text.Json.JsonDocument.Parse(written))
        {
            // This query is lazy and reads from the document, so it must be enumerated by the
            // assertion inside the using block, before the document is disposed.
            var keys = document.RootElement.GetProperty("values").EnumerateObject().Select(p => p.Name);
            Assert.Equal(["a", "b", "c", "z"], keys);
        }

        // Loading and saving with no change in between must give the same bytes, so neither the
        // key order nor the written form of NaN may drift from one run to the next.
        new SettingsStore(path, new Logger()).Save();
        Assert.Equal(written, File.ReadAllBytes(path));
    }

    [Fact]
    public void Deletions_reach_the_file()
    {
        using var folder = new TempFolder();
        var path = folder.PathOf("settings.json");
        var store = new SettingsStore(path, new Logger());
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.SetInt("c", 3);
        store.Save();

        // The file already holds b here, so the second save has to drop it and not merge the new
        // values into the old file.
        store.DeleteKey("b");
        store.Save();
        var reloaded = new SettingsStore(path, new Logger());
        Assert.Equal((true, false, true), (reloaded.HasKey("a"), reloaded.HasKey("b"), reloaded.HasKey("c")));

        // These keys came from the file and were never set on this instance, so DeleteAll must
        // also clear loaded values.
        reloaded.DeleteAll();
        reloaded.Save();
        Assert.False(new SettingsStore(path, new Logger()).HasKey("a"));
    }

    [Fact]
    public void Stores_on_different_paths_share_nothing()
    {
        using var folder = new TempFolder();
        // Neither subfolder exists yet, so the save of the first store has to create its own.
        var one = new SettingsStore(folder.PathOf("one/settings.json"), new Logger());
        var two = new SettingsStore(folder.PathOf("two/settings.json"), new Logger());
        var memory = SettingsStore.InMemory();

        one.SetInt("shared?", 1);
        one.Save();
        memory.SetInt("memory only", 1);
        memory.Save();

        Assert.False(two.HasKey("shared?"));
        Assert.False(memory.HasKey("shared?"));
        Assert.False(SettingsStore.InMemory().HasKey("memory only"));
        Assert.False(new SettingsStore(folder.PathOf("two/settings.json"), new Logger()).HasKey("shared?"));
        // Only "one" may appear: the second store was never saved and so leaves no folder behind,
        // and saving the in-memory store writes nothing here.
        Assert.Equal(["one"], folder.FileNames());
    }

    [Fact]
    public void Temporary_files_left_by_a_crash_are_ignored_and_removed()
    {
        using var folder = new TempFolder();
        var path = folder.PathOf("settings.json");
        var store = new SettingsStore(path, new Logger());
        store.SetInt("counter", 1);
        store.Save();
        // A crash before the rename may leave a complete newer file as well as a torn one;
        // neither counts until it has replaced the real file.
        File.WriteAllText(path + ".3f2a.tmp", """{"version":1,"values":{"counter":{"i":2}}}""");
        File.WriteAllText(path + ".9c1b.tmp", """{"version":1,"values":{"coun""");
        // Shares the settings file's name as a prefix but does not end in .tmp, so the clean-up
        // must leave it alone.
        File.WriteAllText(path + ".bak", "the player's own backup");

        var log = new MemoryLogSink();
        var reopened = new SettingsStore(path, new Logger(log));

        // The complete temporary file says 2, so reading 1 proves that the real file won even
        // though a readable newer one lay beside it.
        Assert.Equal(1, reopened.GetInt("counter"));
        Assert.Empty(log.Lines);
        Assert.Equal(["settings.json", "settings.json.bak"], folder.FileNames());
    }

    public static TheoryData<string> SaveObstacles => ["folder is a file", "file is a folder"];

    [Theory]
    [MemberData(nameof(SaveObstacles))]
    public void A_failed_save_is_logged_keeps_the_values_and_the_next_save_can_succeed(string obstacle)
    {
        using var folder = new TempFolder();
        var settingsFolder = folder.PathOf("config");
        var path = Path.Combine(settingsFolder, "settings.json");
        var log = new MemoryLogSink();
        var store = new SettingsStore(path, new Logger(log));
        store.SetString("name", "Vexon");
        // The first obstacle puts a file where the parent folder must be created. The second puts
        // a folder at the target path itself, so the parent exists and only the final file cannot
        // be put in place.
        if (obstacle == "folder is a file")
        {
            File.WriteAllText(settingsFolder, "in the way");
        }
        else
        {
            Directory.CreateDirectory(path);
        }

        store.Save();

        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains(path, error);
        Assert.Equal("Vexon", store.GetString("name"));
        // The search covers subfolders because in the second case a temporary file could be left
        // in the config folder, beside the target.
        Assert.Empty(Directory.EnumerateFiles(folder.FullName, "*.tmp", SearchOption.AllDirectories));

        if (obstacle == "folder is a file")
        {
            File.Delete(settingsFolder);
        }
        else
        {
            Directory.Delete(path);
        }

        // No value is set between the two saves, so a failed save must not mark the values as
        // written; otherwise this one could skip the work and the file would stay missing.
        store.Save();
        // Still the one error from the first attempt, so the second save logged none.
        Assert.Single(log.Messages(LogLevel.Error));
        Assert.Equal("Vexon", new SettingsStore(path, new Logger()).GetString("name"));
    }
}
