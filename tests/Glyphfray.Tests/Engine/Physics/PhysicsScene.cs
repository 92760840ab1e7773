using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Physics;

namespace Glyphfray.Tests.Engine.Physics;

/// <summary>Builds the objects the physics tests use: level boxes, fighters, balls.</summary>
internal static class PhysicsScene
{
    public const int FighterLayer = 8;

    public static BoxCollider Box(string name, Vector3 position, Vector3 size, string tag = GameObject.Untagged, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { Tag = tag, Layer = layer };
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>A fighter-like capsule (2 m tall, feet at the transform) with a Rigidbody.</summary>
    public static CapsuleCollider Fighter(string name, Vector3 feet, int layer = 0, bool freezeRotation = true, bool gravity = true)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = feet;
        var body = go.AddComponent<Rigidbody>();
        body.Mass = 70f;
        body.FreezeRotation = freezeRotation;
        body.UseGravity = gravity;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0f, 1f, 0f);
        capsule.Radius = 0.5f;
        capsule.Height = 2f;
        return capsule;
    }

    /// <summary>A ball; with a Rigidbody it flies without gravity, like a projectile.</summary>
    public static SphereCollider Ball(string name, Vector3 position, float radius, bool trigger, bool rigidbody, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        if (rigidbody)
        {
            go.AddComponent<Rigidbody>().UseGravity = false;
        }

        var sphere = go.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = trigger;
        return sphere;
    }

    public static Rigidbody Body(this Collider collider) => collider.GetComponent<Rigidbody>()!;

    public static T Add<T>(this Collider collider) where T : Behaviour, new() => collider.GameObject.AddComponent<T>();
}

/// <summary>Writes down every contact callback its object gets, with the fixed step it came in.</summary>
internal sealed class ContactLog : Behaviour
{
    private int step;

    public List<(int Step, string Event)> Events { get; } = new();

    /// <summary>When set, every event also goes here with the receiver's name: the order across objects.</summary>
    public List<string>? Sequence { get; set; }

    public Action<Collider>? Entered { get; set; }

    public IEnumerable<string> Of(string kind) => Events.Where(e => e.Event.StartsWith(kind + " ", StringComparison.Ordinal)).Select(e => e.Event);

    public int[] StepsOf(string kind) => Events.Where(e => e.Event.StartsWith(kind + " ", StringComparison.Ordinal)).Select(e => e.Step).ToArray();

    protected override void FixedUpdate() => step++;

    protected override void OnTriggerEnter(Collider other)
    {
        Record("enter " + other.Name);
        Entered?.Invoke(other);
    }

    protected override void OnTriggerStay(Collider other) => Record("stay " + other.Name);

    protected override void OnCollisionStay(Collision collision) => Record($"touch {collision.GameObject.Name}/{collision.Tag}");

    private void Record(string e)
    {
        Events.Add((step, e));
        Sequence?.Add($"{step} {Name}: {e}");
    }
}

/// <summary>Walks at a set velocity along the ground, keeping whatever vertical speed gravity gives.</summary>
internal sealed class Walker : Behaviour
{
    public Vector3 Velocity { get; set; }

    protected override void FixedUpdate()
    {
        var body = GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(Velocity.X, body.Velocity.Y, Velocity.Z);
    }
}

/// <summary>Moves its transform from code each frame, as a patrolling trap does.</summary>
internal sealed class Mover : Behaviour
{
    public Vector3 Velocity { get; set; }

    protected override void Update() => Transform.Position += Velocity * World.Time.DeltaTime;
}
