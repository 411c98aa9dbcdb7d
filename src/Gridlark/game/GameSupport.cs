using Gridlark.Engine;
using Gridlark.Platform;
using Gridlark.Shell;

namespace SceneHandlers;

/// <summary>The game screen's sounds; a missing sound manager plays nothing.</summary>
internal static class Sounds
{
    public static void PlayClick() => ButtonClicks.Instance?.PlayButtonClickSound();

    public static void PlayMyMove() => ButtonClicks.Instance?.PlayMyGameBoardClick();

    public static void PlayOpponentMove() => ButtonClicks.Instance?.PlayOpponentGameBoardClick();
}

/// <summary>Screen changes through the scene's navigation handler; a scene without one stays.</summary>
internal static class Navigation
{
    public static OnClickHandlers? Handler(GameEngine engine) =>
        engine.Scenes.FindObjectsOfType<OnClickHandlers>().FirstOrDefault();

    public static void Back(GameEngine engine) => Handler(engine)?.OnBackPressed();

    public static void Open(GameEngine engine, string scene) => Handler(engine)?.OpenScene(scene);
}

/// <summary>Page views and events, when the run has an analytics service.</summary>
internal static class GameAnalytics
{
    public static void PageView(string screen) => GameEngine.Current.Services.Get<IAnalytics>()?.LogPageView(screen);

    public static void Event(string name) => GameEngine.Current.Services.Get<IAnalytics>()?.LogEvent(name);
}
