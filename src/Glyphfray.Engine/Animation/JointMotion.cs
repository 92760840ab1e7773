using System.Numerics;

namespace Glyphfray.Engine.Animation;

/// <summary>A keyed pose of one joint at a normalised time: Euler degrees and a position offset.</summary>
public sealed record JointKey(float Time, Vector3 Rotation, Vector3 Position);

/// <summary>
/// How a state moves one joint, relative to the joint's rest pose: a fixed rotation and offset,
/// a sine wave on top (<see cref="Swing"/> degrees, <see cref="Bob"/> units, <see cref="Cycles"/>
/// waves per pass starting at <see cref="Phase"/> of a wave), plus keys eased between. Procedural
/// on purpose: a few numbers per joint describe breathing, a stride or a fall.
/// </summary>
public sealed record JointMotion(string Joint)
{
    public Vector3 Rotation { get; init; }

    public Vector3 Swing { get; init; }

    public Vector3 Position { get; init; }

    public Vector3 Bob { get; init; }

    public float Cycles { get; init; } = 1f;

    public float Phase { get; init; }

    /// <summary>In increasing time order; before the first key the first holds, after the last the last.</summary>
    public IReadOnlyList<JointKey> Keys { get; init; } = Array.Empty<JointKey>();

    /// <summary>Euler degrees and offset from the rest pose at normalised time t (0..1).</summary>
    public (Vector3 Euler, Vector3 Offset) Sample(float t)
    {
        var wave = MathF.Sin(MathF.Tau * (Cycles * t + Phase));
        var euler = Rotation + Swing * wave;
        var offset = Position + Bob * wave;
        if (Keys.Count == 0)
        {
            return (euler, offset);
        }

        var (keyEuler, keyOffset) = SampleKeys(t);
        return (euler + keyEuler, offset + keyOffset);
    }

    private (Vector3, Vector3) SampleKeys(float t)
    {
        if (t <= Keys[0].Time)
        {
            return (Keys[0].Rotation, Keys[0].Position);
        }

        for (var i = 0; i < Keys.Count - 1; i++)
        {
            var (a, b) = (Keys[i], Keys[i + 1]);
            if (t < b.Time)
            {
                var u = (t - a.Time) / MathF.Max(b.Time - a.Time, 1e-6f);
                // Eased so that a limb slows into each key instead of snapping through it.
                u = u * u * (3f - 2f * u);
                return (Vector3.Lerp(a.Rotation, b.Rotation, u), Vector3.Lerp(a.Position, b.Position, u));
            }
        }

        var last = Keys[^1];
        return (last.Rotation, last.Position);
    }
}
