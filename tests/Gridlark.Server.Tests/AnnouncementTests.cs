using System.Net;
using System.Net.Http.Json;
using Gridlark.Backend;

namespace Gridlark.Server.Tests;

/// <summary>
/// Operator announcements sent while many players move: every announcement is answered with success, and every player
/// gets each one exactly once, among messages numbered without a gap. On PostgreSQL the moves' writers take the same
/// players' numbers at the same time as the announcement does.
/// </summary>
public sealed class AnnouncementTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public Task Announcements_while_players_move_reach_every_player_once_in_gap_free_numbers() =>
        AnnouncementsUnderMoves.RunAsync([server.Address], server.Address);
}

public static class AnnouncementsUnderMoves
{
    private static List<string> Announcements(TestPlayer p) =>
        p.All().OfType<ScriptMessage>().Where(m => m.ExtCode == "announcement").Select(m => m.Summary ?? "").ToList();

    /// <summary>Pairs play on <paramref name="moveNodes"/> (pair i on node i mod n) while announcements go to <paramref name="announceNode"/>.</summary>
    public static async Task RunAsync(IReadOnlyList<Uri> moveNodes, Uri announceNode, int pairs = 24, int announcements = 12)
    {
        var players = await Task.WhenAll(Enumerable.Range(0, pairs * 2).Select(i => TestPlayer.RegisterAsync(moveNodes[i / 2 % moveNodes.Count])));
        try
        {
            using var stop = new CancellationTokenSource();
            var games = Enumerable.Range(0, pairs).Select(i => PlayUntilAsync(players[2 * i], players[2 * i + 1], stop.Token)).ToList();
            // Every pair is moving before the first announcement.
            var until = DateTime.UtcNow + TestPlayer.Wait;
            while (players.Any(p => p.All().OfType<ChallengeTurnTakenMessage>().Count() < 2) && DateTime.UtcNow < until) await Task.Delay(20);

            using var http = new HttpClient();
            var answers = new List<HttpStatusCode>();
            for (var i = 0; i < announcements; i++)
            {
                using var req = new HttpRequestMessage(HttpMethod.Post, new Uri(announceNode, "admin/announce"))
                {
                    Content = JsonContent.Create(new { title = "News " + i, body = "Body " + i }),
                };
                req.Headers.Add("X-Operator-Key", ServerFixture.OperatorKey);
                using var resp = await http.SendAsync(req);
                answers.Add(resp.StatusCode);
            }
            await stop.CancelAsync();
            var moved = await Task.WhenAll(games);
            Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a));
            Assert.All(moved, n => Assert.True(n > 0));

            var expected = Enumerable.Range(0, announcements).Select(i => "News " + i).ToList();
            until = DateTime.UtcNow + TestPlayer.Wait;
            while (players.Any(p => Announcements(p).Count < announcements || !GapFree(p)) && DateTime.UtcNow < until) await Task.Delay(50);
            foreach (var p in players)
            {
                Assert.Equal(expected, Announcements(p));
                Assert.True(GapFree(p), $"{p.Name}: {string.Join(",", p.All().Select(m => m.Seq).Order())}");
            }
        }
        finally
        {
            foreach (var p in players) await p.DisposeAsync();
        }
    }

    private static bool GapFree(TestPlayer p)
    {
        var seqs = p.All().Select(m => m.Seq).Order().ToList();
        return seqs.SequenceEqual(Enumerable.Range(1, seqs.Count).Select(i => (long)i));
    }

    /// <summary>Drawn 5x5 games one after another until stopped: the number of moves made.</summary>
    private static async Task<int> PlayUntilAsync(TestPlayer a, TestPlayer b, CancellationToken stop)
    {
        var moves = 0;
        var draw = Match.Draw(5);
        while (!stop.IsCancellationRequested)
        {
            var (x, o, id) = await Match.PublicGameAsync(a, b, 2);
            for (var i = 0; i < draw.Length; i++)
            {
                var (mover, sign) = i % 2 == 0 ? (x, "X") : (o, "O");
                var r = await mover.Ask(Match.Turn(id, sign, draw[i]));
                Assert.False(r.HasErrors, $"move {i} at {draw[i]}: {r}");
                moves++;
            }
        }
        return moves;
    }
}
