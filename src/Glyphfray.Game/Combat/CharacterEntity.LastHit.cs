using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Combat;

/// <summary>What hit the fighter last, as every participant sees it from the hit effects (the respawn screen names the killer).</summary>
public partial class CharacterEntity
{
    /// <summary>Network id of the fighter or trap behind the last hit; 0 before any.</summary>
    public uint lastHitBy;

    /// <summary>The effect type of the last hit: <see cref="RPC_EFFECT_DAMAGE_HIT"/> or <see cref="RPC_EFFECT_TRAP_HIT"/>.</summary>
    public byte lastHitType;

    /// <summary>Real time the last hit was seen here; 0 before any.</summary>
    public float lastHitTime;

    private void RememberHit(uint triggerId, uint effectType)
    {
        if (effectType is not (RPC_EFFECT_DAMAGE_HIT or RPC_EFFECT_TRAP_HIT))
        {
            return;
        }

        lastHitBy = triggerId;
        lastHitType = (byte)effectType;
        lastHitTime = Time.RealtimeSinceStartup;
    }
}
