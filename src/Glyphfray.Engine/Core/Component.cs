/*
 * Ties a component to its owning object and gives it shortcuts to that object, its world and
 * object-level operations. Attach stores the owner, and the instance shortcuts then go through the
 * GameObject property, so they throw before that call. The static operations work through the
 * template or the target's own world, except the FindObject searches, which use World.Current.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Glyphfray.Engine.Core;

/// <summary>
/// A piece of a <see cref="GameObject"/>. Plain components hold data (a transform, a mesh to
/// draw); <see cref="Behaviour"/> adds the life cycle.
/// </summary>
public abstract class Component
{
    private GameObject? gameObject;

    /// <summary>
    /// Throws until Attach has run, so a constructor or field initializer cannot use it.
    /// Destruction does not clear the owner, so it stays reachable in OnDestroy and afterwards.
    /// </summary>
    public GameObject GameObject => gameObject ?? throw new InvalidOperationException(
        $"{GetType().Name} is not attached to an object.");

    public Transform Transform => GameObject.Transform;

    public World World => GameObject.World;

    public string Name => GameObject.Name;

    public string Tag => GameObject.Tag;

    /// <summary>True once the component (or its object) has really been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>
    /// Lifecycle sets this just before it calls Awake, so waking again does not repeat the call;
    /// OnDestroy is skipped while it is false.
    /// </summary>
    internal bool awakeCalled;

    /// <summary>
    /// Only records the owner. GameObject.AddComponent calls it before listing and waking the
    /// component, because Awake may already need the owner.
    /// </summary>
    internal void Attach(GameObject owner) => gameObject = owner;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class =>
        GameObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    // Object-level operations, reachable from every component like the engine's own.
    public static GameObject Instantiate(Template template) => template.Instantiate();

    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        template.Instantiate(position, rotation, parent);

    public static GameObject Instantiate(Template template, Transform parent) => template.Instantiate(parent);

    /// <summary>
    /// Looks for T on the new object itself, not its children; a null result still leaves that
    /// object in the world.
    /// </summary>
    public static T? Instantiate<T>(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
        where T : class => template.Instantiate(position, rotation, parent).GetComponent<T>();

    public static void Destroy(GameObject? target, float delay = 0f) => target?.World.Destroy(target, delay);

    public static void Destroy(Component? target, float delay = 0f)
    {
        if (target is null)
        {
            return;
        }

        // An object has exactly one transform and cannot lose it, so destroying the transform
        // destroys the whole object, with the same delay.
        if (target is Transform)
        {
            Destroy(target.GameObject, delay);
            return;
        }

        target.World.Destroy(target, delay);
    }

    public static void DestroyImmediate(GameObject? target) => target?.World.DestroyImmediate(target);

    public static void DontDestroyOnLoad(GameObject target) => target.World.KeepAlive(target);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        World.Current.FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        World.Current.FindObjectsOfType<T>(includeInactive);

    /// <summary>
    /// Reads the field, not the property, so an unattached component prints its type name instead
    /// of throwing.
    /// </summary>
    public override string ToString() => gameObject is null ? GetType().Name : $"{gameObject.Name} ({GetType().Name})";
}
