namespace Glyphfray.Engine.Animation;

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
