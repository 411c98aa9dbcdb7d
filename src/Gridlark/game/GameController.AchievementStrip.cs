using System.Collections;
using System.Numerics;
using Gridlark.Engine;
using Gridlark.Game;
using Gridlark.Online;
using Gridlark.Scenes;
using Gridlark.Shell;
using Minimax;

namespace SceneHandlers;

// The strip that announces an earned achievement: it fades in, stays about 4 s and fades out.
public partial class GameController
{
    public IEnumerator HideSnackbar(float time)
    {
        yield return new WaitForSeconds(time);
        StartCoroutine(FadeOut());
    }

    public IEnumerator FadeIn()
    {
        var group = SnackBarPanel?.GetComponent<CanvasGroup>();
        if (group == null) yield break;
        while (group.Alpha < 1f)
        {
            group.Alpha = MathF.Min(1f, group.Alpha + Engine.Time.DeltaTime);
            yield return null;
        }
    }

    public IEnumerator FadeOut()
    {
        var group = SnackBarPanel?.GetComponent<CanvasGroup>();
        if (group == null) yield break;
        while (group.Alpha > 0f)
        {
            group.Alpha = MathF.Max(0f, group.Alpha - Engine.Time.DeltaTime);
            yield return null;
        }
        SnackBarPanel!.SetActive(false);
    }

    /// <summary>Announces an earned achievement in the strip for about 4 s.</summary>
    public void ShowAchievement(string achievementName)
    {
        if (SnackBarPanel == null) return;
        SnackBarPanel.SetActive(true);
        StartCoroutine(FadeIn());
        SetText(SnackBarPanel.FindDeep("AchievementName")?.GetComponent<Text>(), achievementName);
        StartCoroutine(HideSnackbar(4));
    }
}
