/*
 * Holds a set of fighter bonuses that can be summed, taken apart and compared field by field. The
 * operators build a new record and leave both operands as they were, so a total grows only when
 * the caller stores the result. Equality and hashing cover the same ten fields. A new field must
 * be added to both operators, Equals and GetHashCode here, and to the content reader and both
 * directions of the wire form, or it is silently dropped there.
 */
namespace Glyphfray.Game.Combat;

/// <summary>
/// Ten additive bonuses to a fighter's stats, summed from its bought attributes, head, body and
/// selected weapon. A value record: copied everywhere, the all-zero record changes nothing.
/// Field order is also the order on the wire.
/// </summary>
public struct CharacterStats : IEquatable<CharacterStats>
{
    public int addMaxHp;
    public int addMaxArmor;
    public int addMoveSpeed;
    public float addWeaponDamageRate;
    public float addArmorReduceDamage;
    public float addExpRate;
    public float addScoreRate;
    public float addHpRecoveryRate;
    public float addArmorRecoveryRate;
    public float addDamageRateLeechHp;

    /// <summary>
    /// Whole numbers wrap on overflow even in a checked build: int.MaxValue + 1 gives int.MinValue.
    /// Rates add up rather than multiply, so 0.1 and 0.2 give about 0.3.
    /// </summary>
    public static CharacterStats operator +(CharacterStats a, CharacterStats b) => new()
    {
        addMaxHp = unchecked(a.addMaxHp + b.addMaxHp),
        addMaxArmor = unchecked(a.addMaxArmor + b.addMaxArmor),
        addMoveSpeed = unchecked(a.addMoveSpeed + b.addMoveSpeed),
        addWeaponDamageRate = a.addWeaponDamageRate + b.addWeaponDamageRate,
        addArmorReduceDamage = a.addArmorReduceDamage + b.addArmorReduceDamage,
        addExpRate = a.addExpRate + b.addExpRate,
        addScoreRate = a.addScoreRate + b.addScoreRate,
        addHpRecoveryRate = a.addHpRecoveryRate + b.addHpRecoveryRate,
        addArmorRecoveryRate = a.addArmorRecoveryRate + b.addArmorRecoveryRate,
        addDamageRateLeechHp = a.addDamageRateLeechHp + b.addDamageRateLeechHp,
    };

    /// <summary>
    /// Undoes an addition exactly for the whole numbers, even after a wrap, but floats may keep a
    /// rounding error: 1 + 100000000 - 100000000 gives 0.
    /// </summary>
    public static CharacterStats operator -(CharacterStats a, CharacterStats b) => new()
    {
        addMaxHp = unchecked(a.addMaxHp - b.addMaxHp),
        addMaxArmor = unchecked(a.addMaxArmor - b.addMaxArmor),
        addMoveSpeed = unchecked(a.addMoveSpeed - b.addMoveSpeed),
        addWeaponDamageRate = a.addWeaponDamageRate - b.addWeaponDamageRate,
        addArmorReduceDamage = a.addArmorReduceDamage - b.addArmorReduceDamage,
        addExpRate = a.addExpRate - b.addExpRate,
        addScoreRate = a.addScoreRate - b.addScoreRate,
        addHpRecoveryRate = a.addHpRecoveryRate - b.addHpRecoveryRate,
        addArmorRecoveryRate = a.addArmorRecoveryRate - b.addArmorRecoveryRate,
        addDamageRateLeechHp = a.addDamageRateLeechHp - b.addDamageRateLeechHp,
    };

    public static bool operator ==(CharacterStats a, CharacterStats b) => a.Equals(b);

    public static bool operator !=(CharacterStats a, CharacterStats b) => !a.Equals(b);

    /// <summary>
    /// Floats are compared with Equals instead of ==, so a record holding NaN still equals itself;
    /// there is no tolerance for rounding.
    /// </summary>
    public readonly bool Equals(CharacterStats other) =>
        addMaxHp == other.addMaxHp
        && addMaxArmor == other.addMaxArmor
        && addMoveSpeed == other.addMoveSpeed
        && addWeaponDamageRate.Equals(other.addWeaponDamageRate)
        && addArmorReduceDamage.Equals(other.addArmorReduceDamage)
        && addExpRate.Equals(other.addExpRate)
        && addScoreRate.Equals(other.addScoreRate)
        && addHpRecoveryRate.Equals(other.addHpRecoveryRate)
        && addArmorRecoveryRate.Equals(other.addArmorRecoveryRate)
        && addDamageRateLeechHp.Equals(other.addDamageRateLeechHp);

    public override readonly bool Equals(object? obj) => obj is CharacterStats other && Equals(other);

    /// <summary>
    /// Nested because HashCode.Combine takes at most eight values.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(
        HashCode.Combine(addMaxHp, addMaxArmor, addMoveSpeed, addWeaponDamageRate, addArmorReduceDamage),
        HashCode.Combine(addExpRate, addScoreRate, addHpRecoveryRate, addArmorRecoveryRate, addDamageRateLeechHp));
}
