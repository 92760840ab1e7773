/*
 * Static shortcuts that hand a line to the logger of whichever world is current at the moment of
 * the call, looked up anew each time; with no world, a fresh console sink writes it.
 */
namespace Glyphfray.Engine.Core;

/// <summary>The running world's log; outside any world, lines go to the console.</summary>
public static class Log
{
    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    private static void Write(LogLevel level, string message)
    {
        var world = World.TryGetCurrent();
        if (world is not null)
        {
            world.Logger.Write(level, message);
        }
        else
        {
            new ConsoleLogSink().Write(level, message);
        }
    }
}
