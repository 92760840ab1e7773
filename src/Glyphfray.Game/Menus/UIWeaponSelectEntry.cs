/*
 * Draws one weapon of a selection list and saves the player's pick of it. Assigning the weapon
 * draws nothing by itself: the per-frame step compares it with the last one drawn and refreshes
 * texts and pictures on a difference. The select button is outside that step, so the owner calls
 * for its state after setting the weapon. A click writes the save, then has the list refresh its
 * rows' buttons.
 */
using Glyphfray.Engine.UI;
using Glyphfray.Game.Bootstrap;

namespace Glyphfray.Game.Menus;

/// <summary>
/// One weapon row: title, description, price, pictures and a select button, drawn again whenever
/// its weapon changes. Every widget is optional. Overridable in this order: the per-frame step
/// (<see cref="OnUpdate"/>), <see cref="OnClickSelectWeapon"/>.
/// </summary>
public class UIWeaponSelectEntry : UIView
{
    [UIOptional] public UILabel? textTitle;
    [UIOptional] public UILabel? textDescription;
    [UIOptional] public UILabel? textPrice;
    [UIOptional] public UIPicture? iconImage;
    [UIOptional] public UIPicture? previewImage;
    [UIOptional] public UIButton? selectWeaponButton;
    [UIOptional] public UILabel? textSelectWeaponButton;

    public string messageWeaponSelected = "Selected";
    public string messageWeaponSelectable = "Select";

    /// <summary>The weapon's position in the available weapons (for an in-match slot: the slot number).</summary>
    public int indexInAvailableList;

    /// <summary>
    /// The weapon last drawn; a change made inside the same object is not noticed, and needs a
    /// direct UpdateData call.
    /// </summary>
    public WeaponData? dirtyWeaponData;

    [UIUnbound]
    public IWeaponSelectList? list;

    public WeaponData? weaponData;

    public WeaponData? WeaponData
    {
        get => weaponData;
        set => weaponData = value;
    }

    protected override void OnCreated()
    {
        if (selectWeaponButton is not null)
        {
            selectWeaponButton.Clicked += OnClickSelectWeapon;
        }
    }

    protected override void OnUpdate()
    {
        if (weaponData != dirtyWeaponData)
        {
            UpdateData();
            dirtyWeaponData = weaponData;
        }
    }

    public void UpdateData()
    {
        var weapon = weaponData;
        SetText(textTitle, weapon?.GetTitle());
        SetText(textDescription, weapon?.GetDescription());
        SetText(textPrice, weapon?.GetPriceText());
        iconImage?.ShowPicture(weapon?.iconTexture);
        previewImage?.ShowPicture(weapon?.previewTexture);
    }

    public void UpdateSelectButtonInteractable()
    {
        if (selectWeaponButton is null || weaponData is null)
        {
            return;
        }

        // Starts from selectable, so a row whose weapon has been replaced in the save becomes
        // clickable again.
        selectWeaponButton.Interactable = true;
        SetText(textSelectWeaponButton, messageWeaponSelectable);
        foreach (var (_, index) in PlayerSave.GetWeapons())
        {
            // Saved values are indexes into the available weapons, so each is resolved and
            // compared by id.
            if (GameInstance.GetAvailableWeapon(index)?.GetId() == weaponData.GetId())
            {
                selectWeaponButton.Interactable = false;
                SetText(textSelectWeaponButton, messageWeaponSelected);
                return;
            }
        }
    }

    public virtual void OnClickSelectWeapon()
    {
        if (weaponData is null)
        {
            return;
        }

        var weapons = PlayerSave.GetWeapons();
        // One index is kept per equip position: with position 1 holding 4, clicking the row of
        // index 6 leaves 6 there.
        weapons[weaponData.equipPosition] = indexInAvailableList;
        PlayerSave.SetWeapons(weapons);
        list?.UpdateSelectButtonsInteractable();
    }

    protected static void SetText(UILabel? label, string? text)
    {
        if (label is not null)
        {
            // Null becomes empty text, so a row without a weapon doesn't keep the previous one's
            // words.
            label.Text = text ?? string.Empty;
        }
    }
}
