using System.Collections;
using Glyphfray.Engine.Animation;
using Glyphfray.Engine.Audio;
using Glyphfray.Engine.Core;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Game.Control;
using Glyphfray.Game.Settings;

namespace Glyphfray.Game.Combat;

/// <summary>Attack moves and reloads: requests from the owner, the routines every participant runs.</summary>
public partial class CharacterEntity
{
    public const string ANIM_DO_ACTION = "DoAction";
    public const string ANIM_ACTION_ID = "ActionID";

    public bool isPlayingAttackAnim;
    public bool isReloading;
    public bool hasAttackInterruptReload;
    public float startReloadTime;
    public float reloadDuration;
    public Routine? attackRoutine;
    public Routine? reloadRoutine;

    /// <summary>Progress of the current reload, 0 to 1 (above 1 once it is over), in real time.</summary>
    public float FinishReloadTimeRate => reloadDuration <= 0f ? 1f : (Time.RealtimeSinceStartup - startReloadTime) / reloadDuration;

    /// <summary>Asks for an attack (owner, every physics step while attack is held).</summary>
    public void Attack()
    {
        if (IsLocalPlayer && isReloading && FinishReloadTimeRate > 0.8f)
        {
            hasAttackInterruptReload = true;
        }

        if (isPlayingAttackAnim || isReloading)
        {
            return;
        }

        if (CurrentEquippedWeapon.CanShoot && attackingActionId < 0 && IsLocalPlayer)
        {
            CmdAttack();
        }
    }

    /// <summary>Lets go of the attack (owner, every physics step while attack is released).</summary>
    public void StopAttack()
    {
        if (attackingActionId >= 0 && IsLocalPlayer)
        {
            CmdStopAttack();
        }
    }

    /// <summary>Asks for a reload (owner).</summary>
    public void Reload()
    {
        if (isPlayingAttackAnim || isReloading)
        {
            return;
        }

        if (CurrentEquippedWeapon.CanReload && IsLocalPlayer)
        {
            CmdReload();
        }
    }

    public void ServerReload()
    {
        if (!ServerOnly(nameof(ServerReload)))
        {
            return;
        }

        if (WeaponData is not null)
        {
            reloadRoutine = StartReloadRoutine();
            RpcReload();
        }
    }

    public void InterruptAttack()
    {
        if (attackRoutine is { IsRunning: true })
        {
            attackRoutine.Stop();
            isPlayingAttackAnim = false;
        }
    }

    public void InterruptReload()
    {
        // Every reload runs on one of the two kept ones. The handle is the last asked for, which
        // ends at once when one already runs: the reload that runs may be the other.
        foreach (var move in reloadMoves)
        {
            if (move?.Run is { IsRunning: true } running)
            {
                running.Stop();
                isReloading = false;
            }
        }
    }

    private void OnCmdAttack()
    {
        var weapon = WeaponData;
        NetworkattackingActionId(weapon is { AttackAnimations.Count: > 0 } ? weapon.GetRandomAttackAnimation().actionId : -1);
    }

    private void OnRpcReload()
    {
        if (!IsServer)
        {
            reloadRoutine = StartReloadRoutine();
        }
    }

    /// <summary>One attack move: animation, the launch at its launch time, then the chaining decision.</summary>
    public IEnumerator AttackRoutine(int actionId) => new AttackMove(this, actionId);

    // The attack move of the last attack started, kept with its routine: every fighter attacks
    // again and again, and a new move and routine object each time was most of a server's garbage.
    private AttackMove? attackMove;

    /// <summary>Starts an attack move on the move and routine objects of the last one once that has ended.</summary>
    private Routine StartAttackRoutine(int actionId)
    {
        if (attackMove is { InMove: false } move && attackRoutine is { IsRunning: false } ended)
        {
            move.Begin(actionId);
            return StartCoroutine(move, ended);
        }

        // The last one still runs (a revive cleared its flag without stopping it): it keeps its own.
        attackMove = new AttackMove(this, actionId);
        return StartCoroutine(attackMove);
    }

    /// <summary>
    /// The attack move's steps, written out so that one object can run move after move: what it
    /// does at each step and the wait it yields after it.
    /// </summary>
    private sealed class AttackMove(CharacterEntity fighter, int firstActionId) : KeptMove
    {
        private int actionId = firstActionId;
        private Animator? controller;
        private WeaponData? weapon;
        private AttackAnimation move;
        private (WaitForSeconds ToLaunch, WaitForSeconds AfterLaunch) waits;

        /// <summary>Ready to run the move of <paramref name="id"/> from its first step.</summary>
        public void Begin(int id)
        {
            actionId = id;
            Restart();
            move = default;
            waits = default;
        }

        protected override bool Step()
        {
            switch (step)
            {
                case 0:
                    if (fighter.isPlayingAttackAnim || fighter.isReloading)
                    {
                        return Ended();
                    }

                    if (!fighter.CurrentEquippedWeapon.CanShoot || fighter.hp <= 0 || fighter.characterModel is null || fighter.characterModel.TempAnimController is null)
                    {
                        return Ended();
                    }

                    fighter.isPlayingAttackAnim = true;
                    controller = fighter.characterModel.TempAnimController;
                    weapon = fighter.WeaponData;
                    if (weapon is not null && weapon.AttackAnimations.TryGetValue(actionId, out move))
                    {
                        controller.SetBool(ANIM_DO_ACTION, false);
                        return Wait(WaitForEndOfFrame.Instance, 1);
                    }

                    return Chain();
                case 1:
                    controller!.SetBool(ANIM_DO_ACTION, true);
                    controller.SetInteger(ANIM_ACTION_ID, move.actionId);
                    waits = weapon!.WaitsOf(move);
                    return Wait(waits.ToLaunch, 2);
                case 2:
                    if (fighter.IsServer && fighter.WeaponData is { } launching)
                    {
                        launching.Launch(fighter);
                        var slot = fighter.selectWeaponIndex;
                        if (slot >= 0 && slot < fighter.equippedWeapons.Count)
                        {
                            var record = fighter.equippedWeapons[slot];
                            record.DecreaseAmmo(1);
                            fighter.equippedWeapons[slot] = record;
                            fighter.equippedWeapons.Dirty(slot);
                        }
                    }

                    if (weapon!.attackFx.Count > 0)
                    {
                        GameSounds.PlayEffect(weapon.attackFx[GameRandom.Range(0, weapon.attackFx.Count)], fighter.Transform.Position);
                    }

                    return Wait(waits.AfterLaunch, 3);
                case 3:
                    return Chain();
                case 4:
                    controller!.SetBool(ANIM_DO_ACTION, false);
                    fighter.isPlayingAttackAnim = false;
                    return Ended();
                default:
                    return false;
            }
        }

        // After the move (or without one): the server picks the next move while attack is held.
        private bool Chain()
        {
            if (fighter.IsServer && fighter.attackingActionId >= 0 && fighter.WeaponData is { AttackAnimations.Count: > 0 } held)
            {
                fighter.NetworkattackingActionId(held.GetRandomAttackAnimation().actionId);
            }

            return Wait(WaitForEndOfFrame.Instance, 4);
        }

        protected override void Release()
        {
            controller = null;
            weapon = null;
        }
    }

    /// <summary>One reload: its duration, then ammunition from the reserve; single-unit weapons chain the next.</summary>
    public IEnumerator ReloadRoutine() => new ReloadMove(this);

    // The last two reloads started, each with its routine, as the attack move is kept. Two: a
    // reload asked for while one runs starts one of its own, which ends at once.
    private readonly ReloadMove?[] reloadMoves = new ReloadMove?[2];
    private int nextReloadSlot;

    /// <summary>Starts a reload on the objects of one of the last two that has ended.</summary>
    private Routine StartReloadRoutine()
    {
        foreach (var move in reloadMoves)
        {
            if (move is { InMove: false, Run: { IsRunning: false } ended })
            {
                move.Begin();
                return move.Run = StartCoroutine(move, ended);
            }
        }

        var fresh = new ReloadMove(this);
        reloadMoves[nextReloadSlot] = fresh;
        nextReloadSlot = 1 - nextReloadSlot;
        return fresh.Run = StartCoroutine(fresh);
    }

    /// <summary>The reload's steps, written out so that one object can run reload after reload.</summary>
    private sealed class ReloadMove(CharacterEntity fighter) : KeptMove
    {
        private WeaponData? weapon;

        /// <summary>The routine that runs it.</summary>
        public Routine? Run { get; set; }

        public void Begin() => Restart();

        protected override bool Step()
        {
            switch (step)
            {
                case 0:
                    fighter.hasAttackInterruptReload = false;
                    if (fighter.isReloading || !fighter.CurrentEquippedWeapon.CanReload)
                    {
                        return Ended();
                    }

                    fighter.isReloading = true;
                    weapon = fighter.WeaponData!;
                    fighter.reloadDuration = weapon.reloadDuration;
                    fighter.startReloadTime = Time.RealtimeSinceStartup;
                    GameSounds.PlayEffect(weapon.clipOutFx, fighter.Transform.Position);
                    return Wait(weapon.ReloadWait(fighter.reloadDuration), 1);
                case 1:
                    if (fighter.IsServer)
                    {
                        var slot = fighter.selectWeaponIndex;
                        if (slot >= 0 && slot < fighter.equippedWeapons.Count)
                        {
                            var record = fighter.equippedWeapons[slot];
                            record.Reload();
                            fighter.equippedWeapons[slot] = record;
                            fighter.equippedWeapons.Dirty(slot);
                        }
                    }

                    GameSounds.PlayEffect(weapon!.clipInFx, fighter.Transform.Position);
                    if (fighter.IsServer && fighter.attackingActionId >= 0 && fighter.WeaponData is { AttackAnimations.Count: > 0 } held)
                    {
                        fighter.NetworkattackingActionId(held.GetRandomAttackAnimation().actionId);
                    }

                    return Wait(WaitForEndOfFrame.Instance, 2);
                case 2:
                    Ended();
                    fighter.isReloading = false;
                    if (fighter.IsLocalPlayer && fighter.WeaponData is { reloadOneAmmoAtATime: true } && fighter.CurrentEquippedWeapon.CanReload)
                    {
                        if (fighter.hasAttackInterruptReload)
                        {
                            fighter.Attack();
                        }
                        else
                        {
                            fighter.Reload();
                        }
                    }

                    return false;
                default:
                    return false;
            }
        }

        protected override void Release() => weapon = null;
    }

    /// <summary>
    /// A routine's body written out step by step so that one object can run it again and again:
    /// <see cref="Step"/> does the work of the step it stands at and says what to wait on after it.
    /// </summary>
    private abstract class KeptMove : IEnumerator
    {
        protected int step;
        protected object? current;

        /// <summary>Inside one of its steps (which may start another of its kind).</summary>
        public bool InMove { get; private set; }

        public object? Current => current;

        public bool MoveNext()
        {
            InMove = true;
            try
            {
                return Step();
            }
            finally
            {
                InMove = false;
            }
        }

        public void Reset() => throw new NotSupportedException();

        protected abstract bool Step();

        /// <summary>What the move holds only while it runs, let go when it ends.</summary>
        protected abstract void Release();

        /// <summary>Back to the first step, holding nothing from the last run.</summary>
        protected void Restart()
        {
            step = 0;
            current = null;
            Release();
        }

        protected bool Wait(object wait, int next)
        {
            current = wait;
            step = next;
            return true;
        }

        protected bool Ended()
        {
            current = null;
            step = -1;
            Release();
            return false;
        }
    }

    /// <summary>Every frame on the owner while alive: the reload input, then the automatic reload.</summary>
    private void UpdateLocalReload()
    {
        if (!IsLocalPlayer || hp <= 0)
        {
            return;
        }

        if (InputManager.GetButtonDown(InputManager.BUTTON_RELOAD))
        {
            Reload();
        }

        if (GameplayManager.Singleton is { autoReload: true } && CurrentEquippedWeapon is { currentAmmo: 0 } current && current.CanReload)
        {
            Reload();
        }
    }
}
