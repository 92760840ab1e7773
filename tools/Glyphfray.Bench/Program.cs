// Server cost and bandwidth of a whole match: a dedicated server of the shipped game with its bots,
// plus a few headless clients that play through the scripted input, all in this process on one
// thread, on the in-memory network (or real UDP on 127.0.0.1 with --transport udp), as fast as
// they go. Each world steps at its process's own frame rate: the server at its 30 frames a second
// with the 0.02 s physics steps inside (one or two a frame), a headless client at 60.
//   dotnet run -c Release --project tools/Glyphfray.Bench -- [--map Arena] [--bots N]
//       [--seconds 60 | --minutes M] [--warmup 15] [--clients 2] [--seed 1] [--rule NAME]
//       [--cpu N] [--tiering quick|default] [--warmup-wall 10] [--max-warmup-wall 180]
//       [--transport memory|udp] [--window-start 240] [--profile N]
// Without --bots it plays 16, 32 and 64 bots in turn. --seconds 600 (or --minutes 10) is the long
// run that shows growth.
// Pinning: the program starts itself again pinned to one processor (--cpu N; by default the last
// one it may use; --cpu -1 runs unpinned in this process), so that the JIT's and the GC's threads
// share that core too. With --tiering quick (the default) the pinned run has the JIT's
// call-counting delay at 0 ms (DOTNET_TC_CallCountingDelayMs=0): hot methods reach optimised code
// within seconds rather than the two minutes a pinned process otherwise takes; --tiering default
// leaves the runtime as a real server runs it (give it --warmup-wall 150).
// Warm-up, not measured: scenes load, clients join (up to 20 s more), and then it plays on until
// at least --warmup simulated seconds and --warmup-wall wall seconds have passed and the cost of a
// simulated second has settled (two 5 s windows in a row within 4 % of each other), or until
// --max-warmup-wall wall seconds, when it goes on unsettled and says so.
// Measured window: it opens at a fixed second of the match, --window-start simulated seconds after
// the server started (240 by default: later than the warm-up settles on these machines, which takes
// 40 to 140), and lasts --seconds. On the in-memory network the worlds step on manual clocks in a
// fixed order, so every run with the same seed plays the same match, and the traffic figures of a
// window are the same in every run however long the warm-up took (a window opened where the
// warm-up ended would fall anywhere in the match's busier first minutes). Another --seed plays
// another match. A warm-up that settles only after --window-start opens the window where it ended
// (window_fixed=no). Over UDP (where the frames take wall time and no two runs play alike) the
// window opens where the warm-up ends unless --window-start says otherwise.
// Over UDP every frame keeps to the wall clock, as real processes do; run it once to check the
// wire model (model_over_udp) rather than for speed.
// One line per bot count, key=value:
//   bots                     bots the rule added
//   rtf_server (and rtf)     simulated seconds / wall seconds of the server world's frames alone
//   rtf_all                  simulated seconds / wall seconds of every world's frames (server and
//                            clients, stepped in turn on this one thread)
//   step_mean_ms, _p99, _max wall time of one server frame (1/30 s of simulated time)
//   us_per_fighter_step      server frame time per physics step and per spawned fighter, microseconds
//   fixed_steps_per_frame    physics steps inside a server frame, on average (5/3 at 30 frames a second)
//   physics_share            share of server frame time inside the physics library's simulation
//                            step; game_share is the rest; query_share, counted within game_share,
//                            the share in the physics overlap and ray queries
//   bytes_per_s_per_client   message bytes the server handed its transport per client per simulated
//                            second (type and payload, no transport headers; 0 without clients)
//   wire_bytes_per_s_per_client  UDP payload bytes LiteNetLib would send for them per client per
//                            second: its channel headers, datagram merging, fragments, acks and pings
//                            (the model is in WireMeter.cs; its pings keep to the simulated clock
//                            in memory, to the wall clock over UDP); ip_bytes_per_s_per_client adds the
//                            28-byte IPv4 and UDP header of each of datagrams_per_s_per_client
//   naive_bytes_per_s_per_client  what a client would get if the server sent the whole replicated
//                            state of every object in every frame, written by the real serialisers
//                            in the same run (one update message per object, every component's
//                            initial-state block)
//   udp_wire_bytes_per_s_per_client, udp_datagrams_per_s_per_client, model_over_udp  (over UDP
//                            only) what LiteNetLib's own counters saw, and the model's bytes over them
//   top_messages             the three message types that carried the most bytes, type:share
//                            (8 object updates, 3 spawns, 1 destroys, 2 client calls, 9 list changes)
//   alloc_bytes_per_s, _step bytes the server world's frames allocated (this thread's counter);
//                            gen0_per_s: gen-0 collections of the process per simulated second
//   alloc_growth             allocation of the last quarter of the run / the first quarter
//   mem_growth_mb            managed heap after full collections at the end minus after the warm-up
//                            (every world of the run, clients included)
//   peak_mb                  peak working set of the process so far (Process.PeakWorkingSet64);
//                            heap_peak_mb: largest managed heap seen, sampled once a simulated second
//   fighters, alive, players spawned fighters on the server at the end, those with hp, those of clients
//   kills                    kills the server reported during the measured seconds
//   clients, joined, seconds, map, seed, transport  what was played
//   cpu                      the processors the measuring process ran on ("14": pinned to core 14)
//   tiering                  the JIT's call-counting delay in force ("delay0ms", or "default")
//   warmup_s, warmup_wall_s  simulated and wall seconds the warm-up took; settled: yes when the
//                            frame cost had settled by then, no when the longest warm-up ran out
//   window_from_s            simulated second of the match at which the measured window opened;
//                            window_fixed: yes when that was --window-start, no when the warm-up
//                            ran past it (over UDP by default: the window opens where it ends)
// --profile N times the server's frames by behaviour type, stage, routine pass, start pass,
// destroy queue and the parts of the physics stage ("physics: bodies in", "physics: bodies out",
// "physics: contacts"), with the bytes each allocated per frame, and prints the N largest entries
// after the line, starting with "# profile", then the first client's N largest ("# profile client1
// ...", per client frame). Entries nest: a stage counts the behaviours it calls. Timing every call
// slows the frames by a third or more, so the line's own figures are lower with it. The bytes are
// the worlds' own but for the traffic breakdown's table of last blocks, which grows as new objects
// are sent (some 16 B per server frame at 64 bots, mostly under "stage SendNetwork"). Before the
// profile, lines starting with "# traffic" break the bytes per client down by what they carry:
// each component's block of the object updates ("8 update BotEntity"; "8 update header" is the
// messages' own type, net id and mask; "(as last sent)" counts blocks a client got exactly as it
// got that component's previous one), list changes and spawns by the object's first networked
// component, client calls by their id.
// After each line, lines starting with "# " count the worlds' warnings and errors and show the
// first few distinct ones. Exit code 1 when a run failed or logged an error.
using Glyphfray.Bench;
using Glyphfray.Engine.Core;

var options = BenchOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine($"Glyphfray.Bench: {error}.");
    Console.Error.WriteLine("usage: [--map Arena] [--bots N] [--seconds S | --minutes M] [--warmup W] [--clients K] [--seed N] [--rule NAME] " +
        "[--cpu N] [--tiering quick|default] [--warmup-wall S] [--max-warmup-wall S] [--transport memory|udp] [--window-start S] [--profile N]");
    return 2;
}

if (options.Cpu >= 0 && !CorePin.IsPinnedChild)
{
    return CorePin.RunPinned(options.Cpu, options.QuickTiering, args);
}

const int ShownPerRun = 8;
var failed = false;
foreach (var bots in options.BotCounts)
{
    using var run = new MatchRun(options, bots);
    try
    {
        Console.WriteLine(run.Run());
        run.ProfileLines.ForEach(Console.WriteLine);
    }
    catch (Exception e)
    {
        failed = true;
        Console.WriteLine($"bots={bots} failed");
        Console.WriteLine($"# the run stopped: {e.GetType().Name}: {e.Message}");
    }

    var errors = run.Logs.Sum(l => l.Errors);
    var warnings = run.Logs.Sum(l => l.Warnings);
    failed |= errors > 0;
    Console.WriteLine($"# errors={errors} warnings={warnings}");
    var shown = run.Logs
        .SelectMany(l => l.Distinct.Select(d => (l.WorldName, d.Level, d.Message, d.Count)))
        .OrderByDescending(d => d.Level)
        .Take(ShownPerRun);
    foreach (var (world, level, message, count) in shown)
    {
        Console.WriteLine($"# {world} {(level == LogLevel.Error ? "error" : "warning")} (x{count}): {message}");
    }

    Console.Out.Flush();
}

return failed ? 1 : 0;
