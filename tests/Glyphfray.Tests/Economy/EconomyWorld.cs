using System.Security.Cryptography;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Storage;
using Glyphfray.Game.Economy;

namespace Glyphfray.Tests.Economy;

public enum StoreKind
{
    Plain,
    Aes,
}

/// <summary>
/// A world with the economy object of a shop: a manager with two currencies ("gold" starting at
/// 500 G, "gem" at 0), the given advertisement rewards and one store, entered for the test's lifetime.
/// </summary>
public sealed class EconomyWorld : IDisposable
{
    public const string Gold = "gold";
    public const string Gem = "gem";
    public const int GoldStart = 500;

    private readonly World.Scope scope;

    public EconomyWorld(StoreKind kind = StoreKind.Plain, ISettingsStore? settings = null, string? salt = null, bool withManager = true, AdsReward[]? rewards = null)
    {
        Log = new MemoryLogSink();
        Settings = settings ?? SettingsStore.InMemory();
        World = new World(new WorldOptions
        {
            Clock = new ManualClock(),
            Seed = 1,
            Name = "economy",
            Settings = Settings,
            LogSinks = new ILogSink[] { Log },
        });
        scope = World.Enter();
        Salt = salt ?? NewKeyText(16);
        Object = new GameObject("Economy");
        if (!withManager)
        {
            return;
        }

        Manager = Object.AddComponent(new MonetizationManager
        {
            currencies =
            {
                new InGameCurrencySetting { id = Gold, startAmount = GoldStart, name = "Gold", symbol = "G" },
                new InGameCurrencySetting { id = Gem, startAmount = 0, name = "Gem", symbol = "💎" },
            },
            adsRewards = rewards ?? Array.Empty<AdsReward>(),
        });
        Store = AddStore(kind);
    }

    public World World { get; }

    public ISettingsStore Settings { get; }

    public MemoryLogSink Log { get; }

    public string Salt { get; }

    public GameObject Object { get; }

    public MonetizationManager? Manager { get; }

    public BaseMonetizationSave Store { get; } = null!;

    public IEnumerable<string> Warnings => Log.Messages(LogLevel.Warning);

    /// <summary>A key text of that many ASCII bytes, made up per run: no key is written into the code.</summary>
    public static string NewKeyText(int bytes) => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes((bytes + 1) / 2))[..bytes];

    public BaseMonetizationSave AddStore(StoreKind kind) => kind == StoreKind.Aes
        ? Object.AddComponent(new AesSettingsMonetizationSave { salt = Salt })
        : Object.AddComponent<SettingsMonetizationSave>();

    public void Dispose()
    {
        scope.Dispose();
        World.Dispose();
    }
}
