using Gridlark.Engine;
using Gridlark.Platform;
using Gridlark.Scenes;

namespace Gridlark;

/// <summary>Wires one engine into the game: the platform services and every screen. Tests call it too, after
/// registering their own fakes, which it leaves in place.</summary>
public static class GridlarkApp
{
    public const string Title = "Gridlark";

    public static void Configure(GameEngine engine)
    {
        var services = engine.Services;
        var log = engine.Log;
        RegisterDefault<IAnalytics>(services, () => new LogAnalytics(log.Info));
        RegisterDefault<IDevice>(services, () => new DesktopDevice(url => engine.Host.OpenUrl(url), log.Warning));
        RegisterDefault<INetworkStatus>(services, () => new DesktopNetworkStatus(() => BackendSettings.IsLocal(services.Get<GameSettings>()?.Get(BackendSettings.AddressKey))));
        RegisterDefault(services, () => GameSettings.FromProcess(log.Warning));
        // Our pages and plain endpoints; relative addresses go to the game server once it is known.
        RegisterDefault(services, () => new GameLinks(services.Get<GameSettings>()!, () => services.Get<BackendService>()?.Address));
        RegisterDefault<IWebRequests>(services, () => new HttpWebRequests());
        RegisterDefault<IAlertDialog>(services, () => new DesktopAlertDialog(log.Warning));
        RegisterDefault<IClipboard>(services, () => new DesktopClipboard(engine));
        // The social network's sign-in goes through the system browser; with no provider configured it is the stand-in
        // that the game server hosts.
        RegisterDefault<ISocialClient>(services, () => new Accounts.LoopbackSocialClient(
            Accounts.SocialSettings.From(services.Get<GameSettings>()), () => services.Get<BackendService>()?.Address,
            url => services.Get<IDevice>()?.OpenUrl(url) ?? false, engine.Dispatcher.Enqueue, log.Info));
        if (services.Get<IGameBackend>() is { } backend)
        {
            RegisterDefault<IBackendSession>(services, () => backend);
            Gridlark.Online.MatchRecovery.Attach(engine);
            Gridlark.Online.ConnectionNotice.Attach(engine);
        }
        // Without a backend connection (screens tested on their own) the game is simply offline.
        RegisterDefault<IBackendSession>(services, () => new OfflineBackendSession());
        GameScenes.RegisterAll(engine.Scenes);
    }

    /// <summary>Makes the run's one backend connection from the settings and starts it in the background, so the first
    /// frame does not wait for the server. Called before <see cref="Configure"/> by the game executable.</summary>
    public static BackendService StartBackend(GameEngine engine)
    {
        var services = engine.Services;
        var settings = services.Get<GameSettings>() ?? GameSettings.FromProcess(engine.Log.Warning);
        RegisterDefault(services, () => settings);
        var backend = BackendService.ForEngine(engine, settings.Get(BackendSettings.AddressKey),
            BackendSettings.ParsePort(settings.Get(BackendSettings.PortKey)), settings.Get(BackendSettings.DataFolderKey));
        services.Register(backend);
        services.Register<IGameBackend>(backend);
        services.Register<IBackendSession>(backend);
        backend.Start();
        return backend;
    }

    /// <summary>Brings up the desktop's notifications for the executable: the notification service on the session bus,
    /// the reminders (per-user timers, or the profile's file, whose due reminders are shown now) and the push client
    /// polling the game server's push channel. Called after <see cref="StartBackend"/>.</summary>
    public static void StartNotifications(GameEngine engine, string? profile)
    {
        var services = engine.Services;
        var log = engine.Log;
        var clock = services.Get<TimeProvider>() ?? TimeProvider.System;
        RegisterDefault(services, () => clock);
        var notifier = services.Get<IDesktopNotifier>() ?? DBusNotifier.ForSession(engine.DataFolder, log.Warning);
        RegisterDefault(services, () => notifier);
        var reminders = services.Get<ILocalNotifications>()
                        ?? Reminders.Create(engine.DataFolder, profile, notifier, clock, log.Info, log.Warning);
        RegisterDefault(services, () => reminders);
        if (reminders is FileReminders file && file.ShowDue() is var shown and > 0)
        {
            log.Info($"Reminders that fell due while the game was closed: {shown}");
        }
        if (services.Get<IPushClient>() is null)
        {
            var push = new PushChannelClient(() => services.Get<BackendService>()?.Address, engine.Prefs, engine.Dispatcher.Enqueue, log.Warning);
            services.Register<IPushClient>(push);
            push.Start();
        }
    }

    /// <summary>Ends the run's services: the backend connection and, when this window started it, the embedded server.</summary>
    public static void Shutdown(GameEngine engine)
    {
        // Reminders handed to the service manager on the way out must reach it before the process ends.
        engine.Services.Get<ILocalNotifications>()?.Flush(TimeSpan.FromSeconds(10));
        if (engine.Services.Get<IPushClient>() is PushChannelClient push)
        {
            push.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        }
        (engine.Services.Get<IDesktopNotifier>() as IDisposable)?.Dispose();
        if (engine.Services.Get<BackendService>() is { } backend)
        {
            if (!backend.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(15)))
            {
                engine.Log.Warning("The game server did not stop in time.");
            }
        }
    }

    private static void RegisterDefault<T>(ServiceRegistry services, Func<T> create) where T : class
    {
        if (services.Get<T>() is null)
        {
            services.Register(create());
        }
    }
}
