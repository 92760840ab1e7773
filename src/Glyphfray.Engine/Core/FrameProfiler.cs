using System.Diagnostics;

namespace Glyphfray.Engine.Core;

/// <summary>
/// Where a world's frames go, for benchmarks: when <see cref="Enabled"/>, every behaviour's
/// Update, FixedUpdate and LateUpdate is timed by its type, and every stage (network polling,
/// physics, drawing, sending) and routine pass as a whole. Off by default: the cost is two clock
/// reads per call.
/// </summary>
public sealed class FrameProfiler
{
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly Dictionary<(Type, int), string> names = new();

    public bool Enabled { get; set; }

    /// <summary>Time and call count per entry ("CharacterEntity.Update", "stage Physics", ...), largest first.</summary>
    public IEnumerable<(string Name, TimeSpan Time, long Calls)> Report() =>
        entries.OrderByDescending(e => e.Value.Ticks)
            .Select(e => (e.Key, Stopwatch.GetElapsedTime(0, e.Value.Ticks), e.Value.Calls));

    public void Reset() => entries.Clear();

    internal static long Now => Stopwatch.GetTimestamp();

    /// <summary>Starts timing a section of one's own (0 while disabled); pass the result to <see cref="End"/>.</summary>
    public long Begin() => Enabled ? Stopwatch.GetTimestamp() : 0;

    /// <summary>Adds the time since <paramref name="started"/> to the entry of that name.</summary>
    public void End(string name, long started)
    {
        if (Enabled && started != 0)
        {
            Add(name, started);
        }
    }

    internal void Add(string name, long started)
    {
        var elapsed = Stopwatch.GetTimestamp() - started;
        ref var entry = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(entries, name, out _);
        entry.Ticks += elapsed;
        entry.Calls++;
    }

    internal void Add(Type type, int pass, string passName, long started)
    {
        if (!names.TryGetValue((type, pass), out var name))
        {
            name = type.Name + "." + passName;
            names[(type, pass)] = name;
        }

        Add(name, started);
    }

    private struct Entry
    {
        public long Ticks;
        public long Calls;
    }
}
