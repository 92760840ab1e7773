using System.Reflection;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Hosting;

namespace Glyphfray.Game.Bootstrap;

/// <summary>
/// How a world of this game is made, whoever makes it (the two hosts, the test rigs, the
/// benchmark): the game's version, and the boot to the start scene as the last step. The caller
/// chooses the rest (clock, settings, network, log) on the builder it gets.
/// </summary>
public static class GameWorld
{
    public static WorldBuilder Builder(string name, string[] args, bool hasGraphicsDevice) =>
        new WorldBuilder(name)
            .UseProcess(new ProcessInfo { CommandLineArgs = args, HasGraphicsDevice = hasGraphicsDevice, Version = Version })
            .Boot(GameBoot.Start);

    /// <summary>The game's informational version without the source revision the SDK appends ("0.1.0").</summary>
    public static string Version { get; } = ReadVersion();

    private static string ReadVersion()
    {
        var assembly = typeof(GameWorld).Assembly;
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        var version = informational ?? assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        var plus = version.IndexOf('+');
        return plus < 0 ? version : version[..plus];
    }
}
