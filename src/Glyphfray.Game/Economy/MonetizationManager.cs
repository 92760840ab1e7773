using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Economy;

/// <summary>
/// The one economy object of the game: it registers the currencies, holds the store of balances
/// and owned items, and survives every scene load.
/// Life cycle: created (<see cref="Awake"/>): a second manager destroys its object at once and
/// does nothing else; the first becomes <see cref="Singleton"/>, is kept across scene loads,
/// registers <see cref="currencies"/> and then the advertisement rewards. Destroyed: it stops being
/// <see cref="Singleton"/>.
/// </summary>
public sealed partial class MonetizationManager : Behaviour
{
    private static readonly WorldLocal<MonetizationManager?> singleton = new(() => null);
    private static readonly WorldLocal<Dictionary<string, InGameCurrencySetting>> registeredCurrencies =
        new(() => new Dictionary<string, InGameCurrencySetting>(StringComparer.Ordinal));

    /// <summary>The currencies of the game, set by the scene.</summary>
    public List<InGameCurrencySetting> currencies = new();

    /// <summary>Placement of the rewarded advertisement.</summary>
    public string rewardVideoPlacement = "rewardedVideo";

    /// <summary>The store in use; found or created by <see cref="Save"/> when empty.</summary>
    public BaseMonetizationSave? save;

    /// <summary>The live manager, or none.</summary>
    public static MonetizationManager? Singleton => singleton.Value.IsAlive() ? singleton.Value : null;

    /// <summary>The registered currencies by id; empty until a manager starts.</summary>
    public static Dictionary<string, InGameCurrencySetting> Currencies => registeredCurrencies.Value;

    /// <summary>
    /// The store of balances and owned items, or none while no manager exists: the manager's
    /// <see cref="save"/>, else a store already on its object, else a new plain store added to it.
    /// The answer is remembered in <see cref="save"/>.
    /// </summary>
    public static BaseMonetizationSave? Save
    {
        get
        {
            var manager = Singleton;
            if (manager is null)
            {
                return null;
            }

            if (!manager.save.IsAlive())
            {
                manager.save = manager.GetComponent<BaseMonetizationSave>()
                    ?? manager.GameObject.AddComponent<SettingsMonetizationSave>();
            }

            return manager.save;
        }
    }

    /// <summary>The registered currencies of a given world (stores answer for the world they live in).</summary>
    internal static Dictionary<string, InGameCurrencySetting> CurrenciesOf(World world) => registeredCurrencies.In(world);

    protected override void Awake()
    {
        if (Singleton is not null && Singleton != this)
        {
            // The start-up scene has been loaded again: the first manager and its store stay.
            DestroyImmediate(GameObject);
            return;
        }

        singleton.Value = this;
        DontDestroyOnLoad(GameObject);
        foreach (var currency in currencies)
        {
            if (currency?.id is not null)
            {
                Currencies[currency.id] = currency;
            }
        }

        InitializeAdvertising();
        WarnAboutUnknownOwnedItems();
    }

    /// <summary>
    /// Owned ids that name no product of this game (a store edited by hand, or written by another
    /// version) are kept, and own nothing here: said once, when the game starts.
    /// </summary>
    private void WarnAboutUnknownOwnedItems()
    {
        var assets = World.GetService<Engine.Content.AssetDatabase>();
        if (assets is null || Save is not { } store)
        {
            return;
        }

        var known = assets.All<InGameProductData>().Select(p => p.GetId())
            .Concat(assets.All<Bootstrap.CharacterData>().Select(p => p.GetId()))
            .Concat(assets.All<Bootstrap.HeadData>().Select(p => p.GetId()))
            .Concat(assets.All<Bootstrap.WeaponData>().Select(p => p.GetId()))
            .ToHashSet(StringComparer.Ordinal);
        var unknown = (store.GetPurchasedItems().itemNames ?? new List<string>()).Where(id => !known.Contains(id)).ToArray();
        if (unknown.Length > 0)
        {
            Log.Warning($"The store lists owned items this game does not sell, which are ignored: {string.Join(", ", unknown.Select(id => $"\"{id}\""))}.");
        }
    }

    protected override void OnDestroy()
    {
        if (singleton.Value == this)
        {
            singleton.Value = null;
        }
    }

    /// <summary>Registers the rewards for watching advertisements; written with the advertising code.</summary>
    partial void InitializeAdvertising();
}
