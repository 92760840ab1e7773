using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Glyphfray.Tests.Hosts;

/// <summary>The real executable: a dedicated server and two scripted headless clients on 127.0.0.1.</summary>
public sealed class MatchEndToEndTests
{
    private const int SigTerm = 15;

    private static readonly Dictionary<string, string?> Headless = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void A_dedicated_server_and_two_headless_clients_fight_score_and_respawn()
    {
        var port = GameProcess.FreeUdpPort();
        using var server = GameProcess.Start(new[]
        {
            "-gameServerStart", "-gameServerPort", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-gameMaxConnections", "4", "-gameOnlineScene", "Arena", "-gameRule", "FreeForAll", "-gameBotCount", "0",
        }, Headless);
        server.WaitForOutput($"Dedicated server listening on port {port}", 60);

        var target = $"127.0.0.1:{port}";
        using var ada = GameProcess.Start(new[] { "-connect", target, "-playerName", "Ada", "-scriptedInput", "attack" }, Headless);
        using var grace = GameProcess.Start(new[] { "-connect", target, "-playerName", "Grace", "-scriptedInput", "attack" }, Headless);
        var clients = new[] { ada, grace };

        // Within a bounded time: a kill, the victim's death, its early respawn requests refused, then a
        // respawn. It takes about 15 s on a quiet machine; the bound leaves room for a loaded one.
        var clock = Stopwatch.StartNew();
        List<JsonElement>? victim = null;
        while (clock.Elapsed < TimeSpan.FromSeconds(180))
        {
            var logs = clients.Select(c => c.Events()).ToList();
            victim = logs.FirstOrDefault(events =>
            {
                var died = events.FindIndex(e => e.EventKind() == "died");
                return died >= 0 && events.Skip(died).Any(e => e.EventKind() == "respawned");
            });

            // A saw or the lava can take a fighter before anybody scores: wait for a kill as well.
            if (victim is not null && logs.Any(events => events.Any(e => e.EventKind() == "killed")))
            {
                break;
            }

            Thread.Sleep(100);
        }

        Assert.True(victim is not null, "No kill and respawn within 180 s.\nAda:\n" + ada.Output + "\nGrace:\n" + grace.Output + "\nServer:\n" + server.Output);
        var all = clients.SelectMany(c => c.Events()).ToList();
        Assert.Contains(all, e => e.EventKind() == "joined");
        Assert.Contains(all, e => e.EventKind() == "spawned");
        Assert.Contains(all, e => e.EventKind() == "hit");
        Assert.Contains(all, e => e.EventKind() == "killed" && e.GetProperty("kills").GetInt32() >= 1);

        var afterDeath = victim!.SkipWhile(e => e.EventKind() != "died").ToList();
        var requests = afterDeath.TakeWhile(e => e.EventKind() != "respawned").Where(e => e.EventKind() == "respawnRequest").ToList();
        Assert.Contains(requests, r => r.GetProperty("sinceDeath").GetSingle() < 4.5f);
        var respawn = afterDeath.First(e => e.EventKind() == "respawned");
        Assert.Equal(1, respawn.GetProperty("level").GetInt32());

        var tables = all.Where(e => e.EventKind() == "scores").Select(e => e.GetProperty("rows").EnumerateArray().Select(r => r.GetProperty("score").GetInt32()).ToArray()).ToList();
        Assert.NotEmpty(tables);
        Assert.All(tables, scores => Assert.Equal(scores.OrderByDescending(s => s), scores));
        Assert.Contains(tables, scores => scores.Length == 2);

        // Stopped cleanly, clients first, each process says how many exceptions its world caught.
        foreach (var game in new[] { ada, grace, server })
        {
            game.Signal(SigTerm);
            game.WaitForExit(timeoutSeconds: 15);
            Assert.True(game.ExceptionsCaught() == 0, game.Output);
        }
    }
}
