using Glyphfray.Engine.Networking;

namespace Glyphfray.Game.Combat;

/// <summary>
/// The fighter's replicated weapon slots. Entry wire form: defaultId, weaponId (strings), then
/// currentAmmo and currentReserveAmmo as packed unsigned 32-bit integers; the cache is not sent.
/// </summary>
public sealed class SyncListEquippedWeapon : SyncListStruct<EquippedWeapon>
{
    protected override void SerializeItem(NetworkWriter writer, EquippedWeapon item)
    {
        writer.WriteString(item.defaultId);
        writer.WriteString(item.weaponId);
        writer.WritePackedInt32(item.currentAmmo);
        writer.WritePackedInt32(item.currentReserveAmmo);
    }

    protected override EquippedWeapon DeserializeItem(NetworkReader reader) => new()
    {
        defaultId = NullIfEmpty(reader.ReadString()),
        weaponId = NullIfEmpty(reader.ReadString()),
        currentAmmo = reader.ReadPackedInt32(),
        currentReserveAmmo = reader.ReadPackedInt32(),
    };

    // A missing string travels as an empty one; an empty slot reads back as the empty record.
    private static string? NullIfEmpty(string s) => s.Length == 0 ? null : s;
}
