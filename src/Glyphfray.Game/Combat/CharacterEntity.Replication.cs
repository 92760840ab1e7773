using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;
using Glyphfray.Game.Arena;

namespace Glyphfray.Game.Combat;

/// <summary>The fighter's network contract: variables in wire order with their bits, and every call by its fixed id.</summary>
public partial class CharacterEntity
{
    public const uint CMD_READY = 0x6DFC0F77;
    public const uint CMD_RESPAWN = 0xE038DDFC;
    public const uint CMD_ATTACK = 0x355F72F4;
    public const uint CMD_STOP_ATTACK = 0xC7B6A796;
    public const uint CMD_RELOAD = 0x518B0645;
    public const uint CMD_ADD_ATTRIBUTE = 0xD30CCAA7;
    public const uint CMD_CHANGE_WEAPON = 0xDAF59198;
    public const uint RPC_RELOAD = 0x8028719B;
    public const uint RPC_INTERRUPT_ATTACK = 0x525064C9;
    public const uint RPC_INTERRUPT_RELOAD = 0x6E7BF81A;
    public const uint RPC_WEAPON_CHANGED = 0xBDCF4AB6;
    public const uint RPC_EFFECT = 0x6A04A993;
    public const uint TARGET_DEAD = 0x1C9008E9;
    public const uint TARGET_SPAWN = 0x76497796;
    public const uint LIST_EQUIPPED_WEAPONS = 0xA6EB89AA;

    public const byte RPC_EFFECT_DAMAGE_SPAWN = 0;
    public const byte RPC_EFFECT_DAMAGE_HIT = 1;
    public const byte RPC_EFFECT_TRAP_HIT = 2;

    /// <summary>The name under which the fighter takes part in the build compatibility check.</summary>
    public const string SCRIPT_NAME = "CharacterEntity";

    private const uint HpBit = 1u << 5;
    private const uint ArmorBit = 1u << 6;
    private const uint ExpBit = 1u << 7;
    private const uint LevelBit = 1u << 8;
    private const uint StatPointBit = 1u << 9;
    private const uint WatchAdsCountBit = 1u << 10;
    private const uint SelectCharacterBit = 1u << 11;
    private const uint SelectHeadBit = 1u << 12;
    private const uint SelectWeaponsBit = 1u << 13;
    private const uint SelectWeaponIndexBit = 1u << 14;
    private const uint IsInvincibleBit = 1u << 15;
    private const uint AttackingActionIdBit = 1u << 16;
    private const uint AddStatsBit = 1u << 17;
    private const uint EquippedWeaponsBit = 1u << 18;

    public void Networkhp(int value) => SetSyncVar(value, ref hp, HpBit);

    public void Networkarmor(int value) => SetSyncVar(value, ref armor, ArmorBit);

    public void Networkexp(int value) => SetSyncVar(value, ref exp, ExpBit);

    public void Networklevel(int value) => SetSyncVar(value, ref level, LevelBit);

    public void NetworkstatPoint(int value) => SetSyncVar(value, ref statPoint, StatPointBit);

    public void NetworkwatchAdsCount(int value) => SetSyncVar(value, ref watchAdsCount, WatchAdsCountBit);

    public void NetworkisInvincible(bool value) => SetSyncVar(value, ref isInvincible, IsInvincibleBit);

    public void NetworkattackingActionId(int value) => SetSyncVar(value, ref attackingActionId, AttackingActionIdBit);

    public void NetworkaddStats(CharacterStats value) => SetSyncVar(value, ref addStats, AddStatsBit);

    // The hooked setters: on a hosting device the local client shares this object, so the hook
    // runs here (once: the hook calls the setter again, and the guard stops the second run).
    public void NetworkselectCharacter(string value)
    {
        if (IsHostWithLocalClient && !SyncVarHookGuard)
        {
            SyncVarHookGuard = true;
            try
            {
                OnCharacterChanged(value);
            }
            finally
            {
                SyncVarHookGuard = false;
            }
        }

        SetSyncVar(value ?? string.Empty, ref selectCharacter, SelectCharacterBit);
    }

    public void NetworkselectHead(string value)
    {
        if (IsHostWithLocalClient && !SyncVarHookGuard)
        {
            SyncVarHookGuard = true;
            try
            {
                OnHeadChanged(value);
            }
            finally
            {
                SyncVarHookGuard = false;
            }
        }

        SetSyncVar(value ?? string.Empty, ref selectHead, SelectHeadBit);
    }

    public void NetworkselectWeapons(string value)
    {
        if (IsHostWithLocalClient && !SyncVarHookGuard)
        {
            SyncVarHookGuard = true;
            try
            {
                OnWeaponsChanged(value);
            }
            finally
            {
                SyncVarHookGuard = false;
            }
        }

        SetSyncVar(value ?? string.Empty, ref selectWeapons, SelectWeaponsBit);
    }

    public void NetworkselectWeaponIndex(int value)
    {
        if (IsHostWithLocalClient && !SyncVarHookGuard)
        {
            SyncVarHookGuard = true;
            try
            {
                OnWeaponChanged(value);
            }
            finally
            {
                SyncVarHookGuard = false;
            }
        }

        SetSyncVar(value, ref selectWeaponIndex, SelectWeaponIndexBit);
    }

    /// <summary>Counts how many hook runs a change causes (tests of the host's hook-once rule read it).</summary>
    public int HookRuns { get; private set; }

    public override bool OnSerialize(NetworkWriter writer, bool initialState)
    {
        var wroteBase = base.OnSerialize(writer, initialState);
        if (initialState)
        {
            writer.WritePackedInt32(hp);
            writer.WritePackedInt32(armor);
            writer.WritePackedInt32(exp);
            writer.WritePackedInt32(level);
            writer.WritePackedInt32(statPoint);
            writer.WritePackedInt32(watchAdsCount);
            writer.WriteString(selectCharacter);
            writer.WriteString(selectHead);
            writer.WriteString(selectWeapons);
            writer.WritePackedInt32(selectWeaponIndex);
            writer.WriteBool(isInvincible);
            writer.WritePackedInt32(attackingActionId);
            writer.WriteCharacterStats(addStats);
            equippedWeapons.SerializeAll(writer);
            return true;
        }

        var dirty = SyncVarDirtyBits;
        var maskWritten = false;
        void Mask()
        {
            if (!maskWritten)
            {
                writer.WritePackedUInt32(dirty);
                maskWritten = true;
            }
        }

        if ((dirty & HpBit) != 0) { Mask(); writer.WritePackedInt32(hp); }
        if ((dirty & ArmorBit) != 0) { Mask(); writer.WritePackedInt32(armor); }
        if ((dirty & ExpBit) != 0) { Mask(); writer.WritePackedInt32(exp); }
        if ((dirty & LevelBit) != 0) { Mask(); writer.WritePackedInt32(level); }
        if ((dirty & StatPointBit) != 0) { Mask(); writer.WritePackedInt32(statPoint); }
        if ((dirty & WatchAdsCountBit) != 0) { Mask(); writer.WritePackedInt32(watchAdsCount); }
        if ((dirty & SelectCharacterBit) != 0) { Mask(); writer.WriteString(selectCharacter); }
        if ((dirty & SelectHeadBit) != 0) { Mask(); writer.WriteString(selectHead); }
        if ((dirty & SelectWeaponsBit) != 0) { Mask(); writer.WriteString(selectWeapons); }
        if ((dirty & SelectWeaponIndexBit) != 0) { Mask(); writer.WritePackedInt32(selectWeaponIndex); }
        if ((dirty & IsInvincibleBit) != 0) { Mask(); writer.WriteBool(isInvincible); }
        if ((dirty & AttackingActionIdBit) != 0) { Mask(); writer.WritePackedInt32(attackingActionId); }
        if ((dirty & AddStatsBit) != 0) { Mask(); writer.WriteCharacterStats(addStats); }
        if ((dirty & EquippedWeaponsBit) != 0)
        {
            Mask();
            equippedWeapons.SerializeAll(writer);
        }

        if (!maskWritten)
        {
            writer.WritePackedUInt32(dirty);
            return wroteBase;
        }

        return true;
    }

    public override void OnDeserialize(NetworkReader reader, bool initialState)
    {
        base.OnDeserialize(reader, initialState);
        if (initialState)
        {
            // Stored without hooks: the client start runs them once the whole state is here.
            hp = reader.ReadPackedInt32();
            armor = reader.ReadPackedInt32();
            exp = reader.ReadPackedInt32();
            level = reader.ReadPackedInt32();
            statPoint = reader.ReadPackedInt32();
            watchAdsCount = reader.ReadPackedInt32();
            selectCharacter = reader.ReadString();
            selectHead = reader.ReadString();
            selectWeapons = reader.ReadString();
            selectWeaponIndex = reader.ReadPackedInt32();
            isInvincible = reader.ReadBool();
            attackingActionId = reader.ReadPackedInt32();
            addStats = reader.ReadCharacterStats();
            equippedWeapons.DeserializeAll(reader);
            return;
        }

        var dirty = reader.ReadPackedUInt32();
        if ((dirty & HpBit) != 0) { hp = reader.ReadPackedInt32(); }
        if ((dirty & ArmorBit) != 0) { armor = reader.ReadPackedInt32(); }
        if ((dirty & ExpBit) != 0) { exp = reader.ReadPackedInt32(); }
        if ((dirty & LevelBit) != 0) { level = reader.ReadPackedInt32(); }
        if ((dirty & StatPointBit) != 0) { statPoint = reader.ReadPackedInt32(); }
        if ((dirty & WatchAdsCountBit) != 0) { watchAdsCount = reader.ReadPackedInt32(); }

        // The fighter's own hooks, not a subclass's variants.
        if ((dirty & SelectCharacterBit) != 0) { ApplyCharacterChanged(reader.ReadString()); }
        if ((dirty & SelectHeadBit) != 0) { ApplyHeadChanged(reader.ReadString()); }
        if ((dirty & SelectWeaponsBit) != 0) { ApplyWeaponsChanged(reader.ReadString()); }
        if ((dirty & SelectWeaponIndexBit) != 0) { ApplyWeaponChanged(reader.ReadPackedInt32()); }
        if ((dirty & IsInvincibleBit) != 0) { isInvincible = reader.ReadBool(); }
        if ((dirty & AttackingActionIdBit) != 0) { attackingActionId = reader.ReadPackedInt32(); }
        if ((dirty & AddStatsBit) != 0) { addStats = reader.ReadCharacterStats(); }
        if ((dirty & EquippedWeaponsBit) != 0)
        {
            equippedWeapons.DeserializeAll(reader);
        }
    }

    // ---- calls ------------------------------------------------------------------------------

    public void CmdReady() => SendCommand(CMD_READY);

    public void CmdRespawn(bool isWatchedAds) => SendCommand(CMD_RESPAWN, Args(w => w.WriteBool(isWatchedAds)));

    public void CmdAttack() => SendCommand(CMD_ATTACK);

    public void CmdStopAttack() => SendCommand(CMD_STOP_ATTACK);

    public void CmdReload() => SendCommand(CMD_RELOAD);

    public void CmdAddAttribute(string name) => SendCommand(CMD_ADD_ATTRIBUTE, Args(w => w.WriteString(name)));

    public void CmdChangeWeapon(int index) => SendCommand(CMD_CHANGE_WEAPON, Args(w => w.WritePackedInt32(index)));

    public void RpcReload() => SendRpc(RPC_RELOAD);

    public void RpcInterruptAttack() => SendRpc(RPC_INTERRUPT_ATTACK);

    public void RpcInterruptReload() => SendRpc(RPC_INTERRUPT_RELOAD);

    public void RpcWeaponChanged(int index) => SendRpc(RPC_WEAPON_CHANGED, Args(w => w.WritePackedInt32(index)));

    public void RpcEffect(uint triggerId, byte effectType) => SendRpc(RPC_EFFECT, Args(w =>
    {
        w.WriteNetworkId(triggerId);
        w.WritePackedUInt32(effectType);
    }));

    public void TargetDead(NetworkConnection? conn) => SendTargetRpc(conn, TARGET_DEAD);

    public void TargetSpawn(NetworkConnection? conn, Vector3 position) => SendTargetRpc(conn, TARGET_SPAWN, Args(w => w.WriteVector3(position)));

    protected override void DeclareCalls(NetworkCallTable calls)
    {
        calls.Command<CharacterEntity>(CMD_READY, nameof(CmdReady), (c, _) => c.OnCmdReady());
        calls.Command<CharacterEntity>(CMD_RESPAWN, nameof(CmdRespawn), (c, r) => c.ServerRespawn(r.ReadBool()));
        calls.Command<CharacterEntity>(CMD_ATTACK, nameof(CmdAttack), (c, _) => c.OnCmdAttack());
        calls.Command<CharacterEntity>(CMD_STOP_ATTACK, nameof(CmdStopAttack), (c, _) => c.NetworkattackingActionId(-1));
        calls.Command<CharacterEntity>(CMD_RELOAD, nameof(CmdReload), (c, _) => c.ServerReload());
        calls.Command<CharacterEntity>(CMD_ADD_ATTRIBUTE, nameof(CmdAddAttribute), (c, r) => c.ServerAddAttribute(r.ReadString()));
        calls.Command<CharacterEntity>(CMD_CHANGE_WEAPON, nameof(CmdChangeWeapon), (c, r) => c.ServerChangeWeapon(r.ReadPackedInt32()));
        calls.ClientRpc<CharacterEntity>(RPC_RELOAD, nameof(RpcReload), (c, _) => c.OnRpcReload());
        calls.ClientRpc<CharacterEntity>(RPC_INTERRUPT_ATTACK, nameof(RpcInterruptAttack), (c, _) =>
        {
            if (!c.IsServer)
            {
                c.InterruptAttack();
            }
        });
        calls.ClientRpc<CharacterEntity>(RPC_INTERRUPT_RELOAD, nameof(RpcInterruptReload), (c, _) =>
        {
            if (!c.IsServer)
            {
                c.InterruptReload();
            }
        });
        calls.ClientRpc<CharacterEntity>(RPC_WEAPON_CHANGED, nameof(RpcWeaponChanged), (c, r) =>
        {
            var index = r.ReadPackedInt32();
            if (!c.IsServer)
            {
                c.OnWeaponChanged(index);
            }
        });
        calls.ClientRpc<CharacterEntity>(RPC_EFFECT, nameof(RpcEffect), (c, r) =>
        {
            var trigger = r.ReadNetworkId();
            var type = r.ReadPackedUInt32();
            c.OnRpcEffect(trigger, type);
        });
        calls.TargetRpc<CharacterEntity>(TARGET_DEAD, nameof(TargetDead), (c, _) => c.OnTargetDead());
        calls.TargetRpc<CharacterEntity>(TARGET_SPAWN, nameof(TargetSpawn), (c, r) => c.OnTargetSpawn(r.ReadVector3()));
    }

    private static NetworkWriter Args(Action<NetworkWriter> write)
    {
        var writer = new NetworkWriter(16);
        write(writer);
        return writer;
    }

    /// <summary>Raised on the owning client when the server has (re)spawned this fighter at a position.</summary>
    public event Action<Vector3>? SpawnedHere;

    /// <summary>Raised on the owning client when the server says this fighter died.</summary>
    public event Action? DiedHere;

    private void OnTargetDead()
    {
        deathTime = Time.RealtimeSinceStartup;
        DiedHere?.Invoke();
    }

    private void OnTargetSpawn(Vector3 position)
    {
        SpawnedHere?.Invoke(position);
        Transform.Position = position;
        if (GetComponent<Engine.Physics.Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
        }
    }

    /// <summary>Shows a launch, hit or trap effect at this fighter (every participant that receives it).</summary>
    private void OnRpcEffect(uint triggerId, uint effectType)
    {
        var known = Server is { Active: true } server ? server.FindLocalObject(triggerId) : Client?.FindLocalObject(triggerId);
        if (known is null)
        {
            return;
        }

        Template? effect = null;
        switch (effectType)
        {
            case RPC_EFFECT_TRAP_HIT:
                effect = known.GetComponent<ITrapEffects>()?.HitEffectPrefab;
                break;
            case RPC_EFFECT_DAMAGE_SPAWN:
            case RPC_EFFECT_DAMAGE_HIT:
                if (known.GetComponent<CharacterEntity>() is { WeaponData.damagePrefab: { } projectile })
                {
                    var damage = World.Templates.PrototypeOf(projectile).GetComponent<DamageEntity>();
                    effect = effectType == RPC_EFFECT_DAMAGE_SPAWN ? damage?.spawnEffectPrefab : damage?.hitEffectPrefab;
                }

                break;
        }

        EffectEntity.PlayEffect(effect, effectTransform ?? Transform);
    }
}
