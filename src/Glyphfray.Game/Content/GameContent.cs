using Glyphfray.Engine.Audio;
using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Economy;
using Glyphfray.Game.Network;

namespace Glyphfray.Game.Content;

/// <summary>
/// Loads the game's authored content into a world, in dependency order: sounds, attributes,
/// the catalogue (bodies, heads, weapons), shop products, match rules, the maps the create screen
/// offers, then templates and scenes, whose components refer to all of those by name. Any mistake stops the load with the
/// file and field at fault.
/// </summary>
/// <remarks>
/// Layout of content/:
/// sounds/NAME.json, attributes/NAME.json, catalogue/{characters,heads,weapons}/NAME.json,
/// catalogue/bots.json, products/NAME.json, rules/NAME.json, maps/NAME.json, templates/**.json,
/// scenes/NAME.json, ui/NAME.xmmp, fonts/.
/// </remarks>
public sealed class GameContent
{
    private GameContent(World world, ContentLibrary library)
    {
        World = world;
        Library = library;
        Assets = new AssetDatabase();
        Scenes = new SceneContent(world, library);
    }

    public World World { get; }

    public ContentLibrary Library { get; }

    public AssetDatabase Assets { get; }

    public SceneContent Scenes { get; }

    public IReadOnlyList<BotData> Bots { get; private set; } = Array.Empty<BotData>();

    public static GameContent Of(World world) => world.RequireService<GameContent>();

    /// <summary>Loads everything under the world's content folder and registers it with the world.</summary>
    public static GameContent Load(World world)
    {
        var content = new GameContent(world, new ContentLibrary(world.ContentRoot));
        using (world.Enter())
        {
            world.SetService(content);
            world.SetService(content.Assets);
            world.SetService(content.Scenes);
            content.LoadAll();
        }

        return content;
    }

    private void LoadAll()
    {
        foreach (var path in Library.List("sounds", ".json"))
        {
            Assets.Add(ContentLibrary.AssetName(path), AudioClipReader.Read(Library.ReadObject(path), ContentLibrary.AssetName(path)));
        }

        foreach (var path in Library.List("attributes", ".json"))
        {
            Assets.Add(ContentLibrary.AssetName(path), CharacterAttributesReader.Read(Library.ReadObject(path), ContentLibrary.AssetName(path)));
        }

        // Items refer to templates (models, projectiles) that templates in turn may not need:
        // templates first, then the catalogue that points into them.
        GameComponents.Register(Scenes);
        Scenes.LoadTemplates();

        LoadKind("catalogue/characters", (d, name) => ItemDataReader.ReadCharacter(this, d, name));
        LoadKind("catalogue/heads", (d, name) => ItemDataReader.ReadHead(this, d, name));
        LoadKind("catalogue/weapons", (d, name) => WeaponDataReader.Read(this, d, name));
        if (Library.Exists("catalogue/bots.json"))
        {
            Bots = BotDataReader.ReadAll(Library.ReadObject("catalogue/bots.json"));
        }

        var products = new InGameProductDataReader(this);
        foreach (var path in Library.List("products", ".json"))
        {
            Assets.Add(ContentLibrary.AssetName(path), products.Read(Library.ReadObject(path), ContentLibrary.AssetName(path)));
        }

        products.ResolvePackages();

        foreach (var path in Library.List("rules", ".json"))
        {
            Assets.Add<BaseNetworkGameRule>(ContentLibrary.AssetName(path), IONetworkGameRuleReader.Read(this, Library.ReadObject(path), ContentLibrary.AssetName(path)));
        }

        foreach (var path in Library.List("maps", ".json"))
        {
            Assets.Add(ContentLibrary.AssetName(path), Menus.MapSelectionReader.Read(this, Library.ReadObject(path), ContentLibrary.AssetName(path)));
        }

        Scenes.ValidateTemplates();
        Scenes.RegisterScenes();
    }

    private void LoadKind<T>(string folder, Func<ContentNode, string, T> read) where T : class
    {
        foreach (var path in Library.List(folder, ".json"))
        {
            var name = ContentLibrary.AssetName(path);
            Assets.Add(name, read(Library.ReadObject(path), name));
        }
    }

    public AudioClip? FindSound(string name) => Assets.Find<AudioClip>(name);

    public CharacterAttributes? FindAttribute(string name) => Assets.Find<CharacterAttributes>(name);
}
