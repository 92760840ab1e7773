/*
 * Fetches a small text over HTTP and exposes the outcome as a text or an error that callers can
 * poll or wait for. Start hands the shared client to a new download, whose constructor checks the
 * address and begins the request at once. Fetch returns a pair with one side null, and the
 * properties read that pair only after the task has completed, so they never block.
 */
using System.Net.Http;

namespace Glyphfray.Engine.Online;

/// <summary>
/// Text downloads with .NET's HTTP client. Only http and https addresses are fetched; a download
/// that takes longer than <see cref="Timeout"/> ends with an error, so a waiting routine always
/// resumes. The body is read as UTF-8 text (a byte-order mark is dropped, nothing else is changed).
/// </summary>
public sealed class HttpTextDownloader : ITextDownloader, IDisposable
{
    /// <summary>Longest text kept; a bigger answer ends the download with an error.</summary>
    public const int MaxBytes = 64 * 1024;

    private readonly HttpClient client;

    public HttpTextDownloader(TimeSpan? timeout = null)
    {
        Timeout = timeout ?? TimeSpan.FromSeconds(10);
        client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, UseProxy = false }) { Timeout = Timeout };
    }

    public TimeSpan Timeout { get; }

    public TextDownload Start(string url) => new HttpDownload(client, url);

    public void Dispose() => client.Dispose();

    private sealed class HttpDownload : TextDownload
    {
        private readonly CancellationTokenSource cancel = new();
        private readonly Task<(string? Text, string? Error)> task;

        public HttpDownload(HttpClient client, string url)
            : base(url)
        {
            task = Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
                ? Fetch(client, uri, cancel.Token)
                : Task.FromResult<(string?, string?)>((null, $"\"{url}\" is not an http or https address"));
        }

        public override bool IsDone => task.IsCompleted;

        public override string? Text => task.IsCompletedSuccessfully ? task.Result.Text : null;

        /// <summary>
        /// The fixed message covers a task that faulted on an exception Fetch does not catch;
        /// reading Result then would throw.
        /// </summary>
        public override string? Error => !task.IsCompleted ? null : task.IsCompletedSuccessfully ? task.Result.Error : "the download stopped";

        public override Task Wait() => task;

        protected override void Release()
        {
            // Cancel has to come first, as it throws on a disposed source.
            cancel.Cancel();
            cancel.Dispose();
        }

        private static async Task<(string?, string?)> Fetch(HttpClient client, Uri uri, CancellationToken token)
        {
            try
            {
                // Returning at the headers lets the status and declared length be checked before
                // the body is read.
                using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                {
                    return (null, $"the server answered {(int)response.StatusCode} {response.ReasonPhrase}");
                }

                // A missing length is null and compares false, so the loop below must count bytes
                // too.
                if (response.Content.Headers.ContentLength > MaxBytes)
                {
                    return (null, $"the answer is longer than {MaxBytes} bytes");
                }

                await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                var buffer = new MemoryStream();
                var chunk = new byte[8192];
                int read;
                while ((read = await body.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
                {
                    // Checked before writing: eight full chunks make exactly 65536 bytes and pass,
                    // one byte more fails.
                    if (buffer.Length + read > MaxBytes)
                    {
                        return (null, $"the answer is longer than {MaxBytes} bytes");
                    }

                    buffer.Write(chunk, 0, read);
                }

                // GetBuffer exposes the whole backing array, so it is cut to the bytes written.
                var bytes = buffer.GetBuffer().AsSpan(0, (int)buffer.Length);
                if (bytes.StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }))
                {
                    bytes = bytes[3..];
                }

                return (System.Text.Encoding.UTF8.GetString(bytes), null);
            }
            catch (OperationCanceledException)
            {
                // A client timeout raises this exception too; only the token tells a release from
                // a timeout.
                return (null, token.IsCancellationRequested ? "the download was released before it finished" : "no answer in time");
            }
            catch (HttpRequestException e)
            {
                return (null, e.Message);
            }
        }
    }
}
