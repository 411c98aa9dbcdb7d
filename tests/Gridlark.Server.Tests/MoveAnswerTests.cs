using System.Text.Json.Nodes;
using Gridlark.Backend;

namespace Gridlark.Server.Tests;

/// <summary>
/// On the connection a move came on, its answer and the mover's own message about it both arrive, each a whole hub
/// message as the document gives it (they may share a frame), whether or not the move asked for an answer.
/// </summary>
public sealed class MoveAnswerTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task A_move_on_a_bare_connection_gets_its_answer_and_its_message_with_or_without_an_invocation_id()
    {
        await using var a = await TestPlayer.RegisterAsync(server.Address);
        await using var b = await TestPlayer.RegisterAsync(server.Address);
        var (x, o, id) = await Match.PublicGameAsync(a, b, 0);
        // X plays on a bare connection, its only one: another device would acknowledge the messages, and the Resume
        // below would then rightly find none.
        var token = x.Client.AuthToken!;
        await x.Client.DisposeAsync();
        await using var raw = await RawHub.OpenAsync(server.Address, token);

        var (answer, text) = await MoveAsync(raw, id, "1", 0);
        Assert.Equal("""{"type":3,"invocationId":"1","result":null}""", answer);
        // The message pushed is the one stored, as Resume reads it.
        var seq = JsonNode.Parse(text)!["seq"]!.GetValue<long>();
        await Task.Delay(1200);
        await raw.SendAsync($$"""{"type":1,"invocationId":"2","target":"Resume","arguments":[{{seq - 1}}]}""");
        Assert.Equal(text, (await AnswerAsync(raw, "2"))["result"]![0]!.GetValue<string>());

        // Sent without an invocation id, a move is answered with nothing, and its message must not wait for an answer.
        Assert.False((await o.Ask(Match.Turn(id, "O", 3))).HasErrors);
        (answer, _) = await MoveAsync(raw, id, null, 1);
        Assert.Null(answer);
        // The connection goes on as before.
        Assert.False((await o.Ask(Match.Turn(id, "O", 4))).HasErrors);
        (answer, _) = await MoveAsync(raw, id, "3", 8);
        Assert.Equal("""{"type":3,"invocationId":"3","result":null}""", answer);
    }

    /// <summary>
    /// Sends X's move and reads until its answer (when it has an invocation id) and the message of the move have come:
    /// the answer's text, and the text of the pushed message.
    /// </summary>
    private static async Task<(string? Answer, string Text)> MoveAsync(RawHub raw, string id, string? invocationId, int position)
    {
        var head = invocationId is null ? "" : $"\"invocationId\":\"{invocationId}\",";
        await raw.SendAsync($$"""{"type":1,{{head}}"target":"Move","arguments":["{{id}}","X",{{position}}]}""");
        string? answer = null, text = null;
        while ((invocationId is not null && answer is null) || text is null)
        {
            foreach (var message in await raw.ReceiveMessagesAsync())
            {
                var node = JsonNode.Parse(message)!.AsObject();
                var type = node["type"]!.GetValue<int>();
                if (type == 3)
                {
                    Assert.Equal(invocationId, node["invocationId"]?.GetValue<string>());
                    answer = message;
                }
                else if (type == 1 && node["target"]!.GetValue<string>() == Wire.MessageMethod)
                {
                    Assert.False(node.ContainsKey("invocationId"));
                    var pushed = node["arguments"]!.AsArray().Single()!.GetValue<string>();
                    var m = JsonNode.Parse(pushed)!;
                    if (m["kind"]!.GetValue<string>() == nameof(ChallengeTurnTakenMessage) && m["challenge"]!["challengeId"]!.GetValue<string>() == id
                        && m["challenge"]!["scriptData"]!["position"]!.GetValue<int>() == position)
                        text = pushed;
                }
            }
        }
        return (answer, text);
    }

    private static async Task<JsonObject> AnswerAsync(RawHub raw, string invocationId)
    {
        while (true)
        {
            foreach (var message in await raw.ReceiveMessagesAsync())
                if (JsonNode.Parse(message)!.AsObject() is var node && node["type"]!.GetValue<int>() == 3 && node["invocationId"]?.GetValue<string>() == invocationId)
                    return node;
        }
    }
}
