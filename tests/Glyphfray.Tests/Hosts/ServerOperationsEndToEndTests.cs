/*
 * Starts the built executable as child processes through GameProcess and judges it by exit code,
 * printed text and JSON event lines. Servers and clients meet on a loopback UDP port chosen before
 * the server starts, and StartServer returns only once the server says it listens, so clients are
 * started after it. WaitForEvent and Until poll a child's log or the fake sidecar's calls, which
 * puts each signal after the state it is meant to interrupt.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Hosts;

/// <summary>The real executable as an operator and its players meet it: flags, exit codes, lost servers, a drain under an orchestrator.</summary>
public sealed class ServerOperationsEndToEndTests
{
    /// <summary>
    /// The kernel ends the process without running any more of its code, so the server cannot say
    /// goodbye and its client has to notice the silence.
    /// </summary>
    private const int SigKill = 9;
    private const int SigTerm = 15;

    private static readonly Dictionary<string, string?> Headless = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_lists_every_flag_and_exits_0(string flag)
    {
        var (exitCode, output) = GameProcess.Run(new[] { flag }, Headless, timeoutSeconds: 30);

        Assert.Equal(0, exitCode);
        // The expected text comes from CommandLineFlags itself, so a flag added to All is checked
        // here without an edit, and one the help leaves out fails.
        Assert.All(CommandLineFlags.All, f => Assert.Contains(CommandLineFlags.Usage(f), output, StringComparison.Ordinal));
        Assert.DoesNotContain("Running", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// 99999 lies above 65535, the highest UDP port, so that case does not depend on which ports
    /// are taken.
    /// </summary>
    [Theory]
    [InlineData("-gameServerPort", "99999", "cannot listen on port 99999")]
    [InlineData("-gameOnlineScene", "Nowhere", "Known scenes: Arena, Foundry")]
    public void A_dedicated_server_that_cannot_host_says_why_and_exits_4(string flag, string value, string said)
    {
        // Off the shipped port, which another game on this machine may hold.
        var port = flag == "-gameServerPort" ? Array.Empty<string>() : new[] { "-gameServerPort", GameProcess.FreeUdpPort().ToString(CultureInfo.InvariantCulture) };
        // A server that starts against expectation quits by itself after 20 s, inside the 30 s
        // limit of Run, so the test fails on the exit code instead of on a killed process.
        var (exitCode, output) = GameProcess.Run(new[] { "-gameServerStart", flag, value, "-quitAfterSeconds", "20" }.Concat(port), Headless, timeoutSeconds: 30);

        Assert.Equal(4, exitCode);
        Assert.Contains(said, output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Code 2 goes with a client that never got connected, 3 with one that lost a connection it
    /// had. The first column also steers the test body, which compares it as text, so a renamed
    /// case has to change in both places.
    /// </summary>
    public static TheoryData<string, int, string> Endings => new()
    {
        { "nobody listens", 2, "unreachable" },
        { "the server is full", 2, "refused" },
        { "the server is killed", 3, "timeout" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_headless_client_says_how_its_connection_ended_and_exits_with_the_matching_code(string how, int code, string reason)
    {
        var port = GameProcess.FreeUdpPort();
        var target = $"127.0.0.1:{port}";
        // Only some cases start these two, so they may stay null and are disposed in the finally
        // block. The client is declared inside the try and is therefore disposed before them.
        GameProcess? server = null;
        GameProcess? first = null;
        try
        {
            if (how != "nobody listens")
            {
                server = StartServer(port, "-gameMaxConnections", how == "the server is full" ? "1" : "4");
            }

            if (how == "the server is full")
            {
                first = GameProcess.Start(new[] { "-connect", target, "-playerName", "First" }, Headless);
                // First must hold the single place before Ada connects; otherwise Ada could take
                // it and First would be the one refused.
                WaitForEvent(first, "spawned");
            }

            using var client = GameProcess.Start(new[] { "-connect", target, "-playerName", "Ada" }, Headless);
            var clock = Stopwatch.StartNew();
            if (how == "the server is killed")
            {
                WaitForEvent(client, "spawned");
                server!.Signal(SigKill);
                // Start-up and connecting do not count in this case: the 15 s bound below runs
                // from the kill.
                clock.Restart();
            }

            var exitCode = client.WaitForExit(30);
            var seconds = clock.Elapsed.TotalSeconds;
            // JsonElement is a struct, so finding no match gives a default value with ValueKind
            // Undefined, not null. The next assertion tests for that.
            var ended = client.Events().LastOrDefault(e => e.EventKind() == "disconnected");
            Assert.True(ended.ValueKind == JsonValueKind.Object, $"{how}: no disconnected line.\n{client.Output}");
            Assert.Equal((code, reason), (exitCode, ended.GetProperty("reason").GetString()));
            Assert.Equal(code == 3, ended.GetProperty("connected").GetBoolean());
            if (how == "the server is full")
            {
                Assert.Equal("the server is full", ended.GetProperty("detail").GetString());
            }

            // A lost server is reported within its timeout (5 s) and a little.
            Assert.True(seconds < 15, $"{how}: took {seconds:0.0} s");
        }
        finally
        {
            first?.Dispose();
            server?.Dispose();
        }
    }

    [Fact]
    public void Under_an_orchestrator_the_server_reports_ready_health_and_players_and_a_SIGTERM_drains_it()
    {
        using var sidecar = new FakeSidecar();
        var port = GameProcess.FreeUdpPort();
        // Headless is shared by the tests of this class, so the sidecar's port goes into a copy.
        using var server = StartServer(port, new Dictionary<string, string?>(Headless) { ["AGONES_SDK_HTTP_PORT"] = sidecar.Port.ToString(CultureInfo.InvariantCulture) });
        server.WaitForOutput("Marked ready with the orchestrator.", 30);
        using var client = GameProcess.Start(new[] { "-connect", $"127.0.0.1:{port}", "-playerName", "Ada" }, Headless);
        WaitForEvent(client, "spawned");
        // The count has to arrive before the SIGTERM, or the drain would race with the report.
        Until(() => sidecar.Calls.Contains("PATCH /v1beta1/counters/players {\"count\":\"1\"}"), "the player count");

        server.Signal(SigTerm);
        var serverExit = server.WaitForExit(15);
        var clientExit = client.WaitForExit(15);

        Assert.True(serverExit == 0, server.Output);
        // The connection had been made, so the code is the same as for a killed server; only the
        // reason tells a drain ("serverStopped") from silence ("timeout").
        Assert.Equal(3, clientExit);
        var ended = client.Events().Last(e => e.EventKind() == "disconnected");
        Assert.Equal(("serverStopped", "the server is shutting down"), (ended.GetProperty("reason").GetString(), ended.GetProperty("detail").GetString()));
        // Read after the server has exited, when it can add no more calls. Shutdown must be the
        // last one, so a health report after it fails the test; health has only a lower bound
        // because its count depends on how long the server ran.
        var calls = sidecar.Calls;
        Assert.Equal(1, sidecar.Count("POST /ready"));
        Assert.True(sidecar.Count("POST /health") >= 1);
        Assert.Equal("POST /shutdown {}", calls[^1]);
        Assert.Contains("Draining: the server is shutting down; telling 1 client(s)", server.Output, StringComparison.Ordinal);
    }

    private static GameProcess StartServer(int port, params string[] extra) => StartServer(port, Headless, extra);

    private static GameProcess StartServer(int port, IReadOnlyDictionary<string, string?> environment, params string[] extra)
    {
        var server = GameProcess.Start(new[]
        {
            "-gameServerStart", "-gameServerPort", port.ToString(CultureInfo.InvariantCulture), "-gameOnlineScene", "Arena", "-gameBotCount", "0",
        }.Concat(extra), environment);
        // A client started before this line appears could find nobody listening and end as
        // "unreachable".
        server.WaitForOutput($"Dedicated server listening on port {port}", 30);
        return server;
    }

    /// <summary>
    /// Events parses the whole log again on each poll, so an event written before this call counts
    /// too.
    /// </summary>
    private static void WaitForEvent(GameProcess game, string kind) =>
        Until(() => game.Events().Any(e => e.EventKind() == kind), $"a {kind} line from the client", game);

    private static void Until(Func<bool> condition, string what, GameProcess? game = null)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60))
            {
                Assert.Fail($"Still waiting for {what}.\n{game?.Output}");
            }

            Thread.Sleep(50);
        }
    }
}
