using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Ads;

/// <summary>
/// What the three advertising networks share: the backend that caches and shows their
/// advertisements (from the world's <see cref="IAdNetworkProvider"/>), the record of every consent
/// value each was told (also written to the log, so what a network was told can be read back
/// after the fact), and their start. Subclasses translate the backend's reports into their own
/// network's callbacks (<see cref="OnBackendEvent"/>, abstract because each network reports its
/// own way). Every call before the network is started does nothing, as a real network's would.
/// </summary>
public abstract class AdNetworkStandIn
{
    private readonly List<ConsentRecord> consents = new();

    protected AdNetworkStandIn(World world, string name)
    {
        World = world;
        Name = name;
        var provider = world.GetService<IAdNetworkProvider>() ?? HeadlessAdNetworkProvider.Instance;
        Backend = provider.Create(world, name);
        Backend.Event += e =>
        {
            using (world.Enter())
            {
                OnBackendEvent(e);
            }
        };
    }

    public World World { get; }

    public string Name { get; }

    public IAdNetwork Backend { get; }

    /// <summary>Started with valid credentials; until then nothing is cached or shown.</summary>
    public bool IsStarted { get; protected set; }

    /// <summary>Every consent value the network was told, in order.</summary>
    public IReadOnlyList<ConsentRecord> Consents => consents;

    /// <summary>The last value told under that name, or none.</summary>
    public string? LastConsent(string name) => consents.LastOrDefault(c => c.Name == name)?.Value;

    protected abstract void OnBackendEvent(AdEvent e);

    /// <summary>Passes a consent value to the backend, then records and logs it; a backend that fails records nothing.</summary>
    protected void TellConsent(string name, string value)
    {
        Backend.SetConsent(name, value);
        consents.Add(new ConsentRecord(name, value, IsStarted, World.Time.RealtimeSinceStartup));
        World.Logger.Info($"{Name}: consent {name} = {value}");
    }

    /// <summary>Loads, unless the network is off.</summary>
    protected void Load(AdFormat format, string location)
    {
        if (IsStarted)
        {
            Backend.Load(format, location);
        }
    }

    protected bool IsLoaded(AdFormat format, string location) => IsStarted && Backend.IsLoaded(format, location);

    protected bool Show(AdFormat format, string location) => IsStarted && Backend.Show(format, location);

    /// <summary>A warning about a credential that names which one and what is wrong with it, never its value.</summary>
    protected void RefuseCredential(string credential, string expected) =>
        World.Logger.Warning($"{Name}: the {credential} is not {expected}; {Name} stays off.");

    /// <summary>The world's single instance of a network, made on first use.</summary>
    protected static T Of<T>(World world, Func<World, T> create) where T : AdNetworkStandIn
    {
        var network = world.GetService<T>();
        if (network is null)
        {
            network = create(world);
            world.SetService(network);
        }

        return network;
    }

    /// <summary>Whether every character of the text passes the test and there are exactly that many.</summary>
    protected static bool IsOf(string? text, int length, Func<char, bool> allowed) =>
        text is not null && text.Length == length && text.All(allowed);

    protected static bool IsLowerHex(char c) => c is (>= '0' and <= '9') or (>= 'a' and <= 'f');
}
