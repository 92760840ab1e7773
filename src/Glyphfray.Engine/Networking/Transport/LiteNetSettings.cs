namespace Glyphfray.Engine.Networking.Transport;

/// <summary>How a <see cref="LiteNetTransport"/> connects and when it gives up.</summary>
public sealed record LiteNetSettings
{
    /// <summary>Clients and servers only talk when their keys match; a different game (or an
    /// incompatible build) is refused at the door.</summary>
    public string ConnectionKey { get; init; } = "glyphfray-1";

    /// <summary>A connection that hears nothing for this long ends with <see cref="DisconnectReason.Timeout"/>.</summary>
    public TimeSpan DisconnectTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>A connect that gets no answer for this long ends with <see cref="DisconnectReason.Unreachable"/>.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Fraction (0 to 1) of arriving packets thrown away, for fault tests; 0 in play.</summary>
    public double InboundDropRate { get; init; }

    /// <summary>Seed of the drop decisions, so that a fault test loses the same packets each run.</summary>
    public int DropSeed { get; init; } = 1;
}
