using Glyphfray.Engine.Networking;

namespace Glyphfray.Game.Combat;

/// <summary>
/// The wire form of <see cref="CharacterStats"/>: the three whole numbers as packed unsigned 32-bit
/// integers (their bit pattern), then the seven floats, in declaration order, nothing around them.
/// </summary>
public static class CharacterStatsWire
{
    public static void WriteCharacterStats(this NetworkWriter writer, CharacterStats stats)
    {
        writer.WritePackedInt32(stats.addMaxHp);
        writer.WritePackedInt32(stats.addMaxArmor);
        writer.WritePackedInt32(stats.addMoveSpeed);
        writer.WriteFloat(stats.addWeaponDamageRate);
        writer.WriteFloat(stats.addArmorReduceDamage);
        writer.WriteFloat(stats.addExpRate);
        writer.WriteFloat(stats.addScoreRate);
        writer.WriteFloat(stats.addHpRecoveryRate);
        writer.WriteFloat(stats.addArmorRecoveryRate);
        writer.WriteFloat(stats.addDamageRateLeechHp);
    }

    public static CharacterStats ReadCharacterStats(this NetworkReader reader) => new()
    {
        addMaxHp = reader.ReadPackedInt32(),
        addMaxArmor = reader.ReadPackedInt32(),
        addMoveSpeed = reader.ReadPackedInt32(),
        addWeaponDamageRate = reader.ReadFloat(),
        addArmorReduceDamage = reader.ReadFloat(),
        addExpRate = reader.ReadFloat(),
        addScoreRate = reader.ReadFloat(),
        addHpRecoveryRate = reader.ReadFloat(),
        addArmorRecoveryRate = reader.ReadFloat(),
        addDamageRateLeechHp = reader.ReadFloat(),
    };
}
