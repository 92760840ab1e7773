using System.Runtime.CompilerServices;
using Glyphfray.Engine.Core;

namespace Glyphfray.Hosts.Desktop;

/// <summary>
/// Runs the world in a window. Everything that touches the windowing library sits behind this
/// class, so a headless process never loads a window system.
/// </summary>
public static class DesktopHost
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Run(HostOptions options)
    {
        try
        {
            using var game = new GlyphfrayGame(options);
            game.Run();
            return game.ExitCode;
        }
        catch (Exception e)
        {
            // The world's log may be gone with the world: say it where the console shows it.
            new ConsoleLogSink().Write(LogLevel.Error, $"The game stopped: {e}");
            return 1;
        }
    }
}
