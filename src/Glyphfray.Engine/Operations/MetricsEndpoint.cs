using System.Net;
using System.Text;

namespace Glyphfray.Engine.Operations;

/// <summary>
/// Serves the latest metrics text at http://127.0.0.1:PORT/metrics for a scraper. Only the
/// loopback address is bound: the figures are for a collector on the same machine (or pod). The
/// frame loop hands over a new text now and then (<see cref="Publish"/>); requests are answered on
/// the thread pool from the last text handed over, so a slow scraper never holds up a frame.
/// </summary>
public sealed class MetricsEndpoint : IDisposable
{
    private readonly HttpListener listener = new();
    private volatile byte[] body = Encoding.UTF8.GetBytes("# no sample yet\n");
    private readonly Task serving;

    private MetricsEndpoint(int port)
    {
        Port = port;
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        serving = Task.Run(ServeAsync);
    }

    public int Port { get; }

    /// <summary>Starts serving; null (with the reason) when the port cannot be opened.</summary>
    public static MetricsEndpoint? TryStart(int port, out string? problem)
    {
        problem = null;
        if (port is < 1 or > 65535)
        {
            problem = $"{port} is not a port";
            return null;
        }

        try
        {
            return new MetricsEndpoint(port);
        }
        catch (Exception e) when (e is HttpListenerException or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            problem = e.Message;
            return null;
        }
    }

    public void Publish(string text) => body = Encoding.UTF8.GetBytes(text);

    public void Dispose()
    {
        // Close alone, which also stops: after a Stop the runtime's listener lets the port go, and
        // a Close then takes it again for a moment to remove its prefix, which fails when another
        // listener has taken the port meanwhile.
        try
        {
            listener.Close();
        }
        catch (Exception e) when (e is ObjectDisposedException or HttpListenerException)
        {
        }

        try
        {
            serving.Wait(TimeSpan.FromSeconds(1));
        }
        catch (AggregateException)
        {
        }
    }

    private async Task ServeAsync()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            try
            {
                var response = context.Response;
                if (context.Request.HttpMethod != "GET" || context.Request.Url?.AbsolutePath is not ("/metrics" or "/"))
                {
                    response.StatusCode = 404;
                    response.Close();
                    continue;
                }

                var bytes = body;
                response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
                response.ContentLength64 = bytes.Length;
                await response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
                response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
            {
                // A scraper that hung up: nothing to do.
            }
        }
    }
}
