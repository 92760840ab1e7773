using Glyphfray.Engine.Core;
using Glyphfray.Engine.Input;
using Glyphfray.Game.Arena;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Network;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Combat;

/// <summary>
/// A fighter's attack moves and reloads each run one after another on the same objects: one run
/// again must act and end at the same frames as the first one did, also after one was cut off
/// half-way.
/// </summary>
public sealed class FighterMoveReuseTests
{
    // What one attack move (or reload) did on the server: frames from its start to its launch (or
    // refill; -1: none) and to its end.
    private readonly record struct Move(int ToLaunch, int ToEnd);

    public static TheoryData<string, int> Cuts => new()
    {
        // what happens to the moves, which move is cut off at its second frame (0: none)
        { "held attack, every move runs out", 0 },
        { "the first move cut off before its launch", 1 },
        { "a later move cut off before its launch", 3 },
    };

    // A dedicated server and a client whose fighter holds the pistol, past its invincibility.
    private static (GameRig Rig, GameRig.Peer Server, GameRig.Peer Client, CharacterEntity Fighter) PlayerWithPistol()
    {
        var (rig, server, client, fighter) = GameRig.DedicatedMatch();
        server.Do(() => fighter.ServerChangeWeapon(1));
        rig.Run(0.2);
        return (rig, server, client, fighter);
    }

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_move_run_again_starts_launches_and_ends_at_the_frames_of_the_first(string what, int cut)
    {
        var (rig, server, client, fighter) = PlayerWithPistol();
        using var _ = rig;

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

    public static TheoryData<string, int, bool, bool> ReloadCuts => new()
    {
        // what happens to the reloads, which reload is asked for again and/or cut off at its second frame (0: none)
        { "every reload runs out", 0, false, false },
        { "the first reload cut off before it refills", 1, false, true },
        { "a later reload cut off before it refills", 3, false, true },
        { "a reload asked for again while it runs", 2, true, false },
        { "a reload asked for again while it runs, then cut off", 2, true, true },
    };

    [Theory]
    [MemberData(nameof(ReloadCuts))]
    public void A_reload_run_again_refills_and_ends_at_the_frames_of_the_first(string what, int cut, bool askAgain, bool cutOff)
    {
        var (rig, server, _, fighter) = PlayerWithPistol();
        using var _rig = rig;
        var reloads = new List<Move>();
        var routines = new HashSet<Routine>(ReferenceEqualityComparer.Instance);
        var askedAgainAllocated = -1L;
        for (var n = 1; n <= 4; n++)
        {
            server.Do(() =>
            {
                var slot = fighter.selectWeaponIndex;
                var record = fighter.equippedWeapons[slot];
                record.DecreaseAmmo(2);
                fighter.equippedWeapons[slot] = record;
                fighter.ServerReload();
            });
            Assert.True(fighter.isReloading, what);
            routines.Add(fighter.reloadRoutine!);
            var (frame, refilledAt) = (0, -1);
            while (fighter.isReloading && frame < 300)
            {
                var ammo = fighter.CurrentEquippedWeapon.currentAmmo;
                rig.Step();
                frame++;
                if (fighter.CurrentEquippedWeapon.currentAmmo > ammo)
                {
                    refilledAt = frame;
                }

                if (n == cut && frame == 2)
                {
                    using var entered = server.World.Enter();
                    if (askAgain)
                    {
                        // It starts a reload of its own, which ends at once: the running one goes on.
                        fighter.ServerReload();
                        askedAgainAllocated = Allocations.OnThisThread(fighter.ServerReload);
                        Assert.False(fighter.reloadRoutine!.IsRunning);
                    }

                    if (cutOff)
                    {
                        // The reload that runs stops, whichever reload was asked for last.
                        fighter.InterruptReload();
                    }
                }
            }

            reloads.Add(new Move(refilledAt, frame));
            rig.Run(0.1);
        }

        Assert.Single(routines);
        var whole = reloads.Where((_, i) => !cutOff || i + 1 != cut).ToArray();
        Assert.True(whole[0].ToLaunch > 1 && whole[0].ToEnd >= whole[0].ToLaunch, $"{what}: {whole[0]}");
        Assert.All(whole, r => Assert.Equal(whole[0], r));
        if (cutOff)
        {
            Assert.Equal(new Move(-1, 2), reloads[cut - 1]);
        }

        if (askAgain)
        {
            Assert.Equal(0, askedAgainAllocated);
        }

        rig.AssertNoExceptions();
    }
}
