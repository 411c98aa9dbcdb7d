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
        RegisterDefault<INetworkStatus>(services, () => new DesktopNetworkStatus(() => BackendIsLocal(services.Get<GameSettings>())));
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

    /// <summary>Ends the run's services: the backend connection and, when this window started it, the embedded server.</summary>
    public static void Shutdown(GameEngine engine)
    {
        if (engine.Services.Get<BackendService>() is { } backend)
        {
            if (!backend.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(15)))
            {
                engine.Log.Warning("The game server did not stop in time.");
            }
        }
    }

    /// <summary>The embedded server (no address configured) and a configured loopback address need no network.</summary>
    private static bool BackendIsLocal(GameSettings? settings)
    {
        var address = settings?.Get(BackendSettings.AddressKey);
        if (string.IsNullOrWhiteSpace(address))
        {
            return true;
        }
        return Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri) && uri.IsLoopback;
    }

    private static void RegisterDefault<T>(ServiceRegistry services, Func<T> create) where T : class
    {
        if (services.Get<T>() is null)
        {
            services.Register(create());
        }
    }
}
