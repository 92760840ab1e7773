/*
 * Runs a server, one ordinary client and a raw transport client in a single NetRig, and checks
 * that the ordinary client is still served while the raw one sends 3,000 messages. A message is
 * either random bytes or a mutated copy of a well-formed packet from ValidPackets. The rig steps
 * once after each batch of 50, and in every tenth round a command must make the whole trip to the
 * server and back. The random source has a fixed seed, so a failure can be repeated.
 */
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;
using Glyphfray.Engine.Networking.Transport;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Engine.Networking;

public sealed class ReplicationFuzzTests
{
    [Fact]
    public void A_server_keeps_serving_a_good_client_through_a_flood_of_random_and_mutated_messages()
    {
        using var rig = new NetRig();
        var server = rig.NewPeer("server");
        var good = rig.NewPeer("good");
        // Here the attacker must stay connected through the whole flood; sending it away is tested on its own.
        server.Server.Limits = new ServerLimits { MaxFaults = 0 };
        server.Do(() => server.Manager.StartServer());
        good.Do(() => good.Manager.StartClient());
        rig.RunUntil(() => good.Client.LocalPlayers.Count == 1);
        // Both ids are read before the flood, because the forged packets must name live objects to
        // get as far as the checks on ownership and content.
        var goodId = good.LocalPlayer!.NetId;
        var gateId = server.Do(() => GameObject.Find("Gate")!.GetComponent<NetworkIdentity>()!.NetId);

        // The attacker speaks the transport directly and sends whatever it likes.
        var attacker = new MemoryTransport(rig.Network).CreateClient();
        attacker.Connect("127.0.0.1", 7770);
        var events = new List<TransportEvent>();
        // The raw client is not a peer of the rig, so the test polls it by hand after each step.
        // After 20 steps it gives up, and the assert below reports the failure.
        for (var i = 0; i < 20 && !attacker.IsConnected; i++)
        {
            rig.Step();
            attacker.Poll(events);
        }

        Assert.True(attacker.IsConnected);
        var random = new Random(20261223);
        var templates = ValidPackets(goodId, gateId);
        for (var round = 0; round < 60; round++)
        {
            for (var i = 0; i < 50; i++)
            {
                // One message in three, on average, is pure noise. The others start from one of
                // the seven templates, so that many carry a known type and reach the code that
                // reads its fields.
                var packet = random.Next(3) == 0 ? RandomBytes(random) : Mutate(templates[random.Next(templates.Length)], random);
                attacker.Send(random.Next(2), packet);
            }

            rig.Step();
            attacker.Poll(events);
            events.Clear();

            // True in rounds 9, 19 and so on to 59, which puts the last check after the final
            // batch. The label differs each time, so an older value cannot end the wait.
            if (round % 10 == 9)
            {
                // The good client is still served: its command goes through and comes back.
                var label = "round " + round;
                good.Do(() => good.LocalPlayer!.CmdSetLabel(label));
                rig.RunUntil(() => good.LocalPlayer?.Label == label, maxFrames: 20, what: "the good client's command");
            }
        }

        // Shows that the flood reached the server and was refused there; without it the test would
        // also pass if the messages got lost on the way.
        Assert.True(server.Server.Stats.DroppedMessages > 100);
        Assert.True(good.Client.IsConnected);
        Assert.Same(good.Client.LocalPlayers[0], good.Client.FindLocalObject(goodId));
        rig.AssertNoExceptions();
        Assert.Empty(good.Errors);
    }

    /// <summary>
    /// Each packet is written in wire order: the 16-bit message type, then the fields of that type.
    /// The two commands name objects that do not belong to the sender, the good client's player and
    /// the gate.
    /// </summary>
    private static byte[][] ValidPackets(uint playerId, uint gateId)
    {
        var packets = new List<byte[]>();
        void Add(Action<NetworkWriter> write)
        {
            var w = new NetworkWriter();
            write(w);
            packets.Add(w.ToArray());
        }

        Add(w =>
        {
            w.WriteInt16(MsgType.Command);
            w.WritePackedUInt32(NetProbe.CmdSetLabelId);
            w.WriteNetworkId(playerId);
            w.WriteString("forged");
        });
        Add(w =>
        {
            w.WriteInt16(MsgType.Command);
            w.WritePackedUInt32(NetProbe.CmdSetLabelId);
            w.WriteNetworkId(gateId);
            w.WriteString("forged");
        });
        Add(w => w.WriteInt16(MsgType.Ready));
        Add(w =>
        {
            w.WriteInt16(MsgType.AddPlayer);
            w.WriteInt16(0);
            w.WriteString("intruder");
        });
        Add(w =>
        {
            w.WriteInt16(MsgType.Rpc);
            w.WritePackedUInt32(NetProbe.RpcPingId);
            w.WriteNetworkId(playerId);
            w.WritePackedInt32(1);
        });
        Add(w =>
        {
            w.WriteInt16(MsgType.SyncList);
            w.WriteNetworkId(playerId);
            w.WritePackedUInt32(NetProbe.NumbersListId);
            w.WriteByte(5);
            w.WritePackedUInt32(0);
            w.WritePackedInt32(3);
        });
        Add(w =>
        {
            w.WriteInt16(MsgType.UpdateVars);
            w.WriteNetworkId(playerId);
            w.WritePackedUInt32(1);
            w.WriteBytesAndSize(new byte[] { 1, 2 });
        });
        return packets.ToArray();
    }

    private static byte[] RandomBytes(Random random)
    {
        // Gives 0 to 63 bytes, so empty messages and ones too short for the 16-bit type occur too.
        var bytes = new byte[random.Next(0, 64)];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Works on a copy, so the templates stay whole for later rounds. A template holds at least the
    /// two bytes of its type, so there is always an index to draw.
    /// </summary>
    private static byte[] Mutate(byte[] valid, Random random)
    {
        var bytes = valid.ToList();
        switch (random.Next(4))
        {
            case 0:
                bytes[random.Next(bytes.Count)] = (byte)random.Next(256);
                break;
            case 1:
                bytes.RemoveRange(random.Next(bytes.Count), 1);
                break;
            case 2:
                bytes.AddRange(Enumerable.Range(0, random.Next(1, 300)).Select(_ => (byte)random.Next(256)));
                break;
            default:
                // Index 2 is the first byte after the type, so the type survives and the first
                // field is spoilt. The Ready packet has only its two type bytes and goes out
                // unchanged.
                if (bytes.Count > 2)
                {
                    bytes[2] = 0xFF;
                    bytes[^1] = (byte)random.Next(256);
                }

                break;
        }

        return bytes.ToArray();
    }
}
