using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Glyphfray.Tests.Hosts;

/// <summary>
/// Runs the real executable (src/Glyphfray's build output, which the test project builds first)
/// as a child process: a window can be opened only once per process, and a host's start-up is
/// best proved by starting it.
/// </summary>
public sealed class GameProcess : IDisposable
{
    public const string ExeVariable = "GLYPHFRAY_EXE";

    private readonly Process process;
    private readonly StringBuilder stdout = new();
    private readonly StringBuilder stderr = new();
    private readonly string configDir;

    private GameProcess(Process process, string configDir)
    {
        this.process = process;
        this.configDir = configDir;
    }

    public int Id => process.Id;

    /// <summary>What the game wrote to standard output so far, line by line.</summary>
    public string[] StandardOutputLines
    {
        get
        {
            lock (stderr)
            {
                return stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            }
        }
    }

    /// <summary>The JSON event lines the game wrote so far (a line the read cut in half is left for the next look).</summary>
    public List<JsonElement> Events()
    {
        var events = new List<JsonElement>();
        foreach (var line in StandardOutputLines.Where(l => l.StartsWith('{')))
        {
            try
            {
                events.Add(JsonDocument.Parse(line).RootElement.Clone());
            }
            catch (JsonException)
            {
                // Cut in half by the read: the next look has it whole.
            }
        }

        return events;
    }

    /// <summary>A UDP port on loopback that nothing listens on right now, for a child to listen on.</summary>
    public static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    public string Output
    {
        get
        {
            lock (stderr)
            {
                return stdout + stderr.ToString();
            }
        }
    }

    /// <summary>
    /// Starts the game with args; environment changes with a null value unset the variable. It
    /// plays a returning player who agreed to the privacy policy before, unless firstLaunch.
    /// </summary>
    public static GameProcess Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, bool virtualDisplay = false,
        bool firstLaunch = false)
    {
        var dll = FindGameDll();
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var info = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        if (virtualDisplay)
        {
            info.FileName = XvfbRun();
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", dotnet })
            {
                info.ArgumentList.Add(a);
            }
        }
        else
        {
            info.FileName = dotnet;
        }

        info.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        // Never the player's own settings.
        var configDir = Directory.CreateTempSubdirectory("glyphfray-test-config-").FullName;
        info.ArgumentList.Add("-configDir");
        info.ArgumentList.Add(configDir);
        if (!firstLaunch)
        {
            var settings = new Glyphfray.Engine.Storage.SettingsStore(
                Path.Combine(configDir, Glyphfray.Engine.Storage.SettingsLocation.FileName), new Glyphfray.Engine.Core.Logger());
            settings.SetInt(Glyphfray.Game.Settings.PrivacyPolicy.AGREED_START_POLICY, 1);
            settings.Save();
        }

        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                info.Environment.Remove(key);
            }
            else
            {
                info.Environment[key] = value;
            }
        }

        var process = new Process { StartInfo = info };
        var game = new GameProcess(process, configDir);
        process.OutputDataReceived += (_, e) => game.Append(game.stdout, e.Data);
        process.ErrorDataReceived += (_, e) => game.Append(game.stderr, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return game;
    }

    /// <summary>Runs to the end; a process still running after timeout is killed and the test fails.</summary>
    public static (int ExitCode, string Output) Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null,
        bool virtualDisplay = false, int timeoutSeconds = 60, bool firstLaunch = false)
    {
        using var game = Start(args, environment, virtualDisplay, firstLaunch);
        var exitCode = game.WaitForExit(timeoutSeconds);
        return (exitCode, game.Output);
    }

    public int WaitForExit(int timeoutSeconds)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"The game did not exit within {timeoutSeconds} s and was killed. Its output:\n{Output}");
        }

        // The parameterless wait also waits for the output to be read to its end.
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Waits until the output holds text (or the process ends, which fails the test).</summary>
    public void WaitForOutput(string text, int timeoutSeconds)
    {
        var clock = Stopwatch.StartNew();
        while (!Output.Contains(text, StringComparison.Ordinal))
        {
            if (process.HasExited || clock.Elapsed.TotalSeconds > timeoutSeconds)
            {
                Assert.Fail($"The game never wrote \"{text}\". Its output:\n{Output}");
            }

            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// The exceptions the game's world caught, from the line it writes last on a clean stop
    /// ("Exceptions caught: N."); fails when the process has not written it.
    /// </summary>
    public int ExceptionsCaught()
    {
        var output = Output;
        var line = System.Text.RegularExpressions.Regex.Match(output, @"Exceptions caught: (\d+)\.");
        Assert.True(line.Success, $"The game did not say how many exceptions it caught. Its output:\n{output}");
        return int.Parse(line.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Signal(int signal)
    {
        if (kill(process.Id, signal) != 0)
        {
            throw new InvalidOperationException($"kill({process.Id}, {signal}) failed: {Marshal.GetLastPInvokeError()}");
        }
    }

    /// <summary>The shared libraries mapped into the running process (Linux).</summary>
    public IReadOnlyCollection<string> LoadedLibraries() =>
        File.ReadAllLines($"/proc/{process.Id}/maps")
            .Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(columns => columns.Length >= 6 && columns[5].Contains(".so", StringComparison.Ordinal))
            .Select(columns => Path.GetFileName(columns[5]))
            .ToHashSet();

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
        try
        {
            Directory.Delete(configDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Glyphfray.dll: from GLYPHFRAY_EXE, else src/Glyphfray/bin/CONFIG/TFM/ of the repository
    /// these tests were built in, in the same configuration as the tests.</summary>
    public static string FindGameDll()
    {
        if (Environment.GetEnvironmentVariable(ExeVariable) is { Length: > 0 } given)
        {
            return File.Exists(given) ? given : throw new FileNotFoundException($"{ExeVariable} names {given}, which does not exist.");
        }

        var testFolder = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = testFolder.Name;
        var configuration = testFolder.Parent?.Name ?? "Debug";
        for (var folder = testFolder; folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Glyphfray.sln")))
            {
                var dll = Path.Combine(folder.FullName, "src", "Glyphfray", "bin", configuration, framework, "Glyphfray.dll");
                return File.Exists(dll)
                    ? dll
                    : throw new FileNotFoundException($"The game is not built at {dll}; build the solution (the test project references it).");
            }
        }

        throw new DirectoryNotFoundException($"No folder above {testFolder.FullName} holds Glyphfray.sln; set {ExeVariable} to the game's Glyphfray.dll.");
    }

    private static string XvfbRun()
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator)
            .Select(folder => Path.Combine(folder, "xvfb-run"))
            .FirstOrDefault(File.Exists);
        return path ?? throw new InvalidOperationException(
            "Rendering tests need a virtual display, and xvfb-run is not installed. Install it with: " +
            "apt-get install -y --no-install-recommends xvfb xauth libegl1 fonts-dejavu-core");
    }

    private void Append(StringBuilder target, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (stderr)
        {
            target.AppendLine(line);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}

public static class GameEvents
{
    /// <summary>What an event line says happened ("joined", "hit", ...), or "" for a line without one.</summary>
    public static string EventKind(this JsonElement e) => e.TryGetProperty("event", out var kind) ? kind.GetString() ?? "" : "";
}
