/*
 * Exercises scene loading, the component lifecycle, object lookup and the separation between
 * engines, using a headless host that runs a frame only when stepped. Scenes are registered as
 * builder callbacks, and LoadScene runs the matching builder by name. Small probe components
 * record or count their callbacks, so the order and number of calls can be compared after each
 * step. Code that touches engine objects mostly goes through host.Run, which makes the host's
 * engine the current one for that call.
 */
using Gridlark.Engine;

namespace Gridlark.Engine.Tests;

public class SceneTests
{
    /// <summary>
    /// Writes each callback to a static list shared by all instances, so the order between
    /// different components shows up in one sequence.
    /// </summary>
    private sealed class Lifecycle : Component
    {
        public static List<string> Calls { get; } = new();
        public string Tag { get; set; } = "";
        public GameObject? Other { get; set; }
        public override void Awake() => Calls.Add($"awake {Tag} other={(Other != null)}");
        public override void Start() => Calls.Add($"start {Tag}");
        public override void Update() => Calls.Add($"update {Tag}");
        public override void OnDestroy() => Calls.Add($"destroy {Tag}");
    }

    [Fact]
    public void Awake_runs_after_the_builder_then_start_for_all_before_the_first_update()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        host.Register("Main", _ =>
        {
            var a = new GameObject("A").AddComponent<Lifecycle>();
            a.Tag = "a";
            var b = new GameObject("B").AddComponent<Lifecycle>();
            b.Tag = "b";
            a.Other = b.GameObject; // set after AddComponent: Awake must still see it
        });
        // The list is static and another test's probe writes to it too, so it is emptied before
        // the load and its lines are copied out before it is emptied again.
        lock (Lifecycle.Calls)
        {
            Lifecycle.Calls.Clear();
            host.LoadScene("Main");
            host.Step();
            calls.AddRange(Lifecycle.Calls);
            Lifecycle.Calls.Clear();
        }
        // Callbacks go phase by phase and not object by object: both awakes, both starts, then
        // both updates, each in creation order. The "other=True" entry proves Awake waited until
        // the builder had finished, because Other is set after AddComponent returns.
        Assert.Equal(new[] { "awake a other=True", "awake b other=False", "start a", "start b", "update a", "update b" }, calls);
    }

    /// <summary>
    /// The plain load swaps scenes inside the call, while the async one leaves "First" active until
    /// the next step. After that step both variants must end in the same state.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Loading_replaces_the_scene_now_or_at_the_next_frame_and_survivors_stay(bool async)
    {
        using var host = new HeadlessHost();
        host.Register("First", _ =>
        {
            new GameObject("OnlyFirst");
            // The lookup guards against a second keeper: the object outlives its scene, so a
            // repeated run of this builder would otherwise add another one.
            if (host.Engine.Scenes.FindObject("(singleton) Keeper") == null)
                new GameObject("(singleton) Keeper").DontDestroyOnLoad();
        });
        host.Register("Second", _ => new GameObject("OnlySecond"));
        host.LoadScene("First");
        var loaded = new List<string>();
        // Subscribed after "First" has loaded, so the list should hold just "Second", reported
        // once in either variant.
        host.Engine.Scenes.SceneLoaded += loaded.Add;
        host.Run(() =>
        {
            if (async) host.Engine.Scenes.LoadSceneAsync("Second");
            else host.Engine.Scenes.LoadScene("Second");
        });
        Assert.Equal(async ? "First" : "Second", host.Engine.Scenes.ActiveSceneName);
        Assert.Equal(!async, host.Find("OnlySecond") != null);
        host.Step();
        Assert.Equal("Second", host.Engine.Scenes.ActiveSceneName);
        Assert.Null(host.Find("OnlyFirst"));
        Assert.NotNull(host.Find("OnlySecond"));
        Assert.NotNull(host.Find("(singleton) Keeper"));
        Assert.Equal(new[] { "Second" }, loaded);
    }

    [Fact]
    public void Unloading_destroys_components_and_an_unknown_scene_changes_nothing()
    {
        using var host = new HeadlessHost();
        Lifecycle? probe = null;
        host.Register("A", _ => { probe = new GameObject("P").AddComponent<Lifecycle>(); probe.Tag = "p"; });
        host.Register("B", _ => { });
        host.LoadScene("A");
        // A failed load returns false and must leave the current scene running, not tear it down
        // first.
        Assert.False(host.LoadScene("Missing"));
        Assert.Equal("A", host.Engine.Scenes.ActiveSceneName);
        host.LoadScene("B");
        // The test still holds its C# reference after the unload, so destruction is read from the
        // IsDestroyed flag.
        Assert.True(probe!.IsDestroyed);
    }

    [Fact]
    public void Lookups_by_name_and_type_cover_the_scene_and_survivors_inactive_included()
    {
        using var host = new HeadlessHost();
        host.Register("A", _ =>
        {
            var panel = new GameObject("Panel");
            var dialog = new GameObject("Dialog", panel);
            new GameObject("DialogMessage", dialog).AddComponent<Text>().Value = "HELLO";
            // Switching off the panel makes the nested dialog and its text inactive as well, which
            // gives the later lookups an inactive branch to find.
            panel.SetActive(false);
            new GameObject("Keeper").DontDestroyOnLoad();
            new GameObject("Label").AddComponent<Text>();
        });
        host.LoadScene("A");
        var panel = host.Find("Panel")!;
        Assert.Equal("Dialog", panel.Find("Dialog")!.Name);
        // Find looks at direct children only, and DialogMessage is a grandchild of the panel;
        // FindDeep goes down the whole branch.
        Assert.Null(panel.Find("DialogMessage"));
        Assert.NotNull(panel.FindDeep("DialogMessage"));
        Assert.Equal("HELLO", host.TextOf("DialogMessage"));
        Assert.False(host.IsActive("DialogMessage"));
        Assert.NotNull(host.Find("Keeper"));
        // Only Label's text is active. With inactive objects included, DialogMessage joins it and
        // the count is 2.
        Assert.Single(host.Engine.Scenes.FindObjectsOfType<Text>());
        Assert.Equal(2, host.Engine.Scenes.FindObjectsOfType<Text>(includeInactive: true).Count);
    }

    [Fact]
    public void Engines_in_one_process_keep_their_globals_apart()
    {
        using var one = new HeadlessHost();
        using var two = new HeadlessHost();
        var a = one.Run(() => GameEngine.Current.Globals.Get(() => new List<int>()));
        var b = two.Run(() => GameEngine.Current.Globals.Get(() => new List<int>()));
        Assert.NotSame(a, b);
        // Globals are kept per engine: asking the first engine again returns its stored list and
        // not a new one from the factory.
        Assert.Same(a, one.Engine.Globals.Get(() => new List<int>()));
        // The current engine is set only while Run is executing, so nothing is current out here.
        Assert.Null(GameEngine.TryCurrent);
    }

    [Fact]
    public void Dispatcher_runs_work_from_other_threads_at_the_start_of_the_next_frame()
    {
        using var host = new HeadlessHost();
        var ranOn = -1;
        var t = new Thread(() => host.Engine.Dispatcher.Enqueue(() => ranOn = Environment.CurrentManagedThreadId));
        t.Start();
        // Joining first makes sure the work is queued; ranOn still being -1 then shows that
        // Enqueue did not run it on the calling thread.
        Assert.True(t.Join(5000));
        Assert.Equal(-1, ranOn);
        host.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }
}

public class RuntimeLifecycleTests
{
    /// <summary>
    /// Counts callbacks per instance, so it needs no clearing between tests, unlike a static
    /// record.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Awakes, Starts, Updates;
        public override void Awake() => Awakes++;
        public override void Start() => Starts++;
        public override void Update() => Updates++;
    }

    [Fact]
    public void Components_of_inactive_objects_wake_when_first_activated_and_start_before_their_first_update()
    {
        using var host = new HeadlessHost();
        Counter counter = null!;
        host.Register("S", _ =>
        {
            var panel = new GameObject("Panel");
            counter = new GameObject("Dialog", panel).AddComponent<Counter>();
            panel.SetActive(false);
        });
        host.LoadScene("S");
        host.Steps(2);
        Assert.Equal((0, 0, 0), (counter.Awakes, counter.Starts, counter.Updates));
        host.Run(() => host.Find("Panel")!.SetActive(true));
        // Awake comes inside the SetActive call, before any frame is stepped, whereas Start waits
        // for the next frame.
        Assert.Equal(1, counter.Awakes);
        host.Step();
        Assert.Equal((1, 1, 1), (counter.Awakes, counter.Starts, counter.Updates));
        host.Run(() => host.Find("Panel")!.SetActive(false));
        host.Step();
        host.Run(() => host.Find("Panel")!.SetActive(true));
        host.Step();
        // Switching off and on again does not repeat Awake or Start. The step taken while inactive
        // adds no update, so the count goes from 1 to 2 and not to 3.
        Assert.Equal((1, 1, 2), (counter.Awakes, counter.Starts, counter.Updates));
    }

    [Fact]
    public void An_error_in_a_component_is_logged_and_the_frame_goes_on_when_not_rethrown()
    {
        // With rethrowErrors off the exception is logged instead of reaching the test. Click still
        // returns true for the failing button, and the next button works normally.
        using var host = new HeadlessHost(rethrowErrors: false);
        var ran = false;
        host.Run(() =>
        {
            new GameObject("Bad").AddComponent<Button>().OnClick.AddListener(() => throw new InvalidOperationException("boom"));
            new GameObject("Good").AddComponent<Button>().OnClick.AddListener(() => ran = true);
        });
        Assert.True(host.Click("Bad"));
        Assert.True(host.Click("Good"));
        Assert.True(ran);
        Assert.True(host.Engine.Log.Contains("boom", LogLevel.Error));
    }
}
