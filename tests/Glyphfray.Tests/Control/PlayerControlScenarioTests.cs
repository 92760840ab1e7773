using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Input;
using Glyphfray.Game.Arena;
using Glyphfray.Game.Network;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Control;

/// <summary>A person's input on a client, end to end: the client moves its fighter, the host follows and keeps the score.</summary>
public sealed class PlayerControlScenarioTests
{
    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    [Fact]
    public void A_client_walks_turns_jumps_and_kills_a_passive_bot_from_its_input_alone_and_the_host_sees_it()
    {
        using var rig = new GameRig();
        var host = rig.NewPeer("host", new[] { "-host", "-gameBotCount", "0" });
        var guest = rig.NewPeer("guest");
        rig.RunUntil(() => host.LocalFighter is { isReady: true, hp: > 0 }, what: "the host's fighter");
        guest.Do(() =>
        {
            GameNetworkManager.Singleton!.networkAddress = "127.0.0.1";
            GameNetworkManager.Singleton.StartClient();
        });
        rig.RunUntil(() => guest.LocalFighter is { hp: > 0 } f && f.NetIdentity.IsSpawned, what: "the guest's fighter");
        rig.Run(0.5); // the first spawn's placement arrives
        var me = guest.LocalFighter!;
        var onHost = host.Fighter(me.NetId)!;
        var tables = new List<NetworkGameScore[]>();
        guest.Do(() => GameNetworkManager.Singleton!.ScoresReceived += tables.Add);

        // Out of the spawn area onto a clear line, facing +X: the server expects the jump (as after
        // a spawn), and the owner moves its own fighter there.
        var start = new Vector3(-16f, 0f, -3f);
        host.Do(() => onHost.GetComponent<TransformMotion>()!.ServerTeleport(start));
        guest.Do(() =>
        {
            me.Transform.Position = start;
            me.Transform.Rotation = Rotation.Euler(0f, 90f, 0f);
        });
        rig.RunUntil(() => Flat(onHost.Transform.Position - start) < 0.1f, what: "the host to see the guest at the start");
        rig.Run(3); // past the invincibility of the first spawn

        // Walk: W held for a second and a half.
        guest.Input.Press(KeyCode.W);
        rig.Run(0.75);
        Assert.True(onHost.Transform.Position.X > start.X + 2f, $"half way, the host sees the guest at {onHost.Transform.Position}");
        rig.Run(0.75);
        guest.Input.Release(KeyCode.W);
        var body = me.GetComponent<Glyphfray.Engine.Physics.Rigidbody>()!;
        rig.RunUntil(() => Flat(body.Velocity) < 0.01f, maxSeconds: 5, what: "the guest to come to a stop");
        rig.Run(0.5);
        var walked = me.Transform.Position - start;
        Assert.True(walked.X > 6f && MathF.Abs(walked.Z) < 0.2f, $"walked {walked}");
        Assert.True(Flat(onHost.Transform.Position - me.Transform.Position) < 0.1f, $"host {onHost.Transform.Position}, guest {me.Transform.Position}");

        // Turn right by about a quarter: D held for 0.45 s at 200 degrees a second.
        guest.Input.Press(KeyCode.D);
        rig.Run(0.46);
        guest.Input.Release(KeyCode.D);
        rig.Run(0.5);
        Assert.InRange(me.Transform.EulerAngles.Y, 172f, 188f);
        Assert.InRange(MathF.Abs(Rotation.DeltaAngle(me.Transform.EulerAngles.Y, onHost.Transform.EulerAngles.Y)), 0f, 3f);

        // Jump: a tap of Space; both copies go up about the jump height and come down.
        var (top, topOnHost) = (0f, 0f);
        guest.Input.Press(KeyCode.Space);
        rig.Step();
        guest.Input.Release(KeyCode.Space);
        for (var i = 0; i < 75; i++)
        {
            rig.Step();
            top = MathF.Max(top, me.Transform.Position.Y);
            topOnHost = MathF.Max(topOnHost, onHost.Transform.Position.Y);
        }

        Assert.InRange(top, 1.5f, 2.3f);
        Assert.InRange(topOnHost, 1f, 2.3f);
        Assert.InRange(onHost.Transform.Position.Y, -0.05f, 0.1f);

        // A passive bot right in front (facing -Z now); the guest holds attack with its knife until it falls.
        var bot = host.Spawn<BotEntity>("Characters/BotPassive", Vector3.Zero, b =>
        {
            b.NetworkplayerName("Sparring");
            b.NetworkselectCharacter("brawler");
            b.NetworkselectWeapons("pistol");
        });
        host.Do(() =>
        {
            bot.Agent!.Warp(onHost.Transform.Position + onHost.Transform.Forward * 1.2f);
            bot.isInvincible = false;
            bot.Hp = 30;
        });
        Assert.Equal(0, me.selectWeaponIndex);
        guest.Input.Press(PointerButton.Left);
        rig.RunUntil(() => bot.hp <= 0, maxSeconds: 6, what: "the knife to kill the bot");
        guest.Input.Release(PointerButton.Left);
        Assert.Equal(1, onHost.killCount);
        rig.RunUntil(() => tables.Count > 0 && tables[^1].Any(r => r.netId == me.NetId && r.killCount == 1), maxSeconds: 3, what: "the kill in the scores");
        Assert.Equal(me.NetId, tables[^1][0].netId); // the only one with a score
        Assert.Equal(0, host.Do(() => onHost.GetComponent<TransformMotion>()!.RefusedReports));
        rig.AssertNoExceptions();
    }
}
