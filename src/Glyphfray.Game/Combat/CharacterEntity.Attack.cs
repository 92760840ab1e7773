using System.Collections;
using Glyphfray.Engine.Audio;
using Glyphfray.Engine.Core;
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
            reloadRoutine = StartCoroutine(ReloadRoutine());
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
        if (reloadRoutine is { IsRunning: true })
        {
            reloadRoutine.Stop();
            isReloading = false;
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
            reloadRoutine = StartCoroutine(ReloadRoutine());
        }
    }

    /// <summary>One attack move: animation, the launch at its launch time, then the chaining decision.</summary>
    public IEnumerator AttackRoutine(int actionId)
    {
        if (isPlayingAttackAnim || isReloading)
        {
            yield break;
        }

        if (!CurrentEquippedWeapon.CanShoot || hp <= 0 || characterModel is null || characterModel.TempAnimController is null)
        {
            yield break;
        }

        isPlayingAttackAnim = true;
        var controller = characterModel.TempAnimController;
        var weapon = WeaponData;
        if (weapon is not null && weapon.AttackAnimations.TryGetValue(actionId, out var move))
        {
            controller.SetBool(ANIM_DO_ACTION, false);
            yield return WaitForEndOfFrame.Instance;
            controller.SetBool(ANIM_DO_ACTION, true);
            controller.SetInteger(ANIM_ACTION_ID, move.actionId);
            var waits = weapon.WaitsOf(move);
            yield return waits.ToLaunch;

            if (IsServer && WeaponData is { } launching)
            {
                launching.Launch(this);
                var slot = selectWeaponIndex;
                if (slot >= 0 && slot < equippedWeapons.Count)
                {
                    var record = equippedWeapons[slot];
                    record.DecreaseAmmo(1);
                    equippedWeapons[slot] = record;
                    equippedWeapons.Dirty(slot);
                }
            }

            if (weapon.attackFx.Count > 0)
            {
                GameSounds.PlayEffect(weapon.attackFx[GameRandom.Range(0, weapon.attackFx.Count)], Transform.Position);
            }

            yield return waits.AfterLaunch;
        }

        if (IsServer && attackingActionId >= 0 && WeaponData is { AttackAnimations.Count: > 0 } current)
        {
            NetworkattackingActionId(current.GetRandomAttackAnimation().actionId);
        }

        yield return WaitForEndOfFrame.Instance;
        controller.SetBool(ANIM_DO_ACTION, false);
        isPlayingAttackAnim = false;
    }

    /// <summary>One reload: its duration, then ammunition from the reserve; single-unit weapons chain the next.</summary>
    public IEnumerator ReloadRoutine()
    {
        hasAttackInterruptReload = false;
        if (isReloading || !CurrentEquippedWeapon.CanReload)
        {
            yield break;
        }

        isReloading = true;
        var weapon = WeaponData!;
        reloadDuration = weapon.reloadDuration;
        startReloadTime = Time.RealtimeSinceStartup;
        GameSounds.PlayEffect(weapon.clipOutFx, Transform.Position);
        yield return new WaitForSeconds(reloadDuration);

        if (IsServer)
        {
            var slot = selectWeaponIndex;
            if (slot >= 0 && slot < equippedWeapons.Count)
            {
                var record = equippedWeapons[slot];
                record.Reload();
                equippedWeapons[slot] = record;
                equippedWeapons.Dirty(slot);
            }
        }

        GameSounds.PlayEffect(weapon.clipInFx, Transform.Position);
        if (IsServer && attackingActionId >= 0 && WeaponData is { AttackAnimations.Count: > 0 } current)
        {
            NetworkattackingActionId(current.GetRandomAttackAnimation().actionId);
        }

        yield return WaitForEndOfFrame.Instance;
        isReloading = false;
        if (IsLocalPlayer && WeaponData is { reloadOneAmmoAtATime: true } && CurrentEquippedWeapon.CanReload)
        {
            if (hasAttackInterruptReload)
            {
                Attack();
            }
            else
            {
                Reload();
            }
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
