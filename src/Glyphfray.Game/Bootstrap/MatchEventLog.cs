using System.Runtime.InteropServices;
using System.Text.Json;
using Glyphfray.Engine.Core;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Control;
using Glyphfray.Game.Network;
using Glyphfray.Game.Settings;

namespace Glyphfray.Game.Bootstrap;

/// <summary>
/// Writes what happens to this client's fighter, one JSON object per line, for tools and
/// end-to-end tests: joined, spawned, respawned, died, hit (any fighter losing hp), killed,
/// level, attribute, respawnRequest, scores, disconnected (with the reason, the server's words, and
/// whether the client had ever connected). Lines go to standard output (a world's
/// <see cref="TextWriter"/> service replaces it in tests).
/// Life cycle: every frame it compares the fighters with what it saw last frame.
/// </summary>
public sealed class MatchEventLog : Behaviour
{
    private readonly Dictionary<uint, int> lastHp = new();
    private CharacterEntity? fighter;
    private bool wasDead;
    private bool hasSpawned;
    private (string Kind, System.Numerics.Vector3 Position, int States)? pendingSpawn;
    private int lastLevel = 1;
    private int lastKills;
    private CharacterStats lastStats;
    private GameNetworkManager? hookedManager;
    private ScriptedPlayer? hookedScript;

    private TextWriter Output => World.GetService<TextWriter>() ?? Console.Out;

    protected override void Start() => HookManager();

    protected override void Update()
    {
        HookManager();
        var local = GameModel.LocalPlayer;
        if (local is not null && local != fighter)
        {
            fighter = local;
            wasDead = local.hp <= 0;
            hasSpawned = false;
            pendingSpawn = null;
            lastLevel = local.level;
            lastKills = local.killCount;
            lastStats = local.addStats;
            local.SpawnedHere += OnSpawnedHere;
            local.DiedHere += () => Write(new { @event = "died", netId = local.NetId, deaths = local.dieCount });
            Write(new { @event = "joined", netId = local.NetId, name = local.playerName, weapons = local.selectWeapons, character = local.selectCharacter, head = local.selectHead });
        }

        // The index of fighters in play, not a scan of every object of the world each frame.
        var fighters = FighterIndex.Of(World).Fighters;
        for (var i = 0; i < fighters.Count; i++)
        {
            var other = fighters[i];
            if (!other.NetIdentity.IsSpawned || !other.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            // One look-up per fighter and frame: the slot is read and written in place.
            var id = other.NetId;
            ref var before = ref CollectionsMarshal.GetValueRefOrAddDefault(lastHp, id, out var known);
            if (known && other.hp < before)
            {
                Write(new { @event = "hit", netId = id, hp = other.hp, armor = other.armor, self = other == fighter });
            }

            before = other.hp;
        }

        if (fighter is null)
        {
            return;
        }

        WritePendingSpawn();
        if (fighter.killCount > lastKills)
        {
            Write(new { @event = "killed", kills = fighter.killCount, level = fighter.level, exp = fighter.exp, score = fighter.score });
        }

        if (fighter.level != lastLevel)
        {
            Write(new { @event = "level", level = fighter.level, statPoint = fighter.statPoint });
        }

        if (fighter.addStats != lastStats)
        {
            Write(new { @event = "attribute", maxHp = fighter.TotalHp, statPoint = fighter.statPoint });
        }

        lastKills = fighter.killCount;
        lastLevel = fighter.level;
        lastStats = fighter.addStats;
        wasDead |= fighter.hp <= 0;
    }

    private void OnSpawnedHere(System.Numerics.Vector3 position)
    {
        var f = fighter!;
        var kind = hasSpawned ? "respawned" : "spawned";
        hasSpawned = true;
        wasDead = false;
        if (f.IsServer)
        {
            Write(new { @event = kind, netId = f.NetId, x = position.X, y = position.Y, z = position.Z, level = f.level });
            return;
        }

        // The spawn call outruns the state the server reset just before it (level, hp): the line
        // waits for the fighter's next state update so that it tells the level the fighter starts at.
        pendingSpawn = (kind, position, f.StatesReceived);
    }

    private void WritePendingSpawn()
    {
        if (pendingSpawn is not { } spawn || fighter is null || fighter.StatesReceived == spawn.States)
        {
            return;
        }

        pendingSpawn = null;
        var p = spawn.Position;
        Write(new { @event = spawn.Kind, netId = fighter.NetId, x = p.X, y = p.Y, z = p.Z, level = fighter.level });
    }

    private void HookManager()
    {
        if (hookedManager is null && GameNetworkManager.Singleton is { } manager)
        {
            hookedManager = manager;
            manager.ClientDisconnected += ended => Write(new { @event = "disconnected", reason = ended.ReasonName, detail = ended.Detail, connected = ended.WasConnected });
            manager.ScoresReceived += scores => Write(new
            {
                @event = "scores",
                rows = scores.Select(r => new { netId = r.netId, name = r.playerName, score = r.score, kills = r.killCount, deaths = r.dieCount }).ToArray(),
            });
        }

        if (hookedScript is null && FindObjectOfType<ScriptedPlayer>() is { } script)
        {
            hookedScript = script;
            script.RespawnRequested += since => Write(new { @event = "respawnRequest", sinceDeath = since });
        }
    }

    private void Write(object record)
    {
        var output = Output;
        output.WriteLine(JsonSerializer.Serialize(record));
        output.Flush();
    }
}
