namespace Glyphfray.Engine.Animation;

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
