/*
 * Checks two small pieces of logic: how GameSettings.Load merges a JSON file with environment
 * variables, and how the online turn timer is written. The settings cases write the file into a
 * temporary folder and pass the environment as a dictionary, so the real environment is not used.
 */
using Gridlark.Platform;
using SceneHandlers;

namespace Gridlark.Tests.Game;

public sealed class SettingsAndTimerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("gridlark-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [Theory]
    // file text, environment (name=value), expected Store:PageUrl
    [InlineData(null, null, "")]
    [InlineData("""{ "Store": { "PageUrl": "https://a.example/x" } }""", null, "https://a.example/x")]
    [InlineData("""{ "Store": { "PageUrl": "https://a.example/x" } }""", "GRIDLARK_Store__PageUrl=https://b.example/y", "https://b.example/y")]
    [InlineData("{ \"store\": { \"pageurl\": \"https://a.example/x\", } // comment\n}", null, "https://a.example/x")]
    [InlineData("{ not json", "OTHER_Store__PageUrl=https://c.example", "")] // a broken file is skipped with a warning
    [InlineData(null, "GRIDLARK_Store__PageUrl=   ", "")]
    public void Settings_come_from_the_file_then_the_environment(string? file, string? environment, string expected)
    {
        if (file != null) File.WriteAllText(Path.Combine(_folder, GameSettings.FileName), file);
        var env = new Dictionary<string, string?>();
        // Splits at the first equals sign, so a value may contain more of them. In the names, the
        // GRIDLARK_ prefix is required and a double underscore stands for the colon of
        // Store:PageUrl.
        if (environment != null) env[environment[..environment.IndexOf('=')]] = environment[(environment.IndexOf('=') + 1)..];
        var warnings = new List<string>();

        var settings = GameSettings.Load(_folder, env, warnings.Add);

        Assert.Equal(expected, settings.Get("Store:PageUrl"));
        // Exactly one warning for the broken file, and not for the other rows.
        Assert.Equal(file == "{ not json", warnings.Count == 1);
    }

    [Theory]
    [InlineData(60f, "01:00")]
    [InlineData(59.98f, "00:59")] // a fresh turn after its first frame
    [InlineData(0.5f, "00:00")]   // the last second
    [InlineData(0f, "00:00")]
    [InlineData(-0.01f, "NOT YOUR TURN")]
    [InlineData(75.2f, "01:15")]
    public void Online_turn_timer_text(float secondsLeft, string shown)
    {
        // Seconds are rounded down, so 75.2 reads 01:15 and 0.5 already reads 00:00. Zero still
        // counts as the player's turn; the text changes below it.
        Assert.Equal(shown, GameController.FormatTurnTime(secondsLeft));
    }
}
