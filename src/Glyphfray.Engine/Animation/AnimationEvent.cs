namespace Glyphfray.Engine.Animation;

/// <summary>Calls <see cref="IAnimationEventReceiver.OnAnimationEvent"/> with <see cref="Name"/>
/// when the state's normalised time reaches <see cref="Time"/> (every pass of a loop).</summary>
public sealed record AnimationEvent(float Time, string Name);
