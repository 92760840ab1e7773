using Glyphfray.Engine.Animation;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Arena;

/// <summary>The same relay for a model one level deeper (the bot is on the grandparent).</summary>
public sealed class AnimEventEnableAgent : Behaviour, IAnimationEventReceiver
{
    public BotEntity? Bot { get; set; }

    protected override void Start() => Bot = Transform.Parent?.Parent?.GameObject.GetComponent<BotEntity>();

    public void OnAnimationEvent(string eventName)
    {
        if (eventName == "OnDeathFinished")
        {
            OnDeathFinished();
        }
    }

    public void OnDeathFinished() => Bot?.DisableAgent();
}
