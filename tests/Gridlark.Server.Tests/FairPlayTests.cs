using Gridlark.Backend;
using Gridlark.Server.Services;
using Microsoft.Extensions.DependencyInjection;

namespace Gridlark.Server.Tests;

/// <summary>Undo and leaving against the real server: nobody moves twice in a row, nobody escapes a loss.</summary>
public sealed class FairPlayTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private static LogEventRequest Undo(string id, long first, long second, long? turn)
    {
        var r = new LogEventRequest().SetEventKey("undo").SetEventAttribute("challengeId", id)
            .SetEventAttribute("firstPosition", first).SetEventAttribute("secondPosition", second);
        return turn is { } t ? r.SetEventAttribute("turn", t) : r;
    }

    private static async Task<string?> Reason(TestPlayer p, LogEventRequest undo) => (await p.Ask(undo)).Errors.GetString("reason");

    private static async Task Move(TestPlayer p, string id, string sign, long pos)
    {
        var r = await p.Ask(Match.Turn(id, sign, pos));
        Assert.False(r.HasErrors, $"{sign}@{pos}: {r}");
    }

    [Fact]
    public async Task The_player_who_just_moved_cannot_undo_into_a_second_move()
    {
        await using var a = await TestPlayer.RegisterAsync(server.Address);
        await using var b = await TestPlayer.RegisterAsync(server.Address);
        var (x, o, id) = await Match.PublicGameAsync(a, b, 0);
        await Match.PlayAsync(x, o, id, [0, 4, 8, 2]);

        // O just moved: taking back 2 and 8 would leave X to move, so O may not.
        Assert.Equal(Challenges.UndoNotYourTurn, await Reason(o, Undo(id, 2, 8, 0)));
        // Claiming the turn does not help: the server knows it is X's.
        Assert.Equal(Challenges.UndoTurnChanged, await Reason(o, Undo(id, 2, 8, 1)));
        Assert.Equal(Challenges.UndoTurnChanged, await Reason(o, Undo(id, 2, 8, null)));
        Assert.Equal("NOT_YOUR_TURN", (await o.Ask(Match.Turn(id, "O", 6))).Errors.GetString("challengeInstanceId"));

        // The same two cells in the wrong order are not the last two moves.
        Assert.False(string.IsNullOrEmpty(await Reason(x, Undo(id, 8, 2, 1))));
        // X, whose turn it is, takes back O's reply and X's own move: still X to move, and only once.
        var ok = await x.Ask(Undo(id, 2, 8, 1));
        Assert.False(ok.HasErrors, ok.ToString());
        var told = await o.Expect<ScriptMessage>(m => m.ExtCode == "undo");
        Assert.Equal(2, told.MessageData!.GetNumber("firstPosition"));
        Assert.Equal(8, told.MessageData.GetNumber("secondPosition"));
        Assert.Equal("NOT_YOUR_TURN", (await o.Ask(Match.Turn(id, "O", 6))).Errors.GetString("challengeInstanceId"));
        await Move(x, id, "X", 8);
        await Move(o, id, "O", 6);
    }

    [Fact]
    public async Task Moves_after_an_undo_are_judged_on_the_board_as_stored()
    {
        await using var a = await TestPlayer.RegisterAsync(server.Address);
        await using var b = await TestPlayer.RegisterAsync(server.Address);
        var (x, o, id) = await Match.PublicGameAsync(a, b, 0);
        await Match.PlayAsync(x, o, id, [0, 4, 8, 2]);
        Assert.False((await x.Ask(Undo(id, 2, 8, 1))).HasErrors);
        // 6 is free before and after the undo; 8 and 2 are free only after it. A move judged on the board as it was
        // before the undo would leave them taken, and would give O's reply a board with X on 8.
        await Move(x, id, "X", 6);
        await Move(o, id, "O", 8);
        await Move(x, id, "X", 2);
        await Move(o, id, "O", 3);
        // X's 0, 2 and now 1: the top row wins.
        await Move(x, id, "X", 1);
        await x.Expect<ChallengeWonMessage>(m => m.Challenge?.ChallengeId == id);
        await o.Expect<ChallengeLostMessage>(m => m.Challenge?.ChallengeId == id);
    }

    [Fact]
    public async Task A_single_mark_can_be_taken_back_only_by_the_one_who_made_it()
    {
        await using var a = await TestPlayer.RegisterAsync(server.Address);
        await using var b = await TestPlayer.RegisterAsync(server.Address);
        var (x, o, id) = await Match.PublicGameAsync(a, b, 1);
        await Move(x, id, "X", 5);
        Assert.Equal(Challenges.UndoNotYourTurn, await Reason(o, Undo(id, 5, -1, 1)));
        Assert.False((await x.Ask(Undo(id, 5, -1, 0))).HasErrors);
        Assert.Equal("NOT_YOUR_TURN", (await o.Ask(Match.Turn(id, "O", 5))).Errors.GetString("challengeInstanceId"));
        await Move(x, id, "X", 5);
    }

    [Fact]
    public async Task Each_player_may_undo_at_most_the_set_number_of_times_per_match()
    {
        await using var a = await TestPlayer.RegisterAsync(server.Address);
        await using var b = await TestPlayer.RegisterAsync(server.Address);
        var (x, o, id) = await Match.PublicGameAsync(a, b, 2);
        var limit = server.Server.Services.GetRequiredService<ServerOptions>().UndosPerMatch;
        Assert.Equal(3, limit);
        for (var i = 0; i < limit; i++)
        {
            // X plays, O replies, X takes both back: the board is empty and X is to move again.
            await Move(x, id, "X", 0);
            await Move(o, id, "O", 1);
            var r = await x.Ask(Undo(id, 1, 0, 1));
            Assert.False(r.HasErrors, $"undo {i + 1}: {r}");
            Assert.Equal(limit - i - 1, r.ScriptData?.GetNumber("undosLeft"));
        }
        await Move(x, id, "X", 0);
        await Move(o, id, "O", 1);
        Assert.Equal(Challenges.UndoLimitReached(limit), await Reason(x, Undo(id, 1, 0, 1)));
        // The opponent's own allowance is untouched.
        await Move(x, id, "X", 2);
        Assert.False((await o.Ask(Undo(id, 2, 1, 1))).HasErrors);
    }

    [Fact]
    public async Task Leaving_a_running_match_is_a_loss_for_the_leaver_and_a_win_for_the_opponent()
    {
        await using var a = await TestPlayer.RegisterAsync(server.Address);
        await using var b = await TestPlayer.RegisterAsync(server.Address);
        var (x, o, id) = await Match.PublicGameAsync(a, b, 1);
        await Match.PlayAsync(x, o, id, [0, 5]);

        async Task<(long Wins, long Losses, long Score)> Standing(TestPlayer p)
        {
            var details = await p.Ask(new AccountDetailsRequest());
            var board = await p.Ask(new LeaderboardsEntriesRequest().SetLeaderboards([Wire.AllTime]));
            return (details.ScriptData!.GetNumber("4x4Wins") ?? 0, details.ScriptData.GetNumber("4x4Loses") ?? 0,
                board.Entries.GetData(Wire.AllTime)?.GetNumber("score") ?? 0);
        }
        var (win, loss) = Scoring.PointsFor(1);
        var stayer = await Standing(o);
        var leaver = await Standing(x);
        // The leaver has more than a loss's worth, so the loss shows in full.
        var services = server.Server.Services;
        await services.GetRequiredService<Store>().WriteAsync(async w =>
        {
            await services.GetRequiredService<Scoring>().AddScoreAsync(w, x.Id, 2 * loss);
            return 0;
        });
        leaver = leaver with { Score = leaver.Score + 2 * loss };

        var left = await x.Ask(new LogEventRequest().SetEventKey("leaveChallenge").SetEventAttribute("challengeId", id));
        Assert.False(left.HasErrors, left.ToString());
        Assert.Equal(loss, left.ScriptData?.GetNumber("losePoints"));
        var told = await o.Expect<ScriptMessage>(m => m.ExtCode == "userLeaved");
        Assert.Equal(win, told.MessageData!.GetNumber("winPoints"));
        Assert.Equal((stayer.Wins + 1, stayer.Losses, stayer.Score + win), await Standing(o));
        Assert.Equal((leaver.Wins, leaver.Losses + 1, leaver.Score - loss), await Standing(x));

        // Leaving again, after the end, changes nothing.
        await x.Ask(new LogEventRequest().SetEventKey("leaveChallenge").SetEventAttribute("challengeId", id));
        Assert.Equal((stayer.Wins + 1, stayer.Losses, stayer.Score + win), await Standing(o));
    }

    [Fact]
    public async Task A_database_of_the_first_schema_is_brought_up_to_date_and_keeps_its_matches_and_sign_ins()
    {
        var fixture = new ServerFixture();
        await fixture.InitializeAsync();
        try
        {
            await using var a = await TestPlayer.RegisterAsync(fixture.Address);
            await using var b = await TestPlayer.RegisterAsync(fixture.Address);
            var (x, o, id) = await Match.PublicGameAsync(a, b, 0);
            await Match.PlayAsync(x, o, id, [0, 4]);
            await fixture.Server.DisposeAsync();
            // Take the database back to the first schema: no undo counters, no last use of a token.
            await fixture.ExecuteAsync("ALTER TABLE \"Challenges\" DROP COLUMN \"ChallengerUndos\"; ALTER TABLE \"Challenges\" DROP COLUMN \"OpponentUndos\"; "
                                       + "ALTER TABLE \"Tokens\" DROP COLUMN \"LastUsedAt\"; UPDATE \"SchemaInfo\" SET \"Version\" = 1;");
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            await fixture.RestartAsync();
            await x.WaitConnectedAsync();
            // The sign-in made before the upgrade still works: its last use is taken from when it was made.
            Assert.False((await x.Ask(new AccountDetailsRequest())).HasErrors);
            Assert.False((await x.Ask(Undo(id, 4, 0, 1))).HasErrors);
            await Move(x, id, "X", 4);
        }
        finally
        {
            await fixture.DisposeAsync();
        }
    }
}
