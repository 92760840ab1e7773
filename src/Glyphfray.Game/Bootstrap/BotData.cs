using System.Text;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Bootstrap;

/// <summary>
/// A bot's loadout: its name and positions in the full catalogue (not the available lists: bots
/// may wear locked items). A position out of range stands for a random item of that kind.
/// </summary>
public sealed class BotData
{
    public string name = string.Empty;
    public int headDataIndex;
    public int characterDataIndex;
    public int[] weaponDataIndexes = Array.Empty<int>();

    public string GetSelectHead() => Select(GameInstance.Heads.Keys, headDataIndex);

    public string GetSelectCharacter() => Select(GameInstance.Characters.Keys, characterDataIndex);

    public WeaponData GetSelectWeapon(int index)
    {
        var weapons = GameInstance.Weapons;
        if (index < 0 || index >= weapons.Count)
        {
            index = GameRandom.Range(0, weapons.Count);
        }

        return weapons.GetAt(index).Value;
    }

    /// <summary>
    /// The weapon ids of the loadout, one per equip position, joined with "|" in the order the
    /// positions were first filled; a later weapon for a filled position takes its place.
    /// </summary>
    public string GetSelectWeapons()
    {
        var byPosition = new OrderedDictionary<int, string>();
        foreach (var index in weaponDataIndexes)
        {
            var weapon = GetSelectWeapon(index);
            byPosition[weapon.equipPosition] = weapon.GetId();
        }

        var text = new StringBuilder();
        foreach (var id in byPosition.Values)
        {
            if (text.Length > 0)
            {
                text.Append('|');
            }

            text.Append(id);
        }

        return text.ToString();
    }

    private static string Select(IList<string> keys, int index)
    {
        // The key list is built afresh from the index on every call.
        if (index < 0 || index >= keys.Count)
        {
            index = GameRandom.Range(0, keys.Count);
        }

        return keys[index];
    }
}
