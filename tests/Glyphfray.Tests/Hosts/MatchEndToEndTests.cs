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
        var port = FreeUdpPort();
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
            var logs = clients.Select(Events).ToList();
            victim = logs.FirstOrDefault(events =>
            {
                var died = events.FindIndex(e => Kind(e) == "died");
                return died >= 0 && events.Skip(died).Any(e => Kind(e) == "respawned");
            });

            // A saw or the lava can take a fighter before anybody scores: wait for a kill as well.
            if (victim is not null && logs.Any(events => events.Any(e => Kind(e) == "killed")))
            {
                break;
            }

            Thread.Sleep(100);
        }

        Assert.True(victim is not null, "No kill and respawn within 180 s.\nAda:\n" + ada.Output + "\nGrace:\n" + grace.Output + "\nServer:\n" + server.Output);
        var all = clients.SelectMany(Events).ToList();
        Assert.Contains(all, e => Kind(e) == "joined");
        Assert.Contains(all, e => Kind(e) == "spawned");
        Assert.Contains(all, e => Kind(e) == "hit");
        Assert.Contains(all, e => Kind(e) == "killed" && e.GetProperty("kills").GetInt32() >= 1);

        var afterDeath = victim!.SkipWhile(e => Kind(e) != "died").ToList();
        var requests = afterDeath.TakeWhile(e => Kind(e) != "respawned").Where(e => Kind(e) == "respawnRequest").ToList();
        Assert.Contains(requests, r => r.GetProperty("sinceDeath").GetSingle() < 4.5f);
        var respawn = afterDeath.First(e => Kind(e) == "respawned");
        Assert.Equal(1, respawn.GetProperty("level").GetInt32());

        var tables = all.Where(e => Kind(e) == "scores").Select(e => e.GetProperty("rows").EnumerateArray().Select(r => r.GetProperty("score").GetInt32()).ToArray()).ToList();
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

    private static List<JsonElement> Events(GameProcess game)
    {
        var events = new List<JsonElement>();
        foreach (var line in game.StandardOutputLines)
        {
            if (line.StartsWith('{'))
            {
                try
                {
                    events.Add(JsonDocument.Parse(line).RootElement.Clone());
                }
                catch (JsonException)
                {
                    // A line cut in half by the read: the next poll has it whole.
                }
            }
        }

        return events;
    }

    private static string Kind(JsonElement e) => e.TryGetProperty("event", out var kind) ? kind.GetString() ?? "" : "";

    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }
}
