namespace Glyphfray.Game.Arena;

/// <summary>What a pickup gives: a weapon (with ammunition), or ammunition for a weapon already held.</summary>
public enum PickupType
{
    Weapon = 0,
    Ammo = 1,
}
