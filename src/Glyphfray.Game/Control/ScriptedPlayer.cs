using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Input;
using Glyphfray.Engine.Physics;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Settings;

namespace Glyphfray.Game.Control;

/// <summary>
/// Plays the local fighter without a person, through the same input a person uses: it holds
/// keys and the mouse button of an in-memory device that replaces the world's input source. It
/// turns (A, D) toward the nearest living opponent, walks (W) around what is in the way, shoots
/// when it has a clear line and slashes up close, holding the attack button; it spends its stat
/// points and asks for a respawn every second while dead (those go through the fighter's commands,
/// as the HUD sends them). Used by headless clients in end-to-end tests and load tests.
/// With <see cref="walkIntoLava"/> it instead walks into the nearest lava and stays dead there
/// (pictures of the respawn screen).
/// Life cycle: started (takes over the input); every frame it decides what to hold for the next one.
/// </summary>
public sealed class ScriptedPlayer : Behaviour
{
    /// <summary>Yaw error (degrees) within which it stops turning.</summary>
    public float aimTolerance = 5f;

    /// <summary>Yaw error within which it walks and attacks while turning.</summary>
    public float walkTolerance = 50f;

    /// <summary>It walks while the opponent is farther than this.</summary>
    public float approachDistance = 1.4f;

    /// <summary>
    /// It backs away while the opponent is closer than this. Fighters walk through each other, and
    /// a long frame can carry one into the other, where a slash (which begins a little ahead of
    /// the slasher) passes over the opponent's body.
    /// </summary>
    public float minimumDistance = 0.5f;

    /// <summary>Opponents this close get the first (melee) weapon.</summary>
    public float meleeRange = 3f;

    /// <summary>
    /// With a ranged weapon it stops walking this close: near enough that a shot within
    /// <see cref="aimTolerance"/> of the opponent still meets its body (about 0.3 units either side
    /// at 3.5 units). From farther away its shots go past for as long as the magazines last.
    /// </summary>
    public float shootingRange = 3.5f;

    /// <summary>Walk into the nearest lava instead of fighting, and ask for no respawn.</summary>
    public bool walkIntoLava;

    /// <summary>Seconds the fighter stands after it first shows up alive before it walks to the lava.</summary>
    public float lavaWalkDelay = 2f;

    private readonly MemoryInputSource device = new();
    private float aliveSince = -1f;
    private float nextRespawnRequest;
    private float nextAttributeRequest;
    private float nextWeaponChange;
    private float nextSideChange;
    private float side = 1f;

    /// <summary>Raised when a respawn is asked for, with the real seconds since the death.</summary>
    public event Action<float>? RespawnRequested;

    /// <summary>The device the script plays on.</summary>
    public MemoryInputSource Device => device;

    protected override void Start() => InputSystem.Of(World).Source = device;

    protected override void Update()
    {
        device.ReleaseAll();
        var fighter = GameModel.LocalPlayer;
        if (fighter is null)
        {
            return;
        }

        var now = Time.RealtimeSinceStartup;
        if (walkIntoLava)
        {
            WalkIntoLava(fighter, now);
            return;
        }

        if (fighter.hp <= 0)
        {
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
            // Look around for somebody.
            device.Press(KeyCode.D);
            return;
        }

        var toTarget = target.Transform.Position - fighter.Transform.Position;
        toTarget.Y = 0f;
        var distance = toTarget.Length();
        var inSight = CanSee(fighter, target);

        // Close in with the first weapon; shoot with the ranged one when there is a clear line and
        // it has rounds left, in the magazine or the reserve: an empty one would be held up forever.
        var ranged = fighter.equippedWeapons.Count > 1 ? fighter.equippedWeapons[1] : EquippedWeapon.Empty;
        var slot = distance <= meleeRange || !inSight || !(ranged.CanShoot || ranged.CanReload) ? 0 : 1;
        if (fighter.selectWeaponIndex != slot && now >= nextWeaponChange && slot < fighter.equippedWeapons.Count && !fighter.equippedWeapons[slot].IsEmpty)
        {
            nextWeaponChange = now + 0.5f;
            fighter.CmdChangeWeapon(slot);
        }

        var direction = distance > 0.01f ? toTarget / distance : fighter.Transform.Forward;
        var walk = distance > (fighter.selectWeaponIndex == 0 ? approachDistance : shootingRange);
        if (!inSight)
        {
            // Something is in the way: step around it, changing sides now and then.
            if (now >= nextSideChange)
            {
                nextSideChange = now + 3f;
                side = -side;
            }

            direction = Vector3.Normalize(new Vector3(direction.Z, 0f, -direction.X) * side * 0.9f + direction * 0.3f);
            walk = true;
        }

        var error = Rotation.DeltaAngle(fighter.Transform.EulerAngles.Y, MathF.Atan2(direction.X, direction.Z) * Rotation.Rad2Deg);
        if (error > aimTolerance)
        {
            device.Press(KeyCode.D);
        }
        else if (error < -aimTolerance)
        {
            device.Press(KeyCode.A);
        }

        var facing = MathF.Abs(error) <= walkTolerance;
        device.Set(KeyCode.W, walk && facing);
        device.Set(KeyCode.S, inSight && distance < minimumDistance);
        device.Set(PointerButton.Left, inSight && facing);
    }

    private void WalkIntoLava(CharacterEntity fighter, float now)
    {
        if (fighter.hp <= 0)
        {
            return;
        }

        // Standing a while first lets the spawn's own delayed steps finish before the fighter dies.
        if (aliveSince < 0f)
        {
            aliveSince = now;
        }

        Vector3? lava = null;
        foreach (var collider in FindObjectsOfType<Collider>())
        {
            if (collider.CompareTag(CharacterEntity.LAVA_TAG)
                && (lava is not { } best || Vector3.DistanceSquared(collider.Transform.Position, fighter.Transform.Position) < Vector3.DistanceSquared(best, fighter.Transform.Position)))
            {
                lava = collider.Transform.Position;
            }
        }

        if (now - aliveSince < lavaWalkDelay || lava is not { } target)
        {
            return;
        }

        var toLava = target - fighter.Transform.Position;
        toLava.Y = 0f;
        var distance = toLava.Length();
        if (distance < 0.01f)
        {
            return;
        }

        var direction = toLava / distance;
        var eye = fighter.Transform.Position + new Vector3(0f, 1f, 0f);
        if (Physics.Raycast(eye, direction, distance, LayerMask.AllLayers, out var hit, QueryTriggerInteraction.Ignore)
            && !hit.Collider.CompareTag(CharacterEntity.LAVA_TAG) && hit.Collider.GetComponentInParent<CharacterEntity>() != fighter)
        {
            // Something is in the way: go around it.
            direction = Vector3.Normalize(new Vector3(direction.Z, 0f, -direction.X) * 0.9f + direction * 0.3f);
        }

        var error = Rotation.DeltaAngle(fighter.Transform.EulerAngles.Y, MathF.Atan2(direction.X, direction.Z) * Rotation.Rad2Deg);
        if (error > aimTolerance)
        {
            device.Press(KeyCode.D);
        }
        else if (error < -aimTolerance)
        {
            device.Press(KeyCode.A);
        }

        device.Set(KeyCode.W, MathF.Abs(error) <= walkTolerance);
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
        // The index of fighters in play, not a scan of every object of the world each frame.
        var fighters = FighterIndex.Of(self.World).Fighters;
        for (var i = 0; i < fighters.Count; i++)
        {
            var other = fighters[i];
            if (other == self || other.hp <= 0 || !other.NetIdentity.IsSpawned || !other.GameObject.ActiveInHierarchy)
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
