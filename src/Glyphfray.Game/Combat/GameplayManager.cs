using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;

namespace Glyphfray.Game.Combat;

/// <summary>
/// The rules of one match: level curves and kill rewards, the fighters' base stats, stat points per
/// level, damage spread, the attributes a stat point buys, respawn and invincibility timings,
/// automatic reload, and where fighters, power-ups and pickups appear. Placed once in every match
/// scene; every participant has the same values from the scene, nothing is replicated.
/// Life cycle: created (<see cref="Awake"/>: tables; a second manager removes itself), started on
/// the server (<see cref="OnStartServer"/>: the match's power-ups and pickups are placed).
/// </summary>
public sealed class GameplayManager : NetworkBehaviour
{
    /// <summary>Turns speed units into world units per second.</summary>
    public const float REAL_MOVE_SPEED_RATE = 0.1f;

    private static readonly WorldLocal<GameplayManager?> singleton = new(() => null);

    public int maxLevel = 1000;
    public IntAttribute exp = new(20, 1_023_050, 2.5f);
    public IntAttribute rewardExp = new(8, 409_220, 2.5f);
    public IntAttribute killScore = new(10, 511_525, 1.0f);
    public int baseMaxHp = 100;
    public int baseMaxArmor = 100;
    public int baseMoveSpeed = 30;
    public float baseWeaponDamageRate = 1f;
    public float baseArmorReduceDamage = 0.3f;
    public int addingStatPoint = 1;
    public float minAttackVaryRate = -0.07f;
    public float maxAttackVaryRate = 0.07f;
    public List<CharacterAttributes> availableAttributes = new();
    public int watchAdsRespawnAvailable = 2;
    public float respawnDuration = 5f;
    public float invincibleDuration = 1.5f;
    public bool autoReload = true;
    public List<SpawnArea> characterSpawnAreas = new();
    public List<SpawnArea> powerUpSpawnAreas = new();
    public List<SpawnArea> pickupSpawnAreas = new();
    public List<PowerUpSpawnData> powerUps = new();
    public List<PickupSpawnData> pickups = new();

    public readonly Dictionary<string, Template> powerUpEntities = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Template> pickupEntities = new(StringComparer.Ordinal);
    public readonly Dictionary<string, CharacterAttributes> attributes = new(StringComparer.Ordinal);

    /// <summary>The current match's manager; one whose object has been destroyed counts as none.</summary>
    public static GameplayManager? Singleton
    {
        get => singleton.Value.IsAlive() ? singleton.Value : null;
        set => singleton.Value = value;
    }

    protected override void Awake()
    {
        if (Singleton is not null && Singleton != this)
        {
            Destroy(GameObject);
            return;
        }

        Singleton = this;
        var spawnables = SpawnableTemplates.Of(World);
        BuildTable(powerUps.Select(p => p.powerUpPrefab), powerUpEntities, spawnables);
        BuildTable(pickups.Select(p => p.pickupPrefab), pickupEntities, spawnables);
        attributes.Clear();
        foreach (var attribute in availableAttributes)
        {
            // A later attribute of the same name replaces an earlier one.
            attributes[attribute.name] = attribute;
        }
    }

    protected override void OnDestroy()
    {
        if (singleton.Value == this)
        {
            singleton.Value = null;
        }
    }

    /// <summary>Match start on the server: every kind of power-up and pickup, as many as the match keeps.</summary>
    public override void OnStartServer()
    {
        foreach (var entry in powerUps)
        {
            if (entry.powerUpPrefab is null)
            {
                continue;
            }

            for (var i = 0; i < entry.amount; i++)
            {
                SpawnPowerUp(entry.powerUpPrefab.Name);
            }
        }

        foreach (var entry in pickups)
        {
            if (entry.pickupPrefab is null)
            {
                continue;
            }

            for (var i = 0; i < entry.amount; i++)
            {
                SpawnPickup(entry.pickupPrefab.Name);
            }
        }
    }

    public int GetExp(int currentLevel) => exp.Calculate(currentLevel, maxLevel);

    public int GetRewardExp(int currentLevel) => rewardExp.Calculate(currentLevel, maxLevel);

    public int GetKillScore(int currentLevel) => killScore.Calculate(currentLevel, maxLevel);

    public Vector3 GetCharacterSpawnPosition() =>
        characterSpawnAreas[GameRandom.Range(0, characterSpawnAreas.Count)].GetSpawnPosition();

    public Vector3 GetPowerUpSpawnPosition() => RandomPosition(powerUpSpawnAreas);

    public Vector3 GetPickupSpawnPosition() => RandomPosition(pickupSpawnAreas);

    public void SpawnPowerUp(string? prefabName) => SpawnByName(prefabName, powerUpEntities, GetPowerUpSpawnPosition);

    public void SpawnPickup(string? prefabName) => SpawnByName(prefabName, pickupEntities, GetPickupSpawnPosition);

    private void SpawnByName(string? prefabName, Dictionary<string, Template> table, Func<Vector3> position)
    {
        var server = Server;
        if (server is not { Active: true } || string.IsNullOrEmpty(prefabName) || !table.TryGetValue(prefabName, out var template))
        {
            return;
        }

        var copy = template.Instantiate(position(), Quaternion.Identity);
        foreach (var spawnable in copy.GetComponents<IGameplaySpawnable>())
        {
            spawnable.prefabName = prefabName;
        }

        server.Spawn(copy);
    }

    private static Vector3 RandomPosition(List<SpawnArea> areas) =>
        areas.Count > 0 ? areas[GameRandom.Range(0, areas.Count)].GetSpawnPosition() : Vector3.Zero;

    private static void BuildTable(IEnumerable<Template?> templates, Dictionary<string, Template> table, SpawnableTemplates spawnables)
    {
        table.Clear();
        foreach (var template in templates)
        {
            if (template is null)
            {
                continue;
            }

            if (!spawnables.IsRegistered(template))
            {
                spawnables.Register(template);
            }

            // The first entry with a name wins.
            table.TryAdd(template.Name, template);
        }
    }
}
