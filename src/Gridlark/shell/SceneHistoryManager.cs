namespace Gridlark.Shell;

/// <summary>The screens visited in this run, oldest first, walked by the back navigation. Memory only: every run
/// starts with just the main menu. Names may repeat.</summary>
public sealed class SceneHistoryManager : Singleton<SceneHistoryManager>
{
    private readonly List<string> _sceneNames = [SceneNames.MainScreen];

    public IReadOnlyList<string> History => _sceneNames;

    public void AddSceneToHistory(string sceneName) => _sceneNames.Add(sceneName);

    /// <summary>Removes the oldest occurrence of <paramref name="sceneName"/>; an absent name changes nothing.</summary>
    public void RemoveSceneFromHistory(string sceneName) => _sceneNames.Remove(sceneName);

    /// <summary>Loads the previous screen at once and shortens the history. Returns the screen loaded, or null when the
    /// history gave nothing to go back to.</summary>
    public string? GoToPreviousScreen()
    {
        var target = PreviousScreen(_sceneNames, Engine.Scenes.ActiveSceneName);
        if (target is null)
        {
            return null;
        }

        Engine.Scenes.LoadScene(target);
        if (target == SceneNames.MainScreen)
        {
            _sceneNames.Clear();
            _sceneNames.Add(SceneNames.MainScreen);
        }
        else
        {
            _sceneNames.RemoveAt(_sceneNames.Count - 1);
        }
        return target;
    }

    /// <summary>The screen a back step goes to: the last entry, or the one before it when the last is the active
    /// screen; null when the history is empty or names nothing.</summary>
    public static string? PreviousScreen(IReadOnlyList<string> history, string? activeScene)
    {
        var count = history.Count;
        if (count == 0)
        {
            return null;
        }
        var target = history[count - 1];
        if (string.IsNullOrEmpty(target))
        {
            return null;
        }
        if (target == activeScene && count >= 2)
        {
            target = history[count - 2];
        }
        return string.IsNullOrEmpty(target) ? null : target;
    }
}
