/*
 * Floods a running server with damaged messages and then checks that it neither threw nor kept
 * broken objects. ValidFrames builds well-formed templates; the loop sends either a mutated copy
 * of one or plain random bytes over Eve's connection, stepping the rig between batches. The
 * server's limits are lifted before the clients join, so Eve is not dropped midway. A list of
 * unspawned objects taken before the flood is the baseline for the one taken after it, and Ada's
 * weapon change at the end shows that the server still serves others.
 */
using System.Buffers.Binary;
using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;
using Glyphfray.Engine.Networking.Transport;
using Glyphfray.Game.Arena;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Network;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Network;

/// <summary>
/// Random and mutated frames of every message a client may send, straight into a dedicated
/// server's dispatch from a client that has joined (so that commands for its own fighter reach
/// their handlers). Fixed seed, bounded count (GLYPHFRAY_FUZZ_COUNT raises it for a long run).
/// </summary>
public sealed class MessageFuzzTests
{
    private const int DefaultCount = 20_000;
    private const int PerFrame = 200;

    [Fact]
    public void Fuzzed_frames_never_throw_out_of_the_server_and_leave_no_object_half_made()
    {
        // A missing, unreadable, zero or negative setting falls back to the default count.
        var count = int.TryParse(Environment.GetEnvironmentVariable("GLYPHFRAY_FUZZ_COUNT"), out var asked) && asked > 0 ? asked : DefaultCount;
        using var rig = new GameRig();
        var server = rig.NewPeer("server", new[] { "-gameServerStart", "-gameBotCount", "2" });
        var ada = rig.NewPeer("ada");
        var eve = rig.NewPeer("eve");
        rig.Step();
        // Eve must stay on to be fuzzed all the way: nobody is sent away here.
        server.Server.Limits = new ServerLimits { MaxFaults = 0, JoinTimeout = 0, IdleTimeout = 0 };
        foreach (var c in new[] { ada, eve })
        {
            c.Do(() =>
            {
                c.Manager.networkAddress = "127.0.0.1";
                c.Manager.StartClient();
            });
        }

        rig.RunUntil(() => new[] { ada, eve }.All(c => c.LocalFighter is { hp: > 0 } f && f.NetIdentity.IsSpawned), what: "both fighters");
        rig.Run(0.5);
        // Some objects may rightly be unspawned, so the test compares with this list instead of
        // asking for none. It must be taken once both fighters are in and before the first fuzzed
        // frame.
        var unspawnedBefore = Unspawned(server);
        var templates = ValidFrames(eve.LocalFighter!.NetId, ada.LocalFighter!.NetId, eve.Do(() => eve.Manager.MakeJoinMessage()));
        // The fixed seed makes a failure repeatable. Frame choice, mutation and channel draw from
        // this one generator, so an added or reordered draw changes all the frames after it.
        var random = new Random(20261224);

        // The inner loop advances the counter and also tests it, so a count that is no multiple of
        // 200 ends with a short batch. The default 20,000 frames take 100 steps.
        for (var sent = 0; sent < count;)
        {
            for (var i = 0; i < PerFrame && sent < count; i++, sent++)
            {
                // About a quarter of the frames are noise, which mostly tests the dispatch. The
                // rest start from a valid frame, so that many get past the type and id and reach
                // the reading of arguments.
                var frame = random.Next(4) == 0 ? RandomBytes(random) : Mutate(templates[random.Next(templates.Length)], random);
                eve.Do(() => eve.Client.Connection!.SendPacket(frame, random.Next(Channels.Count)));
            }

            rig.Step();
        }

        rig.Run(1);
        var stats = server.Server.Stats;
        Assert.Equal(0, stats.HandlerExceptions);
        Assert.DoesNotContain(server.Errors, e => e.Contains("Exception", StringComparison.Ordinal));
        // Guards against an empty success: if the frames never reached the dispatch, the checks
        // above would pass too. For 20,000 frames, more than 2,000 must have been refused.
        Assert.True(stats.DroppedMessages > count / 10, $"only {stats.DroppedMessages} of {count} frames were refused");

        // Nothing half-made: every networked object is spawned (as before), every fighter is a
        // registered, spawned player object of a live connection or a bot of the rule.
        Assert.Equal(unspawnedBefore, Unspawned(server));
        // Collected from the live connections, so a fighter whose connection has gone, or which
        // was never registered with one, is missing from the set and fails below unless it is a
        // bot.
        var players = server.Server.Connections.SelectMany(c => c.PlayerControllers).Select(p => p.Identity).ToHashSet();
        foreach (var fighter in server.World.FindObjectsOfType<CharacterEntity>(includeInactive: true))
        {
            Assert.True(fighter.NetIdentity.IsSpawned, $"{fighter.Name} is not spawned");
            Assert.Contains(fighter, server.Manager.Characters);
            Assert.True(fighter.IsBot || players.Contains(fighter.NetIdentity), $"{fighter.Name} belongs to nobody");
        }

        // And the honest player still plays.
        var mine = ada.LocalFighter!;
        // A slot other than the present one, so that the wait can only end through the command.
        var slot = mine.selectWeaponIndex == 1 ? 0 : 1;
        ada.Do(() => mine.CmdChangeWeapon(slot));
        rig.RunUntil(() => server.Fighter(mine.NetId)!.selectWeaponIndex == slot, maxSeconds: 2, what: "Ada's command");
        Assert.True(ada.Client.IsConnected && eve.Client.IsConnected);
    }

    /// <summary>
    /// Inactive objects count too, since a half-made one may never have been switched on. Sorting
    /// makes the comparison independent of search order, and repeated names stay in the list, so
    /// one more of a kind shows.
    /// </summary>
    private static List<string> Unspawned(GameRig.Peer server) =>
        server.World.FindObjectsOfType<NetworkIdentity>(includeInactive: true).Where(i => !i.IsSpawned).Select(i => i.Name).Order().ToList();

    /// <summary>
    /// Gives 25 templates: eight commands for each of two fighters, four joins and five single
    /// messages. At the default count each is picked about 600 times.
    /// </summary>
    private static byte[][] ValidFrames(uint own, uint other, JoinMessage join)
    {
        var frames = new List<byte[]>();
        void Add(Action<NetworkWriter> write)
        {
            var w = new NetworkWriter();
            write(w);
            frames.Add(w.ToArray());
        }

        // The header comes in the order type, call, target; a command without arguments ends
        // there.
        void Command(uint netId, uint call, Action<NetworkWriter>? args = null) => Add(w =>
        {
            w.WriteInt16(MsgType.Command);
            w.WritePackedUInt32(call);
            w.WriteNetworkId(netId);
            args?.Invoke(w);
        });

        // Each command is aimed at Eve's own fighter and at Ada's, so both the handlers and the
        // case of a sender who is not the owner are covered.
        foreach (var netId in new[] { own, other })
        {
            Command(netId, CharacterEntity.CMD_READY);
            Command(netId, CharacterEntity.CMD_RESPAWN, w => w.WriteBool(true));
            Command(netId, CharacterEntity.CMD_ATTACK);
            Command(netId, CharacterEntity.CMD_STOP_ATTACK);
            Command(netId, CharacterEntity.CMD_RELOAD);
            Command(netId, CharacterEntity.CMD_ADD_ATTRIBUTE, w => w.WriteString("vitality"));
            Command(netId, CharacterEntity.CMD_CHANGE_WEAPON, w => w.WritePackedInt32(2));
            Command(netId, TransformMotion.CMD_PROVIDE_POSITION_TO_SERVER, w =>
            {
                w.WriteVector3(new Vector3(1f, 0f, 1f));
                w.WriteFloat(90f);
            });
        }

        foreach (short controller in new short[] { 0, 1, 7, 8 })
        {
            Add(w =>
            {
                w.WriteInt16(MsgType.AddPlayer);
                w.WriteInt16(controller);
                join.Serialize(w);
            });
        }

        // Only the two type bytes, the shortest template; Mutate has to cope with it.
        Add(w => w.WriteInt16(MsgType.Ready));
        Add(w =>
        {
            w.WriteInt16(MsgType.Rpc);
            w.WritePackedUInt32(CharacterEntity.RPC_RELOAD);
            w.WriteNetworkId(own);
        });
        Add(w =>
        {
            w.WriteInt16(MsgType.SyncList);
            w.WriteNetworkId(own);
            w.WritePackedUInt32(CharacterEntity.LIST_EQUIPPED_WEAPONS);
            w.WriteByte(0);
        });
        Add(w =>
        {
            w.WriteInt16(OpMsgGameRule.Id);
            w.WriteString("FreeForAll");
        });
        // A score table is what the server itself broadcasts; here a client sends one that gives
        // itself 9 points.
        Add(w =>
        {
            w.WriteInt16(OpMsgSendScores.Id);
            new OpMsgSendScores { scores = new[] { new NetworkGameScore { netId = own, playerName = "Eve", score = 9 } } }.Serialize(w);
        });
        return frames.ToArray();
    }

    private static byte[] RandomBytes(Random random)
    {
        // The upper bound is exclusive, so lengths run from 0 to 63 and empty frames occur.
        var bytes = new byte[random.Next(0, 64)];
        random.NextBytes(bytes);
        return bytes;
    }

    private static byte[] Mutate(byte[] valid, Random random)
    {
        // Works on a copy. The templates are reused for the whole run, and changes made in place
        // would pile up until none was valid.
        var bytes = valid.ToList();
        switch (random.Next(5))
        {
            case 0:
                bytes[random.Next(bytes.Count)] = (byte)random.Next(256);
                break;
            case 1:
                // Cuts one to three bytes, clipped at the end: from index 9 of 10 bytes only one
                // can go. A two-byte frame can end up empty.
                var from = random.Next(bytes.Count);
                bytes.RemoveRange(from, Math.Min(random.Next(1, 4), bytes.Count - from));
                break;
            case 2:
                // Adds 1 to 299 stray bytes behind a complete message.
                bytes.AddRange(Enumerable.Range(0, random.Next(1, 300)).Select(_ => (byte)random.Next(256)));
                break;
            // Six bytes are the least that hold the type and four more. The start runs from 2 to
            // Count - 4, so with six bytes it is always 2; with five, the last write would fall
            // outside the list. Shorter frames go to the default case.
            case 3 when bytes.Count >= 6:
                // A float-sized stretch becomes NaN, infinity or a huge number.
                var at = random.Next(2, bytes.Count - 3);
                var value = random.Next(3) switch { 0 => float.NaN, 1 => float.NegativeInfinity, _ => 3e38f };
                var span = new byte[4];
                BinaryPrimitives.WriteSingleLittleEndian(span, value);
                for (var i = 0; i < 4; i++)
                {
                    bytes[at + i] = span[i];
                }

                break;
            default:
                // Removes one byte after the type, so the message still reaches its reader with
                // its fields shifted. A frame of two bytes or fewer is sent unchanged.
                if (bytes.Count > 2)
                {
                    bytes.RemoveRange(2 + random.Next(bytes.Count - 2), 1);
                }

                break;
        }

        return bytes.ToArray();
    }
}
