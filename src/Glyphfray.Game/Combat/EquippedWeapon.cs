using Glyphfray.Game.Bootstrap;

namespace Glyphfray.Game.Combat;

/// <summary>
/// One weapon slot: the loadout weapon, the weapon it holds now, and the ammunition in the
/// magazine and in reserve. A value record: operations change only this copy, and the caller
/// writes it back into the fighter's list.
/// </summary>
public struct EquippedWeapon : IEquatable<EquippedWeapon>
{
    /// <summary>The empty slot.</summary>
    public static readonly EquippedWeapon Empty = default;

    public string? defaultId;
    public string? weaponId;
    public int currentAmmo;
    public int currentReserveAmmo;

    // Not sent: a client resolves it from weaponId on first use.
    private WeaponData? weaponData;

    /// <summary>The catalogue record of <see cref="weaponId"/>, looked up once; none for an unknown id.</summary>
    public WeaponData? WeaponData
    {
        get
        {
            if (weaponData is null && !string.IsNullOrEmpty(weaponId))
            {
                weaponData = GameInstance.GetWeapon(weaponId);
            }

            return weaponData;
        }
    }

    /// <summary>Puts another weapon into the slot with some ammunition; false when it is the same weapon or none.</summary>
    public bool ChangeWeaponId(string? id, int ammoAmount)
    {
        if (string.IsNullOrEmpty(id) || id == weaponId)
        {
            return false;
        }

        weaponData = null;
        weaponId = id;
        currentAmmo = ammoAmount;
        currentReserveAmmo = 0;
        var weapon = WeaponData;
        if (weapon is not null && currentAmmo > weapon.maxAmmo)
        {
            AddReserveAmmo(currentAmmo - weapon.maxAmmo);
            currentAmmo = weapon.maxAmmo;
        }

        return true;
    }

    public void SetMaxAmmo()
    {
        var weapon = WeaponData;
        if (weapon is null)
        {
            return;
        }

        currentAmmo = weapon.maxAmmo;
        currentReserveAmmo = weapon.maxReserveAmmo;
    }

    /// <summary>Adds to the reserve up to its cap; false (unchanged) without a weapon or with a full reserve.</summary>
    public bool AddReserveAmmo(int amount)
    {
        var weapon = WeaponData;
        if (weapon is null || currentReserveAmmo == weapon.maxReserveAmmo)
        {
            return false;
        }

        currentReserveAmmo = (int)Math.Min((long)currentReserveAmmo + amount, weapon.maxReserveAmmo);
        return true;
    }

    /// <summary>Moves ammunition from the reserve into the magazine; only when <see cref="CanReload"/>.</summary>
    public void Reload()
    {
        var weapon = WeaponData;
        if (weapon is null)
        {
            return;
        }

        var m = weapon.maxAmmo;
        var a = currentAmmo;
        var r = currentReserveAmmo;
        if (weapon.reloadOneAmmoAtATime)
        {
            currentAmmo = a + 1;
            currentReserveAmmo = r - 1;
            return;
        }

        if (a + r <= m)
        {
            currentAmmo = a + r;
            currentReserveAmmo = 0;
            return;
        }

        // A fresh magazine from the reserve; what was left in the old one goes back (up to the cap).
        if (r < m)
        {
            currentAmmo = r;
            currentReserveAmmo = 0;
        }
        else
        {
            currentAmmo = m;
            currentReserveAmmo = r - m;
        }

        AddReserveAmmo(a);
    }

    /// <summary>Uses ammunition; an unlimited weapon uses none, and a magazine never goes below zero.</summary>
    public void DecreaseAmmo(int amount)
    {
        var weapon = WeaponData;
        if (weapon is null || weapon.unlimitAmmo)
        {
            return;
        }

        if (currentAmmo >= amount)
        {
            currentAmmo -= amount;
        }
    }

    public bool CanShoot => WeaponData is { } w && (currentAmmo > 0 || w.unlimitAmmo);

    public bool CanReload => WeaponData is { } w && currentAmmo < w.maxAmmo && currentReserveAmmo > 0 && !w.unlimitAmmo;

    public readonly bool IsEmpty =>
        defaultId is null && weaponId is null && currentAmmo == 0 && currentReserveAmmo == 0 && weaponData is null;

    public readonly bool Equals(EquippedWeapon other) =>
        defaultId == other.defaultId && weaponId == other.weaponId
        && currentAmmo == other.currentAmmo && currentReserveAmmo == other.currentReserveAmmo;

    public override readonly bool Equals(object? obj) => obj is EquippedWeapon other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(defaultId, weaponId, currentAmmo, currentReserveAmmo);

    public static bool operator ==(EquippedWeapon a, EquippedWeapon b) => a.Equals(b);

    public static bool operator !=(EquippedWeapon a, EquippedWeapon b) => !a.Equals(b);
}
