/*
 * Hosts a match, stands one opponent at a measured distance from the host's fighter and lets a
 * ScriptedPlayer component play until that opponent loses hit points. Each row of Meetings gives
 * one stance, and the theory arranges it on the host. The order matters: the opponent's
 * invincibility has to run out and its armor be removed before its hp is noted, and the script is
 * added only after that, so the drop in hp comes while the script plays.
 */
using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Game.Arena;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Control;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Control;

/// <summary>The script that plays a fighter in end-to-end and load tests: wherever it meets an opponent, it keeps fighting.</summary>
public sealed class ScriptedPlayerTests
{
    private static readonly Vector3 Open = new(-4f, 0f, -8f);

    public static TheoryData<string, float, float, int, bool> Meetings => new()
    {
        // how they stand, opponent straight ahead at this distance, aim off by degrees, slot, ranged weapon emptied
        { "inside its opponent (a long frame carried it there)", 0.04f, 0f, 0, false },
        { "at the edge of pistol range, aimed just inside its tolerance", 6.9f, 4.8f, 1, false },
        { "with a pistol that has no round left", 5f, 0f, 1, true },
    };

    [Theory]
    [MemberData(nameof(Meetings))]
    public void A_scripted_fighter_goes_on_to_hurt_an_opponent_in_sight(string how, float distance, float aimOff, int slot, bool emptyRanged)
    {
        var (rig, host, me) = GameRig.HostedMatch();
        using var _ = rig;
        var opponent = host.Do(() =>
        {
            var go = Resources.Load("Characters/Player")!.Instantiate(Open + new Vector3(distance, 0f, 0f), Quaternion.Identity);
            var fighter = go.GetComponent<CharacterEntity>()!;
            fighter.NetworkselectWeapons("combat-knife|pistol");
            host.Server.Spawn(go);
            return fighter;
        });
        host.Do(() =>
        {
            me.Transform.Position = Open;
            me.GetComponent<TransformMotion>()!.NetworksyncPos(Open);
            // The opponent stands along +X from Open, which is a yaw of 90 degrees; an aimOff of
            // 4.8 makes it 94.8.
            me.Transform.Rotation = Rotation.Euler(0f, 90f + aimOff, 0f);
            me.ServerChangeWeapon(slot);
            if (emptyRanged)
            {
                var pistol = me.equippedWeapons[1];
                // Magazine and reserve both go to zero, so reloading cannot bring the pistol back.
                pistol.currentAmmo = 0;
                pistol.currentReserveAmmo = 0;
                me.equippedWeapons[1] = pistol;
                me.equippedWeapons.Dirty(1);
            }
        });
        rig.Run(2); // past the opponent's invincibility
        host.Do(() => opponent.Armor = 0);
        var hp = opponent.hp;

        host.Do(() => new GameObject("Script").AddComponent<ScriptedPlayer>());
        rig.RunUntil(() => opponent.hp < hp, maxSeconds: 15, what: "a hit " + how);
        rig.AssertNoExceptions();
    }
}
