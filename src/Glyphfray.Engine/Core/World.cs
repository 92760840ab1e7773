using Glyphfray.Engine.Storage;

namespace Glyphfray.Engine.Core;

/// <summary>Points in a frame where engine services (network, physics, drawing) do their work.</summary>
public enum FrameStage
{
    /// <summary>First thing in a frame: the devices are read, so the whole frame sees one state of the input.</summary>
    PollInput,

    /// <summary>Then network events arrive.</summary>
    PollNetwork,

    /// <summary>After each fixed step's FixedUpdate pass: the physics step and its contacts.</summary>
    Physics,

    /// <summary>After LateUpdate: the host draws.</summary>
    Draw,

    /// <summary>After end-of-frame routines: dirty network state goes out.</summary>
    SendNetwork,
}

public sealed class WorldOptions
{
    public IClock? Clock { get; init; }

    public int Seed { get; init; } = Environment.TickCount;

    public ProcessInfo? Process { get; init; }

    public ISettingsStore? Settings { get; init; }

    /// <summary>The log's sinks; none means the console.</summary>
    public ILogSink[]? LogSinks { get; init; }

    /// <summary>Folder that holds the authored content (defaults to content/ beside the program).</summary>
    public string? ContentRoot { get; init; }

    public string Name { get; init; } = "world";
}

/// <summary>
/// One running instance of the engine: its objects and scenes, clocks, random source, settings
/// store, services and every piece of state the game declares static (<see cref="WorldLocal{T}"/>).
/// A process normally has one; tests run a server and clients as several worlds in one process
/// and step them in turn on one thread.
/// Frame order: poll input, poll network, fixed steps (FixedUpdate, physics, contacts), Update, routines,
/// LateUpdate, draw, end-of-frame routines, send network state, destroy queue, scene load.
/// </summary>
public sealed class World : IDisposable
{
    // The one static of the engine: which world's frame is running on this thread.
    [ThreadStatic]
    private static World? current;

    private readonly Dictionary<object, object> locals = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, object> services = new();
    private readonly List<Action>[] stageHandlers;
    private readonly List<GameObject?> registry = new();
    private List<GameObject> destroyQueue = new();
    private List<Component> componentDestroyQueue = new();
    private List<GameObject> destroying = new();
    private List<Component> destroyingComponents = new();
    private bool processingDestroys;
    private readonly List<(double DueAt, GameObject? Target, Component? Component)> delayedDestroys = new();
    private readonly IClock clock;
    private readonly double startClock;
    private double lastClock;
    private int registryHoles;
    private long createdCount;
    private bool inFrame;
    private bool disposed;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Name = options.Name;
        clock = options.Clock ?? new RealClock();
        startClock = lastClock = clock.Now;
        Random = new RandomSource(options.Seed);
        Process = options.Process ?? new ProcessInfo();
        Settings = options.Settings ?? SettingsStore.InMemory();
        Logger = new Logger(options.LogSinks ?? new ILogSink[] { new ConsoleLogSink() });
        Logger.AddSink(Exceptions);
        ContentRoot = options.ContentRoot ?? Path.Combine(AppContext.BaseDirectory, "content");
        stageHandlers = new List<Action>[Enum.GetValues<FrameStage>().Length];
        for (var i = 0; i < stageHandlers.Length; i++)
        {
            stageHandlers[i] = new List<Action>();
        }

        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Templates = new TemplateLibrary();
    }

    /// <summary>The world whose frame is running (or that a test has entered).</summary>
    public static World Current => current ?? throw new InvalidOperationException(
        "No world is running on this thread. Step a world, or enter one with World.Enter().");

    public static World? TryGetCurrent() => current;

    public string Name { get; }

    public TimeState Time { get; } = new();

    public RandomSource Random { get; }

    public ProcessInfo Process { get; }

    public ISettingsStore Settings { get; }

    public Logger Logger { get; }

    /// <summary>The exceptions this world caught and logged, counted (a sink of <see cref="Logger"/>).</summary>
    public LoggedExceptions Exceptions { get; } = new();

    public string ContentRoot { get; }

    public SceneManager Scenes { get; }

    public TemplateLibrary Templates { get; }

    public RoutineScheduler Routines { get; }

    public IClock Clock => clock;

    internal Lifecycle Lifecycle { get; }

    /// <summary>When set, an exception thrown by a component's callback goes up to the caller of
    /// <see cref="Frame"/> instead of being logged. Off by default: a game keeps running.</summary>
    public bool RethrowCallbackExceptions { get; set; }

    public bool IsDisposed => disposed;

    internal bool IsInFrame => inFrame;

    /// <summary>Makes this the running world until the scope ends (for set-up code in tests and hosts).</summary>
    public Scope Enter()
    {
        var previous = current;
        current = this;
        return new Scope(previous);
    }

    // ---- per-world statics --------------------------------------------------------------

    internal WorldLocal<T>.Cell GetLocal<T>(WorldLocal<T> slot)
    {
        if (locals.TryGetValue(slot, out var cell))
        {
            return (WorldLocal<T>.Cell)cell;
        }

        var initial = slot.CreateInitial(this);
        locals[slot] = initial;
        return initial;
    }

    internal WorldLocal<T>.Cell SetLocal<T>(WorldLocal<T> slot, T value)
    {
        if (locals.TryGetValue(slot, out var found))
        {
            var cell = (WorldLocal<T>.Cell)found;
            cell.Value = value;
            return cell;
        }

        var created = new WorldLocal<T>.Cell(this, value);
        locals[slot] = created;
        return created;
    }

    // ---- services -----------------------------------------------------------------------

    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"This world has no {typeof(T).Name}.");

    /// <summary>The world's service of this type, made by <paramref name="create"/> and kept the first time it is asked for.</summary>
    public T GetOrAddService<T>(Func<World, T> create) where T : class
    {
        if (GetService<T>() is { } service)
        {
            return service;
        }

        service = create(this);
        SetService(service);
        return service;
    }

    /// <summary>Runs handler at a stage of every frame; dispose the result to stop.</summary>
    public IDisposable AddStageHandler(FrameStage stage, Action handler)
    {
        var list = stageHandlers[(int)stage];
        list.Add(handler);
        return new Unsubscriber(() => list.Remove(handler));
    }

    // ---- frames -------------------------------------------------------------------------

    /// <summary>Runs one frame with the time its clock has moved since the last one.</summary>
    public void Frame()
    {
        if (disposed)
        {
            throw new ObjectDisposedException(Name);
        }

        if (inFrame)
        {
            throw new InvalidOperationException("A world's frame cannot start inside its own frame.");
        }

        using var scope = Enter();
        inFrame = true;
        try
        {
            RunFrame();
        }
        finally
        {
            inFrame = false;
        }
    }

    /// <summary>Moves the world's manual clock on by seconds and runs one frame.</summary>
    public void Step(double seconds)
    {
        if (clock is not ManualClock manual)
        {
            throw new InvalidOperationException("Step needs a world built with a ManualClock.");
        }

        manual.Advance(seconds);
        Frame();
    }

    /// <summary>Runs frames of frameSeconds each until at least seconds have passed.</summary>
    public void RunFor(double seconds, double frameSeconds = 0.02)
    {
        var frames = (int)Math.Ceiling(seconds / frameSeconds - 1e-9);
        for (var i = 0; i < frames; i++)
        {
            Step(frameSeconds);
        }
    }

    /// <summary>Real seconds since the world started, read from the clock now.</summary>
    internal float ReadRealtime() => (float)(clock.Now - startClock);

    private void RunFrame()
    {
        var t = Time;
        var now = clock.Now;
        var realDelta = Math.Max(0.0, now - lastClock);
        lastClock = now;
        t.realtimeSinceStartup = now - startClock;
        t.unscaledDeltaTime = (float)realDelta;
        t.unscaledTime += realDelta;
        // Game time accumulates in double precision so that long matches and exact test steps
        // do not drift; the float views are for reading.
        var delta = Math.Min(realDelta, t.MaximumDeltaTime) * Math.Max(0f, t.TimeScale);
        t.deltaTime = (float)delta;
        t.gameTime += delta;
        t.frameCount++;

        RunStage(FrameStage.PollInput);
        RunStage(FrameStage.PollNetwork);
        RunPendingStarts();

        t.fixedAccumulator += delta;
        // 0.02f is not 0.02: round the float back to the decimal step it stands for.
        var step = Math.Round((double)t.FixedDeltaTime, 6);
        while (t.fixedAccumulator >= step - 1e-7)
        {
            t.fixedAccumulator -= step;
            t.fixedTime += step;
            t.inFixedStep = true;
            try
            {
                RunPendingStarts();
                Lifecycle.RunFixedUpdate();
                RunStage(FrameStage.Physics);
                var fixedRoutines = Profiler.Begin();
                Routines.RunAfterFixedUpdate();
                Profiler.End("routines after FixedUpdate", fixedRoutines);
            }
            finally
            {
                t.inFixedStep = false;
            }
        }

        RunPendingStarts();
        Lifecycle.RunUpdate();
        var routines = Profiler.Begin();
        Routines.RunAfterUpdate();
        Profiler.End("routines after Update", routines);
        Lifecycle.RunLateUpdate();
        RunStage(FrameStage.Draw);
        var endOfFrame = Profiler.Begin();
        Routines.RunEndOfFrame();
        Profiler.End("routines at the end of the frame", endOfFrame);
        RunStage(FrameStage.SendNetwork);
        var destroys = Profiler.Begin();
        ProcessDestroys();
        Profiler.End("destroy queue", destroys);
        Scenes.ProcessPendingLoad();
    }

    private void RunPendingStarts()
    {
        var started = Profiler.Begin();
        Lifecycle.RunPendingStarts();
        Profiler.End("starts", started);
    }

    /// <summary>Opt-in timing of this world's frames (benchmarks).</summary>
    public FrameProfiler Profiler { get; } = new();

    private static readonly string[] StageNames = Enum.GetNames<FrameStage>().Select(n => "stage " + n).ToArray();

    private void RunStage(FrameStage stage)
    {
        var started = Profiler.Begin();
        try
        {
            RunStageHandlers(stage);
        }
        finally
        {
            Profiler.End(StageNames[(int)stage], started);
        }
    }

    private void RunStageHandlers(FrameStage stage)
    {
        var list = stageHandlers[(int)stage];
        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                list[i]();
            }
            catch (Exception e) when (!RethrowCallbackExceptions)
            {
                Logger.Error($"Exception in the {stage} stage: {e}", e);
            }
        }
    }

    /// <summary>Runs a call on a component, logging what it throws; a static lambda and its argument allocate nothing.</summary>
    internal void Guard<T>(Component? owner, string what, Action<T> action, T argument)
    {
        try
        {
            action(argument);
        }
        catch (Exception e)
        {
            ReportException(owner, what, e);
        }
    }

    internal void Guard(Component? owner, string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            ReportException(owner, what, e);
        }
    }

    internal void ReportException(Component? owner, string what, Exception e)
    {
        if (RethrowCallbackExceptions)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw();
        }

        var where = owner is null ? what : $"{owner}.{what}";
        Logger.Error($"Exception in {where}: {e}", e);
    }

    // ---- objects --------------------------------------------------------------------------

    internal void Register(GameObject go)
    {
        if (disposed)
        {
            throw new ObjectDisposedException(Name);
        }

        go.registryIndex = registry.Count;
        go.creationIndex = createdCount++;
        registry.Add(go);
        Lifecycle.OnRegistered(go);
    }

    internal void Unregister(GameObject go)
    {
        if (go.registryIndex < 0)
        {
            return;
        }

        registry[go.registryIndex] = null;
        go.registryIndex = -1;
        if (++registryHoles > registry.Count / 2 + 16)
        {
            CompactRegistry();
        }
    }

    /// <summary>Every object of the world that is not destroyed, in creation order.</summary>
    public IEnumerable<GameObject> Objects
    {
        get
        {
            for (var i = 0; i < registry.Count; i++)
            {
                var go = registry[i];
                if (go is not null && !go.IsDestroyed)
                {
                    yield return go;
                }
            }
        }
    }

    public int ObjectCount => registry.Count - registryHoles;

    /// <summary>How many objects this world has ever created; with <see cref="ObjectsCreatedSince"/>, finds what a build made.</summary>
    internal long CreatedCount => createdCount;

    internal IReadOnlyList<GameObject> ObjectsCreatedSince(long firstIndex)
    {
        var list = new List<GameObject>();
        for (var i = 0; i < registry.Count; i++)
        {
            var go = registry[i];
            if (go is not null && !go.IsDestroyed && go.creationIndex >= firstIndex)
            {
                list.Add(go);
            }
        }

        return list;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (var i = 0; i < registry.Count; i++)
        {
            var go = registry[i];
            if (!Searchable(go, includeInactive))
            {
                continue;
            }

            var found = go.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// The same components as <see cref="FindObjectsOfType{T}(bool)"/>, in the same order, put into
    /// a list the caller keeps (it is cleared first): what a host calls every frame, without allocating.
    /// </summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        for (var i = 0; i < registry.Count; i++)
        {
            var go = registry[i];
            if (!Searchable(go, includeInactive))
            {
                continue;
            }

            go.CollectComponents(results);
        }
    }

    /// <summary>
    /// <see cref="FindObjectsOfType{T}(List{T}, bool)"/> for two kinds at once, in one pass over
    /// the objects: each list ends as that call would leave it. A window looks for several kinds
    /// every frame, and the pass (with its climb up each object's parents) is what costs.
    /// </summary>
    public void FindObjectsOfType<T1, T2>(List<T1> first, List<T2> second, bool includeInactive = false)
        where T1 : class
        where T2 : class
    {
        first.Clear();
        second.Clear();
        for (var i = 0; i < registry.Count; i++)
        {
            var go = registry[i];
            if (!Searchable(go, includeInactive))
            {
                continue;
            }

            go.CollectComponents(first);
            go.CollectComponents(second);
        }
    }

    /// <summary>The same for three kinds at once.</summary>
    public void FindObjectsOfType<T1, T2, T3>(List<T1> first, List<T2> second, List<T3> third, bool includeInactive = false)
        where T1 : class
        where T2 : class
        where T3 : class
    {
        first.Clear();
        second.Clear();
        third.Clear();
        for (var i = 0; i < registry.Count; i++)
        {
            var go = registry[i];
            if (!Searchable(go, includeInactive))
            {
                continue;
            }

            go.CollectComponents(first);
            go.CollectComponents(second);
            go.CollectComponents(third);
        }
    }

    // What the searches by kind look at: objects that are built, not on their way out, and active
    // unless inactive ones are asked for too. A parked object (and what it holds) counts as
    // destroyed: it is inactive, so only the searches that include inactive objects look further.
    private static bool Searchable([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] GameObject? go, bool includeInactive) =>
        go is not null && !go.IsDestroyed && !go.UnderConstruction
        && (go.ActiveInHierarchy || (includeInactive && !go.Transform.Root.GameObject.Parked));

    internal GameObject? FindByName(string name)
    {
        for (var i = 0; i < registry.Count; i++)
        {
            var go = registry[i];
            if (go is not null && !go.IsDestroyed && go.ActiveInHierarchy && go.Name == name)
            {
                return go;
            }
        }

        return null;
    }

    /// <summary>Builds objects whose life cycle starts together once the outermost build ends.</summary>
    public ConstructionScope Construct()
    {
        Lifecycle.BeginConstruction();
        return new ConstructionScope(this);
    }

    public void KeepAlive(GameObject go) => go.Transform.Root.GameObject.KeptAlive = true;

    /// <summary>Destroys an object at the end of this frame, or after delay seconds of game time.</summary>
    public void Destroy(GameObject go, float delay = 0f)
    {
        if (go.IsDestroyed || go.Parked || go.World != this)
        {
            return;
        }

        if (delay > 0f)
        {
            delayedDestroys.Add((Time.gameTime + delay, go, null));
            return;
        }

        if (!go.IsDestroyPending)
        {
            go.IsDestroyPending = true;
            destroyQueue.Add(go);
        }

        if (!inFrame)
        {
            ProcessDestroys();
        }
    }

    public void Destroy(Component component, float delay = 0f)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        if (delay > 0f)
        {
            delayedDestroys.Add((Time.gameTime + delay, null, component));
            return;
        }

        componentDestroyQueue.Add(component);
        if (!inFrame)
        {
            ProcessDestroys();
        }
    }

    /// <summary>A pooled object parked early: a destroy it had asked for later must not reach its next life.</summary>
    internal void ForgetDelayedDestroys(GameObject go)
    {
        for (var i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (_, target, component) = delayedDestroys[i];
            if (target == go || (component is not null && component.GameObject == go))
            {
                delayedDestroys.RemoveAt(i);
            }
        }
    }

    public void DestroyImmediate(GameObject go) => Lifecycle.DestroyNow(go);

    /// <summary>Destroys every object not kept alive (a scene load).</summary>
    internal void DestroySceneObjects()
    {
        foreach (var go in registry.ToArray())
        {
            if (go is not null && !go.IsDestroyed && go.Transform.Parent is null && !go.KeptAlive)
            {
                Lifecycle.DestroyNow(go);
            }
        }
    }

    private void ProcessDestroys()
    {
        // A destroy asked for while destroying (outside a frame) joins the loop below.
        if (processingDestroys)
        {
            return;
        }

        processingDestroys = true;
        try
        {
            RunDestroys();
        }
        finally
        {
            processingDestroys = false;
        }
    }

    private void RunDestroys()
    {
        if (delayedDestroys.Count > 0)
        {
            var now = Time.gameTime;
            for (var i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (dueAt, target, component) = delayedDestroys[i];
                if (dueAt > now)
                {
                    continue;
                }

                delayedDestroys.RemoveAt(i);
                if (target is not null && !target.IsDestroyed && !target.IsDestroyPending)
                {
                    target.IsDestroyPending = true;
                    destroyQueue.Add(target);
                }
                else if (component is not null && !component.IsDestroyed)
                {
                    componentDestroyQueue.Add(component);
                }
            }
        }

        // Destroying may ask for more destroys (OnDestroy of one object destroying another).
        while (componentDestroyQueue.Count > 0 || destroyQueue.Count > 0)
        {
            // Taken over into lists of their own (swapped, not copied): no array per frame.
            destroyingComponents.Clear();
            (componentDestroyQueue, destroyingComponents) = (destroyingComponents, componentDestroyQueue);
            foreach (var c in destroyingComponents)
            {
                Lifecycle.DestroyComponentNow(c);
            }

            destroyingComponents.Clear();
            destroying.Clear();
            (destroyQueue, destroying) = (destroying, destroyQueue);
            foreach (var go in destroying)
            {
                if (go.PooledBy?.TryPark(go) != true)
                {
                    Lifecycle.DestroyNow(go);
                }
            }

            destroying.Clear();
        }
    }

    private void CompactRegistry()
    {
        var write = 0;
        for (var read = 0; read < registry.Count; read++)
        {
            var go = registry[read];
            if (go is null)
            {
                continue;
            }

            registry[write] = go;
            go.registryIndex = write;
            write++;
        }

        registry.RemoveRange(write, registry.Count - write);
        registryHoles = 0;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        using (Enter())
        {
            foreach (var go in registry.ToArray())
            {
                if (go is not null && !go.IsDestroyed && go.Transform.Parent is null)
                {
                    Lifecycle.DestroyNow(go);
                }
            }

            Routines.Clear();
            foreach (var service in services.Values.Distinct())
            {
                if (service is IDisposable d)
                {
                    try
                    {
                        d.Dispose();
                    }
                    catch (Exception e)
                    {
                        Logger.Error($"Exception while closing {service.GetType().Name}: {e}", e);
                    }
                }
            }

            services.Clear();
        }

        // The slots let go of this world (its values stay here, for whatever still reads them).
        foreach (var slot in locals.Keys)
        {
            ((IWorldLocal)slot).Forget(this);
        }

        disposed = true;
    }

    public override string ToString() => Name;

    public readonly struct Scope : IDisposable
    {
        private readonly World? previous;

        internal Scope(World? previous) => this.previous = previous;

        public void Dispose() => current = previous;
    }

    public readonly struct ConstructionScope : IDisposable
    {
        private readonly World world;

        internal ConstructionScope(World world) => this.world = world;

        public void Dispose() => world.Lifecycle.EndConstruction();
    }

    private sealed class Unsubscriber(Action unsubscribe) : IDisposable
    {
        private Action? action = unsubscribe;

        public void Dispose()
        {
            action?.Invoke();
            action = null;
        }
    }
}
