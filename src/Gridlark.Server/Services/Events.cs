using Gridlark.Backend;
using Gridlark.Server.Data;
using Microsoft.EntityFrameworkCore;

namespace Gridlark.Server.Services;

/// <summary>Plain events and the script messages around them: achievements claimed, sharing, bonus claims, announcements.</summary>
public sealed class Events(Store store, ServerOptions options, Challenges challenges, Scoring results)
{
    public async Task<DataObject> LogEventAsync(Call call)
    {
        var key = call.Body.GetString("eventKey") ?? "";
        var attributes = call.Body.GetData("attributes") ?? new DataObject();
        return key switch
        {
            "leaveChallenge" => await challenges.LeaveAsync(call, attributes),
            "undo" => await challenges.UndoAsync(call, attributes),
            "leaveLoby" => await challenges.LeaveLobbyAsync(call),
            "addAchievement" => await AddAchievementAsync(call, attributes.GetString("title")),
            "share" => Replies.Ok().Set("scriptData", new DataObject().Set("message", "Thanks for sharing Gridlark with your friends!")),
            "claimMonthlyBonus" => await ClaimAsync(call, "claimMonthlyBonus", DateKeys.Month(store.Now.UtcDateTime), options.MonthlyBonusPoints,
                "Your monthly bonus of {0} points has been added!", "You have already claimed this month's bonus."),
            "dailyBonus" => await ClaimAsync(call, "dailyBonus", DateKeys.Day(store.Now.UtcDateTime), Scoring.DailyBonusPoints,
                "{0} extra points for today have been added!", "You have already claimed today's extra points."),
            "testMonthlyBonus" or "testMonthlyPrizes" => Replies.Ok().Set("scriptData", new DataObject().Set("message", "Monthly prizes go to the best three players of each month.")),
            _ => Replies.Error("eventKey", "UNKNOWN_EVENT"),
        };
    }

    private async Task<DataObject> AddAchievementAsync(Call call, string? title)
    {
        if (title is not ("fastHands" or "masterPlan")) return Replies.Error("title", "NOT_CLAIMABLE");
        return await store.WriteAsync(async w =>
        {
            var p = await w.Db.Players.FirstAsync(x => x.Id == call.Player);
            if (title == "masterPlan")
            {
                // Only an online win that lasted over two minutes earns it, and the server saw every online game.
                var earned = await w.Db.Challenges.AnyAsync(c => c.WinnerId == p.Id && c.DurationMs > GameDb.LongMatchMs);
                if (!earned) { w.Refused = true; return Replies.Error("title", "NOT_EARNED"); }
            }
            var awarded = await Scoring.AwardAsync(w, p, title);
            if (!awarded) w.Refused = true;
            return Replies.Ok().Set("scriptData", new DataObject().Set("awarded", awarded));
        });
    }

    private async Task<DataObject> ClaimAsync(Call call, string eventKey, string period, int points, string okText, string againText)
    {
        var claimKey = eventKey + ":" + period;
        return await store.WriteAsync(async w =>
        {
            if (await w.Db.Claims.AnyAsync(c => c.PlayerId == call.Player && c.ClaimKey == claimKey))
            {
                w.Refused = true;
                return Replies.Ok().Set("scriptData", new DataObject().Set("message", againText));
            }
            w.Db.Claims.Add(new ClaimRow { PlayerId = call.Player, ClaimKey = claimKey, ClaimedAt = w.Now });
            await results.AddScoreAsync(w, call.Player, points);
            return Replies.Ok().Set("scriptData", new DataObject().Set("message", string.Format(System.Globalization.CultureInfo.InvariantCulture, okText, points)));
        });
    }

    /// <summary>An operator's announcement: a script message with the notification flag to every player.</summary>
    public async Task<int> AnnounceAsync(string title, string body, string? eventKey)
    {
        var ids = new List<string>();
        await using (var db = store.Read()) ids = await db.Players.Select(p => p.Id).ToListAsync();
        var data = new DataObject().Set("title", title).Set("body", body);
        if (!string.IsNullOrEmpty(eventKey)) data.Set("eventKey", eventKey);
        var message = new DataObject().Set("extCode", "announcement").Set("summary", title).Set("data", data).Set("notification", true);
        foreach (var chunk in ids.Chunk(200))
        {
            // Each number is taken on the player's locked row, as the moves take theirs, so another writer or node
            // sending to the same player meanwhile never takes it too. A row a move's batch holds is skipped and sent
            // to in the next round rather than waited for: waiting while holding the rest could deadlock with that
            // batch, which holds its rows in no particular order. After a few rounds the last ones are waited for.
            IReadOnlyList<string> left = chunk;
            for (var round = 1; left.Count > 0; round++)
            {
                var pending = left;
                var wait = round > 20;
                left = await store.WriteAsync(async w =>
                {
                    var locked = await Statements.LockPlayersAsync(w.Db, pending, skipLocked: !wait);
                    foreach (var id in locked) await w.SendAsync(id, nameof(ScriptMessage), message, (title, body));
                    // Waited for, a row not found is a player gone since the list was read.
                    return wait ? [] : (IReadOnlyList<string>)pending.Except(locked).ToList();
                });
                if (left.Count > 0) await Task.Delay(round);
            }
        }
        await store.WriteAsync(w =>
        {
            w.Db.Announcements.Add(new AnnouncementRow { Title = title, Body = body, EventKey = eventKey, Recipients = ids.Count, CreatedAt = w.Now });
            return Task.FromResult(0);
        });
        return ids.Count;
    }

    /// <summary>Push records for one device id newer than <paramref name="after"/>, oldest first.</summary>
    public async Task<List<PushRecordRow>> PushRecordsAsync(string pushId, long after)
    {
        await using var db = store.Read();
        return await db.PushRecords.Where(p => p.PushId == pushId && p.Id > after).OrderBy(p => p.Id).Take(100).ToListAsync();
    }
}
