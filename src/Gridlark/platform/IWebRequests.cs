namespace Gridlark.Platform;

/// <summary>What a plain HTTP request ended with: a status code and the response text, or a network error (no
/// response at all).</summary>
public sealed record WebResponse(int StatusCode, string Text, string? NetworkError)
{
    public bool IsNetworkError => NetworkError is not null;

    public static WebResponse Failed(string error) => new(0, "", error);
}

/// <summary>Plain HTTP requests to our small endpoints (contact form, version record). Tasks complete off the main
/// thread; callers wait for them in a timed task.</summary>
public interface IWebRequests
{
    Task<WebResponse> GetAsync(string url);

    Task<WebResponse> PutAsync(string url, HttpContent content);
}
