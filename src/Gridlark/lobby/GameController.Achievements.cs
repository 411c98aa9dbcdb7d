using Gridlark.Lobby;

namespace SceneHandlers;

// The game screen's side of the achievements: it finds its scene's manager when it is set up and reports each won
// game's duration to it; a scene without a manager reports nothing.
public partial class GameController
{
    private AchievementsManager? _achievementsManager;

    partial void FindAchievementsManager() =>
        _achievementsManager = Engine.Scenes.FindObjectOfType<AchievementsManager>();

    partial void ReportGameEndTime(float seconds, bool isOnline) =>
        _achievementsManager?.CheckGameEndTime(seconds, isOnline);
}
