using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;

namespace Glyphfray.Game.Combat;

/// <summary>Hp and armour, hits, leech, death and kill rewards, spawning, reviving and invincibility (server).</summary>
public partial class CharacterEntity
{
    /// <summary>Seconds after a spawn at which the agent and animation are switched on again.</summary>
    public const float ENABLE_AGENT_DELAY = 1.33f;

    private static float Now => Time.RealtimeSinceStartup;

    private void SetHp(int value)
    {
        if (!IsServer)
        {
            return;
        }

        if (value <= 0)
        {
            if (!isDead)
            {
                // The first write of 0 or less in a life is the death.
                if (ConnectionToClient is not null)
                {
                    TargetDead(ConnectionToClient);
                }

                deathTime = Now;
                isDead = true;

                // Every death counts on the scoreboard, whatever caused it (a hit, a trap, lava).
                NetworkdieCount(dieCount + 1);
            }

            value = 0;
        }

        var max = TotalHp;
        if (value > max)
        {
            value = max;
        }

        Networkhp(value);
    }

    private void SetArmor(int value)
    {
        if (!IsServer)
        {
            return;
        }

        var max = TotalArmor;
        Networkarmor(Math.Min(Math.Max(value, 0), max));
    }

    /// <summary>A hit of raw damage by an attacker: armour takes its share first, then hp.</summary>
    public void ReceiveDamage(CharacterEntity attacker, int damage)
    {
        if (!ServerOnly(nameof(ReceiveDamage)))
        {
            return;
        }

        if (hp <= 0 || isInvincible)
        {
            return;
        }

        RpcEffect(attacker.NetId, RPC_EFFECT_DAMAGE_HIT);
        var loss = HpLoss(armor, damage, TotalArmorReduceDamage, out var armorLeft);
        if (armor >= 1)
        {
            Armor = armorLeft;
        }

        Hp = hp - loss;
        if (!attacker.IsAlive())
        {
            return;
        }

        if (attacker.hp > 0)
        {
            attacker.Hp = attacker.hp + (int)MathF.Ceiling(attacker.TotalDamageRateLeechHp * loss);
        }

        if (hp <= 0)
        {
            InterruptAttack();
            InterruptReload();
            RpcInterruptAttack();
            RpcInterruptReload();
            attacker.KilledTarget(this);
        }
    }

    /// <summary>
    /// The hp a hit takes through armour a with reduction rate r: armour absorbs r of the hit (or of
    /// what armour is left), and the part beyond the remaining armour is absorbed with it.
    /// </summary>
    public static int HpLoss(int armor, int damage, float reduceRate, out int armorLeft)
    {
        int loss;
        if (armor >= 1 && armor >= damage)
        {
            loss = damage - (int)MathF.Ceiling(reduceRate * damage);
            armorLeft = armor - damage;
        }
        else if (armor >= 1)
        {
            loss = damage - (int)MathF.Ceiling(reduceRate * armor) - (damage - armor);
            armorLeft = 0;
        }
        else
        {
            loss = damage;
            armorLeft = armor;
        }

        return Math.Max(0, loss);
    }

    public void Heal(int amount)
    {
        if (!ServerOnly(nameof(Heal)))
        {
            return;
        }

        if (hp > 0)
        {
            Hp = hp + amount;
        }
    }

    /// <summary>The killer's rewards, by the level of the target at its death.</summary>
    public void KilledTarget(CharacterEntity target)
    {
        if (!ServerOnly(nameof(KilledTarget)))
        {
            return;
        }

        var rules = GameplayManager.Singleton;
        if (rules is not null)
        {
            Exp = exp + (int)MathF.Ceiling(TotalExpRate * rules.GetRewardExp(target.level));
            Networkscore(score + (int)MathF.Ceiling(TotalScoreRate * rules.GetKillScore(target.level)));
        }

        NetworkkillCount(killCount + 1);
        if (IsLocalPlayer)
        {
            // This device's own player made the kill (a host's): its kill text pops up here.
            Hud.GameTextsEffects.Instance?.OnKillEvent();
        }

        killedListeners.Value?.Invoke(this, target);
    }

    /// <summary>Raised on the server with (killer, victim) after a kill's rewards have been given.</summary>
    public static event Action<CharacterEntity, CharacterEntity>? Killed
    {
        add => killedListeners.Value += value;
        remove => killedListeners.Value -= value;
    }

    private static readonly WorldLocal<Action<CharacterEntity, CharacterEntity>?> killedListeners = new(() => null);

    public void ServerInvincible()
    {
        if (!ServerOnly(nameof(ServerInvincible)))
        {
            return;
        }

        invincibleTime = Now;
        NetworkisInvincible(true);
    }

    /// <summary>Spawns the fighter at a random spawn point, if the match rule lets it.</summary>
    public void ServerSpawn(bool isWatchedAds)
    {
        if (!ServerOnly(nameof(ServerSpawn)))
        {
            return;
        }

        if (!Respawn(isWatchedAds ? RespawnAfterAds : PlainRespawn))
        {
            return;
        }

        ServerInvincible();
        OnSpawn();
        var rules = GameplayManager.Singleton;
        var position = rules is { characterSpawnAreas.Count: > 0 } ? rules.GetCharacterSpawnPosition() : Transform.Position;
        Transform.Position = position;
        if (GetComponent<Engine.Physics.Rigidbody>() is { } body)
        {
            body.Velocity = System.Numerics.Vector3.Zero;
        }

        // The owner's next reports come from the spawn point: that is where they are measured from.
        GetComponent<Arena.TransformMotion>()?.ServerTeleport(position);
        if (ConnectionToClient is not null)
        {
            TargetSpawn(ConnectionToClient, position);
        }

        ServerRevive();
        EnableAgent();
        InvokeUnheld(enableAgentIfAlive ??= EnableAgentIfAlive, ENABLE_AGENT_DELAY);
        spawnedListeners.Value?.Invoke(this);
    }

    // A rule's respawn arguments, made once: every fighter spawns again and again, and the rules only read them.
    private static readonly object[] RespawnAfterAds = { true };
    private static readonly object[] PlainRespawn = { false };

    /// <summary>Raised on the server after every spawn of a fighter.</summary>
    public static event Action<CharacterEntity>? Spawned
    {
        add => spawnedListeners.Value += value;
        remove => spawnedListeners.Value -= value;
    }

    private static readonly WorldLocal<Action<CharacterEntity>?> spawnedListeners = new(() => null);

    /// <summary>A spawn once the waiting time since the last death is over; earlier requests are ignored.</summary>
    public void ServerRespawn(bool isWatchedAds)
    {
        if (!ServerOnly(nameof(ServerRespawn)))
        {
            return;
        }

        var wait = GameplayManager.Singleton?.respawnDuration ?? 5f;
        if (Now - deathTime >= wait)
        {
            ServerSpawn(isWatchedAds);
        }
    }

    /// <summary>Weapons back to the loadout with full ammunition, flags cleared, hp full.</summary>
    public void ServerRevive()
    {
        if (!ServerOnly(nameof(ServerRevive)))
        {
            return;
        }

        for (var i = 0; i < equippedWeapons.Count; i++)
        {
            var slot = equippedWeapons[i];
            var refill = new EquippedWeapon { defaultId = slot.defaultId, weaponId = slot.defaultId ?? slot.weaponId };
            refill.SetMaxAmmo();
            equippedWeapons[i] = refill;
            equippedWeapons.Dirty(i);
        }

        NetworkselectWeaponIndex(defaultWeaponIndex);
        OnWeaponChanged(defaultWeaponIndex);
        RpcWeaponChanged(defaultWeaponIndex);
        isPlayingAttackAnim = false;
        isReloading = false;
        isDead = false;
        Hp = TotalHp;
        CanDieLava = true;
        SetNavigationAgentEnabled(true);
        InvokeUnheld(enableAgentIfAlive ??= EnableAgentIfAlive, ENABLE_AGENT_DELAY);
    }

    // Made once: a spawn asks for it twice, and every bot spawns again and again.
    private Action? enableAgentIfAlive;

    /// <summary>
    /// The enable that follows a spawn: a fighter can die in between (lava and saws hurt through
    /// invincibility), and refilling its hp then would leave a dead fighter standing with full hp.
    /// </summary>
    private void EnableAgentIfAlive()
    {
        if (!isDead)
        {
            EnableAgent();
        }
    }

    /// <summary>Switches the navigation agent and the animation on, refills hp on the server.</summary>
    public void EnableAgent()
    {
        SetNavigationAgentEnabled(true);
        if (animator is not null)
        {
            animator.Enabled = true;
        }

        CanDieLava = true;
        Hp = TotalHp;
        if (IsLocalPlayer)
        {
            Hud.UIGameplay.Instance?.SetMainGameUI(true);
        }
    }

    public void DisableAgent()
    {
        SetNavigationAgentEnabled(false);
        if (animator is not null)
        {
            animator.Enabled = false;
        }
    }

    /// <summary>A step of every spawn: nothing for players; bots add their starting bonus.</summary>
    protected virtual void OnSpawn()
    {
    }

    /// <summary>Bots have a navigation agent; players have none.</summary>
    protected virtual void SetNavigationAgentEnabled(bool enabled)
    {
    }

    private void OnCmdReady()
    {
        if (!isReady)
        {
            ServerSpawn(false);
            isReady = true;
        }
    }

    /// <summary>Every frame on the server: a dead fighter stops attacking; invincibility runs out.</summary>
    private void UpdateServerChecks()
    {
        if (!IsServer)
        {
            return;
        }

        if (hp <= 0)
        {
            NetworkattackingActionId(-1);
        }

        var invincible = GameplayManager.Singleton?.invincibleDuration ?? 1.5f;
        if (isInvincible && Now - invincibleTime >= invincible)
        {
            NetworkisInvincible(false);
        }
    }
}
