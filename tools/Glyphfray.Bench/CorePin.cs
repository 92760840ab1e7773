using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Glyphfray.Bench;

/// <summary>
/// Runs the benchmark on one processor. Setting the affinity of a running .NET process moves only
/// the thread that asks; the JIT's, the GC's and the finalizer's threads stay free. So the first
/// process pins its own thread and starts itself again: a child inherits the affinity of the thread
/// that starts it, so every thread of the child runs on that one core.
/// </summary>
internal static class CorePin
{
    private const string ChildVariable = "GLYPHFRAY_BENCH_PINNED";
    private const string CallCountingDelay = "DOTNET_TC_CallCountingDelayMs";

    /// <summary>True in the child, where the measuring happens.</summary>
    public static bool IsPinnedChild => Environment.GetEnvironmentVariable(ChildVariable) == "1";

    /// <summary>The processors this process may run on, as "3" or "0-14".</summary>
    public static string Affinity()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "any";
        }

        var mask = 0UL;
        if (sched_getaffinity(0, sizeof(ulong), ref mask) != 0)
        {
            return "unknown";
        }

        var cpus = Enumerable.Range(0, 64).Where(i => (mask & (1UL << i)) != 0).ToArray();
        return cpus.Length == 0 ? "none"
            : cpus.Length == 1 ? cpus[0].ToString(System.Globalization.CultureInfo.InvariantCulture)
            : $"{cpus[0]}-{cpus[^1]}({cpus.Length})";
    }

    /// <summary>The JIT's call-counting delay the child runs with ("default" when unset).</summary>
    public static string Tiering() => Environment.GetEnvironmentVariable(CallCountingDelay) is { Length: > 0 } v ? $"delay{v}ms" : "default";

    /// <summary>The last processor this process may use: another engineer's job is likelier on the first ones.</summary>
    public static int DefaultCpu()
    {
        if (!OperatingSystem.IsLinux())
        {
            return -1;
        }

        var mask = 0UL;
        if (sched_getaffinity(0, sizeof(ulong), ref mask) != 0 || mask == 0)
        {
            return -1;
        }

        return 63 - System.Numerics.BitOperations.LeadingZeroCount(mask);
    }

    /// <summary>
    /// Starts this program again pinned to cpu and waits for it; answers its exit code. With
    /// quickTiering the child runs with a call-counting delay of 0 ms, so hot methods reach their
    /// optimised code within seconds instead of the minutes a pinned process otherwise takes.
    /// </summary>
    public static int RunPinned(int cpu, bool quickTiering, string[] args)
    {
        if (!OperatingSystem.IsLinux() || cpu is < 0 or > 63)
        {
            throw new InvalidOperationException($"cannot pin to processor {cpu} here");
        }

        var mask = 1UL << cpu;
        if (sched_setaffinity(0, sizeof(ulong), ref mask) != 0)
        {
            throw new InvalidOperationException($"cannot pin to processor {cpu} (errno {Marshal.GetLastPInvokeError()})");
        }

        var host = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        var start = new ProcessStartInfo(host) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
        {
            start.ArgumentList.Add(typeof(CorePin).Assembly.Location);
        }

        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment[ChildVariable] = "1";
        if (quickTiering && string.IsNullOrEmpty(Environment.GetEnvironmentVariable(CallCountingDelay)))
        {
            start.Environment[CallCountingDelay] = "0";
        }

        using var child = Process.Start(start) ?? throw new InvalidOperationException("the pinned run did not start");
        child.WaitForExit();
        return child.ExitCode;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int sched_setaffinity(int pid, nint size, ref ulong mask);

    [DllImport("libc", SetLastError = true)]
    private static extern int sched_getaffinity(int pid, nint size, ref ulong mask);
}
