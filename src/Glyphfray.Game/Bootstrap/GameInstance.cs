using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;
using Glyphfray.Engine.Physics;
using Glyphfray.Game.Economy;

namespace Glyphfray.Game.Bootstrap;

/// <summary>
/// The one game-wide object: it sits in the start-up scene, survives every scene change and
/// owns the catalogue (bodies, heads, weapons, bot loadouts), its indexes by id, the lists of
/// items the local player may choose now, and the templates of player fighters and bots.
/// Life cycle: created (<see cref="Awake"/>: rules, catalogue indexes, available lists, saved
/// choices repaired; a second copy removes itself), started (the base's dedicated-server check).
/// </summary>
public sealed class GameInstance : BaseNetworkGameInstance
{
    private static readonly WorldLocal<GameInstance?> singleton = new(() => null);
    private static readonly WorldLocal<OrderedDictionary<string, HeadData>> headIndex = new(() => new(StringComparer.Ordinal));
    private static readonly WorldLocal<OrderedDictionary<string, CharacterData>> characterIndex = new(() => new(StringComparer.Ordinal));
    private static readonly WorldLocal<OrderedDictionary<string, WeaponData>> weaponIndex = new(() => new(StringComparer.Ordinal));
    private static readonly WorldLocal<List<HeadData>> availableHeads = new(() => new());
    private static readonly WorldLocal<List<CharacterData>> availableCharacters = new(() => new());
    private static readonly WorldLocal<List<WeaponData>> availableWeapons = new(() => new());

    /// <summary>Template of a player's fighter.</summary>
    public Template? characterPrefab;

    /// <summary>Template of a bot.</summary>
    public Template? botPrefab;

    public CharacterData[] characters = Array.Empty<CharacterData>();
    public HeadData[] heads = Array.Empty<HeadData>();
    public WeaponData[] weapons = Array.Empty<WeaponData>();
    public BotData[] bots = Array.Empty<BotData>();

    /// <summary>Physics layer of every fighter.</summary>
    public int characterLayer = 8;

    public string watchAdsRespawnPlacement = "respawnPlacement";

    public static GameInstance? Singleton => singleton.Value.IsAlive() ? singleton.Value : null;

    public static OrderedDictionary<string, HeadData> Heads => headIndex.Value;

    public static OrderedDictionary<string, CharacterData> Characters => characterIndex.Value;

    public static OrderedDictionary<string, WeaponData> Weapons => weaponIndex.Value;

    public static List<HeadData> AvailableHeads => availableHeads.Value;

    public static List<CharacterData> AvailableCharacters => availableCharacters.Value;

    public static List<WeaponData> AvailableWeapons => availableWeapons.Value;

    protected override void Awake()
    {
        base.Awake();
        AnalyticsIntegration.Init();
        if (Singleton is not null && Singleton != this)
        {
            // The start-up scene has been loaded again: the first instance stays.
            Destroy(GameObject);
            return;
        }

        singleton.Value = this;
        DontDestroyOnLoad(GameObject);
        LayerCollisions.Of(World).IgnoreLayerCollision(characterLayer, characterLayer);

        var spawnables = SpawnableTemplates.Of(World);
        NetworkScriptCheck.Of(World).Register(Combat.CharacterEntity.SCRIPT_NAME, 0);
        RegisterSpawnable(spawnables, characterPrefab);
        RegisterSpawnable(spawnables, botPrefab);

        Index(heads, Heads);
        Index(characters, Characters);
        Weapons.Clear();
        var pool = TemplatePool.Of(World);
        foreach (var weapon in weapons)
        {
            weapon.SetupAnimations();
            AddToIndex(Weapons, weapon);
            RegisterSpawnable(spawnables, weapon.damagePrefab);
            // Projectiles come and go many times a second on the server and on every client.
            if (weapon.damagePrefab is { } projectile)
            {
                pool.Enable(projectile);
            }
        }

        // The shooter's own copy of each shot it fires.
        if (Resources.Load(Arena.DamageEntity.RangeFakeResource) is { } fake)
        {
            pool.Enable(fake);
        }

        UpdateAvailableItems();
        ValidatePlayerSave();
        MonetizationManager.PurchasedItemsChanged += UpdateAvailableItemsKeepingChoices;
    }

    protected override void OnDestroy()
    {
        if (singleton.Value == this)
        {
            singleton.Value = null;
            MonetizationManager.PurchasedItemsChanged -= UpdateAvailableItemsKeepingChoices;
        }
    }

    public static HeadData? GetHead(string key) => Find(Heads, key);

    public static CharacterData? GetCharacter(string key) => Find(Characters, key);

    public static WeaponData? GetWeapon(string key) => Find(Weapons, key);

    public static HeadData? GetAvailableHead(int index) => AtOrFirst(AvailableHeads, index);

    public static CharacterData? GetAvailableCharacter(int index) => AtOrFirst(AvailableCharacters, index);

    public static WeaponData? GetAvailableWeapon(int index) => AtOrFirst(AvailableWeapons, index);

    /// <summary>Rebuilds the lists of items the player may choose: every unlocked (or bought) item, in catalogue order.</summary>
    public void UpdateAvailableItems()
    {
        Log.Info("UpdateAvailableItems Heads");
        AvailableHeads.Clear();
        foreach (var head in heads)
        {
            if (head.IsUnlock())
            {
                AvailableHeads.Add(head);
            }
        }

        Log.Info("UpdateAvailableItems Characters");
        AvailableCharacters.Clear();
        foreach (var character in characters)
        {
            Log.Info("UpdateAvailableItems Characters = " + character.GetId());
            if (character.IsUnlock())
            {
                AvailableCharacters.Add(character);
            }
        }

        Log.Info("UpdateAvailableItems Weapons");
        AvailableWeapons.Clear();
        foreach (var weapon in weapons)
        {
            if (weapon.IsUnlock())
            {
                AvailableWeapons.Add(weapon);
            }
        }
    }

    /// <summary>
    /// Rebuilds the available lists after a purchase, keeping the saved choices on the items they
    /// named. They are stored as positions in these lists, and a bought item takes its catalogue
    /// place among them: without this, buying a body would quietly swap the player's chosen one.
    /// </summary>
    public void UpdateAvailableItemsKeepingChoices()
    {
        var head = GetAvailableHead(PlayerSave.GetHead())?.GetId();
        var character = GetAvailableCharacter(PlayerSave.GetCharacter())?.GetId();
        var weapons = new List<KeyValuePair<int, string?>>();
        foreach (var (position, index) in PlayerSave.GetWeapons())
        {
            weapons.Add(new(position, index >= 0 && index < AvailableWeapons.Count ? AvailableWeapons[index].GetId() : null));
        }

        UpdateAvailableItems();
        PlayerSave.SetHead(Math.Max(0, AvailableHeads.FindIndex(h => h.GetId() == head)));
        PlayerSave.SetCharacter(Math.Max(0, AvailableCharacters.FindIndex(c => c.GetId() == character)));
        var repaired = new OrderedDictionary<int, int>();
        foreach (var (position, id) in weapons)
        {
            var index = AvailableWeapons.FindIndex(w => w.GetId() == id);
            if (index >= 0)
            {
                repaired[position] = index;
            }
        }

        PlayerSave.SetWeapons(repaired);
    }

    /// <summary>Brings the saved choices into line with the available lists.</summary>
    public void ValidatePlayerSave()
    {
        var head = PlayerSave.GetHead();
        if (head < 0 || head >= AvailableHeads.Count)
        {
            PlayerSave.SetHead(0);
        }

        var character = PlayerSave.GetCharacter();
        if (character < 0 || character >= AvailableCharacters.Count)
        {
            PlayerSave.SetCharacter(0);
        }

        var saved = PlayerSave.GetWeapons();
        var repaired = new OrderedDictionary<int, int>();
        if (saved.Count > 0)
        {
            foreach (var value in saved.Values)
            {
                if (value < 0 || value >= AvailableWeapons.Count)
                {
                    continue;
                }

                // The saved key is not trusted: the weapon's own equip position decides.
                repaired.TryAdd(AvailableWeapons[value].equipPosition, value);
            }
        }
        else
        {
            // The default loadout: the first available weapon of each equip position.
            for (var value = 0; value < AvailableWeapons.Count; value++)
            {
                repaired.TryAdd(AvailableWeapons[value].equipPosition, value);
            }
        }

        PlayerSave.SetWeapons(repaired);
    }

    private static void RegisterSpawnable(SpawnableTemplates spawnables, Template? template)
    {
        if (template is not null && !spawnables.IsRegistered(template))
        {
            spawnables.Register(template);
        }
    }

    private static void Index<T>(T[] items, OrderedDictionary<string, T> index) where T : ItemData
    {
        index.Clear();
        foreach (var item in items)
        {
            AddToIndex(index, item);
        }
    }

    private static void AddToIndex<T>(OrderedDictionary<string, T> index, T item) where T : ItemData
    {
        var id = item.GetId();
        if (index.ContainsKey(id))
        {
            // Content should never do this; the later entry wins and keeps the earlier one's place.
            Log.Warning($"Two catalogue items of one kind share the id '{id}'; the later one is used.");
        }

        index[id] = item;
    }

    private static T? Find<T>(OrderedDictionary<string, T> index, string? key) where T : class =>
        key is not null && index.TryGetValue(key, out var item) ? item : null;

    private static T? AtOrFirst<T>(List<T> list, int index) where T : class
    {
        if (list.Count == 0)
        {
            return null;
        }

        return index <= 0 || index >= list.Count ? list[0] : list[index];
    }
}
