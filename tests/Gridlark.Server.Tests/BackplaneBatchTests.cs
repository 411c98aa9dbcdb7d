/*
 * Checks the byte format in which nodes exchange match states and player messages, and how
 * RunningMatches applies a state it receives. Batch.Write packs one batch under the sender's node
 * id, Batch.Pieces splits a long message list over several, and Batch.Read hands what it finds to
 * callbacks, asking a predicate whether a player is held. All of it runs in memory, without a
 * database or a channel.
 */
using Gridlark.Server.Data;
using Gridlark.Server.Services;

namespace Gridlark.Server.Tests;

/// <summary>
/// What the nodes tell each other on the backplane's channel: a batch is read back as written, a node skips its own
/// and the messages of players it does not hold (without losing its place for the ones after), and a match state
/// moves on only a copy the node holds.
/// </summary>
public sealed class BackplaneBatchTests
{
    /// <summary>
    /// The accented text takes more bytes than characters, the empty text has length zero, and p1
    /// comes first and last, so a reader holding only p1 must step over everything between.
    /// </summary>
    private static readonly (string, string)[] Messages =
    [
        ("p1", "{\"seq\":1,\"kind\":\"A\",\"text\":\"é ünïcode\"}"),
        ("p2", "{\"seq\":7,\"kind\":\"B\",\"text\":\"" + new string('x', 300) + "\"}"), // a length past one byte of the prefix
        ("p3", ""),
        ("p1", "{\"seq\":2,\"kind\":\"C\"}"),
    ];

    [Theory]
    [InlineData("p1,p2,p3")]
    [InlineData("p1")]
    [InlineData("p2,p3")]
    [InlineData("")]
    public void A_batch_reads_back_as_written_for_the_players_held(string held)
    {
        var players = held.Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        // The second match has no next player, so null has to survive the round trip.
        var matches = new[] { new MatchState("m1", Guid.NewGuid(), ChallengeStates.Running, "X........", "0", "p2"), new MatchState("m2", Guid.NewGuid(), ChallengeStates.Complete, "XXXOO....", "0,3,1,4,2", null) };
        var bytes = Batch.Write(Guid.NewGuid(), matches, Messages);

        var readMatches = new List<MatchState>();
        var readMessages = new List<(string, string)>();
        // The reader's id differs from the writer's, or the batch would be skipped. States arrive
        // whoever is held: even with no players both are expected.
        Batch.Read(bytes, Guid.NewGuid(), readMatches.Add, players.Contains, (p, j) => readMessages.Add((p, j)));

        Assert.Equal(matches, readMatches);
        Assert.Equal(Messages.Where(m => players.Contains(m.Item1)), readMessages);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(3, 3)]
    [InlineData(4, 3)]
    [InlineData(7, 3)]
    [InlineData(9, 3)]
    public void A_batch_too_large_goes_in_pieces_that_read_back_in_order_with_the_states_first(int count, int max)
    {
        var messages = Enumerable.Range(0, count).Select(i => ("p" + i % 2, "{\"seq\":" + i + "}")).ToList();
        var matches = new[] { new MatchState("m1", Guid.NewGuid(), ChallengeStates.Running, "X........", "0", "p1") };
        var pieces = Batch.Pieces(Guid.NewGuid(), matches, messages, max);
        // Rounds up: 4 messages at 3 a piece need 2 pieces, 7 need 3. With none there is still one
        // piece, as the state has to travel.
        Assert.Equal(Math.Max(1, (count + max - 1) / max), pieces.Count);

        var read = new List<string>();
        foreach (var piece in pieces)
            Batch.Read(piece, Guid.NewGuid(), m => read.Add("state " + m.Id), _ => true, (p, j) => read.Add(p + " " + j));
        // The state is expected once, ahead of all messages, not repeated in each piece.
        Assert.Equal(new[] { "state m1" }.Concat(messages.Select(m => m.Item1 + " " + m.Item2)), read);
    }

    [Fact]
    public void A_node_skips_its_own_batch()
    {
        var node = Guid.NewGuid();
        var bytes = Batch.Write(node, [new MatchState("m1", Guid.NewGuid(), ChallengeStates.Running, ".", "", "p1")], Messages);
        var read = 0;
        // The predicate accepts every player, so only the matching node id can keep both callbacks
        // silent.
        Batch.Read(bytes, node, _ => read++, _ => true, (_, _) => read++);
        Assert.Equal(0, read);
    }

    [Fact]
    public void A_state_moves_on_a_copy_held_here_forgets_it_when_the_match_ended_and_adds_none()
    {
        var matches = new RunningMatches();
        var held = new ChallengeRow
        {
            Id = "m1", ChallengerId = "a", OpponentId = "b", XPlayerId = "a", NextPlayerId = "b", State = ChallengeStates.Running,
            Cells = "X........", Moves = "0", Version = Guid.NewGuid(), ChallengerName = "A", OpponentName = "B",
        };
        matches.Keep(held);

        var next = new MatchState("m1", Guid.NewGuid(), ChallengeStates.Running, "X...O....", "0,4", "a");
        matches.Update(next);
        var copy = matches.Get("m1")!;
        Assert.Equal((next.Cells, next.Moves, next.NextPlayerId, next.Version), (copy.Cells, copy.Moves, copy.NextPlayerId, copy.Version));
        // The state carries no player ids besides the next one, and no names, so these must come
        // from the row kept before.
        Assert.Equal(("a", "b", "a", "A", "B"), (copy.ChallengerId, copy.OpponentId, copy.XPlayerId, copy.ChallengerName, copy.OpponentName));

        // m2 was never kept here, so its state is dropped rather than starting an incomplete copy.
        matches.Update(new MatchState("m2", Guid.NewGuid(), ChallengeStates.Running, ".........", "", "a"));
        Assert.Null(matches.Get("m2"));

        matches.Update(next with { Version = Guid.NewGuid(), State = ChallengeStates.Complete, NextPlayerId = null });
        Assert.Null(matches.Get("m1"));
    }
}
