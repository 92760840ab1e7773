using System.Net;
using System.Net.Sockets;

namespace Glyphfray.Tests.Support;

/// <summary>
/// A small stand-in for the orchestrator's SDK sidecar on 127.0.0.1: it answers every call with
/// 200 (or 404 for the player counter when told it has none) and records "METHOD /path body" in
/// the order the calls came. It may be started after the server that talks to it.
/// </summary>
public sealed class FakeSidecar : IDisposable
{
    private readonly List<string> calls = new();
    private HttpListener? listener;
    private Task? serving;

    public FakeSidecar(bool hasPlayerCounter = true, bool start = true)
    {
        HasPlayerCounter = hasPlayerCounter;
        Port = FreeTcpPort();
        if (start)
        {
            Start();
        }
    }

    public int Port { get; }

    public bool HasPlayerCounter { get; }

    public IReadOnlyList<string> Calls
    {
        get
        {
            lock (calls)
            {
                return calls.ToList();
            }
        }
    }

    public int Count(string prefix) => Calls.Count(c => c.StartsWith(prefix, StringComparison.Ordinal));

    public void Start()
    {
        listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        // The server calls it by the name its pods use, and the listener goes by the Host header.
        listener.Prefixes.Add($"http://localhost:{Port}/");
        listener.Start();
        serving = Task.Run(ServeAsync);
    }

    public void Dispose()
    {
        listener?.Close();
        try
        {
            serving?.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
    }

    private async Task ServeAsync()
    {
        while (listener is { IsListening: true } l)
        {
            HttpListenerContext context;
            try
            {
                context = await l.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            using var reader = new StreamReader(context.Request.InputStream);
            var body = await reader.ReadToEndAsync();
            var path = context.Request.Url!.AbsolutePath;
            lock (calls)
            {
                calls.Add($"{context.Request.HttpMethod} {path} {body}".TrimEnd());
            }

            context.Response.StatusCode = path.StartsWith("/v1beta1/counters/", StringComparison.Ordinal) && !HasPlayerCounter ? 404 : 200;
            context.Response.Close();
        }
    }

    private static int FreeTcpPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
