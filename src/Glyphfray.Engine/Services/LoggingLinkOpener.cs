using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Services;

/// <summary>The link opener of a process without a screen: it writes the address to the log.</summary>
public sealed class LoggingLinkOpener(World world) : ILinkOpener
{
    public void Open(Uri link) => world.Logger.Info($"Link to open (no screen to open it on): {link.AbsoluteUri}");
}
