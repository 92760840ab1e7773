using Glyphfray.Engine.Core;

namespace Glyphfray.Bench;

/// <summary>
/// A world's log for a long run: counts warnings and errors and keeps the first few distinct
/// ones, with how often each came; info lines are dropped. Keeping every line would make the
/// benchmark's own memory grow with the length of the run.
/// </summary>
public sealed class LogTally(string worldName) : ILogSink
{
    private const int MaxDistinct = 32;
    private const int MaxMessageLength = 240;

    private readonly Dictionary<(LogLevel Level, string Message), int> counts = new();
    private readonly List<(LogLevel Level, string Message)> firstSeen = new();

    public string WorldName { get; } = worldName;

    public int Warnings { get; private set; }

    public int Errors { get; private set; }

    /// <summary>Distinct warnings and errors in the order they first came, each with its count (the first <see cref="MaxDistinct"/> only).</summary>
    public IEnumerable<(LogLevel Level, string Message, int Count)> Distinct =>
        firstSeen.Select(l => (l.Level, l.Message, counts[l]));

    public void Write(LogLevel level, string message)
    {
        switch (level)
        {
            case LogLevel.Warning:
                Warnings++;
                break;
            case LogLevel.Error:
                Errors++;
                break;
            default:
                return;
        }

        // Only the first line: exceptions carry their stack below it.
        var newline = message.IndexOf('\n');
        var line = newline < 0 ? message : message[..newline];
        if (line.Length > MaxMessageLength)
        {
            line = line[..MaxMessageLength] + "…";
        }

        var key = (level, line);
        if (counts.TryGetValue(key, out var seen))
        {
            counts[key] = seen + 1;
        }
        else if (firstSeen.Count < MaxDistinct)
        {
            counts[key] = 1;
            firstSeen.Add((level, line));
        }
    }
}
