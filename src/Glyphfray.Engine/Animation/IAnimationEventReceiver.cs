namespace Glyphfray.Engine.Animation;

/// <summary>
/// A component that hears the animation events of the <see cref="Animator"/> on its object (or on
/// an ancestor whose animator sends events to children). Every receiver hears every event and
/// picks the names it cares about.
/// </summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(string eventName);
}
