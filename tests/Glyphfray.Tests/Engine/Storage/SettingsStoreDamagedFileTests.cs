/*
 * Checks what SettingsStore does when the file it opens cannot be read as valid settings. Each
 * case writes raw bytes to a temporary folder and constructs a store over them, which must move
 * the file aside unchanged, log one warning and start empty. Further tests make sure that a second
 * damaged file does not overwrite the first and that a leading byte order mark is accepted.
 */
using System.Text;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Storage;

namespace Glyphfray.Tests.Engine.Storage;

public sealed class SettingsStoreDamagedFileTests
{
    /// <summary>
    /// A valid file with one value of each kind: "s" for a string, "i" for an int and "f" for a
    /// float. The truncated and trailing garbage cases are cut from it, so only the damage makes
    /// them fail.
    /// </summary>
    private const string Good = """{"version":1,"values":{"name":{"s":"Vexon"},"head":{"i":2},"volume":{"f":0.5}}}""";

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        var cases = new TheoryData<string, byte[]>();
        void Add(string name, string text) => cases.Add(name, Encoding.UTF8.GetBytes(text));

        Add("empty", "");
        Add("not JSON", "volume=0.5");
        Add("truncated", Good[..(Good.Length / 2)]);
        Add("trailing garbage", Good + "}");
        Add("top level is an array", "[1]");
        Add("no version", """{"values":{}}""");
        Add("newer version", """{"version":2,"values":{}}""");
        Add("values is not an object", """{"version":1,"values":[]}""");
        Add("bare value", """{"version":1,"values":{"a":1}}""");
        Add("no kind", """{"version":1,"values":{"a":{}}}""");
        Add("two kinds", """{"version":1,"values":{"a":{"i":1,"s":"1"}}}""");
        Add("unknown kind", """{"version":1,"values":{"a":{"b":true}}}""");
        Add("string that is a number", """{"version":1,"values":{"a":{"s":1}}}""");
        Add("int with a fraction", """{"version":1,"values":{"a":{"i":1.5}}}""");
        // One more than int.MaxValue, 2147483647.
        Add("int out of range", """{"version":1,"values":{"a":{"i":2147483648}}}""");
        // The largest finite float is about 3.4e38, so this is valid JSON that does not fit the
        // type.
        Add("float out of range", """{"version":1,"values":{"a":{"f":1e39}}}""");
        Add("float as an unknown word", """{"version":1,"values":{"a":{"f":"lots"}}}""");
        // In a raw string literal the backslash is kept, so the file holds a JSON escape for a
        // high surrogate with no low one after it.
        Add("lone surrogate escape", """{"version":1,"values":{"a":{"s":"\ud800"}}}""");
        var invalidUtf8 = Encoding.UTF8.GetBytes("""{"version":1,"values":{"a":{"s":"xx"}}}""");
        // 0xFF never occurs in UTF-8. It is patched in as a byte because encoding a string could
        // not produce it; the first x found is the one inside the value.
        invalidUtf8[Array.IndexOf(invalidUtf8, (byte)'x')] = 0xFF;
        cases.Add("invalid UTF-8", invalidUtf8);
        return cases;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_intact_and_the_store_starts_empty(string damage, byte[] bytes)
    {
        using var folder = new TempFolder();
        var path = folder.PathOf("settings.json");
        File.WriteAllBytes(path, bytes);
        var log = new MemoryLogSink();

        var store = new SettingsStore(path, new Logger(log));

        var aside = Assert.Single(Directory.GetFiles(folder.FullName, "settings.json.damaged-*"));
        Assert.False(File.Exists(path), damage);
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        // These are keys used in the damaged inputs, so finding one would mean that part of the
        // file had been loaded.
        Assert.False(store.HasKey("a") || store.HasKey("name"), damage);
        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(path, warning.Message);
        Assert.Contains(aside, warning.Message);

        // The store must stay usable: it saves to the original path, a new store reads that
        // without complaint, and the file kept aside is still untouched.
        store.SetInt("head", 3);
        store.Save();
        var cleanLog = new MemoryLogSink();
        Assert.Equal(3, new SettingsStore(path, new Logger(cleanLog)).GetInt("head"));
        Assert.Empty(cleanLog.Lines);
        Assert.Equal(bytes, File.ReadAllBytes(aside));
    }

    [Fact]
    public void A_second_damaged_file_does_not_replace_the_first_one_kept_aside()
    {
        using var folder = new TempFolder();
        var path = folder.PathOf("settings.json");
        File.WriteAllText(path, "first damage");
        _ = new SettingsStore(path, new Logger());
        File.WriteAllText(path, "second damage");
        _ = new SettingsStore(path, new Logger());

        // Sorted by content, since the order in which the directory lists the files is not
        // guaranteed.
        var kept = Directory.GetFiles(folder.FullName, "settings.json.damaged-*").Select(File.ReadAllText).Order();
        Assert.Equal(["first damage", "second damage"], kept);
    }

    [Fact]
    public void A_file_saved_by_an_editor_with_a_byte_order_mark_is_not_damaged()
    {
        using var folder = new TempFolder();
        var path = folder.PathOf("settings.json");
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Good)]);
        var log = new MemoryLogSink();

        var store = new SettingsStore(path, new Logger(log));

        Assert.Empty(log.Lines);
        Assert.Equal(("Vexon", 2, 0.5f), (store.GetString("name"), store.GetInt("head"), store.GetFloat("volume")));
    }
}
