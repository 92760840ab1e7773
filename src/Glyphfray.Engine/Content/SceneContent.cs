using System.Numerics;
using Glyphfray.Engine.Animation;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;

namespace Glyphfray.Engine.Content;

/// <summary>Turns one component entry of an object description into a component on an object.</summary>
public delegate void ComponentReader(GameObject target, ContentNode data, SceneContent content);

/// <summary>
/// Builds objects, templates and scenes from content. An object description:
/// <code>
/// { "name": "Floor", "tag": "Wall", "layer": 0, "active": true,
///   "position": [0, -0.1, 0], "rotation": [0, 45, 0], "scale": [1, 1, 1],
///   "components": [ { "type": "MeshRenderer", "shape": "Box", "size": [20, 0.2, 20], "color": "#4d8c4d" } ],
///   "children": [ ... ] }
/// </code>
/// or an instance of a template with a pose of its own: <c>{ "template": "Characters/Knight", "position": [...] }</c>.
/// Templates live in content/templates/**.json (path without the extension is their resource path);
/// scenes in content/scenes/NAME.json: <c>{ "ambient": "#...", "sky": "#...", "objects": [ ... ] }</c>.
/// Component kinds are registered by name; the engine's own are registered here and by the
/// content classes of its folders (physics, navigation, networking, animation, effects).
/// </summary>
public sealed class SceneContent
{
    public const string TemplatesFolder = "templates";
    public const string ScenesFolder = "scenes";

    private readonly Dictionary<string, ComponentReader> readers = new(StringComparer.Ordinal);
    private readonly Stack<List<Action>> afterBuild = new();
    private readonly Dictionary<string, ContentNode> sceneData = new(StringComparer.Ordinal);

    public SceneContent(World world, ContentLibrary library)
    {
        World = world;
        Library = library;
        RegisterEngineComponents();
    }

    public World World { get; }

    public ContentLibrary Library { get; }

    public static SceneContent Of(World world) => world.RequireService<SceneContent>();

    public void RegisterComponent(string type, ComponentReader reader) => readers[type] = reader;

    /// <summary>Registers a component kind that content names but gives no fields, under its class name.</summary>
    public void RegisterComponent<T>() where T : Component, new() => readers[typeof(T).Name] = (go, _, _) => go.AddComponent<T>();

    public bool IsComponentKnown(string type) => readers.ContainsKey(type);

    /// <summary>Registers every template file under content/templates as a template by its path.</summary>
    public void LoadTemplates()
    {
        foreach (var path in ListRecursive(TemplatesFolder, ".json"))
        {
            var resourcePath = path[(TemplatesFolder.Length + 1)..^".json".Length];
            var data = Library.ReadObject(path);
            var name = ContentLibrary.AssetName(path);
            World.Templates.Register(resourcePath, new Template(name, root => WithAfterBuild(() => BuildInto(root, data, isRoot: true))));
        }
    }

    /// <summary>
    /// Builds every registered template once and throws the copy away, so that a broken template
    /// fails at start-up with its file and field rather than when it is first spawned. Nothing
    /// wakes: the copies never leave construction.
    /// </summary>
    public void ValidateTemplates()
    {
        foreach (var path in World.Templates.Paths.ToArray())
        {
            var template = World.Templates.Load(path)!;
            GameObject? copy = null;
            using (World.Construct())
            {
                copy = template.Instantiate();
                copy.SetActive(false);
            }

            World.DestroyImmediate(copy);
        }
    }

    /// <summary>Registers every scene file under content/scenes as a scene by its file name.</summary>
    public void RegisterScenes()
    {
        foreach (var path in Library.List(ScenesFolder, ".json"))
        {
            var name = ContentLibrary.AssetName(path);
            var data = Library.ReadObject(path);
            // Read once now so that a broken scene fails at start-up, not when a player enters it.
            Validate(data);
            sceneData[name] = data;
            World.Scenes.Register(name, () => WithAfterBuild(() => BuildScene(data)));
        }
    }

    /// <summary>
    /// Builds a registered scene's objects beside the running scene without waking any of them
    /// (they stay inactive and no component's life cycle starts), for looking at a scene rather
    /// than playing it: a map's preview picture. The scene's light settings are handed back, not
    /// applied. Dispose the result to destroy the objects.
    /// </summary>
    /// <exception cref="ArgumentException">No scene of that name is registered.</exception>
    public DormantScene BuildDormant(string sceneName)
    {
        if (!sceneData.TryGetValue(sceneName, out var data))
        {
            throw new ArgumentException($"There is no scene '{sceneName}'.", nameof(sceneName));
        }

        var roots = new List<GameObject>();
        using (World.Enter())
        using (World.Construct())
        {
            WithAfterBuild(() =>
            {
                foreach (var obj in data.Objects("objects"))
                {
                    roots.Add(BuildObject(obj, null));
                }
            });
            foreach (var root in roots)
            {
                root.SetActive(false);
            }
        }

        return new DormantScene(World, roots, data.Color("ambient", new RenderSettings().AmbientColor), data.Color("sky", new RenderSettings().SkyColor));
    }

    /// <summary>
    /// Runs an action once the template or scene being built is complete (all its children
    /// exist), before anything in it wakes: for references to nodes by path, such as a model's
    /// attachment points, which a reader cannot resolve while the tree is still being built.
    /// </summary>
    public void AfterBuild(Action action)
    {
        if (afterBuild.Count == 0)
        {
            action();
            return;
        }

        afterBuild.Peek().Add(action);
    }

    /// <summary>Reads an optional node path (relative to the object being built) and resolves it after the build.</summary>
    public void NodeReference(ContentNode node, string field, GameObject owner, Action<Transform?> assign)
    {
        var path = node.OptionalString(field);
        if (string.IsNullOrEmpty(path))
        {
            return;
        }

        NodeReference(path, field, node, owner, assign);
    }

    /// <summary>
    /// Resolves a node path once the object tree is built: relative to the owner (its children,
    /// then any descendant), each leading "../" going one level up, so that an object can name a
    /// node beside it (a patrol route next to its trap).
    /// </summary>
    public void NodeReference(string path, string field, ContentNode node, GameObject owner, Action<Transform?> assign)
    {
        AfterBuild(() =>
        {
            var start = owner.Transform;
            var rest = path;
            while (rest.StartsWith("../", StringComparison.Ordinal))
            {
                start = start.Parent ?? throw node.Error(field, $"\"{path}\" climbs above the top of {owner.Name}'s tree");
                rest = rest[3..];
            }

            var found = start.Find(rest) ?? start.FindDeep(rest)
                ?? throw node.Error(field, $"names the node \"{path}\", which {owner.Name} does not have");
            assign(found);
        });
    }

    private void WithAfterBuild(Action build)
    {
        var pending = new List<Action>();
        afterBuild.Push(pending);
        try
        {
            build();
        }
        finally
        {
            afterBuild.Pop();
        }

        foreach (var action in pending)
        {
            action();
        }
    }

    public Template RequireTemplate(ContentNode node, string field)
    {
        var path = node.String(field);
        return World.Templates.Load(path) ?? throw node.Error(field, $"names the template \"{path}\", which does not exist");
    }

    public Template? OptionalTemplate(ContentNode node, string field)
    {
        var path = node.OptionalString(field);
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        return World.Templates.Load(path) ?? throw node.Error(field, $"names the template \"{path}\", which does not exist");
    }

    private void BuildScene(ContentNode data)
    {
        var settings = RenderSettings.Of(World);
        settings.AmbientColor = data.Color("ambient", settings.AmbientColor);
        settings.SkyColor = data.Color("sky", settings.SkyColor);
        foreach (var obj in data.Objects("objects"))
        {
            BuildObject(obj, null);
        }
    }

    private void Validate(ContentNode data)
    {
        // A dry run in a scratch world would wake components; checking names and kinds is enough here.
        data.Color("ambient", Color.White);
        data.Color("sky", Color.White);
        foreach (var obj in data.Objects("objects"))
        {
            ValidateObject(obj);
        }

        data.EnsureFullyRead();
    }

    private void ValidateObject(ContentNode obj)
    {
        foreach (var component in obj.Objects("components"))
        {
            var type = component.String("type");
            if (!readers.ContainsKey(type))
            {
                throw component.Error("type", $"\"{type}\" is not a known component kind");
            }
        }

        foreach (var child in obj.Objects("children"))
        {
            ValidateObject(child);
        }
    }

    private GameObject BuildObject(ContentNode data, Transform? parent)
    {
        var template = OptionalTemplate(data, "template");
        GameObject go;
        if (template is not null)
        {
            var position = data.Vector3("position", Vector3.Zero);
            var rotation = Rotation.Euler(data.Vector3("rotation", Vector3.Zero));
            if (parent is null)
            {
                go = template.Instantiate(position, rotation);
            }
            else
            {
                go = template.Instantiate(parent);
                go.Transform.LocalPosition = position;
                go.Transform.LocalRotation = rotation;
            }

            if (data.Has("name"))
            {
                go.Name = data.String("name");
            }

            go.Transform.LocalScale = data.Vector3("scale", go.Transform.LocalScale);
            data.EnsureFullyRead();
            return go;
        }

        go = new GameObject(World, data.String("name", "Object"));
        if (parent is not null)
        {
            go.Transform.SetParent(parent, worldPositionStays: false);
        }

        BuildInto(go, data, isRoot: false);
        return go;
    }

    private void BuildInto(GameObject go, ContentNode data, bool isRoot)
    {
        if (isRoot)
        {
            // A template's root takes its name from the template; a "name" field would only confuse.
            data.Skip("name");
        }
        else if (data.Has("name"))
        {
            go.Name = data.String("name");
        }

        go.Tag = data.String("tag", go.Tag);
        go.Layer = data.Int("layer", go.Layer);
        if (go.Layer is < 0 or > 31)
        {
            throw data.Error("layer", "must be from 0 to 31");
        }

        go.Transform.LocalPosition = data.Vector3("position", Vector3.Zero);
        go.Transform.LocalRotation = Rotation.Euler(data.Vector3("rotation", Vector3.Zero));
        go.Transform.LocalScale = data.Vector3("scale", Vector3.One);
        foreach (var component in data.Objects("components"))
        {
            var type = component.String("type");
            if (!readers.TryGetValue(type, out var reader))
            {
                throw component.Error("type", $"\"{type}\" is not a known component kind");
            }

            reader(go, component, this);
            component.EnsureFullyRead();
        }

        foreach (var child in data.Objects("children"))
        {
            BuildObject(child, go.Transform);
        }

        if (!data.Bool("active", true))
        {
            go.SetActive(false);
        }

        data.EnsureFullyRead();
    }

    private IEnumerable<string> ListRecursive(string folder, string extension)
    {
        var full = Library.FullPath(folder);
        if (!Directory.Exists(full))
        {
            return Array.Empty<string>();
        }

        return Directory.GetFiles(full, "*" + extension, SearchOption.AllDirectories)
            .Select(f => folder + "/" + Path.GetRelativePath(full, f).Replace(Path.DirectorySeparatorChar, '/'))
            .OrderBy(p => p, StringComparer.Ordinal)
            .ToArray();
    }

    private void RegisterEngineComponents()
    {
        Physics.PhysicsContent.Register(this);
        Navigation.NavigationContent.Register(this);
        Networking.NetworkingContent.Register(this);
        RegisterComponent("MeshRenderer", (go, d, _) =>
        {
            var mesh = go.AddComponent<MeshRenderer>();
            mesh.Shape = d.Enum("shape", MeshShape.Box);
            mesh.Size = d.Vector3("size", Vector3.One);
            mesh.Offset = d.Vector3("offset", Vector3.Zero);
            mesh.Color = d.Color("color", Color.White);
            mesh.Unlit = d.Bool("unlit");
            mesh.IsStatic = d.Bool("static");
        });
        RegisterComponent("Camera", (go, d, _) =>
        {
            var camera = go.AddComponent<Camera>();
            camera.FieldOfView = d.Float("fieldOfView", camera.FieldOfView);
            camera.NearClip = d.Float("near", camera.NearClip);
            camera.FarClip = d.Float("far", camera.FarClip);
            camera.Depth = d.Int("depth", 0);
            if (d.Has("clearColor"))
            {
                camera.ClearColor = d.Color("clearColor", Color.Black);
            }
        });
        RegisterComponent("WorldText", (go, d, _) =>
        {
            var text = go.AddComponent<WorldText>();
            text.Text = d.String("text", string.Empty);
            text.Color = d.Color("color", Color.White);
            text.Size = d.Float("size", text.Size);
            text.Offset = d.Vector3("offset", Vector3.Zero);
        });
        RegisterComponent("WorldBar", (go, d, _) =>
        {
            var bar = go.AddComponent<WorldBar>();
            bar.FillColor = d.Color("fillColor", bar.FillColor);
            bar.BackColor = d.Color("backColor", bar.BackColor);
            var size = d.Vector3("size", new Vector3(bar.Size.X, bar.Size.Y, 0f));
            bar.Size = new System.Numerics.Vector2(size.X, size.Y);
            bar.Offset = d.Vector3("offset", Vector3.Zero);
        });
        RegisterComponent("Light", (go, d, _) =>
        {
            var light = go.AddComponent<Light>();
            light.Color = d.Color("color", Color.White);
            light.Intensity = d.Float("intensity", 1f);
        });
        AnimationContent.Register(this);
        EffectsContent.Register(this);
        ScreenShapeContent.Register(this);
    }
}
