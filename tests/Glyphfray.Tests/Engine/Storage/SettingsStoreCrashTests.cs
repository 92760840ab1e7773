using System.Diagnostics;
using System.Globalization;
using System.Text;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Storage;

namespace Glyphfray.Tests.Engine.Storage;

/// <summary>
/// Kills a process that saves in a loop (tests/Glyphfray.StorageCrashChild) at random moments
/// and checks that what it leaves on disk is always one whole save.
/// </summary>
public sealed class SettingsStoreCrashTests
{
    private const int Kills = 15;

    // Large enough that a save takes several milliseconds, so most kills land inside one.
    private const int PaddingLength = 2_000_000;

    private const int MaxDelayAfterFirstSaveMs = 120;

    // The child stops by itself after this long, should this test die before killing it.
    private const int ChildMaxSeconds = 30;

    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(15);

    [Fact(Timeout = 90_000)]
    public async Task A_process_killed_at_any_moment_leaves_its_last_or_next_complete_save()
    {
        using var folder = new TempFolder();
        var path = folder.PathOf("settings.json");
        var seed = Environment.TickCount;
        var random = new Random(seed);
        var killsDuringWrite = 0;

        for (var round = 0; round < Kills; round++)
        {
            var delay = TimeSpan.FromMilliseconds(random.Next(MaxDelayAfterFirstSaveMs + 1));
            var lastPrinted = await RunAndKill(path, delay);
            if (Directory.EnumerateFiles(folder.FullName, "*.tmp").Any())
            {
                killsDuringWrite++;
            }

            var log = new MemoryLogSink();
            var store = new SettingsStore(path, new Logger(log));

            var context = $"round {round}, seed {seed}, killed {delay.TotalMilliseconds} ms after the first save";
            Assert.True(log.Lines.Count == 0, $"{context}: {string.Join("; ", log.Lines)}");
            Assert.Equal(["settings.json"], folder.FileNames());
            var counter = store.GetInt("counter", -1);
            Assert.True(counter >= lastPrinted && counter <= lastPrinted + 1,
                $"{context}: the file holds save {counter}, the child had printed save {lastPrinted}");
            var padding = store.GetString("padding");
            Assert.True(padding == new string((char)('a' + counter % 26), PaddingLength),
                $"{context}: the padding of save {counter} is {padding.Length} characters starting '{padding.FirstOrDefault()}'");
        }

        // Otherwise the loop only ever killed the child between saves and proved little.
        Assert.True(killsDuringWrite > 0, $"seed {seed}: no kill landed while a save was being written");
    }

    /// <summary>Starts the child, kills it <paramref name="delay"/> after its first save, returns the last save it printed.</summary>
    private static async Task<int> RunAndKill(string path, TimeSpan delay)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ChildAssembly());
        start.ArgumentList.Add(path);
        start.ArgumentList.Add(PaddingLength.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(ChildMaxSeconds.ToString(CultureInfo.InvariantCulture));

        using var child = Process.Start(start) ?? throw new InvalidOperationException("the crash child did not start");
        try
        {
            var errors = child.StandardError.ReadToEndAsync();
            var lastPrinted = 0;
            var firstSave = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var reading = ReadSaves(child.StandardOutput, n =>
            {
                Volatile.Write(ref lastPrinted, n);
                firstSave.TrySetResult();
            });

            await Task.WhenAny(firstSave.Task, reading).WaitAsync(StepTimeout);
            await Task.Delay(delay);
            if (child.HasExited)
            {
                Assert.Fail($"the crash child stopped by itself (exit code {child.ExitCode}) before it was killed: {await Tail(errors)}");
            }

            Assert.True(Volatile.Read(ref lastPrinted) > 0, "the crash child printed no save");

            child.Kill();
            await child.WaitForExitAsync().WaitAsync(StepTimeout);
            // Read what the child printed before it died: a save it printed is a save it finished.
            await reading.WaitAsync(StepTimeout);
            return Volatile.Read(ref lastPrinted);
        }
        finally
        {
            if (!child.HasExited)
            {
                child.Kill();
            }
        }
    }

    /// <summary>
    /// Reports each complete "saved N" line. A line cut off by the kill is dropped: its save
    /// finished, but the range the test allows (printed .. printed + 1) already covers it.
    /// </summary>
    private static async Task ReadSaves(StreamReader output, Action<int> saved)
    {
        var buffer = new char[4096];
        var pending = new StringBuilder();
        int read;
        while ((read = await output.ReadAsync(buffer)) > 0)
        {
            pending.Append(buffer, 0, read);
            var text = pending.ToString();
            var end = text.LastIndexOf('\n');
            if (end < 0)
            {
                continue;
            }

            foreach (var line in text[..end].Split('\n'))
            {
                if (line.StartsWith("saved ", StringComparison.Ordinal)
                    && int.TryParse(line.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                {
                    saved(n);
                }
            }

            pending.Clear().Append(text, end + 1, text.Length - end - 1);
        }
    }

    private static async Task<string> Tail(Task<string> errors)
    {
        var text = await errors.WaitAsync(StepTimeout);
        return text.Length > 2000 ? text[^2000..] : text;
    }

    private static string ChildAssembly()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "StorageCrashChild", "Glyphfray.StorageCrashChild.dll");
        Assert.True(File.Exists(dll), $"the crash child is built beside the tests by the test project; not found at {dll}");
        return dll;
    }

    private static string DotnetHost()
    {
        // The SDK names its own host for child processes; a test host started by some other
        // runner may be an apphost rather than dotnet itself.
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host))
        {
            return host;
        }

        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
