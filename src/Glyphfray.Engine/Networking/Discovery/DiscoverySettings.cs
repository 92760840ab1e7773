using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Networking.Discovery;

/// <summary>
/// Where announcements go unless a scene says otherwise. Players get the real LAN broadcast
/// address; a machine that must keep its packets to itself (a build or test machine) sets
/// <see cref="AddressVariable"/>, for example to 127.255.255.255.
/// </summary>
public sealed class DiscoverySettings
{
    public const string AddressVariable = "GLYPHFRAY_DISCOVERY_ADDRESS";

    public const string LanBroadcastAddress = "255.255.255.255";

    public const int DefaultPort = 47777;

    private readonly Func<string, string?> readEnvironment;

    /// <param name="readEnvironment">Reads an environment variable; the process environment if none.</param>
    public DiscoverySettings(Func<string, string?>? readEnvironment = null) =>
        this.readEnvironment = readEnvironment ?? Environment.GetEnvironmentVariable;

    public string BroadcastAddress
    {
        get
        {
            var configured = readEnvironment(AddressVariable)?.Trim();
            return string.IsNullOrEmpty(configured) ? LanBroadcastAddress : configured;
        }
    }

    /// <summary>A world's settings: its <see cref="DiscoverySettings"/> service, else the process environment's.</summary>
    public static DiscoverySettings Of(World? world) => world?.GetService<DiscoverySettings>() ?? new DiscoverySettings();
}
