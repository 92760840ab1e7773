using Glyphfray.Engine.Animation;
using Glyphfray.Engine.Core;

namespace Glyphfray.Tests.Engine.Animation;

/// <summary>Remembers every animation event it hears, with the game time it heard it at.</summary>
public sealed class EventLog : Behaviour, IAnimationEventReceiver
{
    public List<(string Name, float Time)> Heard { get; } = new();

    public void OnAnimationEvent(string eventName) => Heard.Add((eventName, World.Time.GameTime));

    public int Count(string name) => Heard.Count(e => e.Name == name);
}
