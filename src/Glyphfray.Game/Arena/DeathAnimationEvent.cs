/*
 * Passes the "OnDeath" animation event from the animated object up to the character on its parent.
 */
using Glyphfray.Engine.Animation;
using Glyphfray.Engine.Core;
using Glyphfray.Game.Combat;

namespace Glyphfray.Game.Arena;

/// <summary>Relays the death animation's "OnDeath" to the fighter's visuals hook.</summary>
public sealed class DeathAnimationEvent : Behaviour, IAnimationEventReceiver
{
    public CharacterEntity? _character;

    /// <summary>
    /// Looks at the direct parent only; without a parent or a character there, the field is null
    /// and OnDeath does nothing.
    /// </summary>
    protected override void Start() => _character = Transform.Parent?.GameObject.GetComponent<CharacterEntity>();

    public void OnAnimationEvent(string eventName)
    {
        if (eventName == "OnDeath")
        {
            OnDeath();
        }
    }

    public void OnDeath() => _character?.SetvisualsDisabled();
}
