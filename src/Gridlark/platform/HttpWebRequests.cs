/*
 * Sends GET and PUT requests through one shared HttpClient and turns the outcome into a
 * WebResponse. GetAsync and PutAsync build the message; SendAsync sends it and reads the body
 * through ReadCappedAsync. An HTTP error status such as 404 still returns its code and text, while
 * a caught exception becomes a network error with status 0.
 */
using System.Text;

namespace Gridlark.Platform;

/// <summary>The desktop's plain HTTP requests, with a time limit and a cap on the answer read.</summary>
public sealed class HttpWebRequests : IWebRequests, IDisposable
{
    private const int MaxResponseBytes = 256 * 1024;

    private readonly HttpClient _http;

    public HttpWebRequests(TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        // A handler passed in stays the caller's to dispose.
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = timeout ?? TimeSpan.FromSeconds(15);
    }

    public Task<WebResponse> GetAsync(string url) => SendAsync(new HttpRequestMessage(HttpMethod.Get, url));

    public Task<WebResponse> PutAsync(string url, HttpContent content) =>
        SendAsync(new HttpRequestMessage(HttpMethod.Put, url) { Content = content });

    private async Task<WebResponse> SendAsync(HttpRequestMessage request)
    {
        // Disposing the request also disposes its content, so a caller cannot reuse what it gave
        // PutAsync.
        using (request)
        {
            try
            {
                // Returns once the headers are in, so the body is streamed and the cap limits what
                // is held in memory.
                using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                var text = await ReadCappedAsync(response.Content).ConfigureAwait(false);
                return new WebResponse((int)response.StatusCode, text, null);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
            {
                return WebResponse.Failed(e is TaskCanceledException ? "The request timed out." : e.Message);
            }
        }
    }

    private static async Task<string> ReadCappedAsync(HttpContent content)
    {
        await using var stream = await content.ReadAsStreamAsync().ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        // The last chunk is cut to fit: with 260,000 bytes held, only 2,144 more are written to
        // reach 262,144.
        while ((read = await stream.ReadAsync(chunk).ConfigureAwait(false)) > 0 && buffer.Length < MaxResponseBytes)
            buffer.Write(chunk, 0, (int)Math.Min(read, MaxResponseBytes - buffer.Length));
        // GetBuffer can be longer than the data written, hence the explicit length.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    public void Dispose() => _http.Dispose();
}
