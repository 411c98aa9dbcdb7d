using Gridlark.Engine;

namespace Gridlark.Shell;

/// <summary>The screen fade: a full-screen image in front of everything that hides the moment of a screen change.
/// A screen without a fader simply does not fade.</summary>
public static class ScreenFader
{
    /// <summary>Shows the fader fully opaque, cross-fades it to transparent and hides it when done.</summary>
    public static void FadeIn(GameObject? fader, Component runner)
    {
        if (fader is null)
        {
            return;
        }
        fader.SetActive(true);
        var group = GroupOf(fader);
        group.Alpha = 1f;
        group.FadeTo(0f, Consts.SceneAnimationDuration);
        runner.StartCoroutine(TTTUtils.HideObject(fader, Consts.SceneAnimationDuration));
    }

    /// <summary>Shows the fader transparent and cross-fades it to fully opaque.</summary>
    public static void FadeOut(GameObject? fader)
    {
        if (fader is null)
        {
            return;
        }
        fader.SetActive(true);
        var group = GroupOf(fader);
        group.Alpha = 0f;
        group.FadeTo(1f, Consts.SceneAnimationDuration);
    }

    private static CanvasGroup GroupOf(GameObject fader) =>
        fader.GetComponent<CanvasGroup>() ?? fader.AddComponent<CanvasGroup>();
}
