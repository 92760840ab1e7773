// Bandwidth and serialisation cost of replicated state, to budget what the game may replicate.
//   dotnet run -c Release --project tools/Glyphfray.NetBench -- [--clients 4] [--objects 16]
//       [--vars 8] [--rate 10] [--seconds 60] [--interval 0.1]
// --rate is how many of an object's variables change per second. Prints key=value lines.
using System.Diagnostics;
using System.Globalization;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;
using Glyphfray.Engine.Networking.Transport;
using Glyphfray.NetBench;

var options = BenchOptions.Parse(args);
var network = new MemoryNetwork();
var worlds = new List<World>();
// The worlds share one MemoryNetwork through their own transports, which is how server and clients
// reach each other inside this process. Each registers the same template name and builds its
// BenchState from the same options, so the row lengths agree on both sides.
World MakeWorld(string name)
{
    var world = new World(new WorldOptions { Name = name, Clock = new ManualClock(), Seed = 7, LogSinks = Array.Empty<ILogSink>() });
    using (world.Enter())
    {
        world.SetService<ITransport>(new MemoryTransport(network));
        var template = new Template("BenchObject", go =>
        {
            go.AddComponent<NetworkIdentity>();
            go.AddComponent(new BenchState(options.Vars, options.Interval));
        });
        world.Templates.Register("BenchObject", template);
        SpawnableTemplates.Of(world).Register(template);
        world.Scenes.Register("Bench", () => { });
        world.Scenes.LoadScene("Bench");
        new GameObject("Network").AddComponent(new NetworkManager { onlineScene = "", networkPort = 7770, autoCreatePlayer = false, maxConnections = options.Clients });
    }

    worlds.Add(world);
    return world;
}

// Made before the clients, so it heads the list and StepAll steps it first.
var server = MakeWorld("server");
using (server.Enter())
{
    NetworkManager.Singleton!.StartServer();
}

var clients = Enumerable.Range(0, options.Clients).Select(i => MakeWorld("client" + i)).ToList();
foreach (var c in clients)
{
    using (c.Enter())
    {
        var client = NetworkManager.Singleton!.StartClient();
    }
}

void StepAll()
{
    foreach (var w in worlds)
    {
        w.Step(0.02);
    }
}

// Twenty steps are 0.4 s of simulated time for the connections to come up before anything is
// spawned.
for (var i = 0; i < 20; i++)
{
    StepAll();
}

var states = new List<BenchState>();
using (server.Enter())
{
    for (var i = 0; i < options.Objects; i++)
    {
        var go = Resources.Load("BenchObject")!.Instantiate();
        NetworkServer.Of(server).Spawn(go);
        states.Add(go.GetComponent<BenchState>()!);
    }
}

// Another 0.2 s lets the spawn traffic pass before the counters are read, so that it stays out of
// the steady-state figures.
for (var i = 0; i < 10; i++)
{
    StepAll();
}

// The statistics are running totals; these starting values are subtracted after the loop.
var startBytes = clients.Select(c => NetworkClient.Of(c).Stats.BytesReceived).ToArray();
var startPackets = clients.Select(c => NetworkClient.Of(c).Stats.PacketsReceived).ToArray();
// A fixed seed gives the same sequence of changes in each run with the same options.
var random = new Random(1);
var frames = (int)(options.Seconds / 0.02);
// Expected changes per object in one step: a rate of 10 gives 0.2.
var changesPerFrame = options.Rate * 0.02;
var carry = 0.0;
var wall = Stopwatch.StartNew();
for (var f = 0; f < frames; f++)
{
    using (server.Enter())
    {
        foreach (var state in states)
        {
            // The fraction is handed on from one object to the next rather than dropped. At 0.2 a
            // visit, about every fifth visit makes a change, and 16 objects together get about 3.2
            // changes a step, or 160 a second.
            carry += changesPerFrame;
            while (carry >= 1.0)
            {
                carry -= 1.0;
                state.Change(random.Next(options.Vars), random.Next(-100000, 100000));
            }
        }
    }

    StepAll();
}

wall.Stop();
// Divided by simulated seconds, not wall time, so the rate does not depend on how fast the machine
// runs the loop.
var bytesPerClient = clients.Select((c, i) => (NetworkClient.Of(c).Stats.BytesReceived - startBytes[i]) / options.Seconds).Average();
var packetsPerClient = clients.Select((c, i) => (NetworkClient.Of(c).Stats.PacketsReceived - startPackets[i]) / options.Seconds).Average();

// Serialisation on its own: one update of a component with a few dirty variables, many times.
var writer = new NetworkWriter(256);
var probe = states[0];
long totalBytes = 0;
const int Iterations = 200_000;
using (server.Enter())
{
    // An untimed warm-up, so that first-call costs stay out of the measurement. It also clears
    // whatever dirty bits the main loop left on the probe.
    for (var i = 0; i < 1000; i++)
    {
        writer.Reset();
        probe.DirtyRandom(random, 3);
        probe.OnSerialize(writer, initialState: false);
    }

    var timer = Stopwatch.StartNew();
    for (var i = 0; i < Iterations; i++)
    {
        // Without the reset, Position would include earlier updates and totalBytes would count
        // them again.
        writer.Reset();
        // Drawing the random changes is inside the timed section, so the reported time covers it
        // as well as the writing.
        probe.DirtyRandom(random, 3);
        probe.OnSerialize(writer, initialState: false);
        totalBytes += writer.Position;
    }

    timer.Stop();
    // The full state is written once, for its size only, after the timer has stopped.
    writer.Reset();
    probe.OnSerialize(writer, initialState: true);
    var initialBytes = writer.Position;
    var inv = CultureInfo.InvariantCulture;
    // The rtf figure is simulated time over wall time: 60 simulated seconds run in 2 real ones
    // print 30.0. The per-object figure is what one client receives for one object.
    Console.WriteLine(string.Create(inv,
        $"clients={options.Clients} objects={options.Objects} vars={options.Vars} rate={options.Rate} interval={options.Interval} seconds={options.Seconds} " +
        $"bytes_per_second_per_client={bytesPerClient:F0} packets_per_second_per_client={packetsPerClient:F1} " +
        $"bytes_per_object_second={bytesPerClient / options.Objects:F1} rtf={options.Seconds / wall.Elapsed.TotalSeconds:F1}"));
    // Milliseconds times 1e6 are nanoseconds, so 50 ms over 200,000 iterations prints 250.0.
    Console.WriteLine(string.Create(inv,
        $"serialise_update_ns={timer.Elapsed.TotalMilliseconds * 1e6 / Iterations:F1} update_bytes={totalBytes / (double)Iterations:F1} " +
        $"initial_state_bytes={initialBytes}"));
}

foreach (var w in worlds)
{
    w.Dispose();
}
