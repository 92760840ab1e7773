/*
 * Wraps a JSON object in typed readers that convert a field, record its name as read and throw a
 * ContentException with file and path when the value does not fit. Absent and JSON null count as
 * the same thing throughout: a required read throws, an optional one gives its default. Callers
 * read the fields they know, then call EnsureFullyRead, which compares the object's fields with
 * the recorded names. Strings, number lists and child lists are kept after the first successful
 * read, while other values are converted from the element again. Reading changes this state
 * without locks, so a node is not for concurrent use.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;

namespace Glyphfray.Engine.Content;

/// <summary>
/// One JSON object of a content file, read field by field. Every read knows the file and the
/// field path, so a mistake is reported as "content/weapons/rifle.json: field
/// 'attackAnimations[1].launchDuration': expected a number". Fields nobody read are mistakes
/// too (<see cref="EnsureFullyRead"/>): a misspelt field should not silently fall back to its default.
/// </summary>
public sealed class ContentNode
{
    /// <summary>
    /// A view into its JsonDocument, which must stay undisposed while this node or a child made
    /// from it is still being read.
    /// </summary>
    private readonly JsonElement element;
    /// <summary>
    /// Names asked for so far, whether or not the object has them. Ordinal comparison matches
    /// JSON's case-sensitive names, so reading "size" does not cover a field "Size".
    /// </summary>
    private readonly HashSet<string> read = new(StringComparer.Ordinal);

    // A template is built from the same nodes every time it is instantiated (a projectile per
    // shot): what reading turns into objects is kept, so a build after the first allocates no
    // nodes, strings or number lists, and a node found complete once is not checked again.
    private Dictionary<string, IReadOnlyList<ContentNode>>? objectLists;
    /// <summary>
    /// Holds only strings found in the content, never a caller's default, so two callers may pass
    /// different defaults for the same absent field.
    /// </summary>
    private Dictionary<string, string>? strings;
    private Dictionary<string, float[]>? numbers;
    private bool fullyRead;

    internal ContentNode(JsonElement element, string file, string path)
    {
        this.element = element;
        File = file;
        Path = path;
        // Checked here because the later property lookups throw their own exception on an element
        // that is not an object, without file or path.
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException(file, path, $"expected an object, found {Describe(element)}");
        }
    }

    public string File { get; }

    public string Path { get; }

    /// <summary>
    /// Only looks and does not mark the field as read, so a field tested with Has and then left
    /// alone still fails EnsureFullyRead.
    /// </summary>
    public bool Has(string name) => element.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    public IEnumerable<string> FieldNames => element.EnumerateObject().Select(p => p.Name);

    public string String(string name) =>
        CachedString(name) ?? KeepString(name, Required(name, v => v.ValueKind == JsonValueKind.String ? v.GetString() : null, "a string"));

    public string String(string name, string defaultValue)
    {
        if (CachedString(name) is { } known)
        {
            return known;
        }

        // An explicit null takes the default branch too, and the name is marked there so that a
        // null field is not reported as unknown.
        return Has(name)
            ? KeepString(name, Required(name, v => v.ValueKind == JsonValueKind.String ? v.GetString() : null, "a string"))
            : MarkRead(name, defaultValue);
    }

    public string? OptionalString(string name) => Has(name) ? String(name) : MarkRead(name, (string?)null);

    public int Int(string name) => Required(name, AsInt, "a whole number");

    public int Int(string name, int defaultValue) => Optional(name, defaultValue, AsInt, "a whole number");

    public float Float(string name) => Required(name, AsFloat, "a number");

    public float Float(string name, float defaultValue) => Optional(name, defaultValue, AsFloat, "a number");

    /// <summary>An optional number that may not be negative (else "must not be negative").</summary>
    public float NonNegativeFloat(string name, float defaultValue) =>
        Float(name, defaultValue) is var v && v >= 0f ? v : throw Error(name, "must not be negative");

    /// <summary>An optional whole number that may not be negative (else "must not be negative").</summary>
    public int NonNegativeInt(string name, int defaultValue) =>
        Int(name, defaultValue) is var v && v >= 0 ? v : throw Error(name, "must not be negative");

    /// <summary>An optional number above zero (else "must be greater than zero").</summary>
    public float PositiveFloat(string name, float defaultValue) =>
        Float(name, defaultValue) is var v && v > 0f ? v : throw Error(name, "must be greater than zero");

    /// <summary>
    /// Anything but a JSON boolean converts to null, which Optional turns into an error: the text
    /// "true" or the number 1 is refused, not interpreted.
    /// </summary>
    public bool Bool(string name, bool defaultValue = false) => Optional(name, defaultValue, v => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => (bool?)null,
    }, "true or false");

    public Vector3 Vector3(string name, Vector3 defaultValue)
    {
        if (!Has(name))
        {
            return MarkRead(name, defaultValue);
        }

        var numbers = Numbers(name, 3);
        return new Vector3(numbers[0], numbers[1], numbers[2]);
    }

    /// <summary>
    /// The default passed on is never used, since Has was just true; a wrong list length or item
    /// still fails inside Numbers.
    /// </summary>
    public Vector3 Vector3(string name) => Has(name) ? Vector3(name, default) : throw Missing(name, "a list of three numbers");

    public Vector2 Vector2(string name, Vector2 defaultValue)
    {
        if (!Has(name))
        {
            return MarkRead(name, defaultValue);
        }

        var numbers = Numbers(name, 2);
        return new Vector2(numbers[0], numbers[1]);
    }

    public Color Color(string name, Color defaultValue)
    {
        if (!Has(name))
        {
            return MarkRead(name, defaultValue);
        }

        // Only the text is kept between calls, so the colour is parsed again on each read. Text
        // that does not parse is an error and never falls back to the default.
        var text = String(name);
        return Rendering.Color.TryFromHex(text, out var c)
            ? c
            : throw new ContentException(File, Field(name), $"expected a colour such as \"#3a7bd5\", found \"{text}\"");
    }

    public T Enum<T>(string name, T defaultValue) where T : struct, System.Enum
    {
        if (!Has(name))
        {
            return MarkRead(name, defaultValue);
        }

        var text = String(name);
        // TryParse also accepts numeric text, even for a number no member has, so IsDefined is
        // needed to refuse a value such as "99" in an enum without it. Names must match in case.
        return System.Enum.TryParse<T>(text, ignoreCase: false, out var value) && System.Enum.IsDefined(value)
            ? value
            : throw new ContentException(File, Field(name), $"expected one of {string.Join(", ", System.Enum.GetNames<T>())}, found \"{text}\"");
    }

    public ContentNode Object(string name)
    {
        read.Add(name);
        if (!element.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            throw Missing(name, "an object");
        }

        // Makes a new node on each call, with nothing marked as read. EnsureFullyRead on this node
        // does not look inside it, so the caller must hold on to the child and check it
        // separately.
        return new ContentNode(v, File, Field(name));
    }

    public ContentNode? OptionalObject(string name) => Has(name) ? Object(name) : MarkRead(name, (ContentNode?)null);

    /// <summary>The objects of an array field (empty when the field is absent); the same list every time.</summary>
    public IReadOnlyList<ContentNode> Objects(string name)
    {
        // The kept children carry their own read marks and caches, which is what lets a repeated
        // build skip their work too.
        if (objectLists is not null && objectLists.TryGetValue(name, out var known))
        {
            read.Add(name);
            return known;
        }

        var items = new List<ContentNode>();
        var index = 0;
        foreach (var item in ArrayItems(name))
        {
            // Gives each child an indexed path: the second item of "children" in a node at
            // "objects[0]" becomes "objects[0].children[1]". An item that is not an object throws
            // in the constructor, before the list is kept.
            items.Add(new ContentNode(item, File, $"{Field(name)}[{index++}]"));
        }

        (objectLists ??= new Dictionary<string, IReadOnlyList<ContentNode>>(StringComparer.Ordinal))[name] = items;
        return items;
    }

    /// <summary>The strings of an array field (empty when the field is absent).</summary>
    public IReadOnlyList<string> Strings(string name)
    {
        var items = new List<string>();
        var index = 0;
        foreach (var item in ArrayItems(name))
        {
            // Items are not converted: a number or null in the list is an error that names its
            // index. Unlike Objects, the list is built anew on each call.
            items.Add(item.ValueKind == JsonValueKind.String
                ? item.GetString()!
                : throw new ContentException(File, $"{Field(name)}[{index}]", $"expected a string, found {Describe(item)}"));
            index++;
        }

        return items;
    }

    /// <summary>The whole numbers of an array field (empty when the field is absent).</summary>
    public IReadOnlyList<int> Ints(string name)
    {
        var items = new List<int>();
        var index = 0;
        foreach (var item in ArrayItems(name))
        {
            items.Add(AsInt(item) ?? throw new ContentException(File, $"{Field(name)}[{index}]", $"expected a whole number, found {Describe(item)}"));
            index++;
        }

        return items;
    }

    /// <summary>Reports a problem with one field of this object.</summary>
    public ContentException Error(string name, string problem) => new(File, Field(name), problem);

    /// <summary>Fails on any field that no reader asked for.</summary>
    public void EnsureFullyRead()
    {
        if (fullyRead)
        {
            // Fields read once stay read: the answer cannot change.
            return;
        }

        // Checks this object's own fields only, and stops at the first unread one. Call it after
        // the last read, since a field read later would still be reported here.
        foreach (var property in element.EnumerateObject())
        {
            if (!read.Contains(property.Name))
            {
                throw new ContentException(File, Field(property.Name), "is not a known field here (misspelt?)");
            }
        }

        fullyRead = true;
    }

    /// <summary>Marks a field as handled without reading it (a field kept for other readers).</summary>
    public void Skip(string name) => read.Add(name);

    private IEnumerable<JsonElement> ArrayItems(string name)
    {
        // Marked before the lookup, so an absent or null list counts as handled as well.
        read.Add(name);
        if (!element.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            return Array.Empty<JsonElement>();
        }

        if (v.ValueKind != JsonValueKind.Array)
        {
            throw new ContentException(File, Field(name), $"expected a list, found {Describe(v)}");
        }

        return v.EnumerateArray().ToArray();
    }

    /// <summary>The numbers of a list field of that length; the array is the node's own, never handed out.</summary>
    private float[] Numbers(string name, int count)
    {
        // The length is part of the match, so an array kept for a three-number read is not
        // returned to a two-number one; that read goes back to the element and fails on the count.
        if (numbers is not null && numbers.TryGetValue(name, out var known) && known.Length == count)
        {
            read.Add(name);
            return known;
        }

        var items = ArrayItems(name).ToArray();
        // An absent field arrives here as zero items and would fail, which is why the vector
        // readers test Has first.
        if (items.Length != count)
        {
            throw new ContentException(File, Field(name), $"expected a list of {count} numbers, found {items.Length} items");
        }

        var result = new float[count];
        for (var i = 0; i < count; i++)
        {
            // The result is kept only after the loop, so a list with a bad item is never cached
            // and fails again on the next read.
            result[i] = AsFloat(items[i]) ?? throw new ContentException(File, $"{Field(name)}[{i}]", $"expected a number, found {Describe(items[i])}");
        }

        (numbers ??= new Dictionary<string, float[]>(StringComparer.Ordinal))[name] = result;
        return result;
    }

    private string? CachedString(string name)
    {
        if (strings is not null && strings.TryGetValue(name, out var known))
        {
            // The value may come from the cache, but the name is still marked, keeping the rule
            // that every read records its field.
            read.Add(name);
            return known;
        }

        return null;
    }

    private string KeepString(string name, string value)
    {
        (strings ??= new Dictionary<string, string>(StringComparer.Ordinal))[name] = value;
        return value;
    }

    /// <summary>
    /// Serves reference types such as string, where a null from convert means the value has the
    /// wrong kind. The overload below does the same for value types, where T? is a Nullable.
    /// </summary>
    private T Required<T>(string name, Func<JsonElement, T?> convert, string expected) where T : notnull
    {
        read.Add(name);
        if (!element.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            throw Missing(name, expected);
        }

        return Convert(name, v, convert, expected);
    }

    private T Required<T>(string name, Func<JsonElement, T?> convert, string expected) where T : struct
    {
        read.Add(name);
        if (!element.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            throw Missing(name, expected);
        }

        return convert(v) ?? throw new ContentException(File, Field(name), $"expected {expected}, found {Describe(v)}");
    }

    private T Optional<T>(string name, T defaultValue, Func<JsonElement, T?> convert, string expected) where T : notnull
    {
        read.Add(name);
        if (!element.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            return defaultValue;
        }

        return Convert(name, v, convert, expected);
    }

    /// <summary>
    /// The default replaces only an absent or null field. A present value of the wrong kind throws,
    /// so a mistake in the content is not hidden by the default.
    /// </summary>
    private T Optional<T>(string name, T defaultValue, Func<JsonElement, T?> convert, string expected) where T : struct
    {
        read.Add(name);
        if (!element.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            return defaultValue;
        }

        return convert(v) ?? throw new ContentException(File, Field(name), $"expected {expected}, found {Describe(v)}");
    }

    private T Convert<T>(string name, JsonElement v, Func<JsonElement, T?> convert, string expected) where T : notnull =>
        convert(v) ?? throw new ContentException(File, Field(name), $"expected {expected}, found {Describe(v)}");

    private T MarkRead<T>(string name, T value)
    {
        read.Add(name);
        return value;
    }

    private ContentException Missing(string name, string expected) =>
        new(File, Field(name), $"is missing (expected {expected})");

    /// <summary>
    /// The root node may have an empty path, which gives "layer" alone; a child at "components[0]"
    /// gives "components[0].type".
    /// </summary>
    private string Field(string name) => string.IsNullOrEmpty(Path) ? name : $"{Path}.{name}";

    /// <summary>
    /// TryGetInt32 refuses fractions and values outside the int range, so 1.5 or 3000000000 gives
    /// null and is reported as not being a whole number.
    /// </summary>
    private static int? AsInt(JsonElement v) => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : null;

    private static float? AsFloat(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d))
        {
            return null;
        }

        // A double too large for a float becomes infinity in the cast: 1e39 is valid JSON but
        // gives null here, so callers never receive an infinite or NaN value.
        var f = (float)d;
        return float.IsFinite(f) ? f : null;
    }

    /// <summary>
    /// Words the "found ..." half of an error. Numbers keep their raw text, so the message shows
    /// what the content file says and not a rounded value.
    /// </summary>
    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{Shorten(v.GetString()!)}\"",
        JsonValueKind.Number => "the number " + v.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        JsonValueKind.Null => "null",
        _ => v.ValueKind.ToString(),
    };

    /// <summary>
    /// Keeps long text from flooding a message: 40 characters pass unchanged, while 41 or more are
    /// cut to the first 40 plus an ellipsis.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";

    /// <summary>
    /// Formats with a point as decimal separator whatever the machine's culture, so 0.5 does not
    /// turn into "0,5".
    /// </summary>
    internal static string Invariant(float f) => f.ToString(CultureInfo.InvariantCulture);
}
