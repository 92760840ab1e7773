using Glyphfray.Engine.Animation;
using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;

namespace Glyphfray.Tests.Engine.Animation;

/// <summary>The shipped model templates and controllers, read from content/.</summary>
internal static class ShippedModels
{
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public static AnimatorController Fighter(World world) =>
        AnimatorControllers.Of(world).Load(new ContentLibrary(ContentRoot), "Fighter");

    /// <summary>Registers content/templates in the running world, with the game's component kinds they carry.</summary>
    public static void LoadTemplates(World world) => Glyphfray.Game.Content.GameContent.Load(world);

    public static IEnumerable<string> TemplatePaths(string folder) =>
        Directory.GetFiles(Path.Combine(ContentRoot, "templates", folder), "*.json")
            .Select(f => $"{folder}/{Path.GetFileNameWithoutExtension(f)}")
            .OrderBy(p => p, StringComparer.Ordinal);

    /// <summary>Adds the shipped sounds to the running world's assets, as the game does before it builds templates.</summary>
    public static void LoadSounds(World world)
    {
        var library = new ContentLibrary(ContentRoot);
        var assets = world.GetService<AssetDatabase>() ?? new AssetDatabase();
        world.SetService(assets);
        foreach (var path in library.List("sounds", ".json"))
        {
            var name = ContentLibrary.AssetName(path);
            assets.Add(name, Glyphfray.Engine.Audio.AudioClipReader.Read(library.ReadObject(path), name));
        }
    }

    /// <summary>"combat-knife" → "CombatKnife": the template name of a catalogue item.</summary>
    public static string TemplateName(string itemId) =>
        string.Concat(itemId.Split('-').Select(w => char.ToUpperInvariant(w[0]) + w[1..]));

    public static IEnumerable<string> CatalogueIds(string folder) =>
        Directory.GetFiles(Path.Combine(ContentRoot, "catalogue", folder), "*.json")
            .Select(Path.GetFileNameWithoutExtension)
            .OrderBy(id => id, StringComparer.Ordinal)!;

    /// <summary>The world-space box around every shape drawn under an object.</summary>
    public static (System.Numerics.Vector3 Min, System.Numerics.Vector3 Max) Bounds(GameObject root)
    {
        var min = new System.Numerics.Vector3(float.MaxValue);
        var max = new System.Numerics.Vector3(float.MinValue);
        foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            for (var corner = 0; corner < 8; corner++)
            {
                var local = new System.Numerics.Vector3((corner & 1) - 0.5f, ((corner >> 1) & 1) - 0.5f, ((corner >> 2) & 1) - 0.5f);
                var p = System.Numerics.Vector3.Transform(local, renderer.ShapeToWorld);
                min = System.Numerics.Vector3.Min(min, p);
                max = System.Numerics.Vector3.Max(max, p);
            }
        }

        return (min, max);
    }
}
