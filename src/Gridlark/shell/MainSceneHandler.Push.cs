using Gridlark.Backend;
using Gridlark.Engine;
using Gridlark.Platform;
using Gridlark.Shell;

namespace SceneHandlers;

// The push token and push messages, and the reminders a returning player no longer needs.
public sealed partial class MainSceneHandler
{
    partial void SetupPushMessaging()
    {
        if (Engine.Services.Get<IPushClient>() is { } push)
        {
            // Removed first so that a handler is subscribed once however often the main menu starts (a second
            // token handler would register the token again at every return to the menu).
            push.TokenReceived -= OnTokenReceived;
            push.TokenReceived += OnTokenReceived;
            push.MessageReceived -= OnMessageReceived;
            push.MessageReceived += OnMessageReceived;
        }
        OnClickHandlers.CancelReminders(Engine);
    }

    /// <summary>The push client's token: kept, and registered with the backend when the player is signed in (else
    /// the next login registers it).</summary>
    public static void OnTokenReceived(object? sender, TokenReceivedEventArgs args)
    {
        var engine = GameEngine.Current;
        var token = args.Token;
        // The token is the push channel's credential: the log shows only enough of it to tell two apart.
        engine.Log.Info("TOKEN: " + Redacted(token));
        engine.Prefs.SetString(Consts.Token, token);
        engine.Prefs.Save();
        if (!SettingsHandler.IsUserLoggedIn())
        {
            return;
        }
        GameBackendExtensions.Of(engine)?.Send(new PushRegistrationRequest().SetDeviceOS("FCM").SetPushId(token),
            response => engine.Log.Info("Push registration: " + (response.RegistrationId ?? (response.HasErrors ? response.Errors.ToString() : ""))));
    }

    /// <summary>A push message: shown at once as a desktop notification under the reminders' first id.</summary>
    public static void OnMessageReceived(object? sender, MessageReceivedEventArgs args)
    {
        var engine = GameEngine.Current;
        var title = args.Message.Notification?.Title ?? "";
        var body = args.Message.Notification?.Body ?? "";
        engine.Services.Get<ILocalNotifications>()?.Schedule(
            new LocalNotification(Consts.NotificationId, title, body, TimeSpan.Zero) { Ticker = title });
    }

    public static string Redacted(string secret) => secret.Length <= 6 ? "***" : secret[..4] + "…(" + secret.Length + ")";
}
