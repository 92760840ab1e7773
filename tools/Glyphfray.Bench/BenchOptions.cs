using System.Globalization;

namespace Glyphfray.Bench;

/// <summary>The command line of the match benchmark (see Program.cs).</summary>
internal sealed record BenchOptions(
    string Map, int[] BotCounts, double Seconds, double Warmup, int Clients, int Seed, string? Rule, int Profile,
    int Cpu, bool QuickTiering, double MinWarmupWall, double MaxWarmupWall, bool Udp, double WindowStart)
{
    private static readonly int[] DefaultBotCounts = { 16, 32, 64 };

    /// <summary>
    /// Simulated second of the match at which the measured window opens: later than any warm-up
    /// settles on these machines (40 to 140 s), so every run measures the same stretch of the match.
    /// Over UDP, where the frames keep to the wall clock and no two runs play the same match, the
    /// window opens where the warm-up ends unless told otherwise.
    /// </summary>
    public const double DefaultWindowStart = 240;

    private static readonly string[] Known = { "--map", "--bots", "--seconds", "--minutes", "--warmup", "--clients", "--seed", "--rule", "--profile", "--cpu", "--tiering", "--warmup-wall", "--max-warmup-wall", "--transport", "--window-start" };

    /// <summary>The options, or null (with the reason in error) when the command line is wrong.</summary>
    public static BenchOptions? Parse(string[] args, out string? error)
    {
        error = null;
        for (var i = 0; i < args.Length; i += 2)
        {
            if (Array.IndexOf(Known, args[i]) < 0)
            {
                error = $"unknown option \"{args[i]}\"";
                return null;
            }

            if (i + 1 >= args.Length)
            {
                error = $"{args[i]} needs a value";
                return null;
            }
        }

        string? Get(string name)
        {
            var i = Array.LastIndexOf(args, name);
            return i >= 0 ? args[i + 1] : null;
        }

        var inv = CultureInfo.InvariantCulture;
        try
        {
            var bots = Get("--bots") is { } b ? new[] { int.Parse(b, inv) } : DefaultBotCounts;
            var udp = (Get("--transport") ?? "memory") switch
            {
                "memory" => false,
                "udp" => true,
                var other => throw new FormatException($"--transport is memory or udp, not \"{other}\""),
            };
            var seconds = Get("--minutes") is { } m ? double.Parse(m, inv) * 60.0 : double.Parse(Get("--seconds") ?? "60", inv);
            var options = new BenchOptions(
                Get("--map") ?? "Arena",
                bots,
                seconds,
                double.Parse(Get("--warmup") ?? "15", inv),
                int.Parse(Get("--clients") ?? "2", inv),
                int.Parse(Get("--seed") ?? "1", inv),
                Get("--rule"),
                int.Parse(Get("--profile") ?? "0", inv),
                Get("--cpu") is { } cpu ? int.Parse(cpu, inv) : CorePin.DefaultCpu(),
                (Get("--tiering") ?? "quick") switch
                {
                    "quick" => true,
                    "default" => false,
                    var other => throw new FormatException($"--tiering is quick or default, not \"{other}\""),
                },
                double.Parse(Get("--warmup-wall") ?? "10", inv),
                double.Parse(Get("--max-warmup-wall") ?? "180", inv),
                udp,
                Get("--window-start") is { } from ? double.Parse(from, inv) : udp ? 0 : DefaultWindowStart);
            if (options.BotCounts.Any(n => n < 0) || !(options.Seconds > 0) || !(options.Warmup >= 0) || options.Clients < 0
                || !(options.MinWarmupWall >= 0) || !(options.MaxWarmupWall >= options.MinWarmupWall) || !(options.WindowStart >= 0))
            {
                error = "bots, warm-up, window start and clients must be zero or more, seconds more than zero, the longest warm-up no shorter than the shortest";
                return null;
            }

            return options;
        }
        catch (FormatException e)
        {
            error = e.Message;
            return null;
        }
        catch (OverflowException e)
        {
            error = e.Message;
            return null;
        }
    }
}
