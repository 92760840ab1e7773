using Glyphfray.Engine.Core;
using Glyphfray.Engine.Storage;
using Glyphfray.Game.Bootstrap;

namespace Glyphfray.Hosts;

/// <summary>The one world of a real process, made and closed the same way by both hosts.</summary>
public static class HostWorld
{
    /// <summary>The last line of a process: how many exceptions its world caught and survived.
    /// Tests that run the real executable read it, since they cannot read the counter.</summary>
    public const string ExceptionsLine = "Exceptions caught: ";

    /// <summary>
    /// Builds the world on the real clock, the settings file and real sockets, runs the host's own
    /// set-up on it and boots the game. Exceptions go up: a game that cannot start should say so
    /// and stop.
    /// </summary>
    public static World Create(HostOptions options, bool hasGraphicsDevice, Action<World>? configure = null)
    {
        var builder = GameWorld.Builder(hasGraphicsDevice ? "desktop" : "headless", options.Args, hasGraphicsDevice)
            .UseClock(new RealClock())
            .UseSettingsFile(SettingsLocation.Resolve(options.Args, Environment.GetEnvironmentVariable))
            .UseUdp()
            .LogTo(new ConsoleLogSink());
        if (configure is not null)
        {
            builder.Configure(configure);
        }

        return builder.Build();
    }

    /// <summary>Disposes the world, then logs how many exceptions it caught (closing it may add some).</summary>
    public static void Close(World world)
    {
        world.Dispose();
        world.Logger.Info($"{ExceptionsLine}{world.Exceptions.Count}.");
    }

    /// <summary><see cref="Close"/> at the end of a scope.</summary>
    public static IDisposable Closing(World world) => new Closer(world);

    private sealed class Closer(World world) : IDisposable
    {
        private World? open = world;

        public void Dispose()
        {
            if (open is { } w)
            {
                open = null;
                Close(w);
            }
        }
    }
}
