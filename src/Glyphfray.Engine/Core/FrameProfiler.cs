using System.Diagnostics;

namespace Glyphfray.Engine.Core;

/// <summary>
/// Where a world's frames go, for benchmarks: when <see cref="Enabled"/>, every behaviour's
/// Update, FixedUpdate and LateUpdate is timed by its type, and every stage (network polling,
/// physics, drawing, sending), routine pass, start pass and the destroy queue as a whole, with the
/// bytes each allocated on this thread. Off by default: the cost is four counter reads per call.
/// Entries nest (a stage's handler may call behaviours): each entry counts all it ran.
/// </summary>
public sealed class FrameProfiler
{
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly Dictionary<(Type, int), string> names = new();

    public bool Enabled { get; set; }

    /// <summary>Time, call count and bytes allocated per entry ("CharacterEntity.Update", "stage Physics", ...), largest time first.</summary>
    public IEnumerable<(string Name, TimeSpan Time, long Calls, long Bytes)> Report() =>
        entries.OrderByDescending(e => e.Value.Ticks)
            .Select(e => (e.Key, Stopwatch.GetElapsedTime(0, e.Value.Ticks), e.Value.Calls, e.Value.Bytes));

    public void Reset() => entries.Clear();

    /// <summary>Starts timing a section (default while disabled); pass the result to <see cref="End"/>.</summary>
    public Mark Begin() => Enabled ? new Mark(Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread()) : default;

    /// <summary>Adds the time and allocation since <paramref name="started"/> to the entry of that name.</summary>
    public void End(string name, Mark started)
    {
        if (Enabled && started.Ticks != 0)
        {
            ref var entry = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(entries, name, out _);
            entry.Ticks += Stopwatch.GetTimestamp() - started.Ticks;
            entry.Bytes += GC.GetAllocatedBytesForCurrentThread() - started.Bytes;
            entry.Calls++;
        }
    }

    internal void End(Type type, int pass, string passName, Mark started)
    {
        if (!names.TryGetValue((type, pass), out var name))
        {
            name = type.Name + "." + passName;
            names[(type, pass)] = name;
        }

        End(name, started);
    }

    /// <summary>When a section began: the clock and this thread's allocation counter.</summary>
    public readonly record struct Mark(long Ticks, long Bytes);

    private struct Entry
    {
        public long Ticks;
        public long Calls;
        public long Bytes;
    }
}
