/*
 * Checks that the date texts the server stores as keys stay Gregorian under a locale with another
 * calendar. Each case starts a server with that locale, registers a player, waits for the daily
 * bonus, claims the monthly one and reads both keys straight from the SQLite file.
 */
using System.Globalization;
using Gridlark.Backend;

namespace Gridlark.Server.Tests;

public sealed class CultureTests
{
    /// <summary>Calendars whose year is not the Gregorian one: Thai Buddhist (2569 for 2026) and the Hijri calendar.</summary>
    [Theory]
    [InlineData("th_TH.UTF-8")]
    [InlineData("ar_SA.UTF-8")]
    public async Task Stored_date_keys_are_gregorian_whatever_the_server_locale(string locale)
    {
        // On other systems the case ends here and passes without a check.
        if (!OperatingSystem.IsLinux()) return;
        var environment = new Dictionary<string, string> { ["LANG"] = locale, ["LC_ALL"] = locale };
        await using var server = await FloodServer.StartAsync(environment);
        await using var p = await TestPlayer.RegisterAsync(server.Address);
        // The daily bonus has to arrive before the database is opened, because LastBonusDay is
        // read below.
        await p.Expect<ScriptMessage>(m => m.ExtCode == "dailyBonus");
        var claimed = await p.Ask(new LogEventRequest().SetEventKey("claimMonthlyBonus"));
        Assert.False(claimed.HasErrors, claimed.ToString());

        var today = DateTime.UtcNow;
        await using var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + server.DatabaseFile);
        await db.OpenAsync();
        async Task<string> One(string sql)
        {
            await using var cmd = db.CreateCommand();
            cmd.CommandText = sql;
            return (string)(await cmd.ExecuteScalarAsync())!;
        }
        // The invariant culture keeps the expected text Gregorian too, whatever locale the tests
        // themselves run under.
        Assert.Equal(today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), await One("SELECT LastBonusDay FROM Players"));
        Assert.Equal("claimMonthlyBonus:" + today.ToString("yyyy-MM", CultureInfo.InvariantCulture), await One("SELECT ClaimKey FROM Claims"));
    }
}
