using System.Numerics;

namespace Glyphfray.Engine.Core;

/// <summary>
/// A component of a pooled object that keeps state of its own: it starts over when its object is
/// taken again, so that a reused object behaves exactly as a freshly built one.
/// </summary>
public interface IReusable
{
    /// <summary>The object is parked (already inactive): drop what belongs to the life that ended.</summary>
    void OnParked();

    /// <summary>The object is about to be taken again (still inactive, at its new pose).</summary>
    void OnReused();

    /// <summary>
    /// True for a behaviour whose Start runs again at each reuse, in the start pass in which a
    /// freshly built object's would run: set-up that draws from the world's random source keeps
    /// its place in the draws the rest of the world sees.
    /// </summary>
    bool StartsAgain => false;
}

/// <summary>
/// One world's objects of pooled templates (short-lived things made many times a second, such as
/// projectiles). Destroying such an object parks it instead: it goes inactive at the end of the
/// frame, as a destroyed object would go, and the next <see cref="Take"/> of its template wakes it
/// again instead of building a new tree. Awake and Start run once per object; OnDisable and
/// OnEnable run at each park and reuse, and <see cref="IReusable"/> components start over.
/// What was attached under a pooled object during its life (an effect) goes with it, as it would
/// with a destroyed one.
/// </summary>
public sealed class TemplatePool
{
    private readonly World world;
    private readonly Dictionary<Template, Stack<GameObject>> parked = new();
    private readonly Dictionary<GameObject, Transform[]> ownChildren = new();
    private readonly List<IReusable> reusables = new();

    // The local pose a template gives an object built under a parent, which a reused one takes again.
    private readonly Dictionary<Template, (Vector3 Position, Quaternion Rotation, Vector3 Scale)> builtPoses = new();

    private TemplatePool(World world) => this.world = world;

    public static TemplatePool Of(World world) => world.GetOrAddService(static w => new TemplatePool(w));

    /// <summary>From now on, objects of this template are parked when destroyed and taken again.</summary>
    public void Enable(Template template)
    {
        // Asked again at every take of an effect: the stack is made only the first time.
        if (!parked.ContainsKey(template))
        {
            parked.Add(template, new Stack<GameObject>());
        }
    }

    public bool IsPooled(Template template) => parked.ContainsKey(template);

    /// <summary>Objects of the template waiting to be taken again.</summary>
    public int ParkedCount(Template template)
    {
        if (!parked.TryGetValue(template, out var stack))
        {
            return 0;
        }

        var count = 0;
        foreach (var go in stack)
        {
            if (!go.IsDestroyed)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>A parked object of the template at this pose, or a new one when none is parked (or the template is not pooled).</summary>
    public GameObject Take(Template template, Vector3 position, Quaternion rotation)
    {
        if (TakeParked(template) is { } go)
        {
            go.Transform.SetPositionAndRotation(position, rotation);
            return Wake(go);
        }

        return Kept(template, template.Instantiate(position, rotation));
    }

    /// <summary>
    /// A parked object of the template under a parent at the template's own local pose, or a new
    /// one built there (as <see cref="Template.Instantiate(Transform)"/> builds it).
    /// </summary>
    public GameObject Take(Template template, Transform parent)
    {
        if (builtPoses.TryGetValue(template, out var pose) && TakeParked(template) is { } go)
        {
            var transform = go.Transform;
            transform.SetParent(parent, worldPositionStays: false);
            transform.LocalPosition = pose.Position;
            transform.LocalRotation = pose.Rotation;
            transform.LocalScale = pose.Scale;
            return Wake(go);
        }

        var built = Kept(template, template.Instantiate(parent));
        if (built.PooledBy == this)
        {
            var local = built.Transform;
            builtPoses.TryAdd(template, (local.LocalPosition, local.LocalRotation, local.LocalScale));
        }

        return built;
    }

    private GameObject? TakeParked(Template template)
    {
        if (!parked.TryGetValue(template, out var stack))
        {
            return null;
        }

        while (stack.TryPop(out var go))
        {
            if (go.IsDestroyed)
            {
                // A scene load took it.
                ownChildren.Remove(go);
                continue;
            }

            go.Parked = false;
            return go;
        }

        return null;
    }

    private GameObject Wake(GameObject go)
    {
        CollectReusables(go);
        foreach (var r in reusables)
        {
            world.Guard(r as Component, nameof(IReusable.OnReused), static x => x.OnReused(), r);
            if (r.StartsAgain && r is Behaviour b)
            {
                b.startCalled = false;
            }
        }

        go.SetActive(true);
        return go;
    }

    // A new object of a pooled template is marked as the pool's, with the children it was built with.
    private GameObject Kept(Template template, GameObject built)
    {
        if (!parked.ContainsKey(template))
        {
            return built;
        }

        built.PooledBy = this;
        var children = built.Transform.Children;
        var own = new Transform[children.Count];
        for (var i = 0; i < own.Length; i++)
        {
            own[i] = children[i];
        }

        ownChildren[built] = own;
        return built;
    }

    /// <summary>
    /// The end of a destroyed pooled object's frame: it goes inactive and waits for its next
    /// take. False when it cannot be kept (it is not the top of its tree any more, or a destroy
    /// already began), and it is destroyed as usual.
    /// </summary>
    internal bool TryPark(GameObject go)
    {
        if (go.Parked)
        {
            return true;
        }

        if (go.IsDestroyed || go.SourceTemplate is not { } template || !parked.TryGetValue(template, out var stack)
            || !ownChildren.TryGetValue(go, out var own))
        {
            return false;
        }

        go.Transform.SetParent(null, worldPositionStays: true);
        go.SetActive(false);
        // What was put under it during its life ends with it.
        var children = go.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (i < children.Count && Array.IndexOf(own, children[i]) < 0)
            {
                world.Lifecycle.DestroyNow(children[i].GameObject);
            }
        }

        world.Routines.DropCallsOf(go);
        world.ForgetDelayedDestroys(go);
        CollectReusables(go);
        foreach (var r in reusables)
        {
            world.Guard(r as Component, nameof(IReusable.OnParked), static x => x.OnParked(), r);
        }

        go.IsDestroyPending = false;
        go.Parked = true;
        stack.Push(go);
        return true;
    }

    private void CollectReusables(GameObject go)
    {
        reusables.Clear();
        go.GetComponentsInChildren(reusables, includeInactive: true);
    }
}
