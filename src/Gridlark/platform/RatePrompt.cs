using System.Globalization;
using Gridlark.Engine;

namespace Gridlark.Platform;

/// <summary>What the rating dialog says and when it may show.</summary>
public sealed record RatePromptSettings(
    string StorePageUrl,
    int MinimumStarts,
    double DelaySeconds,
    string Title,
    string Message,
    string LaterLabel,
    string RateLabel);

/// <summary>
/// Asks the player, now and then, to rate the game. It counts app starts and the time since the first start in the
/// preferences store under keys of its own, and shows its dialog only when enough starts and time have passed and the
/// player has neither rated nor postponed within the delay. "Rate Us" opens the store page in the system browser and
/// ends the asking; "Later" starts the delay again.
/// </summary>
public sealed class RatePrompt
{
    public const string StartsKey = "rate_prompt_starts";
    public const string FirstStartKey = "rate_prompt_first_start";
    public const string PostponedAtKey = "rate_prompt_postponed_at";
    public const string DoneKey = "rate_prompt_done";

    private readonly PlayerPrefs _prefs;
    private readonly Func<DateTimeOffset> _now;
    private readonly Func<string, bool> _openUrl;
    private readonly Action<string> _logWarning;
    private RatePromptSettings? _settings;
    private bool _countedThisRun;
    private bool _shownThisRun;

    /// <param name="prefs">The preferences store (flushed after every change).</param>
    /// <param name="now">The wall clock.</param>
    /// <param name="openUrl">Opens a link in the system browser; false when it could not.</param>
    /// <param name="logWarning">Warning lines for the game's log.</param>
    public RatePrompt(PlayerPrefs prefs, Func<DateTimeOffset> now, Func<string, bool> openUrl, Action<string> logWarning)
    {
        _prefs = prefs;
        _now = now;
        _openUrl = openUrl;
        _logWarning = logWarning;
    }

    /// <summary>The run's prompt, created on first use with the run's preferences, clock and device.</summary>
    public static RatePrompt For(GameEngine engine) => engine.Globals.Get(() =>
    {
        var device = engine.Services.Get<IDevice>();
        return new RatePrompt(engine.Prefs, () => DateTimeOffset.UtcNow, url => device?.OpenUrl(url) ?? false, engine.Log.Warning);
    });

    /// <summary>Shows the dialog: title, message, the two buttons and what each does. Set by whoever draws it.</summary>
    public Action<RatePromptSettings, Action, Action>? ShowDialog { get; set; }

    public int Starts => _prefs.GetInt(StartsKey, 0);

    /// <summary>Takes the texts and conditions; the first call of a run also counts the start.</summary>
    public void Configure(RatePromptSettings settings)
    {
        _settings = settings;
        if (_countedThisRun) return;
        _countedThisRun = true;
        _prefs.SetInt(StartsKey, Starts + 1);
        if (!_prefs.HasKey(FirstStartKey)) _prefs.SetString(FirstStartKey, Stamp(_now()));
        _prefs.Save();
    }

    /// <summary>Whether the conditions for the dialog hold now.</summary>
    public bool IsDue()
    {
        if (_settings == null || _prefs.GetInt(DoneKey, 0) == 1) return false;
        if (string.IsNullOrWhiteSpace(_settings.StorePageUrl)) return false;
        if (Starts < _settings.MinimumStarts) return false;
        var since = ReadStamp(PostponedAtKey) ?? ReadStamp(FirstStartKey);
        return since == null || (_now() - since.Value).TotalSeconds >= _settings.DelaySeconds;
    }

    /// <summary>Shows the dialog when it is due (at most once a run). Returns whether it was shown.</summary>
    public bool ShowIfDue()
    {
        if (_shownThisRun || !IsDue() || ShowDialog == null) return false;
        _shownThisRun = true;
        ShowDialog(_settings!, Rate, Later);
        return true;
    }

    /// <summary>"Rate Us": open the store page; the prompt does not ask again.</summary>
    public void Rate()
    {
        _prefs.SetInt(DoneKey, 1);
        _prefs.Save();
        if (_settings == null || !_openUrl(_settings.StorePageUrl))
            _logWarning("Rate prompt: the store page could not be opened.");
    }

    /// <summary>"Later": ask again once the delay has passed.</summary>
    public void Later()
    {
        _prefs.SetString(PostponedAtKey, Stamp(_now()));
        _prefs.Save();
    }

    private static string Stamp(DateTimeOffset time) => time.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);

    private DateTimeOffset? ReadStamp(string key)
    {
        var text = _prefs.GetString(key, "");
        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds)
            ? DateTimeOffset.FromUnixTimeSeconds(seconds)
            : null;
    }
}
