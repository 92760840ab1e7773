using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Services;

/// <summary>
/// The one way the game opens a link. Addresses come from content settings that anyone can edit,
/// and a "file:", "javascript:" or application scheme handed to the system's handler could run
/// something on the player's machine: only absolute http and https addresses with a host are
/// passed to the world's <see cref="ILinkOpener"/> (a <see cref="LoggingLinkOpener"/> when it has none).
/// </summary>
public static class Links
{
    /// <summary>The address as a link that may be opened, or none.</summary>
    public static Uri? AsWebLink(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)
            || !Uri.TryCreate(address.Trim(), UriKind.Absolute, out var link)
            || (link.Scheme != Uri.UriSchemeHttp && link.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(link.Host))
        {
            return null;
        }

        return link;
    }

    /// <summary>Opens a web address; anything else is refused with a warning. True when it was handed on.</summary>
    public static bool Open(World world, string? address)
    {
        var link = AsWebLink(address);
        if (link is null)
        {
            world.Logger.Warning($"Not opening \"{address}\": only http and https addresses are opened.");
            return false;
        }

        var opener = world.GetService<ILinkOpener>() ?? new LoggingLinkOpener(world);
        opener.Open(link);
        return true;
    }

    /// <summary>In the running world.</summary>
    public static bool Open(string? address) => Open(World.Current, address);
}
