using Glyphfray.Engine.Animation;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Arena;

/// <summary>Relays the end of the death animation on a bot's body model to the bot on its parent.</summary>
public sealed class AnimEventDisableAgent : Behaviour, IAnimationEventReceiver
{
    public BotEntity? Bot { get; set; }

    protected override void Start() => Bot = Transform.Parent?.GameObject.GetComponent<BotEntity>();

    public void OnAnimationEvent(string eventName)
    {
        if (eventName == "OnDeathFinished")
        {
            OnDeathFinished();
        }
    }

    public void OnDeathFinished() => Bot?.DisableAgent();
}
