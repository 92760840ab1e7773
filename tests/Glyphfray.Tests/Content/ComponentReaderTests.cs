/*
 * Checks that the component kinds SceneContent can read match both the game's classes and the
 * shipped JSON. One test loads the real content, collects the concrete Component classes by
 * reflection and the kind names by walking the template and scene files, and asks IsComponentKnown
 * about them. The other writes a one-component template to a temporary folder and instantiates it,
 * which pins what a kind registered without a reader accepts.
 */
using System.Text.Json;
using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Game.Content;
using Glyphfray.Game.Control;
using Glyphfray.Game.Network;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Content;

public sealed class ComponentReaderTests
{
    // Components the game only ever adds in code, never names in content.
    private static readonly Dictionary<Type, string> BuiltInCode = new()
    {
        [typeof(MatchEventLog)] = "the host adds it for -eventLog",
        [typeof(ScriptedPlayer)] = "the host adds it for -scriptedInput",
        [typeof(SimpleLanNetworkManager)] = "a layer beneath GameNetworkManager, which content names",
        [typeof(SimpleLanNetworkDiscovery)] = "a layer beneath GameNetworkDiscovery, which content names",
        [typeof(Glyphfray.Game.Hud.UIAlertDialog)] = "the window's alert service opens it",
        [typeof(Glyphfray.Game.Menus.MenuScript)] = "the host adds it for -menuScript",
        [typeof(Glyphfray.Game.Settings.UISettings)] = "opened by name from the menu and the match",
        [typeof(Glyphfray.Game.Settings.AudioSlider)] = "the settings screen makes one per channel slider",
        [typeof(Glyphfray.Game.Settings.AudioToggle)] = "the settings screen makes one per channel switch",
        [typeof(Glyphfray.Game.Economy.UIAdOverlay)] = "the window's advertising backend opens it",
        [typeof(Glyphfray.Game.Economy.UIReviewPrompt)] = "the window's review service opens it",
        [typeof(Glyphfray.Game.Settings.UILinkDialog)] = "the window's link opener opens it",
        [typeof(Glyphfray.Game.Economy.UIShop)] = "the main menu opens it",
    };

    private static string ShippedContent => Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void Every_component_class_of_the_game_and_every_kind_content_names_has_a_reader()
    {
        // The world reads the content folder beside the test binaries, so a changed JSON file
        // counts here only once it has been copied there.
        using var world = new World(new WorldOptions { Clock = new ManualClock(), LogSinks = new ILogSink[] { new MemoryLogSink() }, ContentRoot = ShippedContent });
        var scenes = GameContent.Load(world).Scenes;

        var classes = typeof(GameContent).Assembly.GetTypes()
            .Where(t => typeof(Component).IsAssignableFrom(t) && t is { IsAbstract: false, IsGenericTypeDefinition: false })
            .ToArray();
        // Guards against an empty pass: if the filter above matched no class, unread would be
        // empty too and its check would prove nothing.
        Assert.Contains(typeof(Glyphfray.Game.Arena.Spinner), classes);
        // A new component class fails here until its short name has a reader or its type is listed
        // in BuiltInCode with a reason.
        var unread = classes.Where(t => !BuiltInCode.ContainsKey(t) && !scenes.IsComponentKnown(t.Name)).Select(t => t.FullName).ToArray();
        Assert.Empty(unread);

        // A kind listed as built in code must still be a component class of the game.
        Assert.All(BuiltInCode.Keys, t => Assert.Contains(t, classes));

        var named = ComponentKindsIn(Path.Combine(ShippedContent, SceneContent.TemplatesFolder))
            .Concat(ComponentKindsIn(Path.Combine(ShippedContent, SceneContent.ScenesFolder)))
            .Distinct()
            .ToArray();
        // One kind known to be in the content shows that the walk really finds names; an empty
        // list would pass the check below.
        Assert.Contains("TrapEntity", named);
        var unknown = named.Where(kind => !scenes.IsComponentKnown(kind)).ToArray();
        Assert.Empty(unknown);
    }

    [Theory]
    [InlineData("""{ "type": "Skydiver" }""", null)]
    [InlineData("""{ "type": "Skydiver", "speed": 12 }""", "field 'components[0].speed': is not a known field here (misspelt?)")]
    public void A_kind_registered_without_a_reader_is_added_by_its_class_name_and_takes_no_field(string entry, string? error)
    {
        // The GUID gives each row its own folder, so rows and parallel runs cannot meet in one
        // directory.
        var root = Path.Combine(Path.GetTempPath(), "glyphfray-kinds-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, SceneContent.TemplatesFolder));
        try
        {
            // With two dollar signs only doubled braces interpolate, so the single braces stay as
            // JSON. The first row writes a components array holding just the Skydiver entry.
            File.WriteAllText(Path.Combine(root, SceneContent.TemplatesFolder, "Diver.json"), $$"""{ "components": [ {{entry}} ] }""");
            // Declared inside the try, so the world is disposed before the finally block deletes
            // the folder it was given.
            using var t = new TestWorld();
            var scenes = new SceneContent(t.World, new ContentLibrary(root));
            scenes.RegisterComponent<Glyphfray.Game.Arena.Skydiver>();
            scenes.LoadTemplates();

            if (error is null)
            {
                Assert.NotNull(t.World.Templates.Load("Diver")!.Instantiate().GetComponent<Glyphfray.Game.Arena.Skydiver>());
            }
            else
            {
                // The lambda covers both loading and instantiating, so the error may come from
                // either. Only the end of the message is compared, which leaves out whatever comes
                // before the field.
                Assert.EndsWith(error, Assert.Throws<ContentException>(() => t.World.Templates.Load("Diver")!.Instantiate()).Message);
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>Every "type" of a component entry in the JSON files under a folder.</summary>
    private static IEnumerable<string> ComponentKindsIn(string folder)
    {
        foreach (var file in Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories))
        {
            // Comments and trailing commas would make the default parser throw. The document must
            // stay open while its kinds are handed out, because Kinds is lazy and reads from it;
            // returning that query instead of yielding would read a disposed document.
            using var document = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            foreach (var kind in Kinds(document.RootElement))
            {
                yield return kind;
            }
        }
    }

    /// <summary>
    /// Walks the whole tree, so components of nested children are found at any depth. An object
    /// with component A and a child with component B yields A, then B; text, numbers and other
    /// plain values end the walk.
    /// </summary>
    private static IEnumerable<string> Kinds(JsonElement element)
    {
        if (element.ValueKind == JsonValueKind.Array)
        {
            return element.EnumerateArray().SelectMany(Kinds);
        }

        if (element.ValueKind != JsonValueKind.Object)
        {
            return Array.Empty<string>();
        }

        // Entries without a type are passed over here, but an entry that is not an object makes
        // TryGetProperty throw.
        var own = element.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array
            ? components.EnumerateArray().Where(c => c.TryGetProperty("type", out _)).Select(c => c.GetProperty("type").GetString()!)
            : Array.Empty<string>();
        // The walk goes into the components array as well. That does not yield a kind twice, since
        // an entry counts only as an element of its parent's array.
        return own.Concat(element.EnumerateObject().SelectMany(p => Kinds(p.Value)));
    }
}
