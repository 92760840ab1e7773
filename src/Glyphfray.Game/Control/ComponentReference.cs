using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Control;

/// <summary>
/// A reader's reference to a component on another node of the same tree: a node path from the
/// reader's object ("Knob", "../Base"), or "." for the object itself; resolved once the tree is
/// built. A path that names no node, or a node without that component, fails the load.
/// </summary>
internal static class ComponentReference
{
    public static void Resolve<T>(SceneContent scenes, ContentNode d, string field, GameObject owner, Action<T> assign) where T : Component
    {
        var path = d.OptionalString(field);
        if (string.IsNullOrEmpty(path))
        {
            return;
        }

        if (path == ".")
        {
            scenes.AfterBuild(() => assign(Find<T>(owner) ?? throw d.Error(field, $"names {owner.Name} itself, which has no {typeof(T).Name}")));
            return;
        }

        scenes.NodeReference(path, field, d, owner, node =>
            assign(node is not null && Find<T>(node.GameObject) is { } found ? found : throw d.Error(field, $"names \"{path}\", which has no {typeof(T).Name}")));
    }

    private static T? Find<T>(GameObject go) where T : Component =>
        typeof(T) == typeof(Transform) ? go.Transform as T : go.GetComponent<T>();
}
