using System.Globalization;
using System.Net;
using System.Text;

namespace Glyphfray.Engine.Operations;

/// <summary>
/// The Agones SDK sidecar over its HTTP interface on localhost (port from
/// <see cref="PortVariable"/>): POST /ready, /health, /shutdown, and the "players" counter
/// (PATCH /v1beta1/counters/players), which exists only when the fleet declares it. Requests never
/// go through a proxy and never follow redirects: they are for the pod's own sidecar only.
/// </summary>
public sealed class AgonesSidecar : IGameServerSdk
{
    public const string PortVariable = "AGONES_SDK_HTTP_PORT";
    public const string PlayersCounter = "players";

    private readonly HttpClient http;

    public AgonesSidecar(int port, string host = "localhost", TimeSpan? timeout = null)
    {
        var handler = new SocketsHttpHandler
        {
            UseProxy = false,
            AllowAutoRedirect = false,
            ConnectTimeout = timeout ?? TimeSpan.FromSeconds(2),
        };
        http = new HttpClient(handler)
        {
            BaseAddress = new Uri($"http://{host}:{port}/"),
            Timeout = timeout ?? TimeSpan.FromSeconds(2),
        };
    }

    /// <summary>The sidecar's port from the environment, or null when the server does not run under an orchestrator.</summary>
    public static int? PortFrom(Func<string, string?> getEnv) =>
        int.TryParse(getEnv(PortVariable), NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and <= 65535
            ? port
            : null;

    public Task<SdkAnswer> ReadyAsync() => Send(HttpMethod.Post, "ready", "{}");

    public Task<SdkAnswer> HealthAsync() => Send(HttpMethod.Post, "health", "{}");

    public Task<SdkAnswer> ShutdownAsync() => Send(HttpMethod.Post, "shutdown", "{}");

    // The counter's numbers travel as strings (64-bit integers in the sidecar's JSON mapping).
    public Task<SdkAnswer> SetPlayerCountAsync(int players) =>
        Send(HttpMethod.Patch, $"v1beta1/counters/{PlayersCounter}", $"{{\"count\":\"{players.ToString(CultureInfo.InvariantCulture)}\"}}");

    public void Dispose() => http.Dispose();

    private async Task<SdkAnswer> Send(HttpMethod method, string path, string json)
    {
        try
        {
            using var request = new HttpRequestMessage(method, path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
            using var response = await http.SendAsync(request).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                return SdkAnswer.Ok;
            }

            return response.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.NotImplemented or HttpStatusCode.MethodNotAllowed
                ? SdkAnswer.Unsupported
                : SdkAnswer.Failed;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
        {
            return SdkAnswer.Unreachable;
        }
    }
}
