/*
 * Builds the requests of a match, drives two players through it and supplies move lists with a
 * known outcome. A test gets its game from PublicGameAsync, which creates, finds and joins it and
 * lets StartedAsync work out who is X; PlayAsync then sends the moves in turn. The move lists hold
 * cell indexes, row * n + column, with X on the even list positions and O on the odd ones, which
 * is the order PlayAsync relies on.
 */
using Gridlark.Backend;

namespace Gridlark.Server.Tests;

/// <summary>Steps of an online match as the game takes them.</summary>
public static class Match
{
    /// <summary>
    /// Two places and automatic start mean that the one join by an opponent starts the match.
    /// </summary>
    public static CreateChallengeRequest Public(int mode) => new CreateChallengeRequest().SetChallengeShortCode(Wire.ChallengeShortCode)
        .SetAccessType("PUBLIC").SetEndTime(DateTime.UtcNow.AddHours(24)).SetExpiryTime(DateTime.UtcNow.AddMinutes(10))
        .SetMaxPlayers(2).SetAutoStartJoinedChallengeOnMaxPlayers(true).SetScriptData(new DataObject().Set("gameMode", mode));

    public static CreateChallengeRequest Direct(string userId, int mode) => new CreateChallengeRequest().SetChallengeShortCode(Wire.ChallengeShortCode)
        .SetMaxPlayers(2).SetScriptData(new DataObject().Set("gameMode", mode)).SetExpiryTime(DateTime.UtcNow.AddMinutes(10))
        .SetEndTime(DateTime.UtcNow.AddHours(24)).SetUsersToChallenge([userId]);

    public static LogChallengeEventRequest Turn(string id, string sign, long position) => new LogChallengeEventRequest()
        .SetChallengeInstanceId(id).SetEventKey("takeTurn").SetEventAttribute("playerSign", sign).SetEventAttribute("position", position);

    /// <summary>The started message for the challenge, checked for both players; returns (X, O).</summary>
    public static async Task<(TestPlayer X, TestPlayer O)> StartedAsync(TestPlayer a, TestPlayer b, string id, int mode)
    {
        // Both players must have been sent the message, whichever of them created the game.
        var sa = await a.Expect<ChallengeStartedMessage>(m => m.Challenge?.ChallengeId == id);
        var sb = await b.Expect<ChallengeStartedMessage>(m => m.Challenge?.ChallengeId == id);
        foreach (var s in new[] { sa, sb })
        {
            var c = s.Challenge!;
            Assert.Equal(mode, c.ScriptData!.GetNumber("gameMode"));
            // Sorted on both sides, so the order in which the players were accepted does not
            // matter.
            Assert.Equal(new[] { a.Id, b.Id }.Order(), c.Accepted.Select(p => p.Id!).Order());
            Assert.Contains(c.Accepted, p => p.Id == a.Id && p.Name == a.Name);
        }
        // The script data holds an entry for each player under the player's id; the sign is read
        // from there because either player may be given X.
        var signA = sa.Challenge!.ScriptData!.GetData(a.Id)!.GetString("playerIcon");
        var signB = sa.Challenge!.ScriptData!.GetData(b.Id)!.GetString("playerIcon");
        Assert.Equal(new[] { "O", "X" }, new[] { signA!, signB! }.Order());
        var (x, o) = signA == "X" ? (a, b) : (b, a);
        // X has the first move, and both copies of the message must say so.
        Assert.Equal(x.Id, sa.Challenge.NextPlayer);
        Assert.Equal(x.Id, sb.Challenge!.NextPlayer);
        return (x, o);
    }

    public static async Task<(TestPlayer X, TestPlayer O, string Id)> PublicGameAsync(TestPlayer a, TestPlayer b, int mode)
    {
        var created = await a.Ask(Public(mode));
        Assert.False(created.HasErrors, created.ToString());
        var id = created.ChallengeInstanceId!;
        // The joining player must be able to find the game in the public list, with the creator's
        // name and mode, before joining it.
        var found = await b.Ask(new FindChallengeRequest().SetAccessType("PUBLIC").SetShortCodes([Wire.ChallengeShortCode]));
        Assert.Contains(found.ChallengeInstances, c => c.ChallengeId == id && c.Challenger!.Name == a.Name && c.ScriptData!.GetNumber("gameMode") == mode);
        var joined = await b.Ask(new JoinChallengeRequest().SetChallengeInstanceId(id));
        Assert.True(joined.Joined, joined.ToString());
        var (x, o) = await StartedAsync(a, b, id, mode);
        return (x, o, id);
    }

    /// <summary>Plays the positions alternately, X first; every move but the last is checked on both sides.</summary>
    public static async Task PlayAsync(TestPlayer x, TestPlayer o, string id, IReadOnlyList<int> positions)
    {
        for (var i = 0; i < positions.Count; i++)
        {
            // The sign follows from the index alone, so the list has to start at the first move of
            // the match.
            var (mover, other, sign) = i % 2 == 0 ? (x, o, "X") : (o, x, "O");
            var r = await mover.Ask(Turn(id, sign, positions[i]));
            Assert.False(r.HasErrors, $"move {i} at {positions[i]}: {r}");
            // The last move may end the match and bring a result message instead, so its messages
            // are left for the caller to expect. This also holds when only the first few moves of
            // a longer list are played.
            if (i == positions.Count - 1) break;
            var seen = await other.Expect<ChallengeTurnTakenMessage>(m => m.Challenge?.ChallengeId == id && m.Challenge.ScriptData?.GetNumber("position") == positions[i]);
            Assert.Equal(other.Id, seen.Challenge!.NextPlayer);
            Assert.Equal(sign, seen.Challenge.ScriptData!.GetString("playerSign"));
            var own = await mover.Expect<ChallengeTurnTakenMessage>(m => m.Challenge?.ChallengeId == id && m.Challenge.ScriptData?.GetNumber("position") == positions[i]);
            Assert.Equal(other.Id, own.Challenge!.NextPlayer);
        }
    }

    /// <summary>Moves where X completes the top row; O plays the second row meanwhile.</summary>
    public static int[] XWinsTopRow(int n)
    {
        // For n = 3 this gives 0, 3, 1, 4, 2: 2n - 1 moves, the last by X. O gets only n - 1 cells
        // of its row, so it cannot finish first.
        var list = new List<int>();
        for (var c = 0; c < n; c++) { list.Add(c); if (c < n - 1) list.Add(n + c); }
        return list.ToArray();
    }

    /// <summary>Moves where O completes the first column; X plays scattered cells that never make a line.</summary>
    public static int[] OWinsFirstColumn(int n)
    {
        // X: cells of column 1 rows 0..n-2 plus one of column 2, never a full line.
        var xs = Enumerable.Range(0, n - 1).Select(r => r * n + 1).Append(2).ToList();
        // For n = 3, X has 1, 4, 2 and the list is 1, 0, 4, 3, 2, 6: 2n moves, with O closing the
        // column on the last one.
        var list = new List<int>();
        for (var r = 0; r < n; r++) { list.Add(xs[r]); list.Add(r * n); }
        return list.ToArray();
    }

    /// <summary>A full board with no completed line, X first, found by a seeded search.</summary>
    public static int[] Draw(int n)
    {
        // The seed depends only on n, so repeated runs search the same sequence of boards.
        var rng = new Random(n * 7919);
        while (true)
        {
            var cells = Enumerable.Range(0, n * n).OrderBy(_ => rng.Next()).ToArray();
            // X moves first and gets the odd cell: 5 of 9, 8 of 16, 13 of 25.
            var xCount = (n * n + 1) / 2;
            var marks = new char[n * n];
            for (var i = 0; i < cells.Length; i++) marks[cells[i]] = i < xCount ? 'X' : 'O';
            // Testing the full board is enough: marks are never removed, so a line completed
            // earlier would still be there at the end.
            if (HasLine(marks, n)) continue;
            var xs = cells.Take(xCount).ToList();
            var os = cells.Skip(xCount).ToList();
            var order = new List<int>();
            // On an odd board X has one cell more than O, so the last round adds no move for O.
            for (var i = 0; i < xCount; i++) { order.Add(xs[i]); if (i < os.Count) order.Add(os[i]); }
            return order.ToArray();
        }
    }

    private static bool HasLine(char[] m, int n)
    {
        // Compares each cell of a line with its first one. Empty cells would count as equal too,
        // so the board must be full, as it is in Draw.
        bool Same(Func<int, int> at) => Enumerable.Range(1, n - 1).All(i => m[at(i)] == m[at(0)]);
        for (var r = 0; r < n; r++) if (Same(i => r * n + i)) return true;
        for (var c = 0; c < n; c++) if (Same(i => i * n + c)) return true;
        return Same(i => i * n + i) || Same(i => i * n + (n - 1 - i));
    }
}
