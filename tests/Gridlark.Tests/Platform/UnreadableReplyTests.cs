/*
 * Feeds BackendClient replies that arrive with status 200 but cannot be read, and checks that each
 * still ends in one error answer. FixedReply replaces the network, and the client's posted
 * callbacks land in a collection that the test empties by hand.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Gridlark.Backend;

namespace Gridlark.Tests.Platform;

/// <summary>Replies the client cannot read still answer their request once, with an error.</summary>
public class UnreadableReplyTests
{
    private sealed class FixedReply(HttpStatusCode status, string body) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") });
    }

    /// <summary>
    /// Covers duplicate names at the top level and nested, text that is not JSON, valid JSON that
    /// is not an object, and JSON cut short.
    /// </summary>
    [Theory]
    [InlineData("{\"authToken\":\"t-1\",\"authToken\":\"t-2\",\"userId\":\"u\"}", BackendClient.UnreadableReply)] // a name twice
    [InlineData("{\"error\":true,\"errors\":{\"DETAILS\":\"a\",\"DETAILS\":\"b\"}}", BackendClient.UnreadableReply)] // twice, nested
    [InlineData("<html>busy</html>", BackendClient.UnreadableReply)]
    [InlineData("[1,2]", BackendClient.UnreadableReply)]
    [InlineData("{\"displayName\":", BackendClient.UnreadableReply)]
    public async Task An_unreadable_reply_answers_the_callback_once_with_an_error(string body, string expected)
    {
        using var handler = new FixedReply(HttpStatusCode.OK, body);
        var posted = new BlockingCollection<Action>();
        await using var client = new BackendClient(new BackendClientOptions { BaseAddress = new Uri("http://127.0.0.1:9/") }, posted.Add, handler);
        var answers = new List<AuthenticationResponse>();

        client.Send(new AuthenticationRequest().SetUserName("ana@example.com").SetPassword("secret"), answers.Add);
        Assert.True(posted.TryTake(out var callback, TimeSpan.FromSeconds(10)), "the callback was never posted");
        // The client only posts the callback; nothing reaches answers until the test runs it here.
        callback();
        // A second post within 200 ms would mean that the request was answered twice.
        Assert.False(posted.TryTake(out _, TimeSpan.FromMilliseconds(200)));

        var answer = Assert.Single(answers);
        Assert.True(answer.HasErrors);
        Assert.Equal(expected, answer.Errors.GetString(BackendClient.NetworkErrorKey));
        // The first body does contain tokens, but none may be taken from a rejected reply.
        Assert.Null(client.AuthToken);
    }
}
