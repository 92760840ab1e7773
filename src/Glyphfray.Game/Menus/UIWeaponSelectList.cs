using Glyphfray.Engine.UI;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Game.Hud;

namespace Glyphfray.Game.Menus;

/// <summary>
/// The available weapons of one equip position, one row each, with a select button per row.
/// Its rows are laid out in its layout (<see cref="rows"/>) and handed out as weapons are added.
/// Every <see cref="Show"/> and <see cref="SetEquipPosition"/> rebuilds the rows.
/// Overridable: the ones of <see cref="UIBase"/>.
/// </summary>
public class UIWeaponSelectList : UIBase, IWeaponSelectList
{
    /// <summary>The equip position this list shows.</summary>
    public int equipPosition;

    /// <summary>The list's heading (the position's name).</summary>
    [UIOptional] public UILabel? textTitle;

    /// <summary>Holds the rows.</summary>
    public UIWidget? container;

    /// <summary>The rows a list can show, in order.</summary>
    public UIWeaponSelectEntry[] rows = Array.Empty<UIWeaponSelectEntry>();

    /// <summary>Shown while the list has no row.</summary>
    [UIOptional] public UILabel? textEmpty;

    private UIRowPool<UIWeaponSelectEntry>? pool;

    /// <summary>The rows shown, by weapon id.</summary>
    public Dictionary<string, UIWeaponSelectEntry> UIs { get; } = new(StringComparer.Ordinal);

    private UIRowPool<UIWeaponSelectEntry> Pool => pool ??= new UIRowPool<UIWeaponSelectEntry>(rows, "weapon list");

    public override void Show()
    {
        base.Show();
        SetupList();
    }

    public void SetEquipPosition(int position)
    {
        equipPosition = position;
        SetupList();
    }

    /// <summary>A row for every available weapon of this list's equip position, in catalogue order.</summary>
    public void SetupList()
    {
        ClearWeapons();
        var available = GameInstance.AvailableWeapons;
        for (var i = 0; i < available.Count; i++)
        {
            AddWeapon(i, available[i]);
        }

        if (textEmpty is not null)
        {
            textEmpty.Visible = UIs.Count == 0;
        }
    }

    public void ClearWeapons()
    {
        UIs.Clear();
        foreach (var row in rows)
        {
            row.weaponData = null;
        }

        Pool.ReleaseAll();
    }

    public void AddWeapon(int indexInAvailableList, WeaponData? weaponData)
    {
        if (weaponData is null || UIs.ContainsKey(weaponData.GetId()) || weaponData.equipPosition != equipPosition)
        {
            return;
        }

        var row = Pool.Take();
        if (row is null)
        {
            return;
        }

        row.WeaponData = weaponData;
        row.indexInAvailableList = indexInAvailableList;
        row.list = this;
        row.UpdateSelectButtonInteractable();
        UIs[weaponData.GetId()] = row;
    }

    public bool RemoveWeapon(string? id)
    {
        if (string.IsNullOrEmpty(id) || !UIs.Remove(id, out var row))
        {
            return false;
        }

        row.weaponData = null;
        Pool.Release(row);
        return true;
    }

    public void UpdateSelectButtonsInteractable()
    {
        foreach (var row in UIs.Values)
        {
            row.UpdateSelectButtonInteractable();
        }
    }
}
