using Gridlark.Backend;
using Gridlark.Engine;
using Gridlark.Platform;
using Gridlark.Shell;
using SceneHandlers;

namespace Gridlark.Lobby;

/// <summary>
/// Loads every achievement with the ones the player has earned, shows them in a panel where earned ones stand out,
/// and reports the two kinds of won game that earn one ("fastHands", "masterPlan"), each once per device.
/// </summary>
public sealed class AchievementsManager : Component
{
    /// <summary>int preference: 1 once the "fastHands" event was sent from this device.</summary>
    public const string FastHands = "has_fast_hands";

    /// <summary>int preference: 1 once the "masterPlan" event was sent from this device.</summary>
    public const string MasterPlan = "has_master_plan";

    public const float FastGameSeconds = 10f;
    public const float LongOnlineGameSeconds = 120f;
    public const float UnearnedOpacity = 0.4f;

    /// <summary>Makes one achievement row (with text children "Title" and "Description") under the given parent.</summary>
    public Func<GameObject, GameObject>? ItemPrefab { get; set; }

    /// <summary>The scrolled container of the rows.</summary>
    public GameObject? ContentPanel { get; set; }

    /// <summary>The achievements panel; its child "Dialog" is animated.</summary>
    public GameObject? AchievementsPanel { get; set; }

    private readonly List<Achievement> _achievments = [];
    private readonly List<string> _shortCodes = [];

    /// <summary>One achievement as the panel shows it.</summary>
    public sealed class Achievement
    {
        public string Title { get; set; } = "";

        public string Description { get; set; } = "";

        public bool IsMine { get; set; }
    }

    /// <summary>The achievements last loaded, in the backend's order.</summary>
    public IReadOnlyList<Achievement> Achievements => _achievments;

    public override void Start()
    {
        if (SettingsHandler.IsUserLoggedIn())
        {
            GetAchievements();
        }
    }

    private IGameBackend? Backend => Engine.Services.Get<IGameBackend>();

    /// <summary>Loads the short codes the player has earned, then the list of all achievements.</summary>
    public void GetAchievements()
    {
        var backend = Backend;
        if (backend is null)
        {
            return;
        }
        backend.Send(new AccountDetailsRequest(), details =>
        {
            if (details.HasErrors)
            {
                return;
            }
            _shortCodes.Clear();
            _shortCodes.AddRange(details.Achievements);
            backend.Send(new ListAchievementsRequest(), list =>
            {
                if (list.HasErrors || list.Data.GetDataList("achievements") is null)
                {
                    return;
                }
                _achievments.Clear();
                foreach (var entry in list.Data.GetDataList("achievements")!)
                {
                    if (entry.Count == 0)
                    {
                        continue;
                    }
                    var code = entry.GetString("shortCode");
                    _achievments.Add(new Achievement
                    {
                        Title = entry.GetString("name") ?? "",
                        Description = entry.GetString("description") ?? "",
                        IsMine = code is not null && _shortCodes.Contains(code),
                    });
                }
            });
        });
    }

    /// <summary>Opens the panel with the rows drawn anew, or closes it.</summary>
    public void ShowOrHideAchievementsPanel(bool show)
    {
        var box = Dialogs.FindBox(AchievementsPanel);
        if (AchievementsPanel is null || box is null)
        {
            return;
        }
        if (!show)
        {
            Dialogs.Close(AchievementsPanel, this);
            return;
        }
        if (ContentPanel is null)
        {
            return;
        }
        foreach (var row in ContentPanel.Children.ToList())
        {
            row.Destroy();
        }
        foreach (var achievement in _achievments)
        {
            if (ItemPrefab is null)
            {
                break;
            }
            var row = ItemPrefab(ContentPanel);
            var scroll = ContentPanel.GetComponentInParent<ScrollView>();
            if (scroll is not null)
            {
                scroll.ScrollOffset = 0;
            }
            var opacity = achievement.IsMine ? 1f : UnearnedOpacity;
            SetText(row.FindDeep("Title"), achievement.Title, opacity);
            SetText(row.FindDeep("Description"), achievement.Description, opacity);
            var image = row.GetComponent<Image>();
            if (image is not null)
            {
                image.Color = image.Color.WithAlpha(opacity);
            }
            // Earned ones also carry their badge.
            row.FindDeep("Earned")?.SetActive(achievement.IsMine);
        }
        Dialogs.Open(AchievementsPanel);
    }

    private static void SetText(GameObject? target, string value, float opacity)
    {
        var text = target?.GetComponent<Text>();
        if (text is null)
        {
            return;
        }
        text.Value = value;
        text.Color = text.Color.WithAlpha(opacity);
    }

    /// <summary>Sends the event that asks the backend for the achievement <paramref name="title"/>.</summary>
    public static void SendAchievementEvent(string title)
    {
        var engine = GameEngine.Current;
        var backend = engine.Services.Get<IGameBackend>();
        backend?.Send(new LogEventRequest().SetEventKey("addAchievement").SetEventAttribute("title", title),
            response => engine.Log.Info("RES: " + response));
    }

    /// <summary>Decides from a won game's duration in seconds whether an achievement event is due and sends it, once
    /// per device.</summary>
    public void CheckGameEndTime(float difference, bool isOnline)
    {
        string title;
        string key;
        if (difference <= FastGameSeconds)
        {
            title = "fastHands";
            key = FastHands;
        }
        else if (difference > LongOnlineGameSeconds && isOnline)
        {
            title = "masterPlan";
            key = MasterPlan;
        }
        else
        {
            return;
        }
        var prefs = Engine.Prefs;
        if (prefs.HasKey(key))
        {
            return;
        }
        SendAchievementEvent(title);
        prefs.SetInt(key, 1);
        prefs.Save();
    }
}
