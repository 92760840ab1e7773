/*
 * Checks where discovery gets its defaults. DiscoverySettings takes its variable lookup as a
 * delegate, so the tests supply values without touching the real process environment, and a new
 * component copies what its world's settings service holds.
 */
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking.Discovery;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Engine.Networking;

public sealed class DiscoverySettingsTests
{
    [Theory]
    [InlineData(null, "255.255.255.255")]
    [InlineData("", "255.255.255.255")]
    [InlineData("  ", "255.255.255.255")]
    [InlineData("127.255.255.255", "127.255.255.255")]
    [InlineData(" 127.0.0.1 ", "127.0.0.1")]
    public void The_broadcast_address_comes_from_the_environment_variable_else_the_lan_broadcast(string? variable, string expected)
    {
        var asked = new List<string>();
        var settings = new DiscoverySettings(name =>
        {
            asked.Add(name);
            return variable;
        });

        Assert.Equal(expected, settings.BroadcastAddress);
        // Comparing the whole list proves both the name asked for and that it was asked for just
        // once.
        Assert.Equal(new[] { "GLYPHFRAY_DISCOVERY_ADDRESS" }, asked);
    }

    [Fact]
    public void A_new_component_starts_from_its_world_settings()
    {
        using var t = new TestWorld();
        // The service has to be in the world before the component is added, since the component's
        // starting values come from it.
        t.World.SetService(new DiscoverySettings(name => name == DiscoverySettings.AddressVariable ? "127.9.9.255" : null));
        var discovery = new GameObject("discovery").AddComponent<RecordingDiscovery>();

        Assert.Equal("127.9.9.255", discovery.broadcastAddress);
        Assert.Equal(47777, discovery.broadcastPort);
        Assert.Equal(1000, discovery.broadcastInterval);
        Assert.False(discovery.IsRunning);
    }
}
