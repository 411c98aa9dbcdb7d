using System.Collections;
using Gridlark.Engine;
using Gridlark.Platform;

namespace Gridlark.Shell;

/// <summary>Small shared helpers: timed tasks that screens start on their handler, random numbers, text and
/// network tests, and picture downloads.</summary>
public static class TTTUtils
{
    /// <summary>Largest picture download accepted, in bytes; avatars are small.</summary>
    public const int MaxImageBytes = 8 * 1024 * 1024;

    /// <summary>Longest wait for a picture download.</summary>
    public static readonly TimeSpan ImageTimeout = TimeSpan.FromSeconds(15);

    /// <summary>The generator every caller shares. Thread-safe, so game clients running side by side in one
    /// process may draw from it at once.</summary>
    public static readonly System.Random Random = System.Random.Shared;

    private static readonly HttpClient _http = CreateHttpClient();

    /// <summary>Timed task: after <paramref name="time"/> seconds, deactivates <paramref name="panel"/>.</summary>
    public static IEnumerator HideObject(GameObject? panel, float time)
    {
        yield return new WaitForSeconds(time);
        panel?.SetActive(false);
    }

    /// <summary>Timed task: after <paramref name="time"/> seconds, asks the current screen's navigation handler to
    /// open <paramref name="scene"/>; a screen without one stays.</summary>
    public static IEnumerator OpenSceneAfterDelay(string scene, float time)
    {
        yield return new WaitForSeconds(time);
        var navigation = GameEngine.Current.Scenes.FindObjectsOfType<OnClickHandlers>().FirstOrDefault();
        navigation?.OpenScene(scene);
    }

    /// <summary>Timed task: downloads a picture over http(s) and shows it in <paramref name="image"/>. A failed,
    /// oversized or undecodable download leaves the image as it was and is only logged.</summary>
    public static IEnumerator LoadImage(string? url, Image? image)
    {
        if (image is null)
        {
            yield break;
        }
        var fetch = FetchPicture(url, GameEngine.Current.Log);
        while (!fetch.IsCompleted)
        {
            yield return null;
        }
        if (!image.IsDestroyed && fetch.Result is { } picture)
        {
            // Covers the whole downloaded image; the image view decides how it is fitted.
            image.Sprite = picture;
        }
    }

    /// <summary>Downloads a picture over http(s) off the main thread with the limits above (size, time, image
    /// bytes only). Completes with null, after a log line, when the address is not such a link or the download fails.
    /// The task never faults, so callers may share it.</summary>
    public static Task<Picture?> FetchPicture(string? url, EngineLog log)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            log.Warning("Picture not loaded: the address is not an http or https link.");
            return Task.FromResult<Picture?>(null);
        }
        return Task.Run(async () =>
        {
            byte[] bytes;
            try
            {
                bytes = await DownloadAsync(uri).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidDataException or IOException)
            {
                log.Warning($"Picture download from {uri.Host} failed: {(e is OperationCanceledException ? "timed out" : e.Message)}");
                return null;
            }
            if (!Picture.LooksLikeImage(bytes))
            {
                log.Warning($"Picture from {uri.Host} is not an image the game can show.");
                return null;
            }
            return Picture.FromData(uri.AbsoluteUri, bytes, FileTypeOf(bytes));
        });
    }

    /// <summary>An integer drawn uniformly from 0 to <paramref name="limit"/> - 1.</summary>
    public static int GetRandomNumber(int limit) => Random.Next(limit);

    /// <summary>True for null, "" and text of white space only.</summary>
    public static bool IsNullOrWhiteSpace(string? value) => value is null || value.Trim().Length == 0;

    /// <summary>Whether the machine has a connected network (not whether the backend answers).</summary>
    public static bool IfConnectionAvailable()
    {
        var engine = GameEngine.Current;
        var status = engine.Services.Get<INetworkStatus>() ?? new DesktopNetworkStatus();
        var connected = status.IsConnected();
        engine.Log.Info("HAS NET: " + connected);
        return connected;
    }

    private static string FileTypeOf(byte[] data) =>
        data[0] == 0xFF && data[1] == 0xD8 ? ".jpg"
        : data[0] == (byte)'B' && data[1] == (byte)'M' ? ".bmp"
        : data[0] == (byte)'G' && data[1] == (byte)'I' ? ".gif"
        : ".png";

    private static HttpClient CreateHttpClient()
    {
        var client = new HttpClient(new SocketsHttpHandler { MaxAutomaticRedirections = 5 })
        {
            Timeout = ImageTimeout,
            MaxResponseContentBufferSize = MaxImageBytes,
        };
        return client;
    }

    private static async Task<byte[]> DownloadAsync(Uri uri)
    {
        // The limit covers the body too, which the client's own timeout does not once headers have arrived.
        using var timeout = new CancellationTokenSource(ImageTimeout);
        using var response = await _http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        if (response.Content.Headers.ContentLength > MaxImageBytes)
        {
            throw new InvalidDataException("the picture is larger than allowed");
        }
        await using var body = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await body.ReadAsync(chunk, timeout.Token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxImageBytes)
            {
                throw new InvalidDataException("the picture is larger than allowed");
            }
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}
