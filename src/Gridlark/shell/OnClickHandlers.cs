using System.Collections;
using Gridlark.Engine;

namespace Gridlark.Shell;

/// <summary>The navigation handler every screen carries: opening screens by name with a fade, going back along the
/// history, the back key and closing the app.</summary>
public partial class OnClickHandlers : Component
{
    /// <summary>The screen's fade image.</summary>
    public GameObject? Fader { get; set; }

    // True from the start of a screen change until the next screen replaces this one, so a second click during
    // the fade cannot queue a second load or a second history entry.
    private bool _leaving;

    public bool IsLeaving => _leaving;

    public override void Awake()
    {
        // The engine owns the main-thread dispatcher for its whole run; touching it here makes the dependency plain.
        _ = Engine.Dispatcher;
    }

    public override void Update()
    {
        if (!Engine.Input.GetKeyDown(Key.Escape))
        {
            return;
        }
        switch (Engine.Scenes.ActiveSceneName)
        {
            case SceneNames.MainScreen:
                CloseApp();
                break;
            case SceneNames.GameScene:
                // The game screen handles its own back key.
                break;
            default:
                OnBackPressed();
                break;
        }
    }

    public override void OnApplicationPause(bool paused) => SetupNotifications();

    // Every way of closing the app ends here (the engine's one closing step), not only the back key.
    public override void OnApplicationQuit() => SetupNotifications();

    /// <summary>Opens the screen named <paramref name="scene"/> after the fade-out and records it in the history.</summary>
    public void OpenScene(string scene)
    {
        if (_leaving)
        {
            return;
        }
        if (!Engine.Scenes.IsRegistered(scene))
        {
            Engine.Log.Warning($"Cannot open the screen '{scene}': no such screen.");
            return;
        }
        _leaving = true;
        ButtonClicks.Instance?.PlayButtonClickSound();
        ScreenFader.FadeOut(Fader);
        StartCoroutine(StartScene(scene, Consts.SceneAnimationDuration));
        SceneHistoryManager.Instance?.AddSceneToHistory(scene);
    }

    /// <summary>Goes back one screen along the history after the fade-out.</summary>
    public void OnBackPressed()
    {
        if (_leaving)
        {
            return;
        }
        _leaving = true;
        ButtonClicks.Instance?.PlayButtonClickSound();
        ScreenFader.FadeOut(Fader);
        StartCoroutine(GoToPreviousScene(Consts.SceneAnimationDuration));
    }

    /// <summary>Timed task: waits, then loads <paramref name="scene"/> at the next frame and waits for it.</summary>
    public IEnumerator StartScene(string scene, float time)
    {
        yield return new WaitForSeconds(time);
        Engine.Scenes.LoadSceneAsync(scene);
        // The load replaces this screen, which drops this task; until then it waits a frame at a time.
        while (Engine.Scenes.PendingLoad == scene)
        {
            yield return null;
        }
    }

    /// <summary>Timed task: waits, then steps back along the history.</summary>
    public IEnumerator GoToPreviousScene(float time)
    {
        yield return new WaitForSeconds(time);
        if (SceneHistoryManager.Instance?.GoToPreviousScreen() is null)
        {
            // Nothing to go back to: uncover this screen again rather than leave it behind an opaque fader.
            _leaving = false;
            ScreenFader.FadeIn(Fader, this);
        }
    }

    /// <summary>Closes the app through the engine's one closing step (queued to the main thread): the reminders are
    /// set up (<see cref="OnApplicationQuit"/>), the preferences flushed, the window closed with exit code 0.</summary>
    public void CloseApp() => Engine.RequestQuit(0);

    /// <summary>Sets up the reminder notifications; called when the app is paused, resumed or closed.</summary>
    public void SetupNotifications() => SetupReminderNotifications();

    // Implemented by the notifications feature; without it there is nothing to set up.
    partial void SetupReminderNotifications();
}
