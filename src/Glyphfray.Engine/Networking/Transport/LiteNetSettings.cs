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

    /// <summary>The settings-store key of the player's own connect timeout, in seconds (1 to 120).</summary>
    public const string ConnectTimeoutKey = "CONNECT_TIMEOUT_SECONDS";

    /// <summary>The defaults, with the connect timeout the store holds (a value out of range, or of another kind, keeps the default).</summary>
    public static LiteNetSettings FromStore(Storage.ISettingsStore? store)
    {
        var settings = new LiteNetSettings();
        var seconds = store?.GetFloat(ConnectTimeoutKey, (float)settings.ConnectTimeout.TotalSeconds) ?? (float)settings.ConnectTimeout.TotalSeconds;
        return float.IsFinite(seconds) && seconds is >= 1f and <= 120f ? settings with { ConnectTimeout = TimeSpan.FromSeconds(seconds) } : settings;
    }

    /// <summary>Fraction (0 to 1) of arriving packets thrown away, for fault tests; 0 in play.</summary>
    public double InboundDropRate { get; init; }

    /// <summary>Seed of the drop decisions, so that a fault test loses the same packets each run.</summary>
    public int DropSeed { get; init; } = 1;

    /// <summary>
    /// Longest a server's poll keeps reading its socket. It reads until the socket is empty or
    /// this much time has gone, so a flood can slow a frame by this much but never stop it.
    /// </summary>
    public TimeSpan ReceiveBudget { get; init; } = TimeSpan.FromMilliseconds(8);

    /// <summary>Datagrams per second one source address that is not connected may send (any kind).</summary>
    public double UnconnectedPerSecond { get; init; } = 60;

    /// <summary>How many such datagrams a source may send at once before its rate applies.</summary>
    public double UnconnectedBurst { get; init; } = 120;

    /// <summary>Connection requests per second one source address may send (a client retries a few times a second).</summary>
    public double ConnectRequestsPerSecond { get; init; } = 8;

    /// <summary>How many connection requests a source may send at once before its rate applies.</summary>
    public double ConnectRequestBurst { get; init; } = 32;
}
