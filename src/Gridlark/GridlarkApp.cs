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
        RegisterDefault<INetworkStatus>(services, () => new DesktopNetworkStatus());
        RegisterDefault<IBackendSession>(services, () => new OfflineBackendSession());
        RegisterDefault(services, () => GameSettings.FromProcess(log.Warning));
        RegisterDefault<ISocialClient>(services, () => new LocalSocialClient(engine.Dispatcher.Enqueue, log.Info));
        GameScenes.RegisterAll(engine.Scenes);
    }

    private static void RegisterDefault<T>(ServiceRegistry services, Func<T> create) where T : class
    {
        if (services.Get<T>() is null)
        {
            services.Register(create());
        }
    }
}
