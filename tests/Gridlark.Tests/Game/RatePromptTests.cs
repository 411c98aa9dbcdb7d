/*
 * Tests when the rating request falls due, using a settable clock, a list that collects opened
 * addresses, and preferences kept in a temporary folder. A new run of the game is imitated by
 * building a new RatePrompt over a new PlayerPrefs on the same file, so what passes from one run
 * to the next has to go through that file. Dispose removes the folder after each test.
 */
using Gridlark.Engine;
using Gridlark.Platform;

namespace Gridlark.Tests.Game;

public sealed class RatePromptTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "gridlark-rate-" + Guid.NewGuid().ToString("N"));
    private readonly EngineLog _log = new(false, null);
    /// <summary>
    /// Prompts read this field through a lambda at the time of asking, so moving it also affects
    /// prompts that already exist.
    /// </summary>
    private DateTimeOffset _now = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    private readonly List<string> _opened = [];

    public void Dispose()
    {
        _log.Dispose();
        // The constructor merely picks a name for the folder, so it may not exist when a test
        // ends.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    private PlayerPrefs Prefs() => new(Path.Combine(_folder, "prefs.json"), _log);

    private RatePrompt Prompt(PlayerPrefs prefs, int minimumStarts = 0, string url = "https://store.example/app")
    {
        var prompt = new RatePrompt(prefs, () => _now, u => { _opened.Add(u); return true; }, _ => { });
        prompt.Configure(new RatePromptSettings(url, minimumStarts, 86400, "Hey!", "text", "Later", "Rate Us"));
        return prompt;
    }

    [Theory]
    // hours since the first start, starts so far (this one included), minimum starts, store page, due
    [InlineData(0, 1, 0, "https://store.example/app", false)]
    [InlineData(23.9, 3, 0, "https://store.example/app", false)]
    [InlineData(24, 2, 0, "https://store.example/app", true)]
    [InlineData(48, 2, 5, "https://store.example/app", false)]
    [InlineData(48, 5, 5, "https://store.example/app", true)]
    [InlineData(48, 2, 0, "", false)] // no store page set: nothing to open, nothing to ask
    public void Due_after_the_delay_and_the_starts(double hours, int starts, int minimumStarts, string url, bool due)
    {
        var prefs = Prefs();
        // Configure counts the current start itself, so one less is stored: for starts = 5 the
        // file holds 4 and the prompt reports 5.
        prefs.SetInt(RatePrompt.StartsKey, starts - 1);
        prefs.SetString(RatePrompt.FirstStartKey, _now.AddHours(-hours).ToUnixTimeSeconds().ToString());
        var prompt = Prompt(prefs, minimumStarts, url);
        Assert.Equal(starts, prompt.Starts);
        Assert.Equal(due, prompt.IsDue());
    }

    [Fact]
    public void Later_postpones_by_the_delay_and_rate_us_ends_the_asking()
    {
        var prefs = Prefs();
        var prompt = Prompt(prefs);
        _now = _now.AddDays(1);
        var shown = 0;
        prompt.ShowDialog = (_, _, _) => shown++;
        Assert.True(prompt.ShowIfDue());
        Assert.False(prompt.ShowIfDue()); // once a run

        prompt.Later();
        _now = _now.AddHours(23);
        // Later was pressed 23 hours ago, one hour short of the 86400 seconds. The same prompt
        // becomes due when the clock moves on that last hour.
        var nextRun = Prompt(Prefs());
        Assert.False(nextRun.IsDue());
        _now = _now.AddHours(1);
        Assert.True(nextRun.IsDue());

        nextRun.Rate();
        Assert.Equal(new[] { "https://store.example/app" }, _opened);
        _now = _now.AddDays(30);
        Assert.False(Prompt(Prefs()).IsDue());
        Assert.Equal(1, shown);
    }

    [Fact]
    public void Starts_are_counted_once_a_run_and_kept()
    {
        var prefs = Prefs();
        var prompt = Prompt(prefs);
        // A second Configure on the same prompt does not count another start.
        prompt.Configure(new RatePromptSettings("u", 0, 1, "t", "m", "l", "r"));
        Assert.Equal(1, prompt.Starts);
        Assert.Equal(2, Prompt(Prefs()).Starts); // a new run reads the saved count
    }
}
