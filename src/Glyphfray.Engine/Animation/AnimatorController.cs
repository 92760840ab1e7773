namespace Glyphfray.Engine.Animation;

public enum AnimatorParameterType
{
    Float,
    Bool,
    Int,
}

/// <summary>A parameter the controller's conditions and drives read.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type);

/// <summary>
/// What an <see cref="Animator"/> plays: named parameters, and layers of states with the
/// transitions between them. Layers are evaluated in order; a later layer's state overrides the
/// joints it animates and leaves the others to the layers below (an upper-body attack over a
/// run). Immutable: one controller serves every animator that uses it.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorParameterType> parameterTypes = new(StringComparer.Ordinal);

    public AnimatorController(string name, IReadOnlyList<AnimatorParameter> parameters, IReadOnlyList<AnimatorLayer> layers)
    {
        if (layers.Count == 0)
        {
            throw new ArgumentException($"The controller '{name}' has no layers.", nameof(layers));
        }

        Name = name;
        Parameters = parameters;
        Layers = layers;
        foreach (var p in parameters)
        {
            if (!parameterTypes.TryAdd(p.Name, p.Type))
            {
                throw new ArgumentException($"The controller '{name}' declares the parameter '{p.Name}' twice.", nameof(parameters));
            }
        }

        var joints = new List<string>();
        foreach (var layer in layers)
        {
            layer.Resolve(this);
            foreach (var state in layer.States)
            {
                foreach (var motion in state.Joints)
                {
                    if (!joints.Contains(motion.Joint))
                    {
                        joints.Add(motion.Joint);
                    }
                }
            }
        }

        JointNames = joints;
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorParameter> Parameters { get; }

    public IReadOnlyList<AnimatorLayer> Layers { get; }

    /// <summary>Every joint some state animates, in the order they first appear.</summary>
    public IReadOnlyList<string> JointNames { get; }

    public AnimatorParameterType? TypeOf(string parameter) =>
        parameterTypes.TryGetValue(parameter, out var type) ? type : null;

    public override string ToString() => Name;
}

/// <summary>
/// One state machine of a controller. Transitions are tried from the highest priority down (the
/// current state's own before any-state ones of equal priority, then in the order given); the
/// first whose conditions hold is taken. An any-state transition into the state already playing
/// keeps it playing and ends the search, so a lower fallback cannot steal it.
/// </summary>
public sealed class AnimatorLayer
{
    private readonly Dictionary<string, int> stateIndex = new(StringComparer.Ordinal);
    private AnimatorTransition[][] byState = Array.Empty<AnimatorTransition[]>();

    public AnimatorLayer(string name, IReadOnlyList<AnimatorState> states, string defaultState, IReadOnlyList<AnimatorTransition> transitions)
    {
        Name = name;
        States = states;
        DefaultState = defaultState;
        Transitions = transitions;
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorState> States { get; }

    public string DefaultState { get; }

    public IReadOnlyList<AnimatorTransition> Transitions { get; }

    internal int DefaultIndex { get; private set; }

    public int IndexOf(string stateName) => stateIndex.TryGetValue(stateName, out var i) ? i : -1;

    /// <summary>The transitions to try while a state plays, best first.</summary>
    internal AnimatorTransition[] CandidatesFrom(int state) => byState[state];

    internal void Resolve(AnimatorController controller)
    {
        if (States.Count == 0)
        {
            throw new ArgumentException($"The layer '{Name}' of '{controller.Name}' has no states.");
        }

        for (var i = 0; i < States.Count; i++)
        {
            if (States[i].Name == AnimatorTransition.AnyState || !stateIndex.TryAdd(States[i].Name, i))
            {
                throw new ArgumentException($"The layer '{Name}' of '{controller.Name}' cannot have a state named '{States[i].Name}' (twice, or the reserved \"{AnimatorTransition.AnyState}\").");
            }
        }

        DefaultIndex = IndexOf(DefaultState);
        if (DefaultIndex < 0)
        {
            throw new ArgumentException($"The default state '{DefaultState}' of layer '{Name}' does not exist.");
        }

        foreach (var t in Transitions)
        {
            if ((t.From is not null && IndexOf(t.From) < 0) || IndexOf(t.To) < 0)
            {
                throw new ArgumentException($"The transition {t.From ?? AnimatorTransition.AnyState} → {t.To} of layer '{Name}' names a state that does not exist.");
            }

            foreach (var c in t.Conditions)
            {
                if (controller.TypeOf(c.Parameter) != c.ParameterType)
                {
                    throw new ArgumentException($"The transition {t.From ?? AnimatorTransition.AnyState} → {t.To} tests '{c.Parameter}', which is not a declared {c.ParameterType} parameter.");
                }
            }
        }

        byState = new AnimatorTransition[States.Count][];
        for (var s = 0; s < States.Count; s++)
        {
            var name = States[s].Name;
            byState[s] = Transitions
                .Select((t, order) => (t, order))
                .Where(x => x.t.From is null || x.t.From == name)
                .OrderByDescending(x => x.t.Priority)
                .ThenBy(x => x.t.From is null ? 1 : 0)
                .ThenBy(x => x.order)
                .Select(x => x.t)
                .ToArray();
        }
    }
}

/// <summary>
/// A state: how long one pass takes (before speed), whether it loops, the joint motions it
/// plays and the events it raises at normalised times (0 = start, 1 = end of one pass).
/// </summary>
public sealed record AnimatorState(string Name, float Duration)
{
    public bool Loop { get; init; }

    /// <summary>Playback speed; multiplied by <see cref="SpeedBy"/> when set.</summary>
    public float Speed { get; init; } = 1f;

    public ParameterScale? SpeedBy { get; init; }

    /// <summary>When set, the pose is sampled at this parameter's mapped value instead of the
    /// state's time (events and exit times still follow time).</summary>
    public ParameterRange? TimeBy { get; init; }

    public IReadOnlyList<JointMotion> Joints { get; init; } = Array.Empty<JointMotion>();

    public IReadOnlyList<AnimationEvent> Events { get; init; } = Array.Empty<AnimationEvent>();
}

/// <summary>A float parameter times <see cref="Scale"/>, kept within [<see cref="Min"/>, <see cref="Max"/>].</summary>
public sealed record ParameterScale(string Parameter, float Scale, float Min, float Max)
{
    public float Apply(float value) => Math.Clamp(value * Scale, Min, Max);
}

/// <summary>A float parameter mapped linearly so that <see cref="From"/> gives 0 and <see cref="To"/> gives 1, clamped.</summary>
public sealed record ParameterRange(string Parameter, float From, float To)
{
    public float Apply(float value) => To == From ? 0f : Math.Clamp((value - From) / (To - From), 0f, 1f);
}

/// <summary>Calls <see cref="IAnimationEventReceiver.OnAnimationEvent"/> with <see cref="Name"/>
/// when the state's normalised time reaches <see cref="Time"/> (every pass of a loop).</summary>
public sealed record AnimationEvent(float Time, string Name);

public sealed record AnimatorTransition(string? From, string To, IReadOnlyList<AnimatorCondition> Conditions)
{
    /// <summary>How content spells a transition that may start from any state.</summary>
    public const string AnyState = "Any";

    public int Priority { get; init; }

    /// <summary>Seconds over which the pose blends from the old state into the new one.</summary>
    public float Fade { get; init; } = 0.1f;

    /// <summary>Normalised time the current state must have reached first (from-state transitions only).</summary>
    public float ExitTime { get; init; }
}

public enum ConditionMode
{
    IsTrue,
    IsFalse,
    IntEquals,
    IntNotEquals,
    Greater,
    Less,
}

public sealed record AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f)
{
    public AnimatorParameterType ParameterType => Mode switch
    {
        ConditionMode.IsTrue or ConditionMode.IsFalse => AnimatorParameterType.Bool,
        ConditionMode.IntEquals or ConditionMode.IntNotEquals => AnimatorParameterType.Int,
        _ => AnimatorParameterType.Float,
    };

    internal bool Holds(Animator animator) => Mode switch
    {
        ConditionMode.IsTrue => animator.GetBool(Parameter),
        ConditionMode.IsFalse => !animator.GetBool(Parameter),
        ConditionMode.IntEquals => animator.GetInteger(Parameter) == (int)Threshold,
        ConditionMode.IntNotEquals => animator.GetInteger(Parameter) != (int)Threshold,
        ConditionMode.Greater => animator.GetFloat(Parameter) > Threshold,
        _ => animator.GetFloat(Parameter) < Threshold,
    };
}
