using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Gridlark.Engine;
using Gridlark.Platform;
using Gridlark.Scenes;

namespace Gridlark.Shell;

/// <summary>
/// The new-version check of the screen that carries it: asks the version endpoint for the newest version code and,
/// when the installed game is older and the offer is due, shows an alert with "Update" and "Close". The answer is
/// remembered: "Update" silences the offer until a higher version appears, "Close" for one day. The alert's buttons
/// may answer on another thread; they only set two flags, which the main thread consumes in its next frame.
/// </summary>
public sealed class UpdateChecker : Component
{
    public const string Title = "Update Available";
    public const string Message = "A new version is available. Please update now.";
    public const string UpdateLabel = "Update";
    public const string CloseLabel = "Close";

    /// <summary>How long a check waits for the game server's address when the endpoint is relative to it.</summary>
    public const float ServerWaitSeconds = 30f;

    /// <summary>The version endpoint: absolute, or relative to the game server; empty = no check.</summary>
    public string? AndroidUrl { get; set; }

    public int versionCode { get; set; }

    private volatile bool _stop;
    private volatile bool _pause;
    private string? _downloadPage;
    private IDisposable? _alert;
    private GameObject? _ownDialog;

    public bool stop => _stop;

    public bool pause => _pause;

    /// <summary>The checker of the loaded screen (per engine), or null.</summary>
    public static UpdateChecker? Instance => GameEngine.TryCurrent is { } engine ? InstanceOf(engine) : null;

    public static UpdateChecker? InstanceOf(GameEngine engine) => engine.Globals.Get(() => new Slot()).Checker;

    /// <summary>The answer "Update", from any thread: set <see cref="stop"/>, clear <see cref="pause"/>.</summary>
    public static void PositiveClick(GameEngine engine)
    {
        if (InstanceOf(engine) is { } checker)
        {
            checker._stop = true;
            checker._pause = false;
        }
        // Wakes an idle frame loop so the answer is stored at once.
        engine.Dispatcher.Enqueue(static () => { });
    }

    /// <summary>The answer "Close", from any thread: clear <see cref="stop"/>, set <see cref="pause"/>.</summary>
    public static void NegativeClick(GameEngine engine)
    {
        if (InstanceOf(engine) is { } checker)
        {
            checker._stop = false;
            checker._pause = true;
        }
        engine.Dispatcher.Enqueue(static () => { });
    }

    private TimeProvider Clock => Engine.Services.Get<TimeProvider>() ?? TimeProvider.System;

    private DateTime LocalNow => Clock.GetLocalNow().DateTime;

    public override void Awake() => Engine.Globals.Get(() => new Slot()).Checker = this;

    public override void Start()
    {
        if (!string.IsNullOrWhiteSpace(AndroidUrl))
        {
            StartCoroutine(CheckForUpdate(AndroidUrl, Title, Message));
        }
    }

    public override void Update()
    {
        if (_stop)
        {
            _stop = false;
            StopCheckForUpdate();
            OpenDownloadPage();
        }
        if (_pause)
        {
            _pause = false;
            PauseCheckForUpdate();
        }
    }

    public override void OnDestroy()
    {
        var slot = Engine.Globals.Get(() => new Slot());
        if (ReferenceEquals(slot.Checker, this))
        {
            slot.Checker = null;
        }
        // An alert nobody answered goes with its screen; the offer comes again at the next check.
        _alert?.Dispose();
        _alert = null;
    }

    public IEnumerator CheckForUpdate(string url, string dialogTitle, string dialogMessage)
    {
        var address = GameLinks.Resolve(url, null);
        if (address is null)
        {
            // Relative to the game server, whose address is found in the background.
            var links = Engine.Services.Get<GameLinks>();
            var waited = 0f;
            while ((address = links?.ResolveValue(url)) is null && waited < ServerWaitSeconds)
            {
                yield return new WaitForSeconds(0.25f);
                waited += 0.25f;
            }
            if (address is null)
            {
                Engine.Log.Warning("Version check: no address for " + url);
                yield break;
            }
        }
        var web = Engine.Services.Get<IWebRequests>();
        if (web is null)
        {
            yield break;
        }
        var request = web.GetAsync(address);
        yield return TaskWait.Until(Engine, request);
        var response = request.IsCompletedSuccessfully ? request.Result : WebResponse.Failed("The request failed.");
        if (response.IsNetworkError)
        {
            Engine.Log.Warning("Version check: " + response.NetworkError);
            yield break;
        }
        if (string.IsNullOrEmpty(response.Text))
        {
            Engine.Log.Warning("Version check: the answer was empty");
            yield break;
        }
        Engine.Log.Info(response.Text);
        Model? model;
        try
        {
            model = Model.Parse(response.Text);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or OverflowException)
        {
            Engine.Log.Error("E: " + e);
            yield break;
        }
        if (model is null)
        {
            yield break;
        }
        try
        {
            versionCode = model.GetVersionCode();
            _downloadPage = model.storeUrl;
            var installed = (Engine.Services.Get<InstalledApp>() ?? InstalledApp.Current).VersionCode;
            Engine.Log.Info("VERSION: " + versionCode + " APP VERSION: " + installed);
            var due = ExpiredDateCheckForUpdate() && ShouldCheckForUpdate();
            if (installed < versionCode && due)
            {
                ShowAlert(dialogTitle, dialogMessage);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
        {
            Engine.Log.Error("E: " + e);
        }
    }

    /// <summary>True when the newest version the player chose "Update" for is older than the endpoint's.</summary>
    public bool ShouldCheckForUpdate() => Engine.Prefs.GetInt(PreferenceKeys.CheckAppVersionLatestNumber, 0) < versionCode;

    /// <summary>True when no "Close" is stored, or it is more than a day old. A stored time that cannot be read
    /// counts as none, so a damaged value never silences the offer for good.</summary>
    public bool ExpiredDateCheckForUpdate()
    {
        var stored = Engine.Prefs.GetString(PreferenceKeys.CheckAppVersionLatestDate, "");
        if (!Engine.Prefs.HasKey(PreferenceKeys.CheckAppVersionLatestDate))
        {
            return true;
        }
        if (!DateTime.TryParse(stored, CultureInfo.InvariantCulture, DateTimeStyles.None, out var closedAt))
        {
            Engine.Log.Warning("Version check: the stored refusal time '" + stored + "' is not a time; it is ignored");
            return true;
        }
        return LocalNow > closedAt.AddDays(1);
    }

    public void StopCheckForUpdate()
    {
        Engine.Prefs.SetInt(PreferenceKeys.CheckAppVersionLatestNumber, versionCode);
        Engine.Prefs.Save();
    }

    public void PauseCheckForUpdate()
    {
        Engine.Prefs.SetString(PreferenceKeys.CheckAppVersionLatestDate, LocalNow.ToString("G", CultureInfo.InvariantCulture));
        Engine.Prefs.Save();
    }

    // ---- the alert ----

    private void ShowAlert(string title, string message)
    {
        var alert = new AlertContent(title, message, UpdateLabel, CloseLabel);
        var engine = Engine;
        var positive = new PositiveClickListener(engine);
        var negative = new NegativeClickListener(engine);
        var desktop = Engine.Services.Get<IAlertDialog>();
        if (desktop is { IsAvailable: true })
        {
            _alert = desktop.Show(alert, answer =>
            {
                if (answer == AlertAnswer.Positive) positive.onClick(null, AlertButton.Positive);
                else if (answer == AlertAnswer.Negative) negative.onClick(null, AlertButton.Negative);
            });
            if (_alert is not null)
            {
                return;
            }
        }
        ShowOwnDialog(alert, positive, negative);
    }

    /// <summary>Without a dialog program: the same title, message and buttons as the game's own modal dialog.</summary>
    private void ShowOwnDialog(AlertContent alert, PositiveClickListener positive, NegativeClickListener negative)
    {
        if (_ownDialog is null)
        {
            var root = GameObject;
            while (root.Parent is not null) root = root.Parent;
            var size = new Vector2(600, 560);
            _ownDialog = Ui.DialogPanel("UpdateDialog", root, size, alert.Title.Length > 0 ? alert.Title : null);
            var box = Dialogs.FindBox(_ownDialog)!;
            var text = Ui.Label(Dialogs.MessageName, box, alert.Message, new Vector2(0, 60), new Vector2(size.X - 2 * Ui.Sizes.Padding - 24, 180),
                Ui.Sizes.Body, bold: true);
            text.WordWrap = true;
            var width = size.X - 120;
            Ui.Button("UpdateButton", box, alert.PositiveLabel, new Vector2(0, -100), () => Answer(positive, AlertButton.Positive), width: width).IsDefault = true;
            Ui.Button("CloseUpdateButton", box, alert.NegativeLabel, new Vector2(0, -210), () => Answer(negative, AlertButton.Negative),
                Ui.ButtonStyle.Secondary, width);
            // The alert's own words, as the desktop's dialog shows them.
            Dialogs.SetLabel(box.Find("UpdateButton"), alert.PositiveLabel);
            Dialogs.SetLabel(box.Find("CloseUpdateButton"), alert.NegativeLabel);
            // The corner cross is the cancel of a cancelable alert: closed, no answer.
            box.FindDeep(Dialogs.CloseButtonName)?.GetComponent<Button>()?.OnClick.AddListener(() => Dialogs.Close(_ownDialog, this));
            // Drawn in front of the screen, but below the fader so a screen change still covers it.
            var fader = root.Find("Fader");
            if (fader is not null)
            {
                _ownDialog.SetSiblingIndex(fader.SiblingIndex);
            }
        }
        Dialogs.Open(_ownDialog);
    }

    private void Answer(IAlertClickListener listener, int which)
    {
        ButtonClicks.Instance?.PlayButtonClickSound();
        listener.onClick(null, which);
        Dialogs.Close(_ownDialog, this);
    }

    private void OpenDownloadPage()
    {
        var page = !string.IsNullOrWhiteSpace(_downloadPage) ? _downloadPage : Engine.Services.Get<GameLinks>()?.Resolve(GameLinks.DownloadPageKey);
        if (string.IsNullOrWhiteSpace(page))
        {
            Engine.Log.Warning("Version check: no download page is known");
            return;
        }
        if (Engine.Services.Get<IDevice>()?.OpenUrl(page) != true)
        {
            Engine.Log.Warning("Version check: the download page could not be opened: " + page);
        }
    }

    /// <summary>The button constants of an alert's click listener.</summary>
    public static class AlertButton
    {
        public const int Positive = -1;
        public const int Negative = -2;
    }

    /// <summary>The click listener of an alert button: told which button was pressed, on the alert's thread.</summary>
    public interface IAlertClickListener
    {
        void onClick(object? dialog, int which);
    }

    public sealed class PositiveClickListener(GameEngine engine) : IAlertClickListener
    {
        public void onClick(object? dialog, int which) => PositiveClick(engine);
    }

    public sealed class NegativeClickListener(GameEngine engine) : IAlertClickListener
    {
        public void onClick(object? dialog, int which) => NegativeClick(engine);
    }

    /// <summary>The version record the endpoint answers. Fields other than these are ignored.</summary>
    public sealed class Model
    {
        public int versionCode { get; set; }
        public string? versionName { get; set; }
        public string? success { get; set; }
        public string? storeUrl { get; set; }

        public int GetVersionCode() => versionCode;

        /// <summary>Reads the record from JSON; a missing "versionCode" reads as 0. Throws on text that is not a JSON
        /// object, and on a "versionCode" that is not a whole number.</summary>
        public static Model? Parse(string json)
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Null)
            {
                return null;
            }
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("The version record is not a JSON object.");
            }
            var model = new Model();
            if (root.TryGetProperty(nameof(Model.versionCode), out var code))
            {
                model.versionCode = code.ValueKind == JsonValueKind.String
                    ? int.Parse(code.GetString()!, NumberStyles.Integer, CultureInfo.InvariantCulture)
                    : code.GetInt32();
            }
            model.versionName = Text(root, "versionName");
            model.success = Text(root, "success");
            model.storeUrl = Text(root, "storeUrl");
            return model;
        }

        private static string? Text(JsonElement root, string name) =>
            root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
    }

    private sealed class Slot
    {
        public volatile UpdateChecker? Checker;
    }
}
