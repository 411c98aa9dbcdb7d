/*
 * Checks how dialog panels open, close and are reused, and how the full-screen fader runs, by
 * moving a headless game through time. DialogScreen builds the objects under test and keeps
 * references to them; DialogTests registers it as a scene, loads it and finds the component again
 * for its assertions. Calls that start an animation go through _game.Run, and the host then moves
 * time with Step or AdvanceTime. An assertion therefore sees the state reached at that moment, so
 * the order of call, wait and check matters.
 */
using System.Numerics;
using Gridlark.Engine;
using Gridlark.Scenes;
using Gridlark.Shell;

namespace Gridlark.Tests.Shell;

/// <summary>A screen with one plain dialog panel, the information dialog and a fader.</summary>
public sealed class DialogScreen : Component
{
    public const string SceneName = "DialogScreen";

    public GameObject? Panel;
    public GameObject? Info;
    public GameObject? Fader;
    /// <summary>
    /// Built without children, so Dialogs finds no box to scale in it.
    /// </summary>
    public GameObject? BoxlessPanel;

    public static void Build(Scene scene)
    {
        var root = Ui.Screen();
        var screen = root.AddComponent<DialogScreen>();
        screen.Panel = Ui.DialogPanel("Panel", root, new Vector2(500, 400), "HEADING");
        screen.Info = Ui.InfoDialog(root);
        screen.BoxlessPanel = new GameObject("BoxlessPanel", root);
        // Starts hidden, so that a test can tell whether Open activated it.
        screen.BoxlessPanel.SetActive(false);
        screen.Fader = Ui.Fader(root);
    }
}

public sealed class DialogTests : IDisposable
{
    private readonly TestGame _game = new();
    private readonly DialogScreen _screen;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees panels or listeners
    /// left by another.
    /// </summary>
    public DialogTests()
    {
        _game.Host.Register(DialogScreen.SceneName, DialogScreen.Build);
        _game.Load(DialogScreen.SceneName);
        _screen = _game.Run(() => _game.Engine.Scenes.FindObjectOfType<DialogScreen>()!);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Reads the scale of the box that Dialogs finds inside the panel. A panel without a box, such
    /// as BoxlessPanel, must not be passed: FindBox would give null and the read would throw.
    /// </summary>
    private float BoxScale(GameObject panel) => Dialogs.FindBox(panel)!.Transform.UniformScale;

    [Fact]
    public void Opening_grows_past_full_size_and_settles_at_one_in_half_a_second()
    {
        var panel = _screen.Panel!;
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0f, BoxScale(panel));

        _game.Run(() => Dialogs.Open(panel));
        Assert.True(panel.ActiveInHierarchy);

        var peak = 0f;
        // Ends 0.05 s before the animation does and samples the scale once per frame, so the peak
        // is taken while the box is still moving.
        for (var t = 0f; t < Consts.DialogOpenAnimationDuration - 0.05f; t += _game.Host.FrameDuration)
        {
            _game.Host.Step();
            peak = MathF.Max(peak, BoxScale(panel));
        }
        Assert.True(peak > 1.02f, $"the box should overshoot, peaked at {peak}");
        Assert.NotEqual(1f, BoxScale(panel));

        // Goes past the roughly 0.05 s that the loop left over. The last argument of the next
        // assertion compares to three decimals, which allows for float rounding in the final
        // value.
        _game.Host.AdvanceTime(0.1f);
        Assert.Equal(1f, BoxScale(panel), 3);
    }

    [Fact]
    public void Closing_keeps_the_panel_for_the_animation_then_hides_it_with_the_box_at_zero()
    {
        var panel = _screen.Panel!;
        _game.Run(() => Dialogs.Open(panel));
        _game.Host.AdvanceTime(0.6f);

        _game.Run(() => Dialogs.Close(panel, _screen));
        // Stops 0.05 s short of the end, so a panel hidden too early fails here; the further 0.1 s
        // below crosses the end and must hide it.
        _game.Host.AdvanceTime(Consts.DialogCloseAnimationDuration - 0.05f);
        Assert.True(panel.ActiveSelf, "the panel stays while the box shrinks");

        _game.Host.AdvanceTime(0.1f);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0f, BoxScale(panel), 3);

        // The next opening grows from nothing again.
        _game.Run(() => Dialogs.Open(panel));
        _game.Host.Step();
        // After one frame the box must have left zero but be at most half size. A scale left over
        // from the first opening would be near 1 and fail, and an animation that did not start
        // would stay at 0.
        Assert.InRange(BoxScale(panel), 0.001f, 0.5f);
    }

    [Fact]
    public void Reopening_while_closing_cancels_the_pending_hide()
    {
        var panel = _screen.Panel!;
        _game.Run(() => Dialogs.Open(panel));
        _game.Host.AdvanceTime(0.6f);
        _game.Run(() => Dialogs.Close(panel, _screen));
        _game.Host.AdvanceTime(0.1f);

        _game.Run(() => Dialogs.Open(panel));
        // The reopening comes 0.1 s into the closing. These 0.7 s give both the earlier hide and
        // the new opening time to run, so a hide that was still pending would leave the panel
        // inactive below.
        _game.Host.AdvanceTime(0.7f);

        Assert.True(panel.ActiveSelf);
        Assert.Equal(1f, BoxScale(panel), 3);
    }

    [Fact]
    public void A_panel_without_a_box_is_left_as_it_was()
    {
        var panel = _screen.BoxlessPanel!;
        // Open returns null when there is no box and does not activate the panel. Close must
        // accept the same panel, and the wait after it would reveal a delayed change.
        Assert.Null(_game.Run(() => Dialogs.Open(panel)));
        Assert.False(panel.ActiveSelf);
        _game.Run(() => Dialogs.Close(panel, _screen));
        _game.Host.AdvanceTime(0.5f);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void Information_dialog_keeps_exactly_one_close_action_however_often_it_opens()
    {
        var info = _screen.Info!;
        // Shows the dialog again while it is still open. If each ShowInfo only added its listener,
        // the counts below would be 3 instead of 1 and one click would run the close action three
        // times.
        for (var i = 1; i <= 3; i++)
        {
            _game.Run(() => Dialogs.ShowInfo(info, $"MESSAGE {i}", _screen));
            _game.Host.AdvanceTime(0.1f);
        }

        Assert.Equal("MESSAGE 3", _game.Host.TextOf(Dialogs.MessageName));
        Assert.Equal("CLOSE", _game.Host.TextOf(Dialogs.MainButtonName));
        var mainButton = _game.Object(Dialogs.MainButtonName).GetComponent<Button>()!;
        var closeButton = info.FindDeep(Dialogs.CloseButtonName)!.GetComponent<Button>()!;
        Assert.Equal(1, mainButton.OnClick.ListenerCount);
        Assert.Equal(1, closeButton.OnClick.ListenerCount);

        _game.Host.AdvanceTime(0.5f);
        Assert.True(_game.Host.Click(Dialogs.MainButtonName));
        _game.Host.AdvanceTime(0.4f);
        Assert.False(info.ActiveSelf);
        Assert.Equal(0f, BoxScale(info), 3);
    }

    [Fact]
    public void Information_dialog_main_button_can_be_relabelled_and_rebound_after_showing()
    {
        var info = _screen.Info!;
        var claimed = 0;
        _game.Run(() =>
        {
            var button = Dialogs.ShowInfo(info, "BONUS", _screen)!;
            Dialogs.SetLabel(button.GameObject, "CLAIM BONUS");
            // ShowInfo hands back the main button with its close action already attached. Without
            // this removal a press would run both the close action and the claim.
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => claimed++);
        });
        _game.Host.AdvanceTime(0.5f);

        Assert.Equal("CLAIM BONUS", _game.Host.TextOf(Dialogs.MainButtonName));
        Assert.True(_game.Host.Click(Dialogs.MainButtonName));
        Assert.Equal(1, claimed);

        // The close control still closes it.
        Assert.True(ClickInfoClose(info));
        _game.Host.AdvanceTime(0.4f);
        Assert.False(info.ActiveSelf);
    }

    /// <summary>
    /// Searches under the given dialog rather than the whole scene, so a close button of another
    /// panel cannot be picked by mistake. The result of Press is passed on so that the caller can
    /// assert that it was accepted.
    /// </summary>
    private bool ClickInfoClose(GameObject info)
    {
        var button = info.FindDeep(Dialogs.CloseButtonName)!.GetComponent<Button>()!;
        return _game.Run(button.Press);
    }

    [Fact]
    public void Fade_in_goes_from_opaque_to_clear_and_hides_the_fader()
    {
        var fader = _screen.Fader!;
        _game.Run(() => ScreenFader.FadeIn(fader, _screen));
        var group = fader.GetComponent<CanvasGroup>()!;
        Assert.True(fader.ActiveSelf);
        // Read before any time passes: FadeIn itself must activate the fader and set it opaque, or
        // the new screen would show for a frame.
        Assert.Equal(1f, group.Alpha);

        _game.Host.AdvanceTime(Consts.SceneAnimationDuration / 2);
        // A range instead of exactly 0.5 leaves room for easing and for the size of a frame.
        Assert.InRange(group.Alpha, 0.3f, 0.7f);

        // The two halves add up to the full duration, and the extra 0.05 s makes sure that the
        // last frame and the hiding have happened.
        _game.Host.AdvanceTime(Consts.SceneAnimationDuration / 2 + 0.05f);
        Assert.Equal(0f, group.Alpha, 3);
        Assert.False(fader.ActiveSelf);
    }

    [Fact]
    public void Fade_out_goes_from_clear_to_opaque_and_stays()
    {
        var fader = _screen.Fader!;
        _game.Run(() => ScreenFader.FadeOut(fader));
        var group = fader.GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, group.Alpha);

        _game.Host.AdvanceTime(Consts.SceneAnimationDuration + 0.05f);
        Assert.Equal(1f, group.Alpha, 3);
        // Unlike after FadeIn, the fader stays active, because an inactive one would no longer
        // cover the screen.
        Assert.True(fader.ActiveSelf);
    }

    [Fact]
    public void Timed_tasks_are_dropped_with_their_screen()
    {
        var ran = false;
        // The coroutine is started on _screen, so it belongs to that component. The scene is
        // reloaded after 0.2 s, before the 0.5 s wait is over; the second that follows brings the
        // total to 1.2 s, so a surviving task would have set the flag.
        _game.Run(() => _screen.StartCoroutine(Later(() => ran = true)));
        _game.Host.AdvanceTime(0.2f);
        _game.Host.LoadScene(DialogScreen.SceneName);
        _game.Host.AdvanceTime(1f);
        Assert.False(ran);
    }

    /// <summary>
    /// Runs the action only if the engine resumes it after the wait; a coroutine dropped before
    /// that never reaches the call.
    /// </summary>
    private static System.Collections.IEnumerator Later(Action action)
    {
        yield return new WaitForSeconds(0.5f);
        action();
    }
}
