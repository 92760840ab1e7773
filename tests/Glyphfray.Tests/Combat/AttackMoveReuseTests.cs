using Glyphfray.Engine.Core;
using Glyphfray.Engine.Input;
using Glyphfray.Game.Arena;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Network;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Combat;

/// <summary>
/// A fighter's attack moves run one after another on the same move and routine objects: a move
/// run again must start, launch and end at the same frames as the first one ran, also after a
/// move was cut off half-way.
/// </summary>
public sealed class AttackMoveReuseTests
{
    // What one attack move did on the server: frames from its start to its launch (-1: none) and to its end.
    private readonly record struct Move(int ToLaunch, int ToEnd);

    public static TheoryData<string, int> Cuts => new()
    {
        // what happens to the moves, which move is cut off at its second frame (0: none)
        { "held attack, every move runs out", 0 },
        { "the first move cut off before its launch", 1 },
        { "a later move cut off before its launch", 3 },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_move_run_again_starts_launches_and_ends_at_the_frames_of_the_first(string what, int cut)
    {
        using var rig = new GameRig();
        var server = rig.NewPeer("server", new[] { "-gameServerStart", "-gameBotCount", "0" });
        var client = rig.NewPeer("client");
        rig.Step();
        client.Do(() =>
        {
            var manager = GameNetworkManager.Singleton!;
            manager.networkAddress = "127.0.0.1";
            manager.StartClient();
        });
        rig.RunUntil(() => client.LocalFighter is not null, what: "the player's fighter");
        rig.Run(2); // past the invincibility
        var fighter = server.Fighter(client.LocalFighter!.NetId)!;
        server.Do(() => fighter.ServerChangeWeapon(1)); // the pistol
        rig.Run(0.2);

        var moves = new List<Move>();
        var routines = new HashSet<Routine>(ReferenceEqualityComparer.Instance);
        var (attacking, frame, launchedAt) = (false, 0, -1);
        client.Input.Press(PointerButton.Left);
        for (var i = 0; i < 200 && moves.Count < 6; i++)
        {
            var ammo = fighter.CurrentEquippedWeapon.currentAmmo;
            rig.Step();
            frame++;
            if (fighter.isPlayingAttackAnim && !attacking)
            {
                (frame, launchedAt) = (0, -1);
                routines.Add(fighter.attackRoutine!);
            }

            if (fighter.CurrentEquippedWeapon.currentAmmo < ammo)
            {
                launchedAt = frame;
            }

            if (attacking && !fighter.isPlayingAttackAnim)
            {
                moves.Add(new Move(launchedAt, frame));
            }

            attacking = fighter.isPlayingAttackAnim;
            if (attacking && frame == 1 && moves.Count + 1 == cut)
            {
                // The next frame starts the next move at once: this one ends here.
                server.Do(() => fighter.InterruptAttack());
                moves.Add(new Move(launchedAt, frame));
                attacking = false;
            }
        }

        client.Input.Release(PointerButton.Left);
        Assert.Equal(6, moves.Count);
        // One routine object for every move: the moves really ran again on it.
        Assert.Single(routines);
        var whole = moves.Where((_, i) => i + 1 != cut).ToArray();
        Assert.True(whole[0].ToLaunch > 1, $"{what}: launched at frame {whole[0].ToLaunch}");
        Assert.True(whole[0].ToEnd > whole[0].ToLaunch, what);
        Assert.All(whole, m => Assert.Equal(whole[0], m));
        if (cut > 0)
        {
            Assert.Equal(-1, moves[cut - 1].ToLaunch);
        }

        rig.AssertNoExceptions();
    }
}
