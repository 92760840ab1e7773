namespace Glyphfray.Game.Menus;

/// <summary>What a weapon row asks of the list that owns it.</summary>
public interface IWeaponSelectList
{
    /// <summary>Refreshes the select button of every row (after a choice changed).</summary>
    void UpdateSelectButtonsInteractable();
}
