using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;
using Glyphfray.Engine.Physics;
using Glyphfray.Game.Combat;

namespace Glyphfray.Game.Arena;

/// <summary>
/// A power-up: the first living fighter to touch it gets hp, armour and experience (scaled by
/// its recovery and experience rates) and the match places a new one at once. Decided on the
/// server; every participant shows the effect once. Nothing of it is replicated.
/// Life cycle: created (its collider becomes a trigger); on contact (taking).
/// </summary>
public sealed class PowerUpEntity : NetworkBehaviour, IGameplaySpawnable, IIgnoredByProjectiles
{
    public string prefabName { get; set; } = string.Empty;

    public int hp;
    public int armor;
    public int exp;
    public Template? powerUpEffect;
    public bool isDead;
    public bool isPlayedEffects;

    protected override void Awake()
    {
        foreach (var collider in GetComponents<Collider>())
        {
            collider.IsTrigger = true;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var fighter = other.GameObject.GetComponentInParent<CharacterEntity>();
        if (isDead || fighter is null || fighter.hp <= 0)
        {
            return;
        }

        if (!isPlayedEffects)
        {
            EffectEntity.PlayEffect(powerUpEffect, fighter.effectTransform ?? fighter.Transform);
            isPlayedEffects = true;
        }

        if (!IsServer)
        {
            return;
        }

        fighter.Hp = fighter.hp + (int)MathF.Ceiling(fighter.TotalHpRecoveryRate * hp);
        fighter.Armor = fighter.armor + (int)MathF.Ceiling(fighter.TotalArmorRecoveryRate * armor);
        fighter.Exp = fighter.exp + (int)MathF.Ceiling(fighter.TotalExpRate * exp);
        Server!.Destroy(GameObject);
        GameplayManager.Singleton?.SpawnPowerUp(prefabName);
        isDead = true;
    }
}
