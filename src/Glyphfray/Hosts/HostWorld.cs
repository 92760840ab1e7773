using System.Reflection;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Storage;
using Glyphfray.Game.Bootstrap;

namespace Glyphfray.Hosts;

/// <summary>The one world of a real process, made the same way by both hosts.</summary>
public static class HostWorld
{
    public static World Create(HostOptions options, bool hasGraphicsDevice)
    {
        var sink = new ConsoleLogSink();
        // The settings store (swap here if where or how settings are kept changes).
        var settings = new SettingsStore(SettingsLocation.Resolve(options.Args, Environment.GetEnvironmentVariable), new Logger(sink));
        return new World(new WorldOptions
        {
            Name = hasGraphicsDevice ? "desktop" : "headless",
            Clock = new RealClock(),
            Process = new ProcessInfo
            {
                CommandLineArgs = options.Args,
                HasGraphicsDevice = hasGraphicsDevice,
                Version = Version,
            },
            Settings = settings,
            LogSinks = new ILogSink[] { sink },
        });
    }

    /// <summary>Builds the world's first scene. Exceptions go up: a game that cannot start should say so and stop.</summary>
    public static void Boot(World world) => GameBoot.Start(world);

    /// <summary>The assembly's informational version without the source revision the SDK appends ("0.1.0").</summary>
    public static string Version
    {
        get
        {
            var informational = typeof(HostWorld).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            var version = informational ?? typeof(HostWorld).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
            var plus = version.IndexOf('+');
            return plus < 0 ? version : version[..plus];
        }
    }
}
