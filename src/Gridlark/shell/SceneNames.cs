namespace Gridlark.Shell;

/// <summary>The names under which screens are registered; code opens screens only by these names.</summary>
public static class SceneNames
{
    public const string MainScreen = "MainScreen";
    public const string GameScene = "GameScene";
    public const string LobyScene = "LobyScene";
    public const string LeaderboardScene = "LeaderboardScene";
    public const string ProfileScene = "ProfileScene";
    public const string SettingsScene = "SettingsScene";
    public const string ShareScene = "ShareScene";
    public const string EditProfileScene = "EditProfileScene";
}
