using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Storage;

/// <summary>
/// The settings store of one world. Values live in memory; each <see cref="Save"/> rewrites the
/// whole file through a temporary file that is flushed to disk and then renamed over the old one,
/// so a crash at any instant leaves either the previous or the new file, never a mix.
/// </summary>
/// <remarks>
/// File format (UTF-8 JSON), keys in the order they were first set:
/// <code>{"version":1,"values":{"SavePlayerName":{"s":"Vexon-0042"},"SaveSelectHead":{"i":2},"volume":{"f":0.5}}}</code>
/// Floats are written in their shortest exact form; NaN and the infinities, which JSON numbers
/// cannot hold, are written as the strings "NaN", "Infinity" and "-Infinity".
/// </remarks>
public sealed class SettingsStore : ISettingsStore
{
    public const int FormatVersion = 1;

    // Temporary files are "<file>.<random>.tmp": a unique name per save keeps two game instances
    // sharing a folder from writing into the same temporary file, and the suffix lets the next
    // start find what a crash left behind.
    private const string TempSuffix = ".tmp";

    private const string StringTag = "s";
    private const string IntTag = "i";
    private const string FloatTag = "f";

    private static JsonWriterOptions WriterOptions => new()
    {
        // Player names are typed by players: keep them readable in the file rather than \u-escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = true,
    };

    private readonly OrderedDictionary<string, Entry> values = new(StringComparer.Ordinal);
    private readonly Logger logger;

    // Set when a damaged file could not be moved aside: saving would then destroy the only copy.
    private bool saveBlocked;

    public SettingsStore(string path, Logger logger)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(logger);
        FilePath = Path.GetFullPath(path);
        this.logger = logger;
        RemoveLeftoverTempFiles();
        Load();
    }

    private SettingsStore(Logger logger)
    {
        this.logger = logger;
    }

    /// <summary>A store that is never written anywhere (headless tools, tests).</summary>
    public static SettingsStore InMemory(Logger? logger = null) => new(logger ?? new Logger());

    /// <summary>The settings file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.ContainsKey(key);
    }

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, ValueKind.String, out var entry) ? entry.Text! : defaultValue;

    public void SetString(string key, string value) => Set(key, new Entry(ValueKind.String, value ?? "", 0, 0f));

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, ValueKind.Int, out var entry) ? entry.Int : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(ValueKind.Int, null, value, 0f));

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, ValueKind.Float, out var entry) ? entry.Float : defaultValue;

    public void SetFloat(string key, float value) => Set(key, new Entry(ValueKind.Float, null, 0, value));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        values.Remove(key);
    }

    public void DeleteAll() => values.Clear();

    public void Save()
    {
        if (FilePath is null)
        {
            return;
        }

        if (saveBlocked)
        {
            logger.Error($"Settings not saved: the damaged file {FilePath} could not be kept aside, and saving would replace it.");
            return;
        }

        string? tempPath = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            tempPath = $"{FilePath}.{Guid.NewGuid():N}{TempSuffix}";
            using (var stream = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, WriterOptions))
                {
                    Write(writer);
                }

                // Without this the rename can reach the disk before the data does, and a power
                // cut then leaves an empty file under the real name.
                stream.Flush(flushToDisk: true);
            }

            File.Move(tempPath, FilePath, overwrite: true);
            tempPath = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Disk full, read-only folder, a folder where the file should be: the game goes on
            // with what it has in memory and tries again on the next save.
            logger.Error($"Could not save settings to {FilePath}: {e.Message}");
        }
        finally
        {
            if (tempPath is not null)
            {
                TryDelete(tempPath);
            }
        }
    }

    private bool TryGet(string key, ValueKind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out entry) && entry.Kind == kind;
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        // The indexer keeps an existing key where it is, so a file does not reshuffle as
        // values change.
        values[key] = entry;
    }

    private void Write(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WriteNumber("version", FormatVersion);
        writer.WriteStartObject("values");
        foreach (var (key, entry) in values)
        {
            writer.WriteStartObject(key);
            switch (entry.Kind)
            {
                case ValueKind.String:
                    writer.WriteString(StringTag, entry.Text);
                    break;
                case ValueKind.Int:
                    writer.WriteNumber(IntTag, entry.Int);
                    break;
                default:
                    if (float.IsFinite(entry.Float))
                    {
                        writer.WriteNumber(FloatTag, entry.Float);
                    }
                    else
                    {
                        writer.WriteString(FloatTag, entry.Float.ToString(CultureInfo.InvariantCulture));
                    }

                    break;
            }

            writer.WriteEndObject();
        }

        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    private void Load()
    {
        var path = FilePath!;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The bytes may be fine, but the next save would replace them: keep them aside too.
            KeepAside(path, $"it could not be read: {e.Message}");
            return;
        }

        var loaded = new OrderedDictionary<string, Entry>(StringComparer.Ordinal);
        var problem = Parse(bytes, loaded);
        if (problem is not null)
        {
            KeepAside(path, problem);
            return;
        }

        foreach (var (key, entry) in loaded)
        {
            values[key] = entry;
        }
    }

    /// <summary>Fills <paramref name="into"/> from the file's bytes; returns what is wrong with them, or null.</summary>
    private static string? Parse(byte[] bytes, OrderedDictionary<string, Entry> into)
    {
        // A hand edit in some editors adds a byte order mark; the reader does not accept one.
        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith("\uFEFF"u8))
        {
            json = json[3..];
        }

        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return "the top level is not an object";
            }

            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out var versionNumber))
            {
                return "it has no version number";
            }

            if (versionNumber != FormatVersion)
            {
                return $"it has format version {versionNumber}, this build reads version {FormatVersion}";
            }

            if (!root.TryGetProperty("values", out var entries) || entries.ValueKind != JsonValueKind.Object)
            {
                return "it has no \"values\" object";
            }

            foreach (var property in entries.EnumerateObject())
            {
                if (!TryReadEntry(property.Value, out var entry))
                {
                    return $"the value of \"{property.Name}\" is not one string, int or float";
                }

                into[property.Name] = entry;
            }

            return null;
        }
        catch (JsonException e)
        {
            return $"it is not valid JSON ({e.Message})";
        }
        catch (InvalidOperationException e)
        {
            // Text that is not valid UTF-8 or UTF-16 only shows when a string is decoded.
            return $"it holds invalid text ({e.Message})";
        }
    }

    private static bool TryReadEntry(JsonElement element, out Entry entry)
    {
        entry = default;
        if (element.ValueKind != JsonValueKind.Object)
        {
            return false;
        }

        var count = 0;
        foreach (var property in element.EnumerateObject())
        {
            if (++count > 1)
            {
                return false;
            }

            var value = property.Value;
            switch (property.Name)
            {
                case StringTag when value.ValueKind == JsonValueKind.String:
                    entry = new Entry(ValueKind.String, value.GetString()!, 0, 0f);
                    break;
                case IntTag when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i):
                    entry = new Entry(ValueKind.Int, null, i, 0f);
                    break;
                // A number too large for a float reads as infinity: that is not what was written.
                case FloatTag when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) && float.IsFinite(f):
                    entry = new Entry(ValueKind.Float, null, 0, f);
                    break;
                case FloatTag when value.ValueKind == JsonValueKind.String && TryParseNonFinite(value.GetString()!, out var g):
                    entry = new Entry(ValueKind.Float, null, 0, g);
                    break;
                default:
                    return false;
            }
        }

        return count == 1;
    }

    private static bool TryParseNonFinite(string text, out float value)
    {
        value = text switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            _ => 0f,
        };
        return text is "NaN" or "Infinity" or "-Infinity";
    }

    private void KeepAside(string path, string problem)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var baseName = $"{path}.damaged-{stamp}";
        Exception? last = null;
        // Two damaged starts within one second must not overwrite the first one's evidence.
        for (var attempt = 0; attempt < 100; attempt++)
        {
            var aside = attempt == 0 ? baseName : $"{baseName}-{attempt}";
            if (File.Exists(aside) || Directory.Exists(aside))
            {
                continue;
            }

            try
            {
                File.Move(path, aside, overwrite: false);
                logger.Warning($"Settings file {path} is damaged ({problem}); kept it as {aside} and started from defaults.");
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                last = e;
                if (File.Exists(aside))
                {
                    continue;
                }

                break;
            }
        }

        saveBlocked = true;
        logger.Error($"Settings file {path} is damaged ({problem}) and could not be kept aside ({last?.Message ?? "no free name"}); "
            + "started from defaults and will not save over it.");
    }

    private void RemoveLeftoverTempFiles()
    {
        var folder = Path.GetDirectoryName(FilePath)!;
        var pattern = Path.GetFileName(FilePath) + ".*" + TempSuffix;
        try
        {
            if (!Directory.Exists(folder))
            {
                return;
            }

            foreach (var leftover in Directory.EnumerateFiles(folder, pattern))
            {
                if (leftover.EndsWith(TempSuffix, StringComparison.Ordinal))
                {
                    TryDelete(leftover);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leftovers are never read, so failing to remove them costs only disk space.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // See RemoveLeftoverTempFiles.
        }
    }

    private enum ValueKind
    {
        String,
        Int,
        Float,
    }

    private readonly record struct Entry(ValueKind Kind, string? Text, int Int, float Float);
}
