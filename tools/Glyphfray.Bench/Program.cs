// Server cost of a whole match: a dedicated server of the shipped game with its bots, plus a few
// headless clients that play through the scripted input, all in this process on the in-memory
// network, stepped in turn at 0.02 s per frame as fast as they go.
//   dotnet run -c Release --project tools/Glyphfray.Bench -- [--map Arena] [--bots N]
//       [--seconds 60 | --minutes M] [--warmup 15] [--clients 2] [--seed 1] [--rule NAME]
// Without --bots it plays 16, 32 and 64 bots in turn. --seconds 600 (or --minutes 10) is the
// long run that shows growth. The warm-up (plus up to 20 s more while clients are still joining)
// is not measured; shorter than about 10 simulated seconds, the first run still times code the
// JIT has not optimised yet. One line per bot count, key=value, starting with bots= and rtf=:
//   rtf                      simulated seconds / wall seconds of the server world's frames alone
//                            (clients are stepped between them but not timed; all on one thread)
//   step_mean_ms, _p99, _max wall time of one server frame
//   physics_share            share of server frame time inside the physics library's simulation
//                            step; game_share is the rest; query_share, counted within game_share,
//                            the share in the physics overlap and ray queries
//   bytes_per_s_per_client   bytes the server sent per client per simulated second (0 without clients)
//   top_messages             the three message types that carried the most bytes, type:share
//                            (8 object updates, 3 spawns, 1 destroys, 2 client calls, 9 list changes)
//   alloc_bytes_per_s, _step bytes the server world's frames allocated (this thread's counter);
//                            gen0_per_s: gen-0 collections of the process per simulated second
//   alloc_growth             allocation rate of the last quarter of the run / the first quarter
//   mem_growth_mb            managed heap after full collections at the end minus after the warm-up
//                            (every world of the run, clients included)
//   peak_mb                  peak working set of the process so far (Process.PeakWorkingSet64);
//                            heap_peak_mb: largest managed heap seen, sampled once a simulated second
//   fighters, alive, players spawned fighters on the server at the end, those with hp, those of clients
//   kills                    kills the server reported during the measured seconds
// --profile N times the server's frames by behaviour type and stage (which slows them a little)
// and prints the N largest entries after the line, starting with "# profile".
// After each line, lines starting with "# " count the worlds' warnings and errors and show the
// first few distinct ones. Exit code 1 when a run failed or logged an error.
using Glyphfray.Bench;
using Glyphfray.Engine.Core;

var options = BenchOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine($"Glyphfray.Bench: {error}.");
    Console.Error.WriteLine("usage: [--map Arena] [--bots N] [--seconds S | --minutes M] [--warmup W] [--clients K] [--seed N] [--rule NAME] [--profile N]");
    return 2;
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
