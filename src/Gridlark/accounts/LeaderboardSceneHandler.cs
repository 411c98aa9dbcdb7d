/*
 * Shows two rankings as tabbed lists, with the player's own ranks and a rewards note. Starting the
 * screen requests the monthly list and the own ranks separately; the all-time list waits for its
 * tab. Each reply is turned into row records by ToUsers, kept in a list field, and drawn by
 * Populate, which rebuilds the rows from that field. A non-empty list field means that ranking is
 * loaded, and a loading flag means a request is under way; either one stops a further request. The
 * tab handlers switch the visible list first and then ask for its data, so the loading or error
 * text appears in the list being looked at.
 */
using System.Collections;
using System.Globalization;
using Gridlark.Backend;
using Gridlark.Engine;
using Gridlark.Lobby;
using Gridlark.Platform;
using Gridlark.Shell;

namespace SceneHandlers;

/// <summary>
/// The leaderboards: the month's ranking and the all-time ranking, up to 100 rows each with rank, name, score and
/// avatar, the player's own two ranks above them, and a one-time note about the rewards. Each list is asked for at
/// most once per visit (the monthly one when the screen starts, the all-time one on the first press of its tab); a
/// load that failed is asked for again on the next press.
/// </summary>
public sealed class LeaderboardSceneHandler : Component
{
    public const string ScreenName = SceneNames.LeaderboardScene;
    public const int EntryCount = 100;
    public const float InfoDialogDelay = 4f;
    public const string ErrorLogLine = "Error Retrieving Leaderboard Data...";

    /// <summary>One row of a ranking.</summary>
    public sealed record LeaderBoardUser(int Rank, string Score, string Username, string? Avatar);

    public GameObject? Fader { get; set; }
    public GameObject? TotalContentPanel { get; set; }
    public GameObject? MonthlyContentPanel { get; set; }

    /// <summary>Makes one row under the given parent: children "Username" (text), "Score" (text), "Avatar" (image).</summary>
    public Func<GameObject, GameObject>? PlayerButtonPrefab { get; set; }
    public Button? MontlyButton { get; set; }
    public Button? TotalButton { get; set; }
    public Button? InfoButton { get; set; }
    public GameObject? DialogPanel { get; set; }
    public Text? UserRankInfo { get; set; }
    public Color BlueColor { get; set; } = Color.FromHex("#2B4C7E");

    /// <summary>Says, inside an empty list, whether it is loading, empty or failed.</summary>
    public Text? MonthlyState { get; set; }
    public Text? TotalState { get; set; }

    /// <summary>
    /// Filled only by a successful reply and never cleared, so a count above zero serves as the
    /// "already loaded" mark for its tab.
    /// </summary>
    private readonly List<LeaderBoardUser> _totalUsers = [];
    private readonly List<LeaderBoardUser> _monthlyUsers = [];
    /// <summary>
    /// True from just before a request is sent until its reply arrives, which keeps repeated tab
    /// presses from sending the same request twice.
    /// </summary>
    private bool _monthlyLoading;
    private bool _totalLoading;

    public IReadOnlyList<LeaderBoardUser> TotalUsers => _totalUsers;
    public IReadOnlyList<LeaderBoardUser> MonthlyUsers => _monthlyUsers;

    private IGameBackend? Backend => Engine.Services.Get<IGameBackend>();
    private IAnalytics? Analytics => Engine.Services.Get<IAnalytics>();

    private static void Click() => ButtonClicks.Instance?.PlayButtonClickSound();

    public override void Start()
    {
        ScreenFader.FadeIn(Fader, this);
        Analytics?.LogPageView(ScreenName);
        GetMonthlyScores();
        if (!Engine.Prefs.HasKey(PreferenceKeys.InfoDialogShown))
        {
            StartCoroutine(InfoDialogOnFirstVisit());
        }
        Backend?.Send(new LeaderboardsEntriesRequest().SetLeaderboards(ProfileSceneHandler.RankBoards), OnOwnRanks);
    }

    private IEnumerator InfoDialogOnFirstVisit()
    {
        yield return new WaitForSeconds(InfoDialogDelay);
        ShowOrHideDialogPanel(true);
        // Stored only after the wait, so if the coroutine is stopped before the delay has passed,
        // the note is still due on the next visit.
        Engine.Prefs.SetInt(PreferenceKeys.InfoDialogShown, 1);
        Engine.Prefs.Save();
    }

    /// <summary>The monthly short code for the local date <paramref name="localNow"/>: the snapshot of that month.</summary>
    public static string MonthlyShortCode(DateTime localNow) => Wire.MonthlySnapshotCode(localNow);

    /// <summary>
    /// Reads the clock through the registered TimeProvider, if there is one, so a test can choose
    /// the month that is requested. The local date decides, so around midnight at a month's end the
    /// time zone matters.
    /// </summary>
    private DateTime LocalNow => (Engine.Services.Get<TimeProvider>() ?? TimeProvider.System).GetLocalNow().DateTime;

    // ---- loading ----

    public void GetMonthlyScores()
    {
        // A ranking that came back empty leaves the count at zero, so pressing the tab again asks
        // again, just as after a failure.
        if (_monthlyUsers.Count > 0 || _monthlyLoading)
        {
            return;
        }
        // Set before Send, so that a reply delivered during the call would still find the flag set
        // and clear it last.
        _monthlyLoading = true;
        SetState(MonthlyState, "LOADING...");
        var code = MonthlyShortCode(LocalNow);
        Backend?.Send(new LeaderboardDataRequest().SetLeaderboardShortCode(code).SetEntryCount(EntryCount), response =>
        {
            // Cleared before the error check; otherwise a failed load would block the retry that
            // the message below offers.
            _monthlyLoading = false;
            if (response.HasErrors)
            {
                Engine.Log.Error(ErrorLogLine + response.Errors.ToJson());
                SetState(MonthlyState, "THE RANKING COULD NOT BE LOADED.\nPRESS THE TAB TO TRY AGAIN.");
                return;
            }
            // Rows already present are kept, because adding a second reply to them would list
            // every player twice.
            if (_monthlyUsers.Count > 0)
            {
                return;
            }
            _monthlyUsers.AddRange(ToUsers(response, logAvatars: false));
            PopulateMonthlyLeaderboard();
        });
    }

    public void GetTotalScores()
    {
        if (_totalUsers.Count > 0 || _totalLoading)
        {
            return;
        }
        _totalLoading = true;
        SetState(TotalState, "LOADING...");
        Backend?.Send(new LeaderboardDataRequest().SetLeaderboardShortCode(Wire.AllTime).SetEntryCount(EntryCount), response =>
        {
            _totalLoading = false;
            if (response.HasErrors)
            {
                Engine.Log.Error(ErrorLogLine);
                SetState(TotalState, "THE RANKING COULD NOT BE LOADED.\nPRESS THE TAB TO TRY AGAIN.");
                return;
            }
            if (_totalUsers.Count > 0)
            {
                return;
            }
            _totalUsers.AddRange(ToUsers(response, logAvatars: true));
            PopulateTotalLeaderboard();
        });
    }

    /// <summary>Every entry in the order received as a row: rank (0 when none), score text, name, and the avatar from
    /// the script data under the entry's user id (empty without script data).</summary>
    public List<LeaderBoardUser> ToUsers(LeaderboardDataResponse response, bool logAvatars)
    {
        var script = response.ScriptData;
        var users = new List<LeaderBoardUser>();
        foreach (var entry in response.Entries)
        {
            // Three outcomes: an empty string without script data, null for an entry without a
            // user id, otherwise whatever the script data holds under that id. Populate treats
            // null and blank alike and leaves the row's picture alone.
            var avatar = script is null ? "" : entry.UserId is { } id ? script.GetString(id) : null;
            // The range test comes before the cast, so a rank too large for an int becomes 0
            // instead of wrapping to a wrong number: 3000000000 gives 0, 17 gives 17.
            var rank = entry.Rank is { } r && r is >= int.MinValue and <= int.MaxValue ? (int)r : 0;
            users.Add(new LeaderBoardUser(rank, entry.ScoreText, entry.UserName ?? "", avatar));
            if (logAvatars)
            {
                Engine.Log.Info("ALL TIME AVATAR: " + avatar);
            }
        }
        return users;
    }

    public void PopulateMonthlyLeaderboard() => Populate(MonthlyContentPanel, _monthlyUsers, MonthlyState, "NO SCORES YET THIS MONTH.\nWIN A GAME TO BE THE FIRST!");

    public void PopulateTotalLeaderboard() => Populate(TotalContentPanel, _totalUsers, TotalState, "NO SCORES YET.\nWIN A GAME TO BE THE FIRST!");

    /// <summary>
    /// Redraws one list from scratch, so calling it again replaces the rows instead of adding to
    /// them. Rows keep the order of the list; nothing is sorted here.
    /// </summary>
    private void Populate(GameObject? container, List<LeaderBoardUser> users, Text? state, string emptyText)
    {
        if (container is null)
        {
            return;
        }
        // Loops over a copy, since destroying a row can change the child collection while it is
        // being enumerated.
        foreach (var row in container.Children.ToList())
        {
            row.Destroy();
        }
        // Done before the row maker is checked, so the loading text is replaced or hidden even
        // when no rows can be built.
        SetState(state, users.Count == 0 ? emptyText : null);
        if (PlayerButtonPrefab is null)
        {
            return;
        }
        foreach (var user in users)
        {
            var row = PlayerButtonPrefab(container);
            Dialogs.SetText(row.FindDeep("Username"), user.Rank.ToString(CultureInfo.InvariantCulture) + ". " + user.Username);
            Dialogs.SetText(row.FindDeep("Score"), user.Score);
            if (TTTUtils.IsNullOrWhiteSpace(user.Avatar))
            {
                continue;
            }
            Engine.Log.Info("userAvatar: " + user.Avatar);
            var image = row.FindDeep("Avatar")?.GetComponent<Image>();
            if (image is null)
            {
                continue;
            }
            // A built-in name is never tried as a download address; if its picture can't be
            // loaded, the row keeps the image it was made with.
            if (Avatars.IsBuiltIn(user.Avatar))
            {
                if (Avatars.TryBuiltIn(Engine, user.Avatar) is { } picture)
                {
                    image.Sprite = picture;
                }
            }
            else if (image.Sprite is null)
            {
                Avatars.Download(image, user.Avatar!, this);
            }
        }
    }

    /// <summary>
    /// Null hides the text object, while any string shows it. The old wording remains in the hidden
    /// object until the next string replaces it.
    /// </summary>
    private static void SetState(Text? state, string? text)
    {
        if (state is null)
        {
            return;
        }
        state.GameObject.SetActive(text is not null);
        if (text is not null)
        {
            state.Value = text;
        }
    }

    // ---- own ranks ----

    public void OnOwnRanks(LeaderboardsEntriesResponse response)
    {
        // A reply without this block leaves the rank text as it was.
        if (response.Data.GetData("leaderboards") is not { } entries)
        {
            return;
        }
        string monthly = "-", allTime = "-";
        // Any board other than the all-time one is taken as the monthly board, so its code needn't
        // be known here; with several such boards the last one read wins. Ranks of 3 on the
        // monthly board and 12 on the all-time board read "MONTHLY RANK:3 ALLTIME RANK: 12". A
        // board without a rank keeps its "-".
        foreach (var key in entries.Keys)
        {
            if (entries.GetData(key)?.GetNumber("rank") is not { } rank)
            {
                continue;
            }
            var text = rank.ToString(CultureInfo.InvariantCulture);
            if (key == Wire.AllTime)
            {
                allTime = text;
            }
            else
            {
                monthly = text;
            }
        }
        if (UserRankInfo is not null)
        {
            UserRankInfo.Value = "MONTHLY RANK:" + monthly + " ALLTIME RANK: " + allTime;
        }
    }

    // ---- tabs ----

    public void OnMonthlyButtonClickListener()
    {
        Click();
        Select(MontlyButton, MonthlyContentPanel, TotalButton, TotalContentPanel);
        // Does nothing when the list is loaded or loading, so switching back and forth costs no
        // requests.
        GetMonthlyScores();
    }

    public void OnTotalButtonClickListener()
    {
        Click();
        Select(TotalButton, TotalContentPanel, MontlyButton, MonthlyContentPanel);
        GetTotalScores();
    }

    /// <summary>The chosen tab white with a blue label and in front, its list shown; the other the other way round.</summary>
    private void Select(Button? chosen, GameObject? chosenList, Button? other, GameObject? otherList)
    {
        Style(chosen, Color.White, BlueColor);
        chosen?.GameObject.SetAsLastSibling();
        // Switches the content panel's parent, not the panel itself, so everything else under that
        // parent appears and disappears with the rows.
        chosenList?.Parent?.SetActive(true);
        Style(other, BlueColor, Color.White);
        other?.GameObject.SetSiblingIndex(0);
        otherList?.Parent?.SetActive(false);
    }

    private static void Style(Button? tab, Color background, Color label)
    {
        if (tab is null)
        {
            return;
        }
        if (tab.GetComponent<Image>() is { } face)
        {
            face.Color = background;
        }
        if (tab.GameObject.GetComponentInChildren<Text>() is { } text)
        {
            text.Color = label;
        }
    }

    // ---- the information dialog ----

    public void ShowOrHideDialogPanel(bool show)
    {
        Click();
        if (Dialogs.FindBox(DialogPanel) is null)
        {
            return;
        }
        if (show)
        {
            Analytics?.LogEvent("Rewards Button (leaderboard)");
            Dialogs.Open(DialogPanel);
        }
        else
        {
            Dialogs.Close(DialogPanel, this);
        }
    }

    /// <summary>The back control of the top bar.</summary>
    public void OnBackPressed() => Engine.Scenes.FindObjectOfType<OnClickHandlers>()?.OnBackPressed();
}
