/*
 * Loads the profile scene on a headless host whose backend holds the scene's two requests, answers
 * them from the test, and reads texts, preferences and objects back. A test starts from Profile,
 * builds an answer with Ranks or Details and hands it to Answer, which delivers it and steps one
 * frame so that the assertions see the result. Whatever the scene must find at start-up, such as a
 * stored avatar or a missing network, has to go through Profile, because the scene is already
 * loaded when it returns. Each test owns its game and disposes it.
 */
using Gridlark.Accounts;
using Gridlark.Backend;
using Gridlark.Engine;
using Gridlark.Shell;
using SceneHandlers;

namespace Gridlark.Tests.Accounts;

/// <summary>The profile screen on the headless host: what each answer of the server fills in, and what it leaves.</summary>
public sealed class ProfileTests
{
    /// <summary>
    /// The order is wins, draws, losses for each board size in turn, and the details test compares
    /// by position: index 0 answers to 3x3Wins and index 5 to 4x4Loses.
    /// </summary>
    private static readonly string[] StatFields =
        ["ThreeWins", "ThreeDraw", "ThreeLoses", "FourWins", "FourDraw", "FourLoses", "FiveWins", "FiveDraw", "FiveLoses"];

    /// <summary>The profile with both requests held until the test answers them.</summary>
    private static TestGame Profile(string avatar = "", bool connected = true)
    {
        var game = new TestGame();
        // Network state and avatar are set before the scene loads, so that its start-up already
        // sees them. An empty avatar leaves the preference unset instead of storing empty text.
        game.Network.Connected = connected;
        if (avatar.Length > 0)
        {
            game.Engine.Prefs.SetString(Consts.Avatar, avatar);
        }
        game.Load(SceneNames.ProfileScene);
        return game;
    }

    /// <summary>
    /// A rank left null omits that board's whole entry. With noData even the "leaderboards" key is
    /// absent and both ranks are ignored, which is a different answer from an empty "leaderboards"
    /// object.
    /// </summary>
    private static DataObject Ranks(long? monthly = null, long? allTime = null, bool noData = false)
    {
        if (noData)
        {
            return new DataObject();
        }
        var boards = new DataObject();
        if (allTime is { } a) boards.Set("allTime", new DataObject().Set("rank", a));
        if (monthly is { } m) boards.Set("monthlyBest", new DataObject().Set("rank", m));
        return new DataObject().Set("leaderboards", boards);
    }

    /// <summary>
    /// A null argument leaves its key out of the answer, while an empty array is still set, so a
    /// test can send "no achievements yet" as an explicit empty list.
    /// </summary>
    private static DataObject Details(string name = "Kite", string[]? achievements = null, DataObject? script = null)
    {
        var data = new DataObject().Set("displayName", name);
        if (achievements is not null) data.Set("achievements", achievements);
        if (script is not null) data.Set("scriptData", script);
        return data;
    }

    /// <summary>
    /// The kind has to name a request that the backend is holding. One frame is stepped after the
    /// response, so a test can read the screen straight after this call.
    /// </summary>
    private static void Answer(TestGame game, string kind, DataObject data)
    {
        game.Run(() => game.Backend.Respond(kind, data));
        game.Host.Step();
    }

    private static string? Shown(TestGame game, string name) => game.Host.TextOf(name);

    /// <summary>
    /// The columns are the failure text, the response, the expected monthly text and the expected
    /// all-time text, with "-" for a field that got no usable number. A bad value spoils only its
    /// own field: with "first" as monthly rank and 3 as all-time rank, the screen shows "-" and
    /// "3".
    /// </summary>
    public static TheoryData<string, DataObject, string, string> RankCases() => new()
    {
        { "only the monthly rank", Ranks(monthly: 4), "4", "-" },
        { "only the all-time rank", Ranks(allTime: 12), "-", "12" },
        { "both ranks", Ranks(monthly: 7, allTime: 120), "7", "120" },
        { "no data at all", Ranks(noData: true), "-", "-" },
        { "a rank that is not a number", new DataObject().Set("leaderboards", new DataObject()
            .Set("monthlyBest", new DataObject().Set("rank", "first")).Set("allTime", new DataObject().Set("rank", 3))), "-", "3" },
        { "an all-time value that is no object", new DataObject().Set("leaderboards", new DataObject().Set("allTime", 5)), "-", "-" },
    };

    [Theory]
    [MemberData(nameof(RankCases))]
    public void Ranks_fill_only_the_fields_the_server_answers(string because, DataObject response, string monthly, string allTime)
    {
        using var game = Profile();
        Answer(game, "leaderboardsEntries", response);
        // Assert.True is used with the row's description as its message, so a failing row names
        // its case.
        Assert.True(monthly == Shown(game, "MonthlyRank"), because);
        Assert.True(allTime == Shown(game, "AllTimeRank"), because);
        var sent = Assert.Single(game.Backend.SentOf("leaderboardsEntries"));
        // Both boards are asked for in a single request, and the comparison is sensitive to their
        // order.
        Assert.Equal(["allTime", "monthlyBest"], sent.Body.GetStringList("leaderboards"));
    }

    [Fact]
    public void Account_details_fill_the_name_achievements_statistics_and_chart_and_leave_what_is_missing()
    {
        using var game = Profile();
        // 5x5Wins carries text instead of a number, so its field is expected to show 0, just like
        // the five statistics that are not sent at all.
        Answer(game, "accountDetails", Details("Kite", ["firstWin", "tenWins", "bigBoard"], new DataObject()
            .Set("avatar", "avatar_03").Set("3x3Wins", 5).Set("3x3Draw", 2).Set("4x4Loses", 1).Set("5x5Wins", "many")));
        // The bar heights below are read only after a second of game time, which gives the chart
        // time to reach them.
        game.Host.AdvanceTime(1f);

        Assert.Equal("Kite", Shown(game, "Username"));
        Assert.Equal("3", Shown(game, "Achievements"));
        Assert.Equal(["5", "2", "0", "0", "0", "1", "0", "0", "0"], StatFields.Select(f => Shown(game, f)));
        Assert.Equal("avatar_03", game.Engine.Prefs.GetString(Consts.Avatar, ""));
        Assert.Equal("avatar_03", game.Object("UserAvatar").GetComponent<Image>()!.Sprite!.Name);

        // The chart draws what the numbers say, on one scale: 5 wins is the tallest bar, zeros keep their stub.
        var chart = game.Object("ResultsChart").GetComponent<ResultsChart>()!;
        var heights = chart.Bars.Select(b => b.Transform.Size.Y).ToArray();
        Assert.Equal(chart.MaxHeight, heights[0], 0.01f);
        // Two draws against a maximum of five fill two fifths of the room above the stub. The same
        // formula gives the full MaxHeight for 5 and the bare stub for 0, which the lines around
        // this one check.
        Assert.Equal(ResultsChart.Stub + (chart.MaxHeight - ResultsChart.Stub) * 2 / 5, heights[1], 0.01f);
        Assert.Equal(ResultsChart.Stub, heights[2], 0.01f);
        Assert.False(game.Host.IsActive("ChartEmpty"));
    }

    [Fact]
    public void No_achievements_and_no_script_data_keep_the_layouts_texts()
    {
        using var game = Profile();
        // The list is present but empty, so 0 is expected as its count. The missing script data
        // gives the statistics nothing to change, and the chart shows its empty state.
        Answer(game, "accountDetails", Details("Kite", achievements: []));
        Assert.Equal("0", Shown(game, "Achievements"));
        Assert.All(StatFields, f => Assert.Equal("0", Shown(game, f)));
        Assert.True(game.Host.IsActive("ChartEmpty"));
        Assert.Equal(0, game.Run(() => game.Engine.Scenes.FindObjectOfType<ProfileSceneHandler>()!.AchievementsCount));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_two_answers_may_come_in_either_order(bool ranksFirst)
    {
        using var game = Profile();
        // Each answer is wrapped in a delegate so that one body can run both orders. The expected
        // texts are the same either way, which shows that neither answer wipes what the other
        // filled in.
        var ranks = () => Answer(game, "leaderboardsEntries", Ranks(monthly: 2, allTime: 9));
        var details = () => Answer(game, "accountDetails", Details("Wren", ["firstWin"], new DataObject().Set("4x4Wins", 3)));
        if (ranksFirst) { ranks(); details(); } else { details(); ranks(); }
        Assert.Equal(["2", "9", "1", "Wren", "3"],
            new[] { "MonthlyRank", "AllTimeRank", "Achievements", "Username", "FourWins" }.Select(f => Shown(game, f)));
    }

    [Fact]
    public void An_answer_with_errors_is_logged_and_changes_nothing()
    {
        using var game = Profile(avatar: "avatar_02");
        // The refused answer also carries a believable name, avatar and win count. A handler that
        // read the data before looking at the error flag would show or store them and fail the
        // assertions below.
        Answer(game, "accountDetails", new DataObject().Set("error", true).Set("errors", new DataObject().Set("authentication", "NOT_AUTHORIZED"))
            .Set("displayName", "Ghost").Set("scriptData", new DataObject().Set("avatar", "avatar_09").Set("3x3Wins", 4)));
        Assert.True(game.LogHas("{\"authentication\":\"NOT_AUTHORIZED\"}", LogLevel.Error));
        Assert.Equal("", Shown(game, "Username"));
        Assert.Equal("0", Shown(game, "ThreeWins"));
        Assert.Equal("avatar_02", game.Engine.Prefs.GetString(Consts.Avatar, ""));
        Assert.False(game.Host.IsActive("InfoDialog"));
    }

    [Fact]
    public void The_stored_avatar_shows_before_any_answer_arrives()
    {
        using var game = Profile(avatar: "avatar_05");
        Assert.Equal("avatar_05", game.Object("UserAvatar").GetComponent<Image>()!.Sprite!.Name);
        // The details request is still held here, so the sprite checked above can only come from
        // the stored preference.
        Assert.Equal(1, game.Backend.HeldCount("accountDetails"));
    }

    [Fact]
    public void Without_a_network_the_dialog_opens_after_one_second_once_and_the_requests_go_all_the_same()
    {
        using var game = Profile(connected: false);
        // Checking at 0.9 and then at 1.1 seconds brackets the one-second delay without depending
        // on the exact frame in which it ends.
        game.Host.AdvanceTime(0.9f);
        Assert.False(game.Host.IsActive("InfoDialog"));
        game.Host.AdvanceTime(0.2f);
        Assert.True(game.Host.IsActive("InfoDialog"));
        Assert.Equal(ProfileSceneHandler.NoInternet, Shown(game, Dialogs.MessageName));
        Assert.Equal("CLOSE", Shown(game, Dialogs.MainButtonName));
        Assert.Single(game.Backend.SentOf("accountDetails"));
        Assert.Single(game.Backend.SentOf("leaderboardsEntries"));

        Assert.True(game.Host.Click(Dialogs.MainButtonName));
        // Three further seconds outlast the delay again, so a dialog raised a second time would be
        // seen.
        game.Host.AdvanceTime(3f);
        Assert.False(game.Host.IsActive("InfoDialog"));
    }
}
