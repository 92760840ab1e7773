namespace Glyphfray.Game.Combat;

/// <summary>One attack move of a weapon: its number, its length and when its projectiles leave.</summary>
public struct AttackAnimation : IEquatable<AttackAnimation>
{
    /// <summary>The move's number; also the fighter's replicated attackingActionId and the animator's "ActionID".</summary>
    public int actionId;

    /// <summary>Seconds the whole attack takes.</summary>
    public float animationDuration;

    /// <summary>Seconds from the start of the attack to the launch; above animationDuration counts as animationDuration.</summary>
    public float launchDuration;

    public readonly bool Equals(AttackAnimation other) =>
        actionId == other.actionId && animationDuration.Equals(other.animationDuration) && launchDuration.Equals(other.launchDuration);

    public override readonly bool Equals(object? obj) => obj is AttackAnimation other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(actionId, animationDuration, launchDuration);
}
