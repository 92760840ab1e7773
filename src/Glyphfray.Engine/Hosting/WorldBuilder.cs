using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking.Discovery;
using Glyphfray.Engine.Networking.Transport;
using Glyphfray.Engine.Storage;

namespace Glyphfray.Engine.Hosting;

/// <summary>
/// Makes a world the one way every host does it: the window, the headless host, the test rigs and
/// the benchmarks differ only in the choices made here. Each choice left alone takes a real
/// process's answer (real clock, console log, UDP sockets for the game and for LAN discovery),
/// except the settings, which stay in memory unless a file is named. <see cref="Build"/> makes the
/// world, lends it its services, runs the <see cref="Configure"/> steps and then the
/// <see cref="Boot"/> steps, each in the order given and with the world entered.
/// The engine knows no game: the game supplies its boot step (content, start scene).
/// </summary>
public sealed class WorldBuilder
{
    private readonly string name;
    private readonly List<ILogSink> sinks = new();
    private readonly List<Action<World>> configure = new();
    private readonly List<Action<World>> boot = new();
    private readonly List<Action<World>> services = new();
    private IClock? clock;
    private int? seed;
    private ProcessInfo? process;
    private Func<Logger, ISettingsStore>? settings;
    private string? contentRoot;
    private ITransport? transport;
    private bool udpFromStore;
    private IDiscoveryNetwork? discovery;

    public WorldBuilder(string name) => this.name = name;

    /// <summary>A <see cref="ManualClock"/> for tests and benchmarks; a <see cref="RealClock"/> when not given.</summary>
    public WorldBuilder UseClock(IClock clock)
    {
        this.clock = clock;
        return this;
    }

    /// <summary>Seed of the world's random source; the tick count when not given.</summary>
    public WorldBuilder UseSeed(int seed)
    {
        this.seed = seed;
        return this;
    }

    /// <summary>Command line, graphics device and version; an empty command line, no device and "0.0.0" when not given.</summary>
    public WorldBuilder UseProcess(ProcessInfo process)
    {
        this.process = process;
        return this;
    }

    /// <summary>Settings kept in a file and written through on every save (the store logs to this world's sinks).</summary>
    public WorldBuilder UseSettingsFile(string path)
    {
        settings = logger => new SettingsStore(path, logger);
        return this;
    }

    /// <summary>A settings store the caller made (and may read back).</summary>
    public WorldBuilder UseSettings(ISettingsStore store)
    {
        settings = _ => store;
        return this;
    }

    /// <summary>The folder of the authored content; content/ beside the program when not given.</summary>
    public WorldBuilder UseContentRoot(string folder)
    {
        contentRoot = folder;
        return this;
    }

    /// <summary>Real sockets: LiteNetLib UDP for the game and UDP datagrams for LAN discovery.</summary>
    public WorldBuilder UseUdp()
    {
        // Made once the settings store exists: it holds the player's connect timeout.
        transport = null;
        udpFromStore = true;
        discovery = new UdpDiscoveryNetwork();
        return this;
    }

    /// <summary>The in-memory network for the game and the in-memory LAN at an address of its own.</summary>
    public WorldBuilder UseMemoryNetwork(MemoryNetwork network, MemoryDiscoveryNetwork lan, string address)
    {
        transport = new MemoryTransport(network);
        udpFromStore = false;
        discovery = lan.Endpoint(address);
        return this;
    }

    /// <summary>The game's transport alone (for example real UDP beside an in-memory LAN).</summary>
    public WorldBuilder UseTransport(ITransport transport)
    {
        this.transport = transport;
        udpFromStore = false;
        return this;
    }

    /// <summary>The LAN discovery network alone.</summary>
    public WorldBuilder UseDiscovery(IDiscoveryNetwork discovery)
    {
        this.discovery = discovery;
        return this;
    }

    /// <summary>Any other service the world should find from its first frame.</summary>
    public WorldBuilder UseService<T>(T service) where T : class
    {
        services.Add(w => w.SetService(service));
        return this;
    }

    /// <summary>Adds a sink to the world's log; with none, lines go to the console.</summary>
    public WorldBuilder LogTo(ILogSink sink)
    {
        sinks.Add(sink);
        return this;
    }

    /// <summary>A step on the new world before it boots (what a host lends it: audio, drawing, first log lines).</summary>
    public WorldBuilder Configure(Action<World> step)
    {
        configure.Add(step);
        return this;
    }

    /// <summary>A step that brings the world to its start (load content, load the first scene), after every configure step.</summary>
    public WorldBuilder Boot(Action<World> step)
    {
        boot.Add(step);
        return this;
    }

    /// <summary>
    /// Makes and boots the world. An exception from a step goes up after the half-built world is
    /// disposed: a world that cannot start should say so and stop, not run on half made.
    /// </summary>
    public World Build()
    {
        var logSinks = sinks.Count > 0 ? sinks.ToArray() : new ILogSink[] { new ConsoleLogSink() };
        // The store is made before the world it belongs to, so it gets a logger of its own on the same sinks.
        var store = settings?.Invoke(new Logger(logSinks));
        var world = new World(new WorldOptions
        {
            Name = name,
            Clock = clock ?? new RealClock(),
            Seed = seed ?? Environment.TickCount,
            Process = process,
            Settings = store,
            LogSinks = logSinks,
            ContentRoot = contentRoot,
        });
        try
        {
            using (world.Enter())
            {
                world.SetService(transport ?? new LiteNetTransport(udpFromStore ? LiteNetSettings.FromStore(world.Settings) : null));
                world.SetService(discovery ?? new UdpDiscoveryNetwork());
                foreach (var step in services.Concat(configure).Concat(boot))
                {
                    step(world);
                }
            }
        }
        catch
        {
            world.Dispose();
            throw;
        }

        return world;
    }
}
