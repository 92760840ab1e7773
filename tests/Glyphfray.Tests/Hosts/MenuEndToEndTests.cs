using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Glyphfray.Tests.Rendering;

namespace Glyphfray.Tests.Hosts;

/// <summary>
/// Two real processes on 127.0.0.1: a window whose menu creates a LAN game, and a headless
/// player whose lobby hears the loopback announcement, lists it and joins it.
/// </summary>
[Collection(DesktopWindowCollection.Name)]
public sealed class MenuEndToEndTests
{
    private static readonly Dictionary<string, string?> Headless = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void A_game_created_in_one_windows_menu_is_listed_in_another_players_lobby_and_joined()
    {
        var port = GameProcess.FreeUdpPort().ToString(CultureInfo.InvariantCulture);
        using var host = GameProcess.Start(new[]
        {
            "-playerName", "Ada", "-eventLog", "-quitAfterSeconds", "90",
            "-menuScript", $"port:{port},lan,create,map:Arena,players:4,bots:2,time:120,host",
        }, virtualDisplay: true);
        host.WaitForOutput("Menu script: host.", 45);
        host.WaitForOutput("\"event\":\"joined\"", 30);

        using var guest = GameProcess.Start(new[]
        {
            "-playerName", "Grace", "-eventLog", "-quitAfterSeconds", "60", "-menuScript", $"lan,join:{port}",
        }, Headless);
        guest.WaitForOutput($"Menu script: join:{port}.", 30);
        guest.WaitForOutput("\"event\":\"spawned\"", 30);
        // Two players and the rule's two bots, as both see them.
        WaitFor(() => Tables(guest).Any(rows => rows == 4) && Tables(host).Any(rows => rows == 4), 20, "score tables of four", host, guest);

        Assert.Contains(guest.Output.Split('\n'), l => l.Contains("fromAddress 127.0.0.1 data {", StringComparison.Ordinal)
            && l.Contains($"\"networkPort\":{port}", StringComparison.Ordinal) && l.Contains("\"playerName\":\"Ada\"", StringComparison.Ordinal));
        var joined = guest.Events().First(e => e.EventKind() == "joined");
        Assert.Equal("Grace", joined.GetProperty("name").GetString());
        Assert.DoesNotContain("[error]", host.Output);
        Assert.DoesNotContain("[error]", guest.Output);
        Assert.DoesNotContain("Exception", host.Output, StringComparison.Ordinal);

        // The guest stops cleanly and says how many exceptions it caught; the window (with the
        // virtual display around it) is ended with its process tree, its log already read.
        guest.Signal(15);
        guest.WaitForExit(15);
        Assert.True(guest.ExceptionsCaught() == 0, guest.Output);
    }

    private static void WaitFor(Func<bool> condition, int seconds, string what, params GameProcess[] games)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                Assert.Fail($"No {what} within {seconds} s.\n" + string.Join("\n----\n", games.Select(g => g.Output)));
            }

            Thread.Sleep(100);
        }
    }

    /// <summary>The row counts of the score tables a process has logged.</summary>
    private static IEnumerable<int> Tables(GameProcess game) =>
        game.Events().Where(e => e.EventKind() == "scores").Select(e => e.GetProperty("rows").GetArrayLength());
}
