using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;
using Glyphfray.Engine.Physics;
using Glyphfray.Game.Combat;

namespace Glyphfray.Game.Arena;

/// <summary>
/// A pickup: a weapon or ammunition for a fighter that can use it; taken, it is replaced at once,
/// refused (full reserve, weapon already held), it stays. Decided on the server only.
/// </summary>
public sealed class PickupEntity : NetworkBehaviour, IGameplaySpawnable, IIgnoredByProjectiles
{
    public string prefabName { get; set; } = string.Empty;

    public PickupType type;
    public Bootstrap.WeaponData? weaponData;
    public int ammoAmount;
    public bool isDead;

    protected override void Awake()
    {
        foreach (var collider in GetComponents<Collider>())
        {
            collider.IsTrigger = true;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsServer)
        {
            return;
        }

        var fighter = other.GameObject.GetComponentInParent<CharacterEntity>();
        if (isDead || fighter is null || fighter.hp <= 0)
        {
            return;
        }

        var taken = type switch
        {
            PickupType.Ammo => fighter.ServerFillWeaponAmmo(weaponData, ammoAmount),
            PickupType.Weapon => fighter.ServerChangeEquippedWeapon(weaponData, ammoAmount),
            _ => false,
        };
        if (!taken)
        {
            return;
        }

        isDead = true;
        Server!.Destroy(GameObject);
        GameplayManager.Singleton?.SpawnPickup(prefabName);
    }
}
