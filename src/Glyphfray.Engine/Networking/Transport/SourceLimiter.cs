using System.Diagnostics;
using System.Net;
using LiteNetLib;

namespace Glyphfray.Engine.Networking.Transport;

/// <summary>
/// Budgets per source address for what arrives from endpoints that are not connected peers:
/// datagrams of any kind, and connection requests among them. A source over its budget has its
/// datagrams dropped before LiteNetLib reads them, so a flood costs one table look-up per
/// datagram and gets no answer. Connected peers are never limited here (their faults are the
/// server's to count).
/// </summary>
internal sealed class SourceLimiter
{
    // LiteNetLib's packet kind sits in the low five bits of a datagram's first byte.
    private const int PropertyMask = 0x1F;

    // Past this many sources, idle ones are forgotten; a flood of made-up addresses then shares
    // one budget instead of growing the table.
    private const int MaxSources = 4096;
    private const double ForgetAfterSeconds = 30;

    private readonly LiteNetSettings settings;
    private readonly Dictionary<IPAddress, Budget> sources = new();
    private readonly Budget overflow;
    private readonly Stopwatch clock = Stopwatch.StartNew();

    public SourceLimiter(LiteNetSettings settings)
    {
        this.settings = settings;
        overflow = new Budget(settings, 0);
    }

    /// <summary>Datagrams from unconnected sources dropped because their source was over budget.</summary>
    public long Refused { get; private set; }

    /// <summary>Connection requests among them.</summary>
    public long RefusedConnectRequests { get; private set; }

    /// <summary>LiteNetLib's packet kind of a connection request (checked against the library by a test).</summary>
    public static byte ConnectRequestProperty { get; } = 6;

    public bool Admit(IPEndPoint from, byte firstByte)
    {
        if (from is LiteNetPeer { ConnectionState: ConnectionState.Connected })
        {
            return true;
        }

        var now = clock.Elapsed.TotalSeconds;
        var budget = Find(from.Address, now);
        var isRequest = (firstByte & PropertyMask) == ConnectRequestProperty;
        if (budget.Take(now, isRequest))
        {
            return true;
        }

        Refused++;
        if (isRequest)
        {
            RefusedConnectRequests++;
        }

        return false;
    }

    private Budget Find(IPAddress address, double now)
    {
        if (sources.TryGetValue(address, out var budget))
        {
            return budget;
        }

        if (sources.Count >= MaxSources)
        {
            foreach (var (key, old) in sources.ToArray())
            {
                if (now - old.LastSeen > ForgetAfterSeconds)
                {
                    sources.Remove(key);
                }
            }

            if (sources.Count >= MaxSources)
            {
                return overflow;
            }
        }

        budget = new Budget(settings, now);
        sources[address] = budget;
        return budget;
    }

    /// <summary>Two token buckets of one source: datagrams, and connection requests.</summary>
    private sealed class Budget(LiteNetSettings settings, double now)
    {
        private double datagrams = settings.UnconnectedBurst;
        private double requests = settings.ConnectRequestBurst;
        private double last = now;

        public double LastSeen => last;

        public bool Take(double now, bool isRequest)
        {
            var elapsed = Math.Max(0, now - last);
            last = now;
            datagrams = Math.Min(settings.UnconnectedBurst, datagrams + elapsed * settings.UnconnectedPerSecond);
            requests = Math.Min(settings.ConnectRequestBurst, requests + elapsed * settings.ConnectRequestsPerSecond);
            if (datagrams < 1 || (isRequest && requests < 1))
            {
                return false;
            }

            datagrams--;
            if (isRequest)
            {
                requests--;
            }

            return true;
        }
    }
}
