namespace Glyphfray.Engine.Core;

/// <summary>
/// Counts the exceptions a world caught, logged and went on after (behaviour callbacks, routines,
/// network message handlers, frame stages, scene builds) and keeps the first few lines, so that a
/// check that finds some can say which. Every world has one (<see cref="World.Exceptions"/>):
/// tests assert on its count rather than search the log's text, and a host reports it when the
/// process ends, since a parent process cannot read a counter.
/// </summary>
public sealed class LoggedExceptions : ILogSink
{
    /// <summary>How many lines are kept; the count goes on past it.</summary>
    public const int KeptLines = 5;

    private readonly List<string> first = new();

    public int Count { get; private set; }

    /// <summary>The error lines (stack included) of the first <see cref="KeptLines"/> exceptions.</summary>
    public IReadOnlyList<string> First => first;

    /// <summary>Plain lines are not exceptions, whatever their text says.</summary>
    public void Write(LogLevel level, string message)
    {
    }

    public void WriteException(string message, Exception exception)
    {
        Count++;
        if (first.Count < KeptLines)
        {
            first.Add(message);
        }
    }

    /// <summary>For a failed check: the count and the kept lines.</summary>
    public override string ToString() =>
        Count == 0 ? "no exceptions" : $"{Count} exception(s), the first:\n" + string.Join("\n", first);
}
