namespace Glyphfray.Engine.Core;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>Where log lines go: the console in a real process, a list in tests.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);

    /// <summary>
    /// An error line about an exception the world caught and went on after. A sink that only
    /// keeps text has nothing to add: the line is an ordinary error. A sink that counts
    /// exceptions (<see cref="LoggedExceptions"/>) tells them apart here.
    /// </summary>
    void WriteException(string message, Exception exception) => Write(LogLevel.Error, message);
}

/// <summary>A world's log: every line goes to each sink in the order they were added.</summary>
public sealed class Logger
{
    private readonly List<ILogSink> sinks = new();

    public Logger(params ILogSink[] sinks) => this.sinks.AddRange(sinks);

    public void AddSink(ILogSink sink) => sinks.Add(sink);

    public bool RemoveSink(ILogSink sink) => sinks.Remove(sink);

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An error line for an exception that was caught and survived; counted by <see cref="LoggedExceptions"/>.</summary>
    public void Error(string message, Exception exception)
    {
        for (var i = 0; i < sinks.Count; i++)
        {
            sinks[i].WriteException(message, exception);
        }
    }

    public void Write(LogLevel level, string message)
    {
        for (var i = 0; i < sinks.Count; i++)
        {
            sinks[i].Write(level, message);
        }
    }
}

/// <summary>
/// Writes to standard error, so that standard output stays free for the machine-readable
/// event lines of the headless client.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        var prefix = level switch
        {
            LogLevel.Warning => "[warning] ",
            LogLevel.Error => "[error] ",
            _ => "[info] ",
        };
        Console.Error.WriteLine(prefix + message);
    }
}

/// <summary>Keeps every line; tests read it.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> lines = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => lines;

    public IEnumerable<string> Messages(LogLevel level) =>
        lines.Where(l => l.Level == level).Select(l => l.Message);

    public bool Contains(string message) => lines.Any(l => l.Message == message);

    public bool Contains(LogLevel level, string message) =>
        lines.Any(l => l.Level == level && l.Message == message);

    public void Clear() => lines.Clear();

    public void Write(LogLevel level, string message) => lines.Add((level, message));
}
