using System.Diagnostics;
using System.Numerics;
using Glyphfray.Engine.Core;
using JWorld = Jitter2.World;

namespace Glyphfray.Engine.Physics;

/// <summary>
/// The physics of one <see cref="World"/>. At every fixed step, after FixedUpdate:
/// <list type="number">
/// <item>colliders and bodies enabled, disabled or changed since the last step join, leave or are rebuilt;</item>
/// <item>transforms moved by game code move their bodies (dynamic ones jump, level geometry and
///   kinematic ones sweep to the new pose);</item>
/// <item>one single-threaded, deterministic simulation step;</item>
/// <item>dynamic bodies write their poses to their transforms;</item>
/// <item>contacts are reported to every enabled behaviour of both objects (and of the object
///   holding each side's Rigidbody): for each trigger overlap <see cref="Behaviour.OnTriggerEnter"/>
///   in the step it begins, then <see cref="Behaviour.OnTriggerStay"/> in every step it lasts, the
///   first included; then <see cref="Behaviour.OnCollisionStay"/> for every touch between solid
///   colliders. Pairs go oldest collider first. A trigger needs a Rigidbody on at least one side;
///   layer pairs switched off in <see cref="LayerCollisions"/> neither touch nor report.</item>
/// </list>
/// Two worlds that build the same scene and step it the same way get the same poses and the
/// same callbacks in the same order. A callback may destroy or disable anything: a pair whose
/// side has gone is skipped.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly World world;
    private readonly LayerCollisions layers;
    private readonly List<PhysicsBody> bodies = new();
    private readonly Dictionary<Rigidbody, PhysicsBody> byRigidbody = new(ReferenceEqualityComparer.Instance);
    private readonly List<Collider> pendingColliders = new();
    private readonly List<Collider> colliderScratch = new();
    private readonly List<PhysicsBody> dirtyBodies = new();
    private readonly IDisposable stageHandler;
    private int nextSerial;
    private int layersVersion;
    private float groundFriction;
    private long simulationTicks;
    private long queryTicks;
    private bool disposed;

    private PhysicsWorld(World world)
    {
        this.world = world;
        layers = LayerCollisions.Of(world);
        Jitter = new JWorld
        {
            SolveMode = Jitter2.SolveMode.Deterministic,
            // A body asleep inside a trigger would read as having left it.
            AllowDeactivation = false,
            // The default filter smooths triangle-mesh edges; there are no meshes here.
            NarrowPhaseFilter = null,
        };
        Jitter.BroadPhaseFilter = new PairFilter(this);
        // The library walks every pair it keeps in every step; keep only pairs that can touch.
        Jitter.DynamicTree.Filter = KeepsPair;
        PairTable.Shrink(Jitter.DynamicTree);
        layersVersion = layers.Version;
        rayCandidate = AcceptsRayCandidate;
        rayHit = AcceptsRayHit;
        stageHandler = world.AddStageHandler(FrameStage.Physics, Step);
    }

    /// <summary>The world's physics, created (and hooked into its fixed steps) on first use.</summary>
    public static PhysicsWorld Of(World world) => world.GetOrAddService(static w => new PhysicsWorld(w));

    /// <summary>Acceleration of every dynamic body that uses gravity, in metres per second squared.</summary>
    public Vector3 Gravity
    {
        get => Jitter.Gravity.ToNumerics();
        set => Jitter.Gravity = value.ToJitter();
    }

    /// <summary>
    /// Friction of floor-like contacts (normal within about 45° of vertical) between a moving body
    /// and anything else; 0, the default, makes every contact frictionless. Walls and steep slopes
    /// stay frictionless whatever this says, so that a fighter pressing into a wall mid-jump still
    /// falls. (The library takes the larger friction of the two bodies, which would make any
    /// friction on a fighter apply to walls too.)
    /// </summary>
    public float GroundFriction
    {
        get => groundFriction;
        set => groundFriction = value >= 0f && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "Friction must be zero or more.");
    }

    /// <summary>Bodies in the simulation (each Rigidbody with colliders, each collider of level geometry).</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Wall time spent inside the library's own simulation steps since the world began (profiling, benchmarks).</summary>
    public TimeSpan SimulationTime => Stopwatch.GetElapsedTime(0, simulationTicks);

    /// <summary>Wall time spent answering overlap and ray queries since the world began (profiling, benchmarks).</summary>
    public TimeSpan QueryTime => Stopwatch.GetElapsedTime(0, queryTicks);

    internal JWorld Jitter { get; }

    internal Dictionary<ulong, Collider> ShapeOwners { get; } = new();

    internal float StepSeconds { get; private set; } = TimeState.DefaultFixedDeltaTime;

    // ---- membership: colliders and bodies come and go between steps --------------------------

    internal void Add(Collider collider)
    {
        collider.registered = true;
        // A fresh number every time it joins, so coming back counts as a new overlap.
        collider.serial = ++nextSerial;
        MarkPending(collider);
    }

    internal void Remove(Collider collider)
    {
        collider.registered = false;
        MarkPending(collider);
    }

    internal void Refresh(Collider collider) => MarkPending(collider);

    internal void AddRigidbody(Rigidbody rigidbody)
    {
        // Colliders already here as level geometry (or on an outer body) move over to it.
        colliderScratch.Clear();
        rigidbody.GameObject.GetComponentsInChildren(colliderScratch, includeInactive: true);
        foreach (var collider in colliderScratch)
        {
            if (collider.registered)
            {
                MarkPending(collider);
            }
        }

        colliderScratch.Clear();
    }

    internal void RemoveRigidbody(Rigidbody rigidbody)
    {
        if (byRigidbody.TryGetValue(rigidbody, out var body))
        {
            foreach (var collider in body.Colliders)
            {
                MarkPending(collider);
            }
        }
    }

    /// <summary>A destroyed Rigidbody whose body was kept asleep for its return: that body goes now.</summary>
    internal void ForgetRigidbody(Rigidbody rigidbody)
    {
        if (byRigidbody.TryGetValue(rigidbody, out var body) && body.Body is null)
        {
            body.DropSpare();
            byRigidbody.Remove(rigidbody);
            rigidbody.body = null;
        }
    }

    private void MarkPending(Collider collider)
    {
        if (!collider.pending)
        {
            collider.pending = true;
            pendingColliders.Add(collider);
        }
    }

    /// <summary>Applies every membership change since the last call; queries call it too, so they see new colliders.</summary>
    internal void Flush()
    {
        if (pendingColliders.Count == 0)
        {
            return;
        }

        foreach (var collider in pendingColliders)
        {
            collider.pending = false;
            var from = collider.body;
            var to = collider.registered && collider.IsActiveAndEnabled ? BodyFor(collider, from) : null;
            if (from != to)
            {
                if (from is not null)
                {
                    from.Colliders.Remove(collider);
                    MarkDirty(from);
                }

                to?.Colliders.Add(collider);
                collider.body = to;
            }

            if (to is not null)
            {
                MarkDirty(to);
            }
        }

        pendingColliders.Clear();
        foreach (var body in dirtyBodies)
        {
            body.Dirty = false;
            if (body.Rigidbody is null)
            {
                levelVersion++;
            }

            body.Rebuild();
            if (body.Body is null)
            {
                if (body.Listed)
                {
                    // Removed in place: the bodies keep the order they are pushed in before each step.
                    body.Listed = false;
                    bodies.Remove(body);
                }

                // A Rigidbody that lives on keeps its body (asleep) for when its colliders come back.
                if (body.Rigidbody is { IsDestroyed: true })
                {
                    byRigidbody.Remove(body.Rigidbody);
                    body.Rigidbody.body = null;
                    body.DropSpare();
                }
            }
            else if (!body.Listed)
            {
                body.Listed = true;
                bodies.Add(body);
            }
        }

        dirtyBodies.Clear();
    }

    private PhysicsBody BodyFor(Collider collider, PhysicsBody? current)
    {
        var rigidbody = FindRigidbody(collider.Transform);
        if (rigidbody is null)
        {
            return current is { Rigidbody: null } ? current : new PhysicsBody(this, collider.Transform, null);
        }

        if (!byRigidbody.TryGetValue(rigidbody, out var body))
        {
            body = new PhysicsBody(this, rigidbody.Transform, rigidbody);
            byRigidbody[rigidbody] = body;
        }

        rigidbody.body = body;
        return body;
    }

    private static Rigidbody? FindRigidbody(Transform from)
    {
        for (var t = from; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody { IsActiveAndEnabled: true } rigidbody)
                {
                    return rigidbody;
                }
            }
        }

        return null;
    }

    /// <summary>An object's layer changed: its colliders' shapes look for the pairs they now make.</summary>
    internal void LayerChanged(GameObject gameObject)
    {
        foreach (var component in gameObject.Components)
        {
            if (component is Collider { body: { } body })
            {
                body.PairAgain();
            }
        }
    }

    private void MarkDirty(PhysicsBody body)
    {
        if (!body.Dirty)
        {
            body.Dirty = true;
            dirtyBodies.Add(body);
        }
    }

    // ---- the step -------------------------------------------------------------------------

    private void Step()
    {
        if (disposed)
        {
            return;
        }

        // 0.02f is not 0.02: use the decimal step the float stands for, as the frame loop does.
        var seconds = (float)Math.Round((double)world.Time.FixedDeltaTime, 6);
        if (seconds != StepSeconds)
        {
            StepSeconds = seconds;
            foreach (var body in bodies)
            {
                body.ApplySettings();
            }
        }

        var profiler = world.Profiler;
        var push = profiler.Begin();
        Flush();
        if (layersVersion != layers.Version)
        {
            layersVersion = layers.Version;
            foreach (var body in bodies)
            {
                body.PairAgain();
            }
        }

        foreach (var body in bodies)
        {
            body.PushTransform(seconds);
        }

        BeginContacts();
        profiler.End("physics: bodies in", push);
        var started = Stopwatch.GetTimestamp();
        Jitter.Step(seconds, multiThread: false);
        simulationTicks += Stopwatch.GetTimestamp() - started;
        var pull = profiler.Begin();
        foreach (var body in bodies)
        {
            body.PullTransform();
        }

        profiler.End("physics: bodies out", pull);
        var contacts = profiler.Begin();
        CollectCollisions();
        DispatchContacts();
        profiler.End("physics: contacts", contacts);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        stageHandler.Dispose();
        Jitter.Dispose();
    }
}
