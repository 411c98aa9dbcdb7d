using System.Collections;
using Gridlark.Accounts;
using Gridlark.Backend;
using Gridlark.Engine;
using Gridlark.Lobby;
using Gridlark.Platform;
using Gridlark.Shell;

namespace SceneHandlers;

/// <summary>
/// The profile: the player's avatar, display name, monthly and all-time ranks, achievements count and the wins, draws
/// and losses per board, all asked from the server on every visit. Only the avatar is also kept in the preferences,
/// so it shows at once. The two answers may come in either order; each fills its own fields, and a value the server
/// does not give leaves the layout's text.
/// </summary>
public sealed class ProfileSceneHandler : Component
{
    public const string ScreenName = SceneNames.ProfileScene;
    public const string NoInternet = "NO AVAILABLE INTERNET CONNECTION!";
    public const float NoInternetDelay = 1f;

    public GameObject? Fader { get; set; }
    public Text? Username { get; set; }
    public Text? AllTimeRank { get; set; }
    public Text? MonthlyRank { get; set; }
    public Text? Achievements { get; set; }
    public Text? ThreeWins { get; set; }
    public Text? FourWins { get; set; }
    public Text? FiveWins { get; set; }
    public Text? ThreeLoses { get; set; }
    public Text? FourLoses { get; set; }
    public Text? FiveLoses { get; set; }
    public Text? ThreeDraw { get; set; }
    public Text? FourDraw { get; set; }
    public Text? FiveDraw { get; set; }
    public Image? UserAvatar { get; set; }
    public GameObject? InfoDialog { get; set; }

    /// <summary>The per-board bars beside the numbers; redrawn whenever the statistics change.</summary>
    public ResultsChart? Chart { get; set; }

    private int _achievementsCount;

    public int AchievementsCount => _achievementsCount;

    /// <summary>The leaderboards whose ranks the screen shows, in the order they are asked for.</summary>
    public static readonly string[] RankBoards = [Wire.AllTime, Wire.MonthlyBest];

    private IGameBackend? Backend => Engine.Services.Get<IGameBackend>();

    public override void Start()
    {
        ScreenFader.FadeIn(Fader, this);
        Engine.Services.Get<IAnalytics>()?.LogPageView(ScreenName);
        ShowAvatar(Engine.Prefs.GetString(Consts.Avatar, ""));
        if (!TTTUtils.IfConnectionAvailable())
        {
            StartCoroutine(NoInternetAfterDelay());
        }
        Backend?.Send(new LeaderboardsEntriesRequest().SetLeaderboards(RankBoards), OnRanks);
        Backend?.Send(new AccountDetailsRequest(), OnAccountDetails);
        Chart?.Show(Statistics());
    }

    private IEnumerator NoInternetAfterDelay()
    {
        yield return new WaitForSeconds(NoInternetDelay);
        ShowInfoDialogWithMessage(NoInternet);
    }

    /// <summary>A built-in avatar at once; anything else (an address, or nothing) goes to the download, which shows
    /// nothing for an empty value.</summary>
    private void ShowAvatar(string avatar)
    {
        if (UserAvatar is null)
        {
            return;
        }
        if (Avatars.IsBuiltIn(avatar))
        {
            if (Avatars.TryBuiltIn(Engine, avatar) is { } picture)
            {
                UserAvatar.Sprite = picture;
            }
            return;
        }
        if (TTTUtils.IsNullOrWhiteSpace(avatar))
        {
            return;
        }
        Avatars.Download(UserAvatar, avatar, this);
    }

    public void OnRanks(LeaderboardsEntriesResponse response)
    {
        if (response.Data.GetData("leaderboards") is not { } entries)
        {
            return;
        }
        foreach (var key in entries.Keys)
        {
            if (entries.GetData(key)?.GetNumber("rank") is not { } rank)
            {
                continue;
            }
            var text = key == Wire.AllTime ? AllTimeRank : MonthlyRank;
            if (text is not null)
            {
                text.Value = rank.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
    }

    public void OnAccountDetails(AccountDetailsResponse? response)
    {
        if (response is null)
        {
            return;
        }
        if (response.HasErrors)
        {
            Engine.Log.Error(response.Errors.ToJson());
            return;
        }
        if (Username is not null)
        {
            Username.Value = response.DisplayName ?? "";
        }
        if (response.Data.GetStringList("achievements") is { } earned)
        {
            _achievementsCount = earned.Count;
            if (_achievementsCount > 0 && Achievements is not null)
            {
                Achievements.Value = Decimal(_achievementsCount);
            }
        }
        if (response.ScriptData is not { } script)
        {
            return;
        }
        if (script.GetString("avatar") is { } avatar)
        {
            Engine.Prefs.SetString(Consts.Avatar, avatar);
            ShowAvatar(avatar);
        }
        Engine.Prefs.Save();
        foreach (var (key, field) in StatisticFields())
        {
            if (script.GetNumber(key) is { } value && field is not null)
            {
                field.Value = Decimal(value);
            }
        }
        Chart?.Show(Statistics());
    }

    /// <summary>The nine statistics with their fields, in the order 3x3 wins, draws, losses, then 4x4 and 5x5.</summary>
    private IEnumerable<(string Key, Text? Field)> StatisticFields()
    {
        yield return ("3x3Wins", ThreeWins);
        yield return ("3x3Draw", ThreeDraw);
        yield return ("3x3Loses", ThreeLoses);
        yield return ("4x4Wins", FourWins);
        yield return ("4x4Draw", FourDraw);
        yield return ("4x4Loses", FourLoses);
        yield return ("5x5Wins", FiveWins);
        yield return ("5x5Draw", FiveDraw);
        yield return ("5x5Loses", FiveLoses);
    }

    /// <summary>What the statistics fields show now, per board (wins, draws, losses); a field without a number counts 0.</summary>
    public ResultsChart.BoardResults[] Statistics()
    {
        static int Of(Text? field) => field is not null && int.TryParse(field.Value, System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;
        return
        [
            new(Of(ThreeWins), Of(ThreeDraw), Of(ThreeLoses)),
            new(Of(FourWins), Of(FourDraw), Of(FourLoses)),
            new(Of(FiveWins), Of(FiveDraw), Of(FiveLoses)),
        ];
    }

    private static string Decimal(long value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The information dialog with <paramref name="message"/>; both of its buttons close it, without a sound.</summary>
    public void ShowInfoDialogWithMessage(string message)
    {
        var box = Dialogs.FindBox(InfoDialog);
        if (box is null)
        {
            return;
        }
        Dialogs.Open(InfoDialog);
        Dialogs.SetText(box.FindDeep(Dialogs.MessageName), message);
        var mainButton = box.FindDeep(Dialogs.MainButtonName);
        Dialogs.SetLabel(mainButton, "CLOSE");
        foreach (var name in new[] { Dialogs.CloseButtonName, Dialogs.MainButtonName })
        {
            var button = box.FindDeep(name)?.GetComponent<Button>();
            if (button is null)
            {
                continue;
            }
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => Dialogs.Close(InfoDialog, this));
        }
    }

    /// <summary>The edit control: on to profile editing.</summary>
    public void OpenEditProfile() => Engine.Scenes.FindObjectOfType<OnClickHandlers>()?.OpenScene(SceneNames.EditProfileScene);

    /// <summary>The back control of the top bar.</summary>
    public void OnBackPressed() => Engine.Scenes.FindObjectOfType<OnClickHandlers>()?.OnBackPressed();
}
