using Glyphfray.Game.Bootstrap;

namespace Glyphfray.Game.Combat;

/// <summary>The ten weapon slots: the loadout, switching, weapon and ammunition pickups.</summary>
public partial class CharacterEntity
{
    /// <summary>The selected slot's record, or the empty record without a valid selection.</summary>
    public EquippedWeapon CurrentEquippedWeapon =>
        selectWeaponIndex >= 0 && selectWeaponIndex < equippedWeapons.Count ? equippedWeapons[selectWeaponIndex] : EquippedWeapon.Empty;

    /// <summary>The selected slot's weapon record, or none.</summary>
    public WeaponData? WeaponData => CurrentEquippedWeapon.WeaponData;

    /// <summary>Change hook of <c>selectWeapons</c>: fills the slots named by the loadout string (server).</summary>
    public virtual void OnWeaponsChanged(string value) => ApplyWeaponsChanged(value);

    /// <summary>Change hook of <c>selectWeaponIndex</c>: shows the selected weapon's models.</summary>
    public virtual void OnWeaponChanged(int value) => ApplyWeaponChanged(value);

    private void ApplyWeaponsChanged(string value)
    {
        HookRuns++;
        NetworkselectWeapons(value);
        if (!IsServer)
        {
            return;
        }

        var parts = (value ?? string.Empty).Split('|');
        for (var i = 0; i < parts.Length; i++)
        {
            var weapon = GameInstance.GetWeapon(parts[i]);
            if (weapon is null)
            {
                continue;
            }

            var slot = weapon.equipPosition;
            if (slot < 0 || slot >= equippedWeapons.Count)
            {
                continue;
            }

            // The default slot is the slot of the loadout's first real weapon, so a revive always
            // selects a slot that holds a weapon.
            if (defaultWeaponIndex == -1)
            {
                defaultWeaponIndex = slot;
            }

            var record = new EquippedWeapon { defaultId = weapon.GetId(), weaponId = weapon.GetId() };
            record.SetMaxAmmo();
            equippedWeapons[slot] = record;
            equippedWeapons.Dirty(slot);
        }
    }

    private void ApplyWeaponChanged(int value)
    {
        HookRuns++;
        NetworkselectWeaponIndex(value);
        if (selectWeaponIndex >= 0 && selectWeaponIndex < equippedWeapons.Count && characterModel is not null && WeaponData is { } weapon)
        {
            characterModel.SetWeaponModel(weapon.rightHandObject, weapon.leftHandObject, weapon.shieldObject);
        }
    }

    /// <summary>Selects a slot (the handler of CmdChangeWeapon; bots call it directly). Empty or out-of-range slots are ignored.</summary>
    public void ServerChangeWeapon(int index)
    {
        if (!ServerOnly(nameof(ServerChangeWeapon)))
        {
            return;
        }

        if (index < 0 || index >= MAX_EQUIPPABLE_WEAPON_AMOUNT || index >= equippedWeapons.Count || equippedWeapons[index].IsEmpty)
        {
            return;
        }

        NetworkselectWeaponIndex(index);
        StopAttackAndReload();
    }

    /// <summary>A weapon pickup: the weapon goes into its slot with some ammunition; false if the slot already holds it.</summary>
    public bool ServerChangeEquippedWeapon(WeaponData? weaponData, int ammoAmount)
    {
        if (!ServerOnly(nameof(ServerChangeEquippedWeapon)))
        {
            return false;
        }

        if (weaponData is null)
        {
            return false;
        }

        var slot = weaponData.equipPosition;
        if (slot < 0 || slot >= equippedWeapons.Count)
        {
            return false;
        }

        var record = equippedWeapons[slot];
        if (!record.ChangeWeaponId(weaponData.GetId(), ammoAmount))
        {
            return false;
        }

        StopAttackAndReload();
        equippedWeapons[slot] = record;
        equippedWeapons.Dirty(slot);
        if (slot == selectWeaponIndex)
        {
            // Picking up into the slot in use switches to the default slot.
            NetworkselectWeaponIndex(defaultWeaponIndex);
            OnWeaponChanged(defaultWeaponIndex);
            RpcWeaponChanged(defaultWeaponIndex);
        }

        return true;
    }

    /// <summary>An ammunition pickup: reserve ammunition for a weapon held in its slot; false if not held or full.</summary>
    public bool ServerFillWeaponAmmo(WeaponData? weaponData, int ammoAmount)
    {
        if (!ServerOnly(nameof(ServerFillWeaponAmmo)))
        {
            return false;
        }

        if (weaponData is null)
        {
            return false;
        }

        var slot = weaponData.equipPosition;
        if (slot < 0 || slot >= equippedWeapons.Count)
        {
            return false;
        }

        var record = equippedWeapons[slot];
        if (record.weaponId != weaponData.GetId() || !record.AddReserveAmmo(ammoAmount))
        {
            return false;
        }

        equippedWeapons[slot] = record;
        equippedWeapons.Dirty(slot);
        return true;
    }

    private void StopAttackAndReload()
    {
        InterruptAttack();
        InterruptReload();
        RpcInterruptAttack();
        RpcInterruptReload();
    }
}
