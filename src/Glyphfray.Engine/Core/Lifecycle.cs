using System.Reflection;

namespace Glyphfray.Engine.Core;

/// <summary>
/// Drives the life cycle of one world's behaviours: waking, enabling, starting, the per-frame
/// and per-step calls, disabling and destroying. See <see cref="Behaviour"/> for the order.
/// </summary>
internal sealed class Lifecycle
{
    private readonly World world;
    private readonly Dictionary<Type, Overrides> overridesByType = new();
    private readonly BehaviourList updates = new(b => ref b.updateIndex);
    private readonly BehaviourList fixedUpdates = new(b => ref b.fixedUpdateIndex);
    private readonly BehaviourList lateUpdates = new(b => ref b.lateUpdateIndex);
    private readonly List<Behaviour> pendingStart = new();
    private readonly List<Behaviour> startSnapshot = new();
    private readonly List<GameObject> constructed = new();
    private readonly Stack<List<Component>> spareComponentLists = new();
    private readonly Stack<List<Transform>> spareChildLists = new();
    private int constructionDepth;

    public Lifecycle(World world) => this.world = world;

    [Flags]
    internal enum Overrides
    {
        None = 0,
        Update = 1,
        FixedUpdate = 2,
        LateUpdate = 4,
        TriggerEnter = 8,
        TriggerStay = 16,
        CollisionStay = 32,
    }

    public bool IsConstructing => constructionDepth > 0;

    public void BeginConstruction() => constructionDepth++;

    /// <summary>Ends a build; the outermost end wakes everything built inside it, in creation order.</summary>
    public void EndConstruction()
    {
        if (constructionDepth == 0)
        {
            throw new InvalidOperationException("EndConstruction without BeginConstruction.");
        }

        if (--constructionDepth > 0)
        {
            return;
        }

        var built = constructed.ToArray();
        constructed.Clear();
        foreach (var go in built)
        {
            go.UnderConstruction = false;
        }

        foreach (var go in built)
        {
            if (!go.IsDestroyed && go.ActiveInHierarchy)
            {
                WakeObject(go);
            }
        }
    }

    public void OnRegistered(GameObject go)
    {
        if (constructionDepth > 0)
        {
            go.UnderConstruction = true;
            constructed.Add(go);
        }
    }

    public void OnComponentAdded(GameObject go, Component component)
    {
        if (!go.UnderConstruction && go.ActiveInHierarchy)
        {
            Wake(component);
        }
    }

    public void OnEnabledChanged(Behaviour b)
    {
        var shouldBeLive = b.Enabled && !b.IsDestroyed && b.GameObject.ActiveInHierarchy && !b.GameObject.UnderConstruction;
        if (shouldBeLive && !b.isLive)
        {
            Enable(b);
        }
        else if (!shouldBeLive && b.isLive)
        {
            Disable(b);
        }
    }

    /// <summary>An object became active in the hierarchy: wake or enable everything now active below it.</summary>
    public void Activate(GameObject go)
    {
        if (go.UnderConstruction || go.IsDestroyed || !go.ActiveInHierarchy)
        {
            return;
        }

        WakeObject(go);
        // Indexed, no copy: a pooled object wakes many times a second. A child added or taken
        // away by a callback shifts the rest, which at worst wakes one late (when it is next
        // activated) rather than twice.
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].GameObject.ActiveSelf)
            {
                Activate(children[i].GameObject);
            }
        }
    }

    /// <summary>An object stopped being active in the hierarchy: disable everything live below it.</summary>
    public void Deactivate(GameObject go)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour { isLive: true } b)
            {
                Disable(b);
            }
        }

        world.Routines.StopAllOn(go);
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Deactivate(children[i].GameObject);
        }
    }

    public void RunPendingStarts()
    {
        if (pendingStart.Count == 0)
        {
            return;
        }

        startSnapshot.Clear();
        startSnapshot.AddRange(pendingStart);
        pendingStart.Clear();
        foreach (var b in startSnapshot)
        {
            if (b.startCalled || b.IsDestroyed)
            {
                continue;
            }

            if (!b.isLive || b.GameObject.IsDestroyPending)
            {
                // Disabled before it started: it starts when it is next enabled.
                continue;
            }

            b.startCalled = true;
            world.Guard(b, "Start", static x => x.CallStart(), b);
        }
    }

    public void RunUpdate() => updates.Run(this, Pass.Update);

    public void RunFixedUpdate() => fixedUpdates.Run(this, Pass.FixedUpdate);

    public void RunLateUpdate() => lateUpdates.Run(this, Pass.LateUpdate);

    private enum Pass
    {
        Update,
        FixedUpdate,
        LateUpdate,
    }

    // No delegate per call: these run for every behaviour every frame.
    private void Call(Behaviour b, Pass pass)
    {
        var profiler = world.Profiler;
        var started = profiler.Begin();
        try
        {
            switch (pass)
            {
                case Pass.Update:
                    b.CallUpdate();
                    break;
                case Pass.FixedUpdate:
                    b.CallFixedUpdate();
                    break;
                default:
                    b.CallLateUpdate();
                    break;
            }
        }
        catch (Exception e)
        {
            world.ReportException(b, pass.ToString(), e);
        }
        finally
        {
            if (profiler.Enabled)
            {
                profiler.End(b.GetType(), (int)pass, PassNames[(int)pass], started);
            }
        }
    }

    private static readonly string[] PassNames = { "Update", "FixedUpdate", "LateUpdate" };

    /// <summary>Destroys an object tree now: disable, then OnDestroy parent first, then forget it.</summary>
    public void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed)
        {
            return;
        }

        if (go.ActiveInHierarchy && !go.UnderConstruction)
        {
            Deactivate(go);
        }

        go.Transform.DetachFromParentForDestroy();
        DestroyTree(go);
    }

    public void DestroyComponentNow(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        if (component is Behaviour b)
        {
            if (b.isLive)
            {
                Disable(b);
            }

            world.Routines.StopAll(b);
            world.Routines.CancelCalls(b);
            if (b.awakeCalled)
            {
                world.Guard(b, "OnDestroy", static x => x.CallOnDestroy(), b);
            }
        }

        component.IsDestroyed = true;
        component.GameObject.RemoveComponent(component);
    }

    private void DestroyTree(GameObject go)
    {
        // A copy of the components as they were (an OnDestroy may add or take some), in a list
        // kept for the next destroy rather than a new array each time.
        var components = spareComponentLists.Count > 0 ? spareComponentLists.Pop() : new List<Component>();
        components.AddRange(go.Components);
        foreach (var component in components)
        {
            if (component is Behaviour b)
            {
                if (b.isLive)
                {
                    Disable(b);
                }

                if (b.awakeCalled)
                {
                    world.Guard(b, "OnDestroy", static x => x.CallOnDestroy(), b);
                }
            }

            component.IsDestroyed = true;
        }

        components.Clear();
        spareComponentLists.Push(components);
        go.IsDestroyed = true;
        go.IsDestroyPending = true;
        world.Routines.StopAllOn(go);
        world.Routines.DropCallsOf(go);
        world.Unregister(go);
        var children = spareChildLists.Count > 0 ? spareChildLists.Pop() : new List<Transform>();
        children.AddRange(go.Transform.Children);
        foreach (var child in children)
        {
            DestroyTree(child.GameObject);
        }

        children.Clear();
        spareChildLists.Push(children);
    }

    private void WakeObject(GameObject go)
    {
        // Indexed, no copy: waking is idempotent, so a component an Awake adds is at worst visited twice.
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy)
            {
                return;
            }

            Wake(components[i]);
        }
    }

    private void Wake(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        if (!component.awakeCalled)
        {
            component.awakeCalled = true;
            if (component is Behaviour awakening)
            {
                world.Guard(awakening, "Awake", static x => x.CallAwake(), awakening);
            }
        }

        if (component is Behaviour b && b.Enabled && !b.isLive && !b.IsDestroyed && b.GameObject.ActiveInHierarchy)
        {
            Enable(b);
        }
    }

    private void Enable(Behaviour b)
    {
        b.isLive = true;
        b.overrides = OverridesOf(b.GetType());
        JoinFrameLists(b);

        if (!b.startCalled)
        {
            pendingStart.Add(b);
        }

        world.Guard(b, "OnEnable", static x => x.CallOnEnable(), b);
    }

    /// <summary>A live behaviour paused or resumed some of its per-frame calls.</summary>
    public void OnFrameCallsChanged(Behaviour b)
    {
        var wanted = FrameCallsOf(b);
        if ((wanted & FrameCalls.Update) == 0)
        {
            updates.Remove(b);
        }

        if ((wanted & FrameCalls.FixedUpdate) == 0)
        {
            fixedUpdates.Remove(b);
        }

        if ((wanted & FrameCalls.LateUpdate) == 0)
        {
            lateUpdates.Remove(b);
        }

        JoinFrameLists(b);
    }

    /// <summary>Puts the behaviour in the list of each call it overrides and has not paused (already there: no change).</summary>
    private void JoinFrameLists(Behaviour b)
    {
        var wanted = FrameCallsOf(b);
        if ((wanted & FrameCalls.Update) != 0)
        {
            updates.Add(b);
        }

        if ((wanted & FrameCalls.FixedUpdate) != 0)
        {
            fixedUpdates.Add(b);
        }

        if ((wanted & FrameCalls.LateUpdate) != 0)
        {
            lateUpdates.Add(b);
        }
    }

    /// <summary>The per-frame calls the behaviour's type overrides, less those it has paused.</summary>
    private static FrameCalls FrameCallsOf(Behaviour b)
    {
        // Found when it was enabled: a live behaviour's type does not change.
        var o = b.overrides;
        var calls = FrameCalls.None;
        if ((o & Overrides.Update) != 0)
        {
            calls |= FrameCalls.Update;
        }

        if ((o & Overrides.FixedUpdate) != 0)
        {
            calls |= FrameCalls.FixedUpdate;
        }

        if ((o & Overrides.LateUpdate) != 0)
        {
            calls |= FrameCalls.LateUpdate;
        }

        return calls & ~b.PausedFrameCalls;
    }

    private void Disable(Behaviour b)
    {
        b.isLive = false;
        updates.Remove(b);
        fixedUpdates.Remove(b);
        lateUpdates.Remove(b);
        world.Guard(b, "OnDisable", static x => x.CallOnDisable(), b);
    }

    private Overrides OverridesOf(Type type)
    {
        if (overridesByType.TryGetValue(type, out var found))
        {
            return found;
        }

        var o = Overrides.None;
        if (Overrides_(type, "Update"))
        {
            o |= Overrides.Update;
        }

        if (Overrides_(type, "FixedUpdate"))
        {
            o |= Overrides.FixedUpdate;
        }

        if (Overrides_(type, "LateUpdate"))
        {
            o |= Overrides.LateUpdate;
        }

        if (Overrides_(type, "OnTriggerEnter", typeof(Physics.Collider)))
        {
            o |= Overrides.TriggerEnter;
        }

        if (Overrides_(type, "OnTriggerStay", typeof(Physics.Collider)))
        {
            o |= Overrides.TriggerStay;
        }

        if (Overrides_(type, "OnCollisionStay", typeof(Physics.Collision)))
        {
            o |= Overrides.CollisionStay;
        }

        overridesByType[type] = o;
        return o;
    }

    private static bool Overrides_(Type type, string method, params Type[] parameters)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }

    /// <summary>
    /// Behaviours that want one kind of call, in the order they were enabled. Removal during a
    /// pass leaves a hole that is closed after the pass, so iteration never skips or repeats.
    /// </summary>
    private sealed class BehaviourList
    {
        public delegate ref int IndexOf(Behaviour b);

        private readonly IndexOf indexOf;
        private readonly List<Behaviour?> items = new();
        private int holes;
        private bool running;

        public BehaviourList(IndexOf indexOf) => this.indexOf = indexOf;

        public void Add(Behaviour b)
        {
            ref var index = ref indexOf(b);
            if (index >= 0)
            {
                return;
            }

            index = items.Count;
            items.Add(b);
        }

        public void Remove(Behaviour b)
        {
            ref var index = ref indexOf(b);
            if (index < 0)
            {
                return;
            }

            items[index] = null;
            index = -1;
            holes++;
            if (!running && holes > items.Count / 2)
            {
                Compact();
            }
        }

        public void Run(Lifecycle lifecycle, Pass pass)
        {
            running = true;
            try
            {
                // Behaviours enabled during the pass wait for the next one.
                var count = items.Count;
                for (var i = 0; i < count; i++)
                {
                    var b = items[i];
                    if (b is not null && b.isLive && b.startCalled && !b.GameObject.IsDestroyPending)
                    {
                        lifecycle.Call(b, pass);
                    }
                }
            }
            finally
            {
                running = false;
                if (holes > 0)
                {
                    Compact();
                }
            }
        }

        private void Compact()
        {
            var write = 0;
            for (var read = 0; read < items.Count; read++)
            {
                var b = items[read];
                if (b is null)
                {
                    continue;
                }

                items[write] = b;
                indexOf(b) = write;
                write++;
            }

            items.RemoveRange(write, items.Count - write);
            holes = 0;
        }
    }
}
