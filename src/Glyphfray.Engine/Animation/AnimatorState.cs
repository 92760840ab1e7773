namespace Glyphfray.Engine.Animation;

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
