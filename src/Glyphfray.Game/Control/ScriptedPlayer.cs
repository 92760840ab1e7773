using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Physics;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Settings;

namespace Glyphfray.Game.Control;

/// <summary>
/// Plays the local fighter without a person: it turns toward the nearest living opponent, walks
/// around what is in the way, shoots when it has a clear line and slashes up close, holding the
/// attack input; it spends its stat points and asks for a respawn every second while dead. Used by headless clients in end-to-end tests and load tests.
/// Life cycle: every physics step it drives <see cref="GameModel.LocalPlayer"/>, once there is one.
/// </summary>
public sealed class ScriptedPlayer : Behaviour
{
    /// <summary>Degrees per second the fighter turns.</summary>
    public float turnRate = 120f;

    /// <summary>It walks while the opponent is farther than this.</summary>
    public float approachDistance = 1.4f;

    /// <summary>Opponents this close get the first (melee) weapon.</summary>
    public float meleeRange = 3f;

    /// <summary>With a ranged weapon it stops walking this close.</summary>
    public float shootingRange = 7f;

    private float nextRespawnRequest;
    private float nextAttributeRequest;
    private float nextWeaponChange;
    private float nextSideChange;
    private float side = 1f;

    /// <summary>Raised when a respawn is asked for, with the real seconds since the death.</summary>
    public event Action<float>? RespawnRequested;

    protected override void FixedUpdate()
    {
        var fighter = GameModel.LocalPlayer;
        if (fighter is null)
        {
            return;
        }

        var now = Time.RealtimeSinceStartup;
        if (fighter.hp <= 0)
        {
            fighter.StopAttack();
            if (now >= nextRespawnRequest)
            {
                nextRespawnRequest = now + 1f;
                RespawnRequested?.Invoke(now - fighter.deathTime);
                fighter.CmdRespawn(false);
            }

            return;
        }

        if (fighter.statPoint > 0 && now >= nextAttributeRequest && GameplayManager.Singleton is { availableAttributes.Count: > 0 } rules)
        {
            nextAttributeRequest = now + 1f;
            fighter.CmdAddAttribute(rules.availableAttributes[0].name);
        }

        var target = NearestOpponent(fighter);
        if (target is null)
        {
            fighter.Transform.Rotate(Vector3.UnitY, turnRate * 0.25f * Time.FixedDeltaTime, Space.World);
            fighter.StopAttack();
            return;
        }

        var toTarget = target.Transform.Position - fighter.Transform.Position;
        toTarget.Y = 0f;
        var distance = toTarget.Length();
        var wanted = Rotation.LookRotation(toTarget);
        fighter.Transform.Rotation = Rotation.RotateTowards(fighter.Transform.Rotation, wanted, turnRate * Time.FixedDeltaTime);
        var inSight = CanSee(fighter, target);

        // Close in with the first weapon; shoot with the ranged one when there is a clear line.
        var slot = distance <= meleeRange || !inSight ? 0 : 1;
        if (fighter.selectWeaponIndex != slot && now >= nextWeaponChange && slot < fighter.equippedWeapons.Count && !fighter.equippedWeapons[slot].IsEmpty)
        {
            nextWeaponChange = now + 0.5f;
            fighter.CmdChangeWeapon(slot);
        }

        var direction = Vector3.Normalize(toTarget);
        if (!inSight)
        {
            // Something is in the way: step around it, changing sides now and then.
            if (now >= nextSideChange)
            {
                nextSideChange = now + 3f;
                side = -side;
            }

            var around = new Vector3(direction.Z, 0f, -direction.X) * side;
            fighter.Move(Vector3.Normalize(around * 0.9f + direction * 0.3f));
            fighter.StopAttack();
            return;
        }

        if (distance > (fighter.selectWeaponIndex == 0 ? approachDistance : shootingRange))
        {
            fighter.Move(direction);
        }

        fighter.Attack();
    }

    private static bool CanSee(CharacterEntity self, CharacterEntity target)
    {
        var eye = self.Transform.Position + new Vector3(0f, 1.3f, 0f);
        var aim = target.Transform.Position + new Vector3(0f, 1.1f, 0f);
        var toAim = aim - eye;
        var length = toAim.Length();
        if (length < 0.01f)
        {
            return true;
        }

        return !Physics.Raycast(eye, toAim / length, length, LayerMask.AllLayers, out var hit, QueryTriggerInteraction.Ignore)
            || hit.Collider.GetComponentInParent<CharacterEntity>() == target;
    }

    private static CharacterEntity? NearestOpponent(CharacterEntity self)
    {
        CharacterEntity? best = null;
        var bestDistance = float.MaxValue;
        foreach (var other in FindObjectsOfType<CharacterEntity>())
        {
            if (other == self || other.hp <= 0 || !other.NetIdentity.IsSpawned)
            {
                continue;
            }

            var d = Vector3.DistanceSquared(other.Transform.Position, self.Transform.Position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = other;
            }
        }

        return best;
    }
}
