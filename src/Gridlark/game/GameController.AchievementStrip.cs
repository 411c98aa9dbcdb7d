using System.Collections;
using System.Numerics;
using Gridlark.Engine;
using Gridlark.Game;
using Gridlark.Online;
using Gridlark.Scenes;
using Gridlark.Shell;
using Minimax;

namespace SceneHandlers;

// The strip that announces an earned achievement (or another short notice): it fades in, stays about 4 s and fades
// out. A new notice replaces the one showing and gets its own 4 s.
public partial class GameController
{
    public const string AchievementTitle = "ACHIEVEMENT EARNED";

    private Coroutine? _stripFade;
    private Coroutine? _stripHide;

    public IEnumerator HideSnackbar(float time)
    {
        yield return new WaitForSeconds(time);
        _stripFade = StartCoroutine(FadeOut());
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
    public void ShowAchievement(string achievementName) => ShowNotice(AchievementTitle, achievementName);

    /// <summary>Shows <paramref name="title"/> over <paramref name="message"/> in the strip for about 4 s.</summary>
    public void ShowNotice(string title, string message)
    {
        if (SnackBarPanel == null) return;
        StopCoroutine(_stripFade);
        StopCoroutine(_stripHide);
        SnackBarPanel.SetActive(true);
        _stripFade = StartCoroutine(FadeIn());
        SetText(SnackBarPanel.FindDeep("AchievementTitle")?.GetComponent<Text>(), title);
        SetText(SnackBarPanel.FindDeep("AchievementName")?.GetComponent<Text>(), message);
        _stripHide = StartCoroutine(HideSnackbar(4));
    }
}
