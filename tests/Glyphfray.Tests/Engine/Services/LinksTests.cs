/*
 * Checks that Links.Open passes on only absolute http and https addresses. An in-memory opener,
 * registered as a service before the call, records what reaches it, and the world's log shows
 * refusals. With no opener registered, the address goes to the log instead.
 */
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Services;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Engine.Services;

public sealed class LinksTests
{
    [Theory]
    [InlineData("https://policies.google.com/privacy", true)]
    [InlineData("http://example.org/more-games?from=glyphfray", true)]
    [InlineData("  https://example.org/  ", true)]
    [InlineData("HTTPS://EXAMPLE.ORG/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("market://details?id=glyphfray", false)]
    [InlineData("ftp://example.org/", false)]
    [InlineData("example.org/privacy", false)]
    [InlineData("/privacy", false)]
    [InlineData("https://", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_http_and_https_addresses_reach_the_link_opener(string? address, bool opened)
    {
        using var world = new TestWorld();
        var opener = new MemoryLinkOpener();
        world.World.SetService<ILinkOpener>(opener);

        Assert.Equal(opened, Links.Open(address));

        Assert.Equal(opened ? 1 : 0, opener.Opened.Count);
        // A refusal must leave a warning and an accepted address must not, so the log agrees with
        // the returned value.
        Assert.Equal(!opened, world.Log.Messages(LogLevel.Warning).Any(w => w.StartsWith("Not opening", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_an_opener_the_link_goes_to_the_log()
    {
        using var world = new TestWorld();

        // No ILinkOpener is registered here, yet the call still returns true: writing the address
        // to the log counts as opening it.
        Assert.True(Links.Open("https://example.org/privacy"));

        Assert.Contains(world.Log.Messages(LogLevel.Info), l => l.EndsWith("https://example.org/privacy", StringComparison.Ordinal));
    }
}
