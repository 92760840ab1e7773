using Glyphfray.Engine.Core;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Settings;

namespace Glyphfray.Game.Control;

/// <summary>
/// Keyboard and pad shortcuts for the weapon slots that the HUD's slot buttons also select:
/// "Weapon1" to "Weapon4" pick a slot, "NextWeapon" and "PreviousWeapon" step through the slots
/// that hold a weapon, wrapping around. The choice goes to the server as the fighter's weapon
/// change command, which ignores empty slots; nothing is sent while the local fighter is dead.
/// Life cycle: every frame, on the process that has a local player.
/// </summary>
public sealed class WeaponHotkeys : Behaviour
{
    public const string BUTTON_NEXT_WEAPON = "NextWeapon";
    public const string BUTTON_PREVIOUS_WEAPON = "PreviousWeapon";

    /// <summary>"Weapon1" selects slot 0, and so on.</summary>
    public static readonly string[] SlotButtons = { "Weapon1", "Weapon2", "Weapon3", "Weapon4" };

    protected override void Update()
    {
        if (GameModel.LocalPlayer is not { hp: > 0 } fighter)
        {
            return;
        }

        for (var slot = 0; slot < SlotButtons.Length; slot++)
        {
            if (InputManager.GetButtonDown(SlotButtons[slot]))
            {
                Select(fighter, slot);
                return;
            }
        }

        if (InputManager.GetButtonDown(BUTTON_NEXT_WEAPON))
        {
            Select(fighter, Step(fighter, +1));
        }
        else if (InputManager.GetButtonDown(BUTTON_PREVIOUS_WEAPON))
        {
            Select(fighter, Step(fighter, -1));
        }
    }

    /// <summary>The next slot in a direction that holds a weapon, wrapping; the current one when no other does.</summary>
    public static int Step(CharacterEntity fighter, int direction)
    {
        var slots = fighter.equippedWeapons;
        var count = Math.Min(slots.Count, CharacterEntity.MAX_EQUIPPABLE_WEAPON_AMOUNT);
        var current = fighter.selectWeaponIndex;
        for (var i = 1; i < count; i++)
        {
            var slot = ((current + direction * i) % count + count) % count;
            if (!slots[slot].IsEmpty)
            {
                return slot;
            }
        }

        return current;
    }

    private static void Select(CharacterEntity fighter, int slot)
    {
        if (slot == fighter.selectWeaponIndex || slot < 0 || slot >= fighter.equippedWeapons.Count || fighter.equippedWeapons[slot].IsEmpty)
        {
            return;
        }

        fighter.CmdChangeWeapon(slot);
    }
}
