using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Game.Content;

namespace Glyphfray.Game.Arena;

/// <summary>Reads a <see cref="PickupEntity"/>: its kind, its weapon by id, and the ammunition it gives.</summary>
internal static class PickupEntityReader
{
    // Content names these two by what they hold, not by the fields they fill.
    private const string TypeKey = "pickupType";
    private const string WeaponKey = "weapon";

    public static void Read(GameObject go, ContentNode d, SceneContent s)
    {
        var pickup = new PickupEntity();
        var weaponName = d.String(WeaponKey);
        pickup.type = d.Enum(TypeKey, pickup.type);
        pickup.weaponData = GameContent.Of(s.World).Assets.Find<WeaponData>(weaponName)
            ?? throw d.Error(WeaponKey, $"\"{weaponName}\" names no weapon in content/catalogue/weapons/");
        pickup.ammoAmount = d.NonNegativeInt(nameof(pickup.ammoAmount), pickup.ammoAmount);
        go.AddComponent(pickup);
    }
}
