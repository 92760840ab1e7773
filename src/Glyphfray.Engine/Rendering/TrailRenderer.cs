using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Rendering;

/// <summary>
/// A ribbon left behind a moving object (a tracer behind a projectile): <see cref="Width"/> wide
/// where the object is, narrowing and fading to nothing over <see cref="Time"/> seconds. The
/// desktop host records the path and draws it; disabling the trail hides it and forgets the path.
/// </summary>
public sealed class TrailRenderer : Behaviour
{
    public Color Color { get; set; } = Color.White;

    public float Width { get; set; } = 0.1f;

    /// <summary>Seconds a point of the path stays visible.</summary>
    public float Time { get; set; } = 0.3f;

    /// <summary>Counts calls of <see cref="Clear"/>, so a host that keeps the path knows to forget it.</summary>
    public int ClearCount { get; private set; }

    /// <summary>Forgets the path so far (after a teleport), without hiding the trail.</summary>
    public void Clear() => ClearCount++;
}
