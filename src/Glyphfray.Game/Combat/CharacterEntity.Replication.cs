/*
 * Carries the fighter's calls between server and clients. Each sending method packs its arguments
 * into a writer and sends them under a fixed id; DeclareCalls ties that id to a handler, which
 * reads the arguments back in the order they were written. Commands end in server methods such as
 * ServerChangeWeapon, client calls replay a reload, interruption, weapon change or effect, and
 * target calls tell one connection of a death or spawn. Calls that take their writer from CallArgs
 * share one buffer, so each must be filled and sent before the next is begun.
 */
using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;
using Glyphfray.Game.Arena;

namespace Glyphfray.Game.Combat;

/// <summary>The fighter's network contract: every call by its fixed id (its variables are declared with the fields).</summary>
public partial class CharacterEntity
{
    /// <summary>
    /// Sender and receiver find each other only by these numbers, so two builds that differ in one
    /// of them can't exchange that call.
    /// </summary>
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

    /// <summary>
    /// These values travel as a packed unsigned integer and select the case in OnRpcEffect; a value
    /// without a case there leaves the effect null.
    /// </summary>
    public const byte RPC_EFFECT_DAMAGE_SPAWN = 0;
    public const byte RPC_EFFECT_DAMAGE_HIT = 1;
    public const byte RPC_EFFECT_TRAP_HIT = 2;

    /// <summary>The name under which the fighter takes part in the build compatibility check.</summary>
    public const string SCRIPT_NAME = "CharacterEntity";

    /// <summary>Counts how many hook runs a change causes (tests of the host's hook-once rule read it).</summary>
    public int HookRuns { get; private set; }

    // ---- calls ------------------------------------------------------------------------------

    public void CmdReady() => SendCommand(CMD_READY);

    public void CmdRespawn(bool isWatchedAds) => SendCommand(CMD_RESPAWN, Args(w => w.WriteBool(isWatchedAds)));

    public void CmdAttack() => SendCommand(CMD_ATTACK);

    public void CmdStopAttack() => SendCommand(CMD_STOP_ATTACK);

    public void CmdReload() => SendCommand(CMD_RELOAD);

    public void CmdAddAttribute(string name) => SendCommand(CMD_ADD_ATTRIBUTE, Args(w => w.WriteString(name)));

    /// <summary>
    /// The index goes out unchecked: ServerChangeWeapon ignores one that is out of range or names
    /// an empty slot.
    /// </summary>
    public void CmdChangeWeapon(int index) => SendCommand(CMD_CHANGE_WEAPON, Args(w => w.WritePackedInt32(index)));

    public void RpcReload() => SendRpc(RPC_RELOAD);

    public void RpcInterruptAttack() => SendRpc(RPC_INTERRUPT_ATTACK);

    public void RpcInterruptReload() => SendRpc(RPC_INTERRUPT_RELOAD);

    public void RpcWeaponChanged(int index)
    {
        var args = CallArgs();
        args.WritePackedInt32(index);
        SendRpc(RPC_WEAPON_CHANGED, args);
    }

    // Every hit sends one: its arguments go in the fighter's own writer, not a new one each time.
    public void RpcEffect(uint triggerId, byte effectType)
    {
        var args = CallArgs();
        // The trigger id comes first, then the type; the handler in DeclareCalls must read them in
        // this same order.
        args.WriteNetworkId(triggerId);
        args.WritePackedUInt32(effectType);
        SendRpc(RPC_EFFECT, args);
    }

    public void TargetDead(NetworkConnection? conn) => SendTargetRpc(conn, TARGET_DEAD);

    // Every player's spawn sends one.
    public void TargetSpawn(NetworkConnection? conn, Vector3 position)
    {
        var args = CallArgs();
        args.WriteVector3(position);
        SendTargetRpc(conn, TARGET_SPAWN, args);
    }

    /// <summary>
    /// Handlers get the target fighter as c and must use it, not this. Each must read exactly the
    /// types its sending method wrote.
    /// </summary>
    protected override void DeclareCalls(NetworkCallTable calls)
    {
        calls.Command<CharacterEntity>(CMD_READY, nameof(CmdReady), (c, _) => c.OnCmdReady());
        calls.Command<CharacterEntity>(CMD_RESPAWN, nameof(CmdRespawn), (c, r) => c.ServerRespawn(r.ReadBool()));
        calls.Command<CharacterEntity>(CMD_ATTACK, nameof(CmdAttack), (c, _) => c.OnCmdAttack());
        // -1 means no attack: StartAttackMove begins a move only for ids of 0 and up, so this
        // keeps the next one from starting.
        calls.Command<CharacterEntity>(CMD_STOP_ATTACK, nameof(CmdStopAttack), (c, _) => c.NetworkattackingActionId(-1));
        calls.Command<CharacterEntity>(CMD_RELOAD, nameof(CmdReload), (c, _) => c.ServerReload());
        calls.Command<CharacterEntity>(CMD_ADD_ATTRIBUTE, nameof(CmdAddAttribute), (c, r) => c.ServerAddAttribute(r.ReadString()));
        calls.Command<CharacterEntity>(CMD_CHANGE_WEAPON, nameof(CmdChangeWeapon), (c, r) => c.ServerChangeWeapon(r.ReadPackedInt32()));
        calls.ClientRpc<CharacterEntity>(RPC_RELOAD, nameof(RpcReload), (c, _) => c.OnRpcReload());
        calls.ClientRpc<CharacterEntity>(RPC_INTERRUPT_ATTACK, nameof(RpcInterruptAttack), (c, _) =>
        {
            // StopAttackAndReload interrupts on the server before it sends this, so a host, being
            // server and client at once, must not interrupt a second time.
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
            // ServerChangeEquippedWeapon has already run OnWeaponChanged on the server; only pure
            // clients still have to show the new model.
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

    private readonly NetworkWriter callArgs = new(16);

    /// <summary>The fighter's writer for a call's arguments, emptied: the call copies them before it returns.</summary>
    private NetworkWriter CallArgs()
    {
        callArgs.Reset();
        return callArgs;
    }

    /// <summary>
    /// Allocates a writer per call, so it leaves the shared buffer alone; meant for calls too rare
    /// for the allocation to matter.
    /// </summary>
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
        // Uses this client's own clock, and is set before the event so that its listeners already
        // see the new time.
        deathTime = Time.RealtimeSinceStartup;
        DiedHere?.Invoke();
    }

    private void OnTargetSpawn(Vector3 position)
    {
        // Listeners run before the move: the argument holds the new position while Transform still
        // has the old one.
        SpawnedHere?.Invoke(position);
        Transform.Position = position;
        if (GetComponent<Engine.Physics.Rigidbody>() is { } body)
        {
            // Without this, speed from before the spawn would carry the body away from its new
            // position.
            body.Velocity = Vector3.Zero;
        }
    }

    /// <summary>Shows a launch, hit or trap effect at this fighter (every participant that receives it).</summary>
    private void OnRpcEffect(uint triggerId, uint effectType)
    {
        // Comes before the lookup, so a hit is noted even when its trigger can't be found here.
        RememberHit(triggerId, effectType);
        // An active server, a host included, looks in its own objects; otherwise the client's are
        // searched, and with neither the result is null.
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
                // The trigger here is the attacking fighter, and the projectile is that of the
                // weapon it has selected when the call arrives.
                if (known.GetComponent<CharacterEntity>() is { WeaponData.damagePrefab: { } projectile })
                {
                    var damage = World.Templates.PrototypeOf(projectile).GetComponent<DamageEntity>();
                    effect = effectType == RPC_EFFECT_DAMAGE_SPAWN ? damage?.spawnEffectPrefab : damage?.hitEffectPrefab;
                }

                break;
        }

        // Plays at the fighter that received the call, not at the trigger. The effect can still be
        // null here, for instance when the weapon has no projectile.
        EffectEntity.PlayEffect(effect, effectTransform ?? Transform);
    }
}
