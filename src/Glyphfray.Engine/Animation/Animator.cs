using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: keeps the named parameters, runs each
/// layer's state machine on game time, poses the joints (descendants found by name) and raises the
/// states' events on every <see cref="IAnimationEventReceiver"/> of its object (and of its active
/// descendants when <see cref="EventsToChildren"/> is set).
/// Evaluated in LateUpdate, after every Update and routine of the frame, so parameters set this
/// frame count this frame. A disabled animator keeps its pose, its state and its time, and raises
/// no events; parameters can still be set on it.
/// </summary>
public sealed partial class Animator : Behaviour
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly List<string> pendingEvents = new();
    private readonly List<string> dispatching = new();
    private readonly List<IAnimationEventReceiver> receivers = new();
    private AnimatorController? controller;
    private LayerState[] layers = Array.Empty<LayerState>();
    private AnimationSettings? settings;

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (ReferenceEquals(controller, value))
            {
                return;
            }

            controller = value;
            layers = value is null ? Array.Empty<LayerState>() : value.Layers.Select(l => new LayerState(l)).ToArray();
            if (awakeCalled)
            {
                BindJoints();
            }
        }
    }

    /// <summary>Events also reach receivers on active descendants, not only on this object.</summary>
    public bool EventsToChildren { get; set; }

    /// <summary>Multiplies the speed of every layer.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The state playing on the first layer, or null without a controller.</summary>
    public string? CurrentStateName => GetCurrentStateName(0);

    /// <summary>Time in the first layer's state over its duration; a loop counts on past 1.</summary>
    public float NormalizedTime => GetNormalizedTime(0);

    public int LayerCount => layers.Length;

    public string? GetCurrentStateName(int layer) => layer >= 0 && layer < layers.Length ? layers[layer].State.Name : null;

    public float GetNormalizedTime(int layer) => layer >= 0 && layer < layers.Length ? (float)layers[layer].Normalized : 0f;

    public void SetFloat(string name, float value) => floats[name] = value;

    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetBool(string name, bool value) => bools[name] = value;

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    public void SetInteger(string name, int value) => ints[name] = value;

    public int GetInteger(string name) => ints.TryGetValue(name, out var v) ? v : 0;

    /// <summary>
    /// Jumps straight to a state (no blend) at a normalised time, on the given layer or, with -1,
    /// on the first layer that has it. An unknown name is logged and changes nothing.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        for (var i = 0; i < layers.Length; i++)
        {
            if (layer >= 0 && i != layer)
            {
                continue;
            }

            var index = layers[i].Layer.IndexOf(stateName);
            if (index >= 0)
            {
                layers[i].Enter(index, 0f, normalizedTime);
                return;
            }
        }

        World.Logger.Warning($"{this}: there is no animation state '{stateName}'{(layer >= 0 ? $" on layer {layer}" : string.Empty)} in '{controller?.Name ?? "(no controller)"}'.");
    }

    protected override void Awake() => BindJoints();

    protected override void LateUpdate() => Evaluate(World.Time.DeltaTime);

    /// <summary>Runs the state machines for seconds of game time, poses the joints and raises the events passed.</summary>
    internal void Evaluate(float seconds)
    {
        if (controller is null)
        {
            return;
        }

        var dt = Math.Max(0f, seconds * Speed);
        foreach (var layer in layers)
        {
            TakeTransition(layer);
            layer.Advance(dt, this, pendingEvents);
        }

        settings ??= AnimationSettings.Of(World);
        if (settings.PoseJoints)
        {
            ApplyPose();
        }

        DispatchEvents();
    }

    private void TakeTransition(LayerState layer)
    {
        var normalized = layer.Normalized;
        foreach (var t in layer.Layer.CandidatesFrom(layer.StateIndex))
        {
            if (t.From is not null && normalized + Tolerance < t.ExitTime)
            {
                continue;
            }

            if (!ConditionsHold(t))
            {
                continue;
            }

            var target = layer.Layer.IndexOf(t.To);
            if (t.From is null && target == layer.StateIndex)
            {
                return;
            }

            layer.Enter(target, t.Fade, 0f);
            return;
        }
    }

    private bool ConditionsHold(AnimatorTransition t)
    {
        // Indexed: a foreach over the interface would allocate an enumerator every frame.
        var conditions = t.Conditions;
        for (var i = 0; i < conditions.Count; i++)
        {
            if (!conditions[i].Holds(this))
            {
                return false;
            }
        }

        return true;
    }

    private void DispatchEvents()
    {
        if (pendingEvents.Count == 0)
        {
            return;
        }

        // Receivers may raise more events or change the object: work on a copy of each list.
        dispatching.Clear();
        dispatching.AddRange(pendingEvents);
        pendingEvents.Clear();
        foreach (var name in dispatching)
        {
            // A receiver may destroy the model (or switch this animator off) in answer to an event.
            if (IsDestroyed || GameObject.IsDestroyed)
            {
                break;
            }

            receivers.Clear();
            if (EventsToChildren)
            {
                GameObject.GetComponentsInChildren(receivers);
            }
            else
            {
                GameObject.GetComponents(receivers);
            }

            foreach (var receiver in receivers)
            {
                if (receiver is Component { IsDestroyed: true })
                {
                    continue;
                }

                try
                {
                    receiver.OnAnimationEvent(name);
                }
                catch (Exception e)
                {
                    World.ReportException(receiver as Component, nameof(IAnimationEventReceiver.OnAnimationEvent), e);
                }
            }
        }

        dispatching.Clear();
        receivers.Clear();
    }

    // Normalised times are sums of float frame times: 60 frames of 0.02 s may fall a hair short of 1.2 s.
    private const double Tolerance = 1e-5;

    /// <summary>The running state of one layer: which state, how far in, and the blend out of the last one.</summary>
    private sealed class LayerState
    {
        private double lastEventTime;

        public LayerState(AnimatorLayer layer)
        {
            Layer = layer;
            Enter(layer.DefaultIndex, 0f, 0f);
        }

        public AnimatorLayer Layer { get; }

        public LayerPose Pose { get; } = new();

        public int StateIndex { get; private set; }

        public AnimatorState State => Layer.States[StateIndex];

        public double Time { get; private set; }

        public double Normalized => Time / Math.Max(State.Duration, 1e-6f);

        public float FadeDuration { get; private set; }

        public float FadeElapsed { get; private set; }

        /// <summary>Set by <see cref="Enter"/>: the pose this layer showed is the start of the blend.</summary>
        public bool FadeStarting { get; set; }

        public void Enter(int state, float fade, float normalizedTime)
        {
            StateIndex = state;
            Time = normalizedTime * State.Duration;
            // Just before the start, so events at the entry time fire on the first evaluation.
            lastEventTime = normalizedTime - Tolerance * 2;
            FadeDuration = fade;
            FadeElapsed = 0f;
            FadeStarting = fade > 0f;
        }

        public void Advance(float dt, Animator animator, List<string> events)
        {
            var state = State;
            var speed = state.Speed * (state.SpeedBy is { } by ? by.Apply(animator.GetFloat(by.Parameter)) : 1f);
            Time += dt * Math.Max(0f, speed);
            FadeElapsed += dt;
            var now = Normalized;
            var stateEvents = state.Events;
            for (var i = 0; i < stateEvents.Count; i++)
            {
                var e = stateEvents[i];
                if (state.Loop)
                {
                    // Every pass whose event time fell in (last, now]; a long hitch still raises it once.
                    var pass = Math.Floor(now + Tolerance - e.Time);
                    if (pass >= 0 && pass + e.Time > lastEventTime)
                    {
                        events.Add(e.Name);
                    }
                }
                else if (e.Time > lastEventTime && e.Time <= now + Tolerance)
                {
                    events.Add(e.Name);
                }
            }

            lastEventTime = now + Tolerance;
        }

        /// <summary>Where in the pass the pose is sampled: 0..1.</summary>
        public float PoseTime(Animator animator)
        {
            var state = State;
            if (state.TimeBy is { } by)
            {
                return by.Apply(animator.GetFloat(by.Parameter));
            }

            var n = Normalized;
            return (float)(state.Loop ? n - Math.Floor(n) : Math.Clamp(n, 0.0, 1.0));
        }
    }
}
