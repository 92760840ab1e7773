using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Animation;

/// <summary>
/// How a world animates. A process nobody watches (a dedicated server) keeps every animator's
/// states, timers, parameters and events, which the game's rules follow, but need not pose the
/// joints of the models, which only drawing reads.
/// </summary>
public sealed class AnimationSettings
{
    /// <summary>Whether animators move their models' joints (true unless switched off).</summary>
    public bool PoseJoints { get; set; } = true;

    public static AnimationSettings Of(World world) => world.GetOrAddService(static _ => new AnimationSettings());
}
