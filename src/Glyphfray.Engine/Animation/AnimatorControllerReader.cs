/*
 * Builds an AnimatorController from a JSON node and refuses bad content with an error raised on
 * the node and field at fault. Read goes top down: parameters first, because speedBy, timeBy and
 * conditions are checked against their types, then each layer, whose states are read before the
 * transitions that name them. Each reader takes its fields and then calls EnsureFullyRead, so a
 * newly supported field has to be read before that call. The controller's constructor finally
 * resolves the layers into the lookups the animator runs on.
 */
using System.Numerics;
using Glyphfray.Engine.Content;

namespace Glyphfray.Engine.Animation;

/// <summary>
/// Reads a controller from content/animation/NAME.json:
/// <code>
/// { "parameters": { "floats": ["MoveSpeed"], "bools": ["IsDead"], "ints": ["ActionID"] },
///   "layers": [ { "name": "Base", "defaultState": "Idle",
///     "states": [ { "name": "Idle", "duration": 2, "loop": true,
///                   "speed": 1, "speedBy": { "parameter": "MoveSpeed", "scale": 0.2, "min": 0.5, "max": 2 },
///                   "timeBy": { "parameter": "JumpSpeed", "from": 6, "to": -6 },
///                   "joints": [ { "joint": "Spine", "rotation": [5, 0, 0], "swing": [2, 0, 0], "position": [0, 0, 0],
///                                 "bob": [0, 0.01, 0], "cycles": 1, "phase": 0,
///                                 "keys": [ { "time": 0, "rotation": [0, 0, 0], "position": [0, 0, 0] } ] } ],
///                   "events": [ { "time": 1, "name": "OnDeathFinished" } ] } ],
///     "transitions": [ { "from": "Any", "to": "Death", "priority": 100, "fade": 0.1, "exitTime": 0,
///                        "when": [ { "parameter": "IsDead", "is": true } ] } ] } ] }
/// </code>
/// A condition names a declared parameter and one test: "is" (bool), "equals" / "notEquals"
/// (int), "greater" / "less" (float). Rotations are Euler degrees about the joint's own axes.
/// </summary>
public static class AnimatorControllerReader
{
    public const string Folder = "animation";

    /// <summary>
    /// The name is not taken from the JSON: the caller supplies it, and AnimatorControllers passes
    /// the path it loaded.
    /// </summary>
    public static AnimatorController Read(ContentNode d, string name)
    {
        var parameters = ReadParameters(d.OptionalObject("parameters"));
        var types = new Dictionary<string, AnimatorParameterType>(StringComparer.Ordinal);
        foreach (var p in parameters)
        {
            // ReadParameters has already refused repeated names, so no entry is overwritten with
            // another type.
            types[p.Name] = p.Type;
        }

        var layers = new List<AnimatorLayer>();
        var layerNodes = d.Objects("layers");
        // The controller's constructor also refuses an empty list, but here the error can point at
        // the "layers" field.
        if (layerNodes.Count == 0)
        {
            throw d.Error("layers", "needs at least one layer");
        }

        foreach (var l in layerNodes)
        {
            layers.Add(ReadLayer(l, types));
        }

        d.EnsureFullyRead();
        return new AnimatorController(name, parameters, layers);
    }

    private static List<AnimatorParameter> ReadParameters(ContentNode? d)
    {
        var list = new List<AnimatorParameter>();
        if (d is null)
        {
            // Without declarations, any speedBy, timeBy or condition read later fails as
            // undeclared.
            return list;
        }

        foreach (var (field, type) in new[] { ("floats", AnimatorParameterType.Float), ("bools", AnimatorParameterType.Bool), ("ints", AnimatorParameterType.Int) })
        {
            foreach (var name in d.Strings(field))
            {
                // The list spans all three fields, so a name in both "floats" and "bools" is
                // refused too; each name must have a single type for the later checks.
                if (list.Any(p => p.Name == name))
                {
                    throw d.Error(field, $"declares \"{name}\", which is already declared");
                }

                list.Add(new AnimatorParameter(name, type));
            }
        }

        d.EnsureFullyRead();
        return list;
    }

    private static AnimatorLayer ReadLayer(ContentNode d, Dictionary<string, AnimatorParameterType> types)
    {
        var name = d.String("name");
        var states = new List<AnimatorState>();
        foreach (var s in d.Objects("states"))
        {
            var state = ReadState(s, types);
            // Names compare by exact case, so "Idle" and "idle" are two states. The reserved word
            // must stay free, or a transition's "from" could mean either that state or every
            // state.
            if (state.Name == AnimatorTransition.AnyState || states.Any(x => x.Name == state.Name))
            {
                throw s.Error("name", $"\"{state.Name}\" is used twice in this layer or is the reserved \"{AnimatorTransition.AnyState}\"");
            }

            states.Add(state);
        }

        if (states.Count == 0)
        {
            throw d.Error("states", "needs at least one state");
        }

        // When omitted, the default is the first state listed, which is why the empty check has to
        // come before this line.
        var defaultState = d.String("defaultState", states[0].Name);
        if (states.All(s => s.Name != defaultState))
        {
            throw d.Error("defaultState", $"names the state \"{defaultState}\", which this layer does not have");
        }

        var transitions = new List<AnimatorTransition>();
        foreach (var t in d.Objects("transitions"))
        {
            // Gets the finished state list, so a transition may lead to a state listed after the
            // one it leaves.
            transitions.Add(ReadTransition(t, states, types));
        }

        d.EnsureFullyRead();
        return new AnimatorLayer(name, states, defaultState, transitions);
    }

    private static AnimatorState ReadState(ContentNode d, Dictionary<string, AnimatorParameterType> types)
    {
        // Normalised time is elapsed time over this value, so it must be positive for event, exit
        // and pose times to mean anything.
        var duration = d.Float("duration");
        if (duration <= 0f)
        {
            throw d.Error("duration", "must be more than 0 seconds");
        }

        var speedBy = d.OptionalObject("speedBy");
        var timeBy = d.OptionalObject("timeBy");
        var state = new AnimatorState(d.String("name"), duration)
        {
            Loop = d.Bool("loop"),
            Speed = d.Float("speed", 1f),
            SpeedBy = speedBy is null ? null : new ParameterScale(FloatParameter(speedBy, types), speedBy.Float("scale", 1f), speedBy.Float("min", 0f), speedBy.Float("max", float.MaxValue)),
            TimeBy = timeBy is null ? null : new ParameterRange(FloatParameter(timeBy, types), timeBy.Float("from"), timeBy.Float("to")),
            Joints = d.Objects("joints").Select(ReadMotion).ToArray(),
            Events = d.Objects("events").Select(ReadEvent).ToArray(),
        };
        // The nested nodes are checked only now because the initializer above is what reads their
        // remaining fields.
        speedBy?.EnsureFullyRead();
        timeBy?.EnsureFullyRead();
        // Playback only runs forward, as Advance clamps the combined speed at 0. A speed of
        // exactly 0 is allowed and holds the state at its entry time.
        if (state.Speed < 0f)
        {
            throw d.Error("speed", "must not be negative");
        }

        // A descending range such as 6 to -6 is fine; only equal ends are refused, since they
        // leave no span to place the parameter in.
        if (state.TimeBy is { From: var from, To: var to } && from == to)
        {
            throw d.Error("timeBy", "needs different \"from\" and \"to\" values");
        }

        d.EnsureFullyRead();
        return state;
    }

    private static string FloatParameter(ContentNode d, Dictionary<string, AnimatorParameterType> types)
    {
        var name = d.String("parameter");
        // The animator fetches this value with GetFloat, which looks only in the float table; a
        // bool or int parameter would read as 0 there.
        if (!types.TryGetValue(name, out var type) || type != AnimatorParameterType.Float)
        {
            throw d.Error("parameter", $"\"{name}\" is not a declared float parameter");
        }

        return name;
    }

    private static JointMotion ReadMotion(ContentNode d)
    {
        var keys = new List<JointKey>();
        foreach (var k in d.Objects("keys"))
        {
            var time = NormalisedTime(k);
            // Keys must come in time order, but equal times pass: 0, 0.5, 0.5 is accepted and 0,
            // 0.5, 0.4 is not.
            if (keys.Count > 0 && time < keys[^1].Time)
            {
                throw k.Error("time", "must not be earlier than the key before it");
            }

            keys.Add(new JointKey(time, k.Vector3("rotation", Vector3.Zero), k.Vector3("position", Vector3.Zero)));
            k.EnsureFullyRead();
        }

        var motion = new JointMotion(d.String("joint"))
        {
            Rotation = d.Vector3("rotation", Vector3.Zero),
            Swing = d.Vector3("swing", Vector3.Zero),
            Position = d.Vector3("position", Vector3.Zero),
            Bob = d.Vector3("bob", Vector3.Zero),
            Cycles = d.Float("cycles", 1f),
            Phase = d.Float("phase", 0f),
            Keys = keys,
        };
        d.EnsureFullyRead();
        return motion;
    }

    private static AnimationEvent ReadEvent(ContentNode d)
    {
        var e = new AnimationEvent(NormalisedTime(d), d.String("name"));
        d.EnsureFullyRead();
        return e;
    }

    /// <summary>
    /// Times are fractions of the state's duration, not seconds: 0.5 in a state of 2 seconds is 1
    /// second in. Both ends are allowed, and NaN fails the range test and is refused.
    /// </summary>
    private static float NormalisedTime(ContentNode d)
    {
        var time = d.Float("time");
        return time is >= 0f and <= 1f ? time : throw d.Error("time", "must be a normalised time from 0 to 1");
    }

    private static AnimatorTransition ReadTransition(ContentNode d, List<AnimatorState> states, Dictionary<string, AnimatorParameterType> types)
    {
        var from = d.String("from");
        if (from != AnimatorTransition.AnyState && states.All(s => s.Name != from))
        {
            throw d.Error("from", $"names the state \"{from}\", which this layer does not have (or use \"{AnimatorTransition.AnyState}\")");
        }

        var to = d.String("to");
        if (states.All(s => s.Name != to))
        {
            throw d.Error("to", $"names the state \"{to}\", which this layer does not have");
        }

        // The reserved word becomes a null From, which is what the layer and the animator test
        // for. With no "when" entries the conditions hold trivially, so the transition is open as
        // soon as its exit time is reached.
        var transition = new AnimatorTransition(from == AnimatorTransition.AnyState ? null : from, to, d.Objects("when").Select(c => ReadCondition(c, types)).ToArray())
        {
            Priority = d.Int("priority", 0),
            Fade = d.NonNegativeFloat("fade", 0.1f),
            ExitTime = d.Float("exitTime", 0f),
        };
        // The animator skips the exit time check when From is null, so a value here would have no
        // effect. For a named state it may exceed 1: on a loop, 2.5 waits two and a half passes.
        if (transition.From is null && transition.ExitTime > 0f)
        {
            throw d.Error("exitTime", "only applies to a transition from a named state");
        }

        d.EnsureFullyRead();
        return transition;
    }

    private static AnimatorCondition ReadCondition(ContentNode d, Dictionary<string, AnimatorParameterType> types)
    {
        var parameter = d.String("parameter");
        // Counts which fields are present, not their values, so "is": false is still a test.
        var tests = new[] { "is", "equals", "notEquals", "greater", "less" }.Where(d.Has).ToArray();
        if (tests.Length != 1)
        {
            throw d.Error("parameter", "needs exactly one test: \"is\", \"equals\", \"notEquals\", \"greater\" or \"less\"");
        }

        // The last arm can only be "less", as exactly one of the five names is left.
        var condition = tests[0] switch
        {
            "is" => new AnimatorCondition(parameter, d.Bool("is") ? ConditionMode.IsTrue : ConditionMode.IsFalse),
            "equals" => new AnimatorCondition(parameter, ConditionMode.IntEquals, d.Int("equals")),
            "notEquals" => new AnimatorCondition(parameter, ConditionMode.IntNotEquals, d.Int("notEquals")),
            "greater" => new AnimatorCondition(parameter, ConditionMode.Greater, d.Float("greater")),
            _ => new AnimatorCondition(parameter, ConditionMode.Less, d.Float("less")),
        };
        // The test used implies a type, which must match the declared one: "greater" on an int
        // parameter is refused, because Holds would look it up among the floats.
        if (!types.TryGetValue(parameter, out var type) || type != condition.ParameterType)
        {
            // Tells a missing name from a wrong type, for example: tests "IsDead" as an int
            // parameter, but it is declared as a bool.
            var declared = types.TryGetValue(parameter, out var t) ? $"declared as {Kind(t)}" : "not declared";
            throw d.Error(tests[0], $"tests \"{parameter}\" as {Kind(condition.ParameterType)} parameter, but it is {declared}");
        }

        d.EnsureFullyRead();
        return condition;
    }

    /// <summary>
    /// The article is part of the text so that it reads correctly in both places of the message
    /// above.
    /// </summary>
    private static string Kind(AnimatorParameterType type) => type switch
    {
        AnimatorParameterType.Float => "a float",
        AnimatorParameterType.Bool => "a bool",
        _ => "an int",
    };
}
