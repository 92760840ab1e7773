/*
 * Pins down when the engine calls a behaviour's methods and when destroys, activations and scene
 * loads take effect. The tests share one pattern: build objects in a TestWorld, advance it with
 * Step or RunFor, then compare the calls that small private behaviours recorded. A recurring
 * distinction is between requests made outside a frame, which take effect at once, and those made
 * inside an Update, which wait for the frame's end. Tests that check a later phase clear the
 * recorded list first, so that only the new calls are compared.
 */
using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Engine.Core;

public sealed class LifecycleTests
{
    /// <summary>
    /// Appends the name of each engine call it receives to Calls, so a test can compare the exact
    /// sequence. Label tells instances from different scenes apart, and OnAwake lets a test look at
    /// the world from inside Awake.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public List<string> Calls { get; } = new();

        public string Label { get; set; } = "r";

        public Action<Recorder>? OnAwake { get; set; }

        protected override void Awake()
        {
            Calls.Add("Awake");
            OnAwake?.Invoke(this);
        }

        protected override void OnEnable() => Calls.Add("OnEnable");

        protected override void Start() => Calls.Add("Start");

        protected override void Update() => Calls.Add("Update");

        protected override void FixedUpdate() => Calls.Add("FixedUpdate");

        protected override void LateUpdate() => Calls.Add("LateUpdate");

        protected override void OnDisable() => Calls.Add("OnDisable");

        protected override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void A_behaviour_goes_through_its_life_cycle_in_order()
    {
        using var t = new TestWorld();
        var go = new GameObject("thing");
        var r = go.AddComponent<Recorder>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);

        // Start is held back until the first frame after the component was added. A step of 0.02
        // is exactly one fixed step, so FixedUpdate appears once, ahead of Update.
        t.Step(0.02);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, r.Calls);

        r.Calls.Clear();
        // No frame is running here, so the destroy is carried out before the call returns, with
        // OnDisable ahead of OnDestroy.
        Component.Destroy(go);
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, r.Calls);
        Assert.True(go.IsDestroyed);
        Assert.False(r.IsAlive());
    }

    [Fact]
    public void Fixed_steps_follow_game_time_not_frames()
    {
        using var t = new TestWorld();
        var r = new GameObject("thing").AddComponent<Recorder>();
        t.Step(0.05); // two and a half steps of 0.02
        Assert.Equal(2, r.Calls.Count(c => c == "FixedUpdate"));
        t.Step(0.01); // the half step left over completes a third
        Assert.Equal(3, r.Calls.Count(c => c == "FixedUpdate"));
        Assert.Equal(2, r.Calls.Count(c => c == "Update"));

        // With a time scale of zero a full second of real time adds no game time, so no further
        // fixed step falls due and the count stays at 3.
        t.World.Time.TimeScale = 0f;
        t.Step(1.0);
        Assert.Equal(3, r.Calls.Count(c => c == "FixedUpdate"));
    }

    [Fact]
    public void A_template_wakes_its_tree_only_once_it_is_built_and_placed()
    {
        using var t = new TestWorld();
        Vector3? seenPosition = null;
        Vector3? seenChildPosition = null;
        var template = new Template("Crate", root =>
        {
            var child = new GameObject("Lid");
            child.Transform.SetParent(root.Transform, false);
            child.Transform.LocalPosition = new Vector3(0, 1, 0);
            // The component is handed over ready-made because OnAwake must be set before Awake
            // runs; with AddComponent<T>() Awake would already have happened by the time the
            // caller got the instance.
            root.AddComponent(new Recorder
            {
                OnAwake = r =>
                {
                    seenPosition = r.Transform.Position;
                    seenChildPosition = r.Transform.Find("Lid")!.Position;
                },
            });
        });

        var copy = template.Instantiate(new Vector3(5, 0, 0), Quaternion.Identity);
        Assert.Equal(new Vector3(5, 0, 0), seenPosition);
        // The child sits at (0, 1, 0) under a root placed at (5, 0, 0). Seeing (5, 1, 0) from
        // Awake shows that both the child and the final placement were there before the root woke.
        Assert.Equal(new Vector3(5, 1, 0), seenChildPosition);
        Assert.Equal("Crate", copy.Name);
        Assert.NotSame(copy, template.Instantiate());
    }

    [Fact]
    public void Inactive_objects_wake_when_first_activated_and_disable_without_destroying()
    {
        using var t = new TestWorld();
        var parent = new GameObject("parent");
        // The parent is made inactive before the recorder is added, so the component joins a tree
        // that is already asleep and gets no calls, not even Awake.
        parent.SetActive(false);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        t.Step();
        Assert.Empty(r.Calls);

        parent.SetActive(true);
        t.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, r.Calls);

        r.Calls.Clear();
        parent.SetActive(false);
        t.Step();
        // Switching Enabled off and on while the parent is inactive must record nothing, since the
        // behaviour is not running either way. That leaves one OnDisable from the deactivation and
        // one OnEnable from the reactivation, with no second Awake.
        r.Enabled = false;
        r.Enabled = true;
        parent.SetActive(true);
        Assert.Equal(new[] { "OnDisable", "OnEnable" }, r.Calls);
    }

    [Fact]
    public void Destroy_during_a_frame_waits_for_its_end_and_stops_further_calls()
    {
        using var t = new TestWorld();
        var victim = new GameObject("victim").AddComponent<Recorder>();
        var killer = new GameObject("killer").AddComponent<KillOnUpdate>();
        // Target is set after AddComponent but before the first Step, which is early enough
        // because Update cannot run sooner.
        killer.Target = victim.GameObject;
        t.Step(); // both start; killer asks for the destroy in its Update
        Assert.True(victim.GameObject.IsDestroyed);
        // The object still exists until the frame ends, yet its LateUpdate in that same frame is
        // already withheld; OnDestroy is then its last call.
        Assert.DoesNotContain("LateUpdate", victim.Calls);
        Assert.Equal("OnDestroy", victim.Calls[^1]);
    }

    [Fact]
    public void Delayed_destroy_uses_game_time()
    {
        using var t = new TestWorld();
        var go = new GameObject("shot");
        Component.Destroy(go, 1f);
        // 0.9 s falls short of the 1 s delay, and the further 0.2 s brings the total to 1.1 s,
        // past it.
        t.RunFor(0.9);
        Assert.False(go.IsDestroyed);
        t.RunFor(0.2);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void An_exception_in_one_behaviour_is_logged_and_the_others_still_run()
    {
        using var t = new TestWorld();
        // The throwing behaviour is created first, so its Update comes ahead of the good one's and
        // a pass that broke off at the exception would leave the good count below 2.
        new GameObject("bad").AddComponent<Throws>();
        var good = new GameObject("good").AddComponent<Recorder>();
        t.Step();
        t.Step();
        Assert.Equal(2, good.Calls.Count(c => c == "Update"));
        // The log line names the object, the behaviour type and the method, in that form.
        Assert.Contains(t.Errors, e => e.StartsWith("Exception in bad (Throws).Update", StringComparison.Ordinal));
    }

    [Fact]
    public void Scene_load_keeps_only_objects_kept_alive_and_finds_by_kind()
    {
        using var t = new TestWorld();
        var built = 0;
        t.World.Scenes.Register("A", () => new GameObject("a-thing").AddComponent<Recorder>().Label = "a");
        t.World.Scenes.Register("B", () =>
        {
            built++;
            new GameObject("b-thing").AddComponent<Recorder>().Label = "b";
        });
        t.World.Scenes.LoadScene("A");
        var keeper = new GameObject("keeper");
        var keeperChild = new GameObject("keeper-child");
        keeperChild.Transform.SetParent(keeper.Transform);
        // The mark is put on the child, but the assertion below is on its parent: keeping a child
        // alive has to keep the root it hangs from.
        Component.DontDestroyOnLoad(keeperChild);
        var loose = new GameObject("loose");
        t.RunFor(0.5);
        Assert.Equal("a", Component.FindObjectOfType<Recorder>()!.Label);
        Assert.Equal(0.5f, t.World.Time.TimeSinceLevelLoad, 3);

        // Asked for between frames, the load is complete when the call returns: B is built once,
        // the recorder from A and the unmarked object are gone, and the level clock is back at
        // zero.
        t.World.Scenes.LoadScene("B");
        Assert.Equal(1, built);
        Assert.Equal("B", t.World.Scenes.ActiveSceneName);
        Assert.Equal("b", Component.FindObjectOfType<Recorder>()!.Label);
        Assert.Single(Component.FindObjectsOfType<Recorder>());
        Assert.False(keeper.IsDestroyed);
        Assert.True(loose.IsDestroyed);
        Assert.Equal(0f, t.World.Time.TimeSinceLevelLoad);
    }

    [Fact]
    public void A_scene_load_asked_for_during_a_frame_happens_at_its_end()
    {
        using var t = new TestWorld();
        t.World.Scenes.Register("Menu", () => new GameObject("menu"));
        t.World.Scenes.Register("Match", () => new GameObject("match"));
        t.World.Scenes.LoadScene("Menu");
        var loader = new GameObject("loader").AddComponent<LoadOnUpdate>();
        loader.Scene = "Match";
        t.Step();
        Assert.Equal("Match", t.World.Scenes.ActiveSceneName);
        Assert.True(loader.GameObject.IsDestroyed);
        // Guards the deferral itself: right after asking, the loader still saw Menu as the active
        // scene, although Match is active once the step has ended.
        Assert.True(loader.SawOldSceneAfterAsking);

        // An unregistered name logs an error that quotes it and leaves the current scene in place
        // rather than throwing.
        t.World.Scenes.LoadScene("Nowhere");
        Assert.Contains(t.Errors, e => e.Contains("'Nowhere'", StringComparison.Ordinal));
        Assert.Equal("Match", t.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Components_are_found_on_the_object_its_parents_and_children()
    {
        using var t = new TestWorld();
        var grandparent = new GameObject("gp");
        var marker = grandparent.AddComponent<Recorder>();
        var parent = new GameObject("p");
        parent.Transform.SetParent(grandparent.Transform);
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        // The search climbs past the parent, which has no recorder, to the grandparent.
        Assert.Same(marker, child.GetComponentInParent<Recorder>());
        // The search down includes the starting object itself, as the marker is on the
        // grandparent.
        Assert.Same(marker, grandparent.GetComponentInChildren<Recorder>());
        var deep = child.AddComponent<Throws>();
        Assert.Same(deep, grandparent.GetComponentInChildren<Throws>());
        // Only the middle object is switched off, so the search must judge the child by its
        // ancestors as well as by its own flag.
        parent.SetActive(false);
        Assert.Null(grandparent.GetComponentInChildren<Throws>());
        Assert.Same(deep, grandparent.GetComponentInChildren<Throws>(includeInactive: true));
        Assert.Null(child.GetComponent<Recorder>());
    }

    /// <summary>
    /// Pairs the paused calls with those still expected from one frame, listed in frame order:
    /// FixedUpdate, Update, LateUpdate.
    /// </summary>
    public static TheoryData<FrameCalls, string[]> PausedCalls => new()
    {
        { FrameCalls.Update, new[] { "FixedUpdate", "LateUpdate" } },
        { FrameCalls.FixedUpdate, new[] { "Update", "LateUpdate" } },
        { FrameCalls.LateUpdate, new[] { "FixedUpdate", "Update" } },
        { FrameCalls.Update | FrameCalls.FixedUpdate, new[] { "LateUpdate" } },
        { FrameCalls.All, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(PausedCalls))]
    public void Paused_frame_calls_are_not_made_and_resume_after_a_disable_and_enable_as_they_were(FrameCalls paused, string[] left)
    {
        using var t = new TestWorld();
        var r = new GameObject("thing").AddComponent<Recorder>();
        // This first step gets Start out of the way, so the lists compared later hold frame calls
        // only.
        t.Step();
        r.PausedFrameCalls = paused;
        r.Calls.Clear();
        t.Step();
        Assert.Equal(left, r.Calls);

        // Enabling again keeps the pause; the pause is the behaviour's, not the lists'.
        r.Enabled = false;
        r.Enabled = true;
        // Drops the OnDisable and OnEnable that the toggle has just recorded.
        r.Calls.Clear();
        t.Step();
        Assert.Equal(left, r.Calls);

        r.PausedFrameCalls = FrameCalls.None;
        r.Calls.Clear();
        t.Step();
        Assert.Equal(new[] { "FixedUpdate", "Update", "LateUpdate" }, r.Calls);
    }

    [Fact]
    public void A_call_paused_during_a_pass_skips_nothing_else_and_resumes_after_those_that_stayed()
    {
        using var t = new TestWorld();
        var order = new List<string>();
        var first = new GameObject("a").AddComponent(new Ordered { Mark = "a", Order = order });
        var second = new GameObject("b").AddComponent(new Ordered { Mark = "b", Order = order });
        var third = new GameObject("c").AddComponent(new Ordered { Mark = "c", Order = order });
        t.Step();
        Assert.Equal(new[] { "a", "b", "c" }, order);

        // a pauses b in the middle of the pass: b is left out of it, c is called once.
        first.OnUpdate = () => second.PausedFrameCalls = FrameCalls.Update;
        order.Clear();
        t.Step();
        Assert.Equal(new[] { "a", "c" }, order);

        // The hook has to go before the next step, or the first behaviour would pause the second
        // again in the same pass.
        first.OnUpdate = null;
        second.PausedFrameCalls = FrameCalls.None;
        order.Clear();
        t.Step();
        // Resuming puts the second behaviour at the end of the calling order, not back in its old
        // place between the other two.
        Assert.Equal(new[] { "a", "c", "b" }, order);
        Assert.True(third.IsActiveAndEnabled);
    }

    /// <summary>
    /// Writes its mark into a list shared by several instances, so the list shows the order across
    /// objects. The hook runs after the mark is added, which means a hook can change who is called
    /// next but not its own entry.
    /// </summary>
    private sealed class Ordered : Behaviour
    {
        public required string Mark { get; init; }

        public required List<string> Order { get; init; }

        public Action? OnUpdate { get; set; }

        protected override void Update()
        {
            Order.Add(Mark);
            OnUpdate?.Invoke();
        }
    }

    private sealed class KillOnUpdate : Behaviour
    {
        public GameObject? Target { get; set; }

        protected override void Update() => Destroy(Target);
    }

    private sealed class Throws : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Asks for a scene load and reads the active scene name straight afterwards. The comparison is
    /// with the fixed name Menu, so the flag means something only when that is the scene being
    /// left.
    /// </summary>
    private sealed class LoadOnUpdate : Behaviour
    {
        public string Scene { get; set; } = "";

        public bool SawOldSceneAfterAsking { get; private set; }

        protected override void Update()
        {
            World.Scenes.LoadScene(Scene);
            SawOldSceneAfterAsking = World.Scenes.ActiveSceneName == "Menu";
        }
    }
}
