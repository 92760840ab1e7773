/*
 * Checks that the engine assembly carries no string that is a tag belonging to the game. The
 * game's tags come from two places, the "tag" properties in the shipped JSON and the game
 * assembly's constants whose names end in _TAG, less the engine's own two. The engine's strings
 * are read from its metadata by StringsOf, and the test passes when the two sets do not meet.
 * Whole strings are compared, with case.
 */
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text.Json;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;

namespace Glyphfray.Tests.Engine;

public sealed class GameTagTests
{
    private static string ShippedContent => Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void The_engine_holds_no_tag_of_the_game()
    {
        // The engine's own tags may appear in content; every other tag is the game's to give meaning to.
        var engineTags = new[] { GameObject.Untagged, Camera.MainCameraTag };
        var gameTags = TagsInContent()
            .Concat(TagConstants(typeof(Glyphfray.Game.Content.GameContent).Assembly))
            .Except(engineTags)
            .ToHashSet(StringComparer.Ordinal);
        // Guards the last assertion: if the gathering found nothing, an empty set would match no
        // engine string and the test would pass without having checked anything.
        Assert.Superset(new HashSet<string> { "Wall", "Lava" }, gameTags);

        var held = StringsOf(typeof(World).Assembly).Where(gameTags.Contains).Distinct().ToArray();

        Assert.Empty(held);
    }

    private static IEnumerable<string> TagsInContent() =>
        Directory.GetFiles(ShippedContent, "*.json", SearchOption.AllDirectories)
            .SelectMany(file =>
            {
                using var document = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
                // The array is filled before the using disposes the document; a lazy sequence
                // would read its elements afterwards and throw.
                return Tags(document.RootElement).ToArray();
            });

    /// <summary>
    /// Descends through arrays and objects to any depth. {"tag":"Wall","parts":[{"tag":"Lava"}]}
    /// yields Wall, then Lava; a "tag" whose value is not a string is searched like any other
    /// property.
    /// </summary>
    private static IEnumerable<string> Tags(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Array => element.EnumerateArray().SelectMany(Tags),
        JsonValueKind.Object => element.EnumerateObject().SelectMany(p =>
            p.Name == "tag" && p.Value.ValueKind == JsonValueKind.String ? new[] { p.Value.GetString()! } : Tags(p.Value)),
        _ => Array.Empty<string>(),
    };

    // The game names the tags its code compares against WALL_TAG, LAVA_TAG and so on.
    private static IEnumerable<string> TagConstants(Assembly game) =>
        game.GetTypes()
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(f => f.IsLiteral && f.FieldType == typeof(string) && f.Name.EndsWith("_TAG", StringComparison.Ordinal))
            .Select(f => (string)f.GetRawConstantValue()!);

    /// <summary>Every string literal the assembly's code loads, and every string constant it declares.</summary>
    private static IEnumerable<string> StringsOf(Assembly assembly)
    {
        using var pe = new PEReader(File.OpenRead(assembly.Location));
        var metadata = pe.GetMetadataReader();
        var strings = new List<string>();
        // The heap ends in padding, so stop at its size rather than wait for a nil handle.
        var heapSize = metadata.GetHeapSize(HeapIndex.UserString);
        // Offset 0 holds the heap's empty first entry, so the walk starts at 1.
        for (var handle = MetadataTokens.UserStringHandle(1);
             !handle.IsNil && MetadataTokens.GetHeapOffset(handle) < heapSize;
             handle = metadata.GetNextHandle(handle))
        {
            strings.Add(metadata.GetUserString(handle));
        }

        foreach (var field in metadata.FieldDefinitions.Select(metadata.GetFieldDefinition))
        {
            // A constant's declared value is kept apart from the literals that code loads, so a
            // constant no code in the assembly loads is found only here.
            var constant = field.GetDefaultValue();
            if (!constant.IsNil && metadata.GetConstant(constant) is { TypeCode: ConstantTypeCode.String } value)
            {
                // The value is stored as UTF-16 and ReadUTF16 takes a count of bytes, so the
                // blob's length goes in unhalved.
                var blob = metadata.GetBlobReader(value.Value);
                strings.Add(blob.ReadUTF16(blob.Length));
            }
        }

        return strings;
    }
}
