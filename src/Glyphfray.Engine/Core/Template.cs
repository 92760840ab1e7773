using System.Numerics;
using System.Text;

namespace Glyphfray.Engine.Core;

/// <summary>
/// A named factory that builds a fresh object tree (a prefab). The build step adds components,
/// fills their fields and adds children; the life cycle of everything it built starts only once
/// the tree is complete and placed.
/// </summary>
public sealed class Template
{
    private readonly Action<GameObject> build;

    public Template(string name, Action<GameObject> build)
    {
        if (string.IsNullOrEmpty(name))
        {
            throw new ArgumentException("A template needs a name.", nameof(name));
        }

        Name = name;
        this.build = build;
        AssetId = StableId(name);
    }

    public string Name { get; }

    /// <summary>The same number in every process for the same name: how peers agree on what to spawn.</summary>
    public uint AssetId { get; }

    public GameObject Instantiate() => Instantiate(Vector3.Zero, Quaternion.Identity, null);

    /// <summary>Builds a copy at a world pose, optionally under a parent.</summary>
    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var world = World.Current;
        GameObject root;
        using (world.Construct())
        {
            root = Build(world);
            if (parent is not null)
            {
                root.Transform.SetParent(parent, worldPositionStays: false);
            }

            root.Transform.SetPositionAndRotation(position, rotation);
        }

        return root;
    }

    /// <summary>Builds a copy under a parent, keeping the template's own local pose.</summary>
    public GameObject Instantiate(Transform parent)
    {
        var world = World.Current;
        GameObject root;
        using (world.Construct())
        {
            root = Build(world);
            root.Transform.SetParent(parent, worldPositionStays: false);
        }

        return root;
    }

    /// <summary>Builds the tree into an object that is under construction (used by nested builds).</summary>
    internal GameObject Build(World world)
    {
        var root = new GameObject(world, Name) { SourceTemplate = this };
        build(root);
        return root;
    }

    /// <summary>Adds this template's tree as children of an object being built.</summary>
    public void BuildInto(GameObject target) => build(target);

    public override string ToString() => Name;

    /// <summary>FNV-1a over the UTF-8 name; never 0 (0 means "no template").</summary>
    public static uint StableId(string name)
    {
        var hash = 2166136261u;
        foreach (var b in Encoding.UTF8.GetBytes(name))
        {
            hash = (hash ^ b) * 16777619u;
        }

        return hash == 0 ? 1u : hash;
    }
}
