using Gridlark.Backend;
using Gridlark.Server.Data;
using Microsoft.EntityFrameworkCore;

namespace Gridlark.Server.Services;

/// <summary>Points, statistics, leaderboards and achievements.</summary>
public sealed class Scoring(Store store)
{
    public const int DailyBonusPoints = 5;

    /// <summary>Points for a win and a loss per board mode (3x3, 4x4, 5x5): bigger boards are longer games.</summary>
    public static (int Win, int Loss) PointsFor(int boardMode) => boardMode switch
    {
        1 => (20, 5),
        2 => (30, 8),
        _ => (10, 3),
    };

    public static readonly (string Code, string Name, string Description)[] Seed =
    [
        ("fastHands", "Fast Hands", "Win a game in 10 seconds or less."),
        ("masterPlan", "Master Plan", "Win an online game that lasted more than two minutes."),
        ("firstWin", "First Victory", "Win your first online game."),
        ("tenWins", "Ten Out Of Ten", "Win ten online games."),
        ("allBoards", "Every Board", "Win an online game on each board: 3x3, 4x4 and 5x5."),
        ("bigBoard", "Big Thinker", "Win an online game on the 5x5 board."),
    ];

    public static string MonthlyCode(DateTimeOffset utc) => Wire.MonthlySnapshotCode(utc.UtcDateTime);

    /// <summary>Adds points to the all-time board and the current month's board; a score never goes below zero.</summary>
    public async Task AddScoreAsync(Work w, string playerId, long points)
    {
        if (points == 0) return;
        await Statements.AddScoresAsync(w.Db, Wire.AllTime, MonthlyCode(w.Now), playerId, points, w.Now);
    }

    /// <summary>A finished game as counted: who won (none for a draw), the names the result messages use, the points at stake.</summary>
    public sealed record GameTally(string? WinnerId, string? LoserId, string WinnerName, string LoserName, int WinPoints, int LosePoints,
        int Wins3, int Wins4, int Wins5);

    /// <summary>
    /// Counts a finished game in both players' statistics. With a winner, <paramref name="a"/> and <paramref name="b"/> are
    /// the winner and the loser in either order; the winner's counts come back for the awards.
    /// </summary>
    public async Task<GameTally> CountGameAsync(Work w, ChallengeRow c, string? winnerId, string a, string b)
    {
        var (win, loss) = PointsFor(c.BoardMode);
        if (winnerId is null)
        {
            var (first, second) = await Statements.CountGamesAsync(w.Db, a, b, c.BoardMode, decided: false);
            return new GameTally(null, null, first.Name, second.Name, 0, 0, 0, 0, 0);
        }
        var loserId = winnerId == a ? b : a;
        var (w1, l1) = await Statements.CountGamesAsync(w.Db, winnerId, loserId, c.BoardMode, decided: true);
        return new GameTally(winnerId, loserId, w1.Name, l1.Name, win, loss, w1.Wins3, w1.Wins4, w1.Wins5);
    }

    /// <summary>The boards and awards of a counted game: the winner gains, the loser loses points, a win may earn achievements.</summary>
    public async Task ScoreGameAsync(Work w, ChallengeRow c, GameTally t)
    {
        if (t.WinnerId is null) return;
        await Statements.ScoreWinAsync(w.Db, Wire.AllTime, MonthlyCode(w.Now), t.WinnerId, t.WinPoints, t.LoserId!, t.LosePoints, w.Now);
        foreach (var code in AwardsAt(c.BoardMode, t.Wins3, t.Wins4, t.Wins5)) await AwardAsync(w, t.WinnerId, code);
    }

    /// <summary>Counts and scores a finished game in one step, for the ways a match ends without a final move.</summary>
    public async Task RecordGameAsync(Work w, ChallengeRow c, PlayerRow? winner, PlayerRow? loser, PlayerRow a, PlayerRow b) =>
        await ScoreGameAsync(w, c, await CountGameAsync(w, c, winner?.Id, winner is null ? a.Id : winner.Id, winner is null ? b.Id : loser!.Id));

    /// <summary>
    /// The awards a win on <paramref name="boardMode"/> reaches, given the winner's counts with that win included, in the
    /// order they are given. Each is checked only at the win that reaches its threshold, not at every win.
    /// </summary>
    public static IEnumerable<string> AwardsAt(int boardMode, int wins3, int wins4, int wins5)
    {
        var wins = wins3 + wins4 + wins5;
        var onThisBoard = boardMode switch { 1 => wins4, 2 => wins5, _ => wins3 };
        if (wins == 1) yield return "firstWin";
        if (wins == 10) yield return "tenWins";
        if (onThisBoard == 1 && wins3 > 0 && wins4 > 0 && wins5 > 0) yield return "allBoards";
        if (boardMode == 2 && wins5 == 1) yield return "bigBoard";
    }

    /// <summary>Gives the achievement once and tells the player; false when it was already earned or is unknown.</summary>
    public static Task<bool> AwardAsync(Work w, PlayerRow p, string code) => AwardAsync(w, p.Id, code);

    public static async Task<bool> AwardAsync(Work w, string playerId, string code)
    {
        var def = Seed.FirstOrDefault(a => a.Code == code);
        if (def.Code is null) return false;
        if (!await Statements.EarnAsync(w.Db, playerId, code, w.Now)) return false;
        await w.SendAsync(playerId, nameof(AchievementEarnedMessage), new DataObject().Set("achievementName", def.Name).Set("achievementShortCode", def.Code));
        return true;
    }

    public async Task<DataObject> ListAchievementsAsync(Call call)
    {
        await using var db = store.Read();
        var earned = (await db.EarnedAchievements.Where(e => e.PlayerId == call.Player).Select(e => e.ShortCode).ToListAsync()).ToHashSet();
        var list = await db.Achievements.OrderBy(a => a.Order).ToListAsync();
        return Replies.Ok().Set("achievements", list.Select(a => new DataObject()
            .Set("shortCode", a.ShortCode).Set("name", a.Name).Set("description", a.Description).Set("earned", earned.Contains(a.ShortCode))));
    }

    /// <summary>How far local clocks run ahead of and behind UTC at most (UTC+14 and UTC-12).</summary>
    private static readonly TimeSpan ZonesAhead = TimeSpan.FromHours(14), ZonesBehind = TimeSpan.FromHours(12);

    private string BoardOf(string code) => BoardFor(code, store.Now);

    /// <summary>
    /// The board a requested code reads at <paramref name="now"/>. Monthly scores are filed by UTC month, but each game
    /// asks for the month on its own calendar. So "monthlyBest", and the snapshot of any month that is the current one
    /// somewhere on Earth right now, read the running UTC month: near a month's end a player ahead of UTC (already in
    /// the next month) or behind it (still in the last one) sees the board that is being played, not an empty or a
    /// closed one. Only months that are over everywhere read their finished snapshot.
    /// </summary>
    public static string BoardFor(string code, DateTimeOffset now)
    {
        if (code == Wire.AllTime) return code;
        var running = MonthlyCode(now);
        if (code == Wire.MonthlyBest) return running;
        return code == MonthlyCode(now + ZonesAhead) || code == MonthlyCode(now - ZonesBehind) ? running : code;
    }

    private static bool ValidBoard(string code) =>
        code == Wire.AllTime || code == Wire.MonthlyBest ||
        code.StartsWith("monthlyBest.SNAPSHOT.", StringComparison.Ordinal) && code.Length == "monthlyBest.SNAPSHOT.yyyy-MM-01".Length
        && DateTime.TryParseExact(code["monthlyBest.SNAPSHOT.".Length..], "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.None, out var d) && d.Day == 1;

    public async Task<DataObject> LeaderboardDataAsync(Call call)
    {
        var code = call.Body.GetString("leaderboardShortCode") ?? "";
        if (!ValidBoard(code)) return Replies.Error("leaderboardShortCode", "INVALID");
        var count = call.Body.GetNumber("entryCount") ?? 50;
        if (count is < 1 or > 100) return Replies.Error("entryCount", "OUT_OF_RANGE");
        var board = BoardOf(code);
        await using var db = store.Read();
        var rows = await (from s in db.Scores
                          join p in db.Players on s.PlayerId equals p.Id
                          where s.Board == board
                          orderby s.Score descending, s.UpdatedAt, s.PlayerId
                          select new { s.Score, p.Id, p.DisplayName, p.Avatar }).Take((int)count).ToListAsync();
        var data = new List<DataObject>();
        var avatars = new DataObject();
        var rank = 0;
        foreach (var r in rows)
        {
            data.Add(new DataObject().Set("rank", ++rank).Set("userName", r.DisplayName).Set("userId", r.Id).Set("score", r.Score));
            avatars.Set(r.Id, r.Avatar);
        }
        return Replies.Ok().Set("leaderboardShortCode", code).Set("data", data).Set("scriptData", avatars);
    }

    public async Task<DataObject> LeaderboardsEntriesAsync(Call call)
    {
        var codes = call.Body.GetStringList("leaderboards") ?? [];
        if (codes.Count is 0 or > 8 || codes.Any(c => !ValidBoard(c))) return Replies.Error("leaderboards", "INVALID");
        await using var db = store.Read();
        var entries = new DataObject();
        foreach (var code in codes)
        {
            var board = BoardOf(code);
            var mine = await db.Scores.FirstOrDefaultAsync(s => s.Board == board && s.PlayerId == call.Player);
            if (mine is null) continue;
            // string.Compare is what the database providers translate; the order it gives is the column's own.
#pragma warning disable CA1309
            var ahead = await db.Scores.CountAsync(s => s.Board == board && (s.Score > mine.Score
                || s.Score == mine.Score && (s.UpdatedAt < mine.UpdatedAt || s.UpdatedAt == mine.UpdatedAt && string.Compare(s.PlayerId, mine.PlayerId) < 0)));
#pragma warning restore CA1309
            entries.Set(code, new DataObject().Set("rank", ahead + 1).Set("score", mine.Score).Set("userId", call.Player));
        }
        return Replies.Ok().Set("leaderboards", entries);
    }
}
