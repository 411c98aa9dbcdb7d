/*
 * Ties each screen name to the Build method of its layout class, so that a screen can be made from
 * its name alone.
 */
using Gridlark.Engine;
using Gridlark.Shell;

namespace Gridlark.Scenes;

/// <summary>Registers every screen's builder under its name.</summary>
public static class GameScenes
{
    public static void RegisterAll(SceneManager scenes)
    {
        // Build is handed over as a delegate, not called on this line; its signature must keep
        // taking one Scene.
        scenes.Register(SceneNames.MainScreen, MainScreenLayout.Build);
        scenes.Register(SceneNames.GameScene, GameSceneLayout.Build);
        scenes.Register(SceneNames.SettingsScene, SettingsSceneLayout.Build);
        scenes.Register(SceneNames.ShareScene, ShareSceneLayout.Build);
        scenes.Register(SceneNames.LobyScene, LobySceneLayout.Build);
        scenes.Register(SceneNames.LeaderboardScene, LeaderboardSceneLayout.Build);
        scenes.Register(SceneNames.ProfileScene, ProfileSceneLayout.Build);
        scenes.Register(SceneNames.EditProfileScene, EditProfileSceneLayout.Build);
    }
}
