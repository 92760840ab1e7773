using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Networking;

/// <summary>
/// The templates a world can build when a peer spawns a networked object, by asset id. Server
/// and clients register the same templates, so an id on the wire names the same tree everywhere.
/// </summary>
public sealed class SpawnableTemplates
{
    private readonly Dictionary<uint, Template> byAssetId = new();

    public static SpawnableTemplates Of(World world) => world.GetOrAddService(static _ => new SpawnableTemplates());

    public int Count => byAssetId.Count;

    public bool IsRegistered(Template template) =>
        byAssetId.TryGetValue(template.AssetId, out var found) && found == template;

    /// <summary>Registers a template; two different templates with one asset id are refused.</summary>
    public void Register(Template template)
    {
        if (byAssetId.TryGetValue(template.AssetId, out var existing) && existing != template)
        {
            throw new InvalidOperationException(
                $"Templates '{existing.Name}' and '{template.Name}' share the asset id {template.AssetId}; rename one.");
        }

        byAssetId[template.AssetId] = template;
    }

    public Template? Find(uint assetId) => byAssetId.TryGetValue(assetId, out var t) ? t : null;
}
