using System.Text.RegularExpressions;

namespace Glyphfray.Tests.Hosts;

/// <summary>The headless host runs the world with no window system at all (a dedicated server
/// on a machine with no display, no GL and no SDL video), and stops cleanly.</summary>
public class HeadlessHostTests
{
    private const int SigTerm = 15;

    // Text that would mean the windowing library was touched.
    private static string[] WindowingTraces => new[] { "SDL", "MonoGame", "NoSuitableGraphicsDevice", "OpenGL", "[error]" };

    public static TheoryData<string, string[], Dictionary<string, string?>, string> Starts => new()
    {
        {
            // A display that does not exist: opening a window there would fail loudly.
            "dedicated server", new[] { "-gameServerStart" },
            new Dictionary<string, string?> { ["DISPLAY"] = ":4711", ["SDL_VIDEODRIVER"] = null }, "dedicated server"
        },
        {
            "client with no display", Array.Empty<string>(),
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = null }, "no display"
        },
    };

    // Each run listens on a port of its own: another game on this machine may hold the shipped one.
    private static string[] FreePort() => new[] { "-gameServerPort", GameProcess.FreeUdpPort().ToString(System.Globalization.CultureInfo.InvariantCulture) };

    [Theory]
    [MemberData(nameof(Starts))]
    public void Starts_without_a_window_runs_its_frames_and_exits_0(string name, string[] args, Dictionary<string, string?> environment, string reason)
    {
        var (exitCode, output) = GameProcess.Run(args.Concat(FreePort()).Append("-quitAfterFrames").Append("20"), environment);

        Assert.True(exitCode == 0, $"{name}: exit code {exitCode}. Output:\n{output}");
        Assert.Contains($"headless ({reason}", output);
        Assert.Contains("Stopping after 20 frames", output);
        Assert.Contains("Exceptions caught: 0.", output);
        foreach (var trace in WindowingTraces)
        {
            Assert.False(output.Contains(trace, StringComparison.Ordinal), $"{name}: the output mentions {trace}:\n{output}");
        }
    }

    [Fact]
    public void A_running_server_maps_no_window_or_GL_library_and_SIGTERM_stops_it_with_exit_code_0()
    {
        using var server = GameProcess.Start(new[] { "-gameServerStart" }.Concat(FreePort()), new Dictionary<string, string?> { ["DISPLAY"] = null });
        server.WaitForOutput("Running: the first frame is done.", timeoutSeconds: 30);

        var libraries = server.LoadedLibraries();
        Assert.Contains(libraries, l => l.StartsWith("libcoreclr", StringComparison.Ordinal));
        var windowing = libraries.Where(l => new[] { "libSDL2", "libGL", "libEGL", "libX11", "libopenal" }.Any(f => l.StartsWith(f, StringComparison.Ordinal))).ToList();
        Assert.True(windowing.Count == 0, $"the server mapped {string.Join(", ", windowing)}");

        server.Signal(SigTerm);
        var exitCode = server.WaitForExit(timeoutSeconds: 15);
        Assert.True(exitCode == 0, $"exit code {exitCode}. Output:\n{server.Output}");
        Assert.Contains("terminated (SIGTERM)", server.Output);
    }

    [Fact]
    public void The_loop_sleeps_to_sixty_frames_a_second_when_the_game_sets_no_rate()
    {
        var (exitCode, output) = GameProcess.Run(new[] { "-headless", "-quitAfterSeconds", "1" }.Concat(FreePort()));

        Assert.Equal(0, exitCode);
        var frames = int.Parse(Regex.Match(output, @"Stopping after (\d+) frames").Groups[1].Value);
        // At most one second's worth and a frame; a loop that never sleeps runs thousands. (How few
        // it runs says only how busy the machine is: a loaded one managed 5.)
        Assert.InRange(frames, 1, 62);
    }
}
