namespace Glyphfray.Engine.Content;

/// <summary>
/// One world's loaded data assets by kind and name. Assets belong to the world that loaded them:
/// some are written at run time (a rule's bot count), so worlds never share them.
/// </summary>
public sealed class AssetDatabase
{
    private readonly Dictionary<Type, Dictionary<string, object>> byKind = new();
    private readonly Dictionary<Type, List<object>> ordered = new();

    public void Add<T>(string name, T asset) where T : class
    {
        if (!byKind.TryGetValue(typeof(T), out var assets))
        {
            assets = new Dictionary<string, object>(StringComparer.Ordinal);
            byKind[typeof(T)] = assets;
            ordered[typeof(T)] = new List<object>();
        }

        if (assets.ContainsKey(name))
        {
            throw new InvalidOperationException($"Two {typeof(T).Name} assets are named '{name}'.");
        }

        assets[name] = asset;
        ordered[typeof(T)].Add(asset);
    }

    public T? Find<T>(string name) where T : class =>
        byKind.TryGetValue(typeof(T), out var assets) && assets.TryGetValue(name, out var a) ? (T)a : null;

    public bool Contains<T>(string name) where T : class => Find<T>(name) is not null;

    /// <summary>All assets of a kind in the order they were added.</summary>
    public IReadOnlyList<T> All<T>() where T : class =>
        ordered.TryGetValue(typeof(T), out var list) ? list.Cast<T>().ToArray() : Array.Empty<T>();
}
