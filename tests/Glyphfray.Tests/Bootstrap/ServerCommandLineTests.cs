/*
 * Starts dedicated servers with good and bad flags inside a GameRig and checks their log lines,
 * whether they serve, and their exit codes. One step of the rig is enough for a server to read its
 * flags and either listen or ask to quit. The last test compares the flags the game knows with the
 * table in the readme, so a flag added to or removed from only one of them fails.
 */
using Glyphfray.Engine.Core;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Bootstrap;

/// <summary>
/// A dedicated server's command line keeps its lenient rules (bad numbers fall back, unknown
/// options and rules are let go) but says so, one line per flag; what leaves it unable to host
/// ends the process with exit code 4.
/// </summary>
public sealed class ServerCommandLineTests
{
    /// <summary>
    /// Each row gives the flags, the level and exact text of the expected line, and whether the
    /// server still serves. Port abc is no number and falls back to 7770, but 99999 is a number
    /// outside the port range, so it is an error and not replaced by the default.
    /// </summary>
    public static TheoryData<string[], LogLevel, string, bool> Cases => new()
    {
        { new[] { "-gameServerPort", "abc" }, LogLevel.Warning, "-gameServerPort 'abc' is not a whole number; using 7770.", true },
        { new[] { "-gameMaxConnections", "lots" }, LogLevel.Warning, "-gameMaxConnections 'lots' is not a whole number; using 16.", true },
        { new[] { "-gameMaxConnections", "0" }, LogLevel.Warning, "-gameMaxConnections 0 allows nobody in; using 16.", true },
        { new[] { "-gameBotCount", "some" }, LogLevel.Warning, "-gameBotCount 'some' is not a whole number; using 0.", true },
        { new[] { "-gameBotCount", "-3" }, LogLevel.Warning, "-gameBotCount -3 is fewer than none; using 0.", true },
        {
            new[] { "-gameRule", "Nobody" }, LogLevel.Warning,
            "-gameRule 'Nobody' names no rule (known: FreeForAll, TimedBrawl, FoundryBrawl); the server runs without a rule: no bots, no match timer.", true
        },
        { new[] { "-frobnicate", "7" }, LogLevel.Warning, "Unknown option -frobnicate is ignored.", true },
        { new[] { "-maxFaults", "many" }, LogLevel.Warning, "-maxFaults 'many' is not a whole number; using 50.", true },
        { new[] { "-gameBotCount" }, LogLevel.Warning, "-gameBotCount needs a value (N) and has none; its default is used.", true },
        { new[] { "-gameServerPort", "99999" }, LogLevel.Error, "The dedicated server cannot listen on port 99999: a port is a number from 1 to 65535.", false },
        { new[] { "-gameOnlineScene", "Nowhere" }, LogLevel.Error, "The match scene 'Nowhere' does not exist. Known scenes: Arena, Foundry.", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_bad_flag_gets_one_line_and_only_what_cannot_host_ends_the_process(string[] flags, LogLevel level, string line, bool serves)
    {
        using var rig = new GameRig();
        // The start flag goes in front, so a row holds only what it tests and a lone -gameBotCount
        // stays last, with no value after it.
        var server = rig.NewPeer("server", flags.Prepend("-gameServerStart").ToArray());
        rig.Step();

        Assert.Equal(1, server.Log.Lines.Count(l => l.Level == level && l.Message == line));
        // Together with the count above this rules out a second complaint, even one with other
        // words.
        Assert.Single(server.Log.Lines, l => l.Level != LogLevel.Info);
        Assert.Equal(serves, server.Server.Active);
        // A server that cannot host only requests the end of its process, which lets the test read
        // the flag and the exit code.
        Assert.Equal(!serves, server.World.Process.QuitRequested);
        Assert.Equal(serves ? ExitCodes.Ok : ExitCodes.CannotServe, server.World.Process.ExitCode);
    }

    [Fact]
    public void A_port_taken_by_another_server_ends_the_second_one_with_exit_code_4()
    {
        using var rig = new GameRig();
        // Neither peer names a port, so both want the default 7770 and the second finds it taken.
        var first = rig.NewPeer("first", new[] { "-gameServerStart" });
        var second = rig.NewPeer("second", new[] { "-gameServerStart" });
        rig.Step();

        Assert.True(first.Server.Active);
        Assert.False(second.Server.Active);
        Assert.Contains("The dedicated server could not listen on port 7770.", second.Errors);
        Assert.Equal(ExitCodes.CannotServe, second.World.Process.ExitCode);
    }

    [Fact]
    public void The_limits_on_clients_come_from_their_flags()
    {
        using var rig = new GameRig();
        var server = rig.NewPeer("server", new[] { "-gameServerStart", "-maxFaults", "5", "-joinTimeout", "12", "-idleTimeout", "0" });
        rig.Step();

        var limits = server.Server.Limits;
        // An idle timeout of 0 is kept as given and not replaced by a default.
        Assert.Equal((5, 12.0, 0.0), (limits.MaxFaults, limits.JoinTimeout, limits.IdleTimeout));
    }

    [Fact]
    public void The_readme_flag_table_lists_exactly_the_flags_the_game_knows()
    {
        var readme = File.ReadAllLines(Path.Combine(RepositoryRoot(), "README.md"));
        // Finds the heading, moves on to the first table row, takes rows until the table ends and
        // drops the first two, the column titles and the separator.
        var table = readme.SkipWhile(l => l != "## Command line").Skip(1).SkipWhile(l => !l.StartsWith('|')).TakeWhile(l => l.StartsWith('|')).Skip(2);
        // A row starts with a bar, so its split has an empty part 0 and the first column is part
        // 1. A cell such as `-a N`, `-b` gives -a and -b once the commas, backticks and value
        // names are gone.
        var documented = table
            .Select(row => row.Split('|', StringSplitOptions.TrimEntries)[1])
            .SelectMany(cell => cell.Split(',', StringSplitOptions.TrimEntries))
            .Select(usage => usage.Trim('`').Split(' ')[0])
            .ToHashSet();
        var known = CommandLineFlags.All.Select(f => f.Name).Append(CommandLineFlags.HELP_SHORT).ToHashSet();
        // Sorting both sides makes the order of the table irrelevant, while a missing or an extra
        // flag still fails.
        Assert.Equal(known.Order(), documented.Order());
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until one holds the solution file, so the depth
    /// of the build output does not matter. Past the root Parent is null, which ends the loop and
    /// leads to the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Glyphfray.sln")))
            {
                return folder.FullName;
            }
        }

        throw new DirectoryNotFoundException("No folder above the tests holds Glyphfray.sln.");
    }
}
