using System.Collections;
using Gridlark.Engine;

namespace Gridlark.Shell;

/// <summary>The one way every screen opens and closes its dialog panels: a full-screen panel whose child "Dialog" is
/// the visible box, grown open with an overshoot and shrunk away, then the panel hidden. A panel without a "Dialog"
/// child is left alone.</summary>
public static class Dialogs
{
    public const string DialogName = "Dialog";
    public const string MessageName = "DialogMessage";
    public const string MainButtonName = "DialogButton";
    public const string CloseButtonName = "CloseButton";

    /// <summary>The panel's animated box, or null.</summary>
    public static GameObject? FindBox(GameObject? panel) =>
        panel is null ? null : panel.Find(DialogName) ?? panel.FindDeep(DialogName);

    /// <summary>Activates the panel and grows its box to full size. Returns the box, or null when the panel has none.
    /// Content is filled in by the caller at once; it does not wait for the animation.</summary>
    public static GameObject? Open(GameObject? panel)
    {
        var box = FindBox(panel);
        if (panel is null || box is null)
        {
            return null;
        }
        // A new opening wins over a close still in progress: its pending hide is cancelled.
        PanelState.Of(panel).Openings++;
        panel.SetActive(true);
        box.ScaleTo(1f, Consts.DialogOpenAnimationDuration, Ease.OutBack);
        return box;
    }

    /// <summary>Shrinks the box to nothing and hides the panel when the animation has ended. The hide runs as a timed
    /// task on <paramref name="runner"/> (the screen's handler), so it is dropped with the screen.</summary>
    public static void Close(GameObject? panel, Component runner)
    {
        var box = FindBox(panel);
        if (panel is null || box is null)
        {
            return;
        }
        box.ScaleTo(0f, Consts.DialogCloseAnimationDuration, Ease.InBack);
        runner.StartCoroutine(HideUnlessReopened(panel, Consts.DialogCloseAnimationDuration));
    }

    /// <summary>Shows an information dialog: opens the panel, sets the message, makes "CloseButton" close it and gives
    /// "DialogButton" the label <paramref name="buttonLabel"/> with the close action as its only action.
    /// Returns the main button so a caller can give it another label and action afterwards, or null when the panel
    /// has no box.</summary>
    public static Button? ShowInfo(GameObject? panel, string message, Component runner, string buttonLabel = "CLOSE")
    {
        panel?.SetActive(true);
        var box = Open(panel);
        if (panel is null || box is null)
        {
            return null;
        }

        SetText(box.FindDeep(MessageName), message);

        var closeButton = box.FindDeep(CloseButtonName)?.GetComponent<Button>();
        if (closeButton is not null)
        {
            closeButton.OnClick.RemoveAllListeners();
            closeButton.OnClick.AddListener(() => Close(panel, runner));
        }

        var mainButtonObject = box.FindDeep(MainButtonName);
        var mainButton = mainButtonObject?.GetComponent<Button>();
        if (mainButtonObject is not null)
        {
            SetLabel(mainButtonObject, buttonLabel);
        }
        if (mainButton is not null)
        {
            mainButton.OnClick.RemoveAllListeners();
            mainButton.OnClick.AddListener(() => Close(panel, runner));
        }
        return mainButton;
    }

    /// <summary>Sets the text of a text object (or of its first text descendant).</summary>
    public static void SetText(GameObject? target, string value)
    {
        var text = target?.GetComponent<Text>() ?? target?.GetComponentInChildren<Text>();
        if (text is not null)
        {
            text.Value = value;
        }
    }

    /// <summary>Sets the label of a button object: the text on the object itself or its first text child.</summary>
    public static void SetLabel(GameObject? button, string label) => SetText(button, label);

    private static IEnumerator HideUnlessReopened(GameObject panel, float time)
    {
        var openingsAtClose = PanelState.Of(panel).Openings;
        yield return new WaitForSeconds(time);
        if (PanelState.Of(panel).Openings == openingsAtClose)
        {
            panel.SetActive(false);
        }
    }

    /// <summary>Counts openings of a panel so that a close's pending hide can tell it has been overtaken.</summary>
    private sealed class PanelState : Component
    {
        public int Openings;

        public static PanelState Of(GameObject panel) =>
            panel.GetComponent<PanelState>() ?? panel.AddComponent<PanelState>();
    }
}
