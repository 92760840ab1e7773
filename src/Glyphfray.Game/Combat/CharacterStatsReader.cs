/*
 * Turns an optional content object into a bonus record, checking at the end that the object held
 * nothing else.
 */
using Glyphfray.Engine.Content;

namespace Glyphfray.Game.Combat;

/// <summary>Reads a <see cref="CharacterStats"/> bonus: every field optional (zero), no other field allowed.</summary>
internal static class CharacterStatsReader
{
    /// <summary>The bonus of an optional object; none when it is absent.</summary>
    public static CharacterStats Read(ContentNode? d)
    {
        // An absent object gives the all-zero record, which is neutral when added to other
        // bonuses.
        if (d is null)
        {
            return default;
        }

        // The field names double as the content keys, so renaming a field also renames the key
        // that content must use.
        var stats = new CharacterStats
        {
            addMaxHp = d.Int(nameof(CharacterStats.addMaxHp), 0),
            addMaxArmor = d.Int(nameof(CharacterStats.addMaxArmor), 0),
            addMoveSpeed = d.Int(nameof(CharacterStats.addMoveSpeed), 0),
            addWeaponDamageRate = d.Float(nameof(CharacterStats.addWeaponDamageRate), 0f),
            addArmorReduceDamage = d.Float(nameof(CharacterStats.addArmorReduceDamage), 0f),
            addExpRate = d.Float(nameof(CharacterStats.addExpRate), 0f),
            addScoreRate = d.Float(nameof(CharacterStats.addScoreRate), 0f),
            addHpRecoveryRate = d.Float(nameof(CharacterStats.addHpRecoveryRate), 0f),
            addArmorRecoveryRate = d.Float(nameof(CharacterStats.addArmorRecoveryRate), 0f),
            addDamageRateLeechHp = d.Float(nameof(CharacterStats.addDamageRateLeechHp), 0f),
        };
        // Has to follow the last field read, since a key not yet read by then would count as
        // unknown.
        d.EnsureFullyRead();
        return stats;
    }
}
