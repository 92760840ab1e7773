namespace Glyphfray.Engine.Core;

/// <summary>
/// One world's templates by resource path ("Game/RangeFake"), filled by the content loaders, and
/// the inert prototype copies that let code read a template's authored values without spawning it.
/// </summary>
public sealed class TemplateLibrary
{
    private readonly Dictionary<string, Template> byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<Template, GameObject> prototypes = new();

    public void Register(string path, Template template) => byPath[path] = template;

    public Template? Load(string path) => byPath.TryGetValue(path, out var t) ? t : null;

    public bool Contains(string path) => byPath.ContainsKey(path);

    public IEnumerable<string> Paths => byPath.Keys;

    /// <summary>
    /// A copy that is never active: no life cycle runs on it, it survives scene loads, and only
    /// searches that include inactive objects can see it.
    /// </summary>
    public GameObject PrototypeOf(Template template)
    {
        if (prototypes.TryGetValue(template, out var existing) && !existing.IsDestroyed)
        {
            return existing;
        }

        var world = World.Current;
        GameObject root;
        using (world.Construct())
        {
            root = template.Build(world);
            root.SetActive(false);
        }

        world.KeepAlive(root);
        prototypes[template] = root;
        return root;
    }
}
