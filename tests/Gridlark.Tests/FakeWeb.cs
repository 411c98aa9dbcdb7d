using Gridlark.Platform;

namespace Gridlark.Tests;

/// <summary>A plain HTTP request the game made through <see cref="FakeWeb"/>.</summary>
public sealed record WebCall(string Method, string Url, string Body, string? ContentType, TaskCompletionSource<WebResponse> Answer);

/// <summary>Plain HTTP as unit tests see it: every request is recorded and waits until the test answers it, unless an
/// answer was set in advance.</summary>
public sealed class FakeWeb : IWebRequests
{
    public List<WebCall> Calls { get; } = [];

    /// <summary>Answers every later request at once with this response; null leaves them waiting.</summary>
    public WebResponse? AnswerAll { get; set; }

    public Task<WebResponse> GetAsync(string url) => Record("GET", url, null);

    public Task<WebResponse> PutAsync(string url, HttpContent content) => Record("PUT", url, content);

    private Task<WebResponse> Record(string method, string url, HttpContent? content)
    {
        var body = content?.ReadAsStringAsync().GetAwaiter().GetResult() ?? "";
        var call = new WebCall(method, url, body, content?.Headers.ContentType?.ToString(), new TaskCompletionSource<WebResponse>());
        Calls.Add(call);
        if (AnswerAll is { } answer) call.Answer.SetResult(answer);
        return call.Answer.Task;
    }
}
