using System.Globalization;
using Glyphfray.Engine.UI;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Menus;
using Glyphfray.Game.Network;

namespace Glyphfray.Game.Hud;

/// <summary>
/// One weapon slot of the in-match row: the weapon the fighter holds in that slot with its rounds
/// in the magazine and in reserve (none shown for a weapon that needs no ammunition). The HUD
/// copies the fighter's slot into <see cref="equippedWeapon"/> every frame; pressing the slot
/// asks the server to switch to it.
/// </summary>
public sealed class UIEquippedWeapon : UIWeaponSelectEntry
{
    public UIWidget? ammoAmountContainer;
    public UILabel? currentAmmo;
    public UILabel? currentReserveAmmo;

    /// <summary>Shown while this is the fighter's selected slot.</summary>
    public UIWidget? selectedFrame;

    public EquippedWeapon equippedWeapon;

    public string? dirtyWeaponId;

    private (int Ammo, int Reserve)? shownAmmo;

    /// <summary>Whether the fighter has this slot in its hands (set by the HUD).</summary>
    public bool IsSelected
    {
        get => selectedFrame?.Visible ?? false;
        set
        {
            if (selectedFrame is not null)
            {
                selectedFrame.Visible = value;
            }
        }
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        var id = equippedWeapon.weaponId;
        if (!string.IsNullOrEmpty(id) && id != dirtyWeaponId)
        {
            WeaponData = equippedWeapon.WeaponData;
            dirtyWeaponId = id;
        }

        if (WeaponData is null || WeaponData.unlimitAmmo)
        {
            SetText(currentAmmo, string.Empty);
            SetText(currentReserveAmmo, string.Empty);
            shownAmmo = null;
            if (ammoAmountContainer is not null)
            {
                ammoAmountContainer.Visible = false;
            }

            return;
        }

        var ammo = (equippedWeapon.currentAmmo, equippedWeapon.currentReserveAmmo);
        if (shownAmmo != ammo)
        {
            shownAmmo = ammo;
            SetText(currentAmmo, ammo.currentAmmo.ToString("N0", CultureInfo.CurrentCulture));
            SetText(currentReserveAmmo, ammo.currentReserveAmmo.ToString("N0", CultureInfo.CurrentCulture));
        }

        if (ammoAmountContainer is not null)
        {
            ammoAmountContainer.Visible = true;
        }
    }

    public override void OnClickSelectWeapon()
    {
        if (BaseNetworkGameCharacter.Local is CharacterEntity fighter)
        {
            fighter.CmdChangeWeapon(indexInAvailableList);
        }
    }
}
