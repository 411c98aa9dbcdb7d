using System.Numerics;

namespace Gridlark.Engine;

/// <summary>Settings for one engine instance.</summary>
public sealed class EngineOptions
{
    /// <summary>Folder for preferences and logs. Default: XDG_DATA_HOME/gridlark[/profile], else ~/.local/share/gridlark[/profile].</summary>
    public string? DataFolder { get; init; }

    /// <summary>Optional profile name, a sub-folder of the default data folder (lets two windows on one machine keep apart).</summary>
    public string? Profile { get; init; }

    /// <summary>Folder that resources are loaded from. Default: "assets" beside the executable.</summary>
    public string? AssetsFolder { get; init; }

    /// <summary>Write log lines to the console.</summary>
    public bool LogToConsole { get; init; } = true;

    /// <summary>Write log lines to the rolling file in the data folder.</summary>
    public bool LogToFile { get; init; } = true;

    /// <summary>
    /// When false (the game), an exception thrown by a component is logged and the frame goes on.
    /// When true (tests), it is rethrown so the test sees it.
    /// </summary>
    public bool RethrowErrors { get; init; }

    /// <summary>The default data folder for a profile, following the XDG base-directory convention.</summary>
    public static string DefaultDataFolder(string? profile)
    {
        var root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(root) || !Path.IsPathRooted(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        var folder = Path.Combine(root, "gridlark");
        return string.IsNullOrWhiteSpace(profile) ? folder : Path.Combine(folder, profile);
    }
}

/// <summary>
/// One running app: its scenes, clock, input, preferences, resources, audio, log and services.
/// Several engines may live in one process (tests); each keeps its own state, and
/// <see cref="Current"/> tells code which engine is running on this thread.
/// </summary>
public sealed class GameEngine : IDisposable
{
    /// <summary>Width and height of the layout space, in layout units.</summary>
    public static readonly Vector2 LayoutSize = new(720, 1280);

    [ThreadStatic] private static GameEngine? _current;

    private readonly List<Coroutine> _coroutines = new();
    private readonly List<Coroutine> _endOfFrame = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _pendingAwake = new();
    private long _version;
    private bool _disposed;
    private int _quitRequested;

    public GameEngine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        DataFolder = Options.DataFolder ?? EngineOptions.DefaultDataFolder(Options.Profile);
        AssetsFolder = Options.AssetsFolder ?? Path.Combine(AppContext.BaseDirectory, "assets");
        Log = new EngineLog(Options.LogToConsole, Options.LogToFile ? Path.Combine(DataFolder, "logs") : null);
        Time = new EngineTime();
        Dispatcher = new MainThreadDispatcher(this);
        Globals = new Globals();
        Services = new ServiceRegistry();
        Scenes = new SceneManager(this);
        Input = new InputSystem(this);
        Tweens = new TweenRunner(this);
        Prefs = new PlayerPrefs(Path.Combine(DataFolder, "prefs.json"), Log);
        Resources = new Resources(AssetsFolder, Log);
        Audio = new AudioSystem(Log);
        Host = new NullHost();
    }

    /// <summary>The engine running on this thread; throws when none is.</summary>
    public static GameEngine Current =>
        _current ?? throw new InvalidOperationException("No game engine is running on this thread; wrap the call in engine.Run(...).");

    /// <summary>The engine running on this thread, or null.</summary>
    public static GameEngine? TryCurrent => _current;

    public EngineOptions Options { get; }
    public string DataFolder { get; }
    public string AssetsFolder { get; }
    public SceneManager Scenes { get; }
    public EngineTime Time { get; }
    public InputSystem Input { get; }
    public TweenRunner Tweens { get; }
    public PlayerPrefs Prefs { get; }
    public Resources Resources { get; }
    public AudioSystem Audio { get; }
    public EngineLog Log { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public ServiceRegistry Services { get; }
    public Globals Globals { get; }

    /// <summary>The host that runs this engine (window or headless). Set by the host when it attaches.</summary>
    public IHost Host { get; private set; }

    /// <summary>Raised after a frame's updates, before drawing; the app's hook for its own per-frame work.</summary>
    public event Action? FrameUpdated;

    /// <summary>Grows whenever anything visible changes; hosts redraw only when it moved.</summary>
    public long Version => Interlocked.Read(ref _version);

    /// <summary>Notes that something visible changed, so the host draws the whole screen again.</summary>
    public void MarkDirty()
    {
        Dirty.MarkAll();
        Interlocked.Increment(ref _version);
    }

    /// <summary>Notes that <paramref name="go"/> (and what it holds) changed on screen, and nothing else: the host
    /// draws that part again.</summary>
    public void MarkDirty(GameObject go)
    {
        Dirty.Mark(go);
        Interlocked.Increment(ref _version);
    }

    /// <summary>Notes that something is to be looked at (input, queued work) without any change on screen yet.</summary>
    public void Wake() => Interlocked.Increment(ref _version);

    /// <summary>Where the screen changed since the host last drew it.</summary>
    public DirtyRegion Dirty { get; } = new();

    /// <summary>True while a tween, fade or animator is running (the host keeps drawing).</summary>
    public bool IsAnimating => Tweens.Count > 0 || Scenes.AnyAnimatorPlaying();

    public void AttachHost(IHost host)
    {
        Host = host;
        Audio.Backend = host.Audio;
    }

    /// <summary>Runs <paramref name="action"/> with this engine as <see cref="Current"/> (test code's direct calls).</summary>
    public void Run(Action action)
    {
        var previous = _current;
        _current = this;
        try { action(); }
        finally { _current = previous; }
    }

    /// <summary>Runs <paramref name="func"/> with this engine as <see cref="Current"/> and returns its result.</summary>
    public T Run<T>(Func<T> func)
    {
        var previous = _current;
        _current = this;
        try { return func(); }
        finally { _current = previous; }
    }

    /// <summary>
    /// One frame, in this fixed order: clock, dispatcher queue, pending scene load, input, tweens,
    /// timed tasks, Start of new components, Update, end-of-frame tasks, layout. Drawing is the host's.
    /// </summary>
    public void Step(float deltaTime)
    {
        if (_disposed) return;
        var previous = _current;
        _current = this;
        try
        {
            Time.Advance(Math.Max(0f, deltaTime));
            Dispatcher.Drain();
            Scenes.RunPendingLoad();
            Input.ProcessFrame();
            Tweens.Step(Time.DeltaTime);
            Scenes.StepAnimators(Time.DeltaTime);
            StepCoroutines();
            RunPendingStarts();
            foreach (var component in Scenes.UpdatableComponents().ToArray())
            {
                if (component.IsDestroyed || !component.IsActiveAndEnabled || !component.HasStarted) continue;
                // Called directly rather than through Guard: a delegate per component per frame adds up.
                try { component.Update(); }
                catch (Exception ex) when (!Options.RethrowErrors) { Report(ex, component, "Update"); }
            }
            Guard(() => FrameUpdated?.Invoke(), null, "frame hook");
            StepEndOfFrame();
            Scenes.RunLayout();
        }
        finally
        {
            _current = previous;
        }
    }

    /// <summary>Whether the app is paused: its window minimised or without the focus.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Raised on the main thread when the app is paused (true) or resumed (false), after every active
    /// component's <see cref="Component.OnApplicationPause"/>. The desktop host reports a window that is minimised or
    /// loses the focus as paused, and one that is restored and focused again as resumed.</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>
    /// The app's one closing hook. Raised once, on the main thread, whatever closes the app: Escape on the main menu,
    /// the window's close button, SIGINT, SIGTERM or SIGHUP, or a timed end (see <see cref="RequestQuit"/>). It runs
    /// before the components' <see cref="Component.OnApplicationQuit"/> and before the last flush of the
    /// preferences, so what its handlers store is kept. Subscribe for work that must happen when the app goes away.
    /// </summary>
    public event Action? Quitting;

    /// <summary>True once the closing step has begun.</summary>
    public bool IsQuitting => Volatile.Read(ref _quitRequested) != 0;

    /// <summary>
    /// Closes the app cleanly; safe from any thread (signal handlers, the window). The closing step is queued to the
    /// main thread and runs once: <see cref="Quitting"/>, every active component's
    /// <see cref="Component.OnApplicationQuit"/>, the preferences flushed, then the host told to quit with
    /// <paramref name="exitCode"/>. Later requests are ignored.
    /// </summary>
    public void RequestQuit(int exitCode = 0)
    {
        if (Interlocked.Exchange(ref _quitRequested, 1) != 0) return;
        Dispatcher.Enqueue(() =>
        {
            Log.Info("Closing.");
            Guard(() => Quitting?.Invoke(), null, "closing hook");
            foreach (var component in Scenes.ActiveComponents().ToArray())
                Guard(component.OnApplicationQuit, component, "OnApplicationQuit");
            Prefs.Save();
            Host.Quit(exitCode);
        });
    }

    /// <summary>Tells every component, then <see cref="PauseChanged"/>, that the app was paused or resumed.</summary>
    public void NotifyPause(bool paused) => Run(() =>
    {
        IsPaused = paused;
        foreach (var component in Scenes.ActiveComponents().ToArray())
            Guard(() => component.OnApplicationPause(paused), component, "OnApplicationPause");
        Guard(() => PauseChanged?.Invoke(paused), null, "pause hook");
    });

    internal void Guard(Action action, Component? component, string what)
    {
        try { action(); }
        catch (Exception ex) when (!Options.RethrowErrors) { Report(ex, component, what); }
    }

    private void Report(Exception ex, Component? component, string what)
    {
        var where = component == null ? what : $"{component.GetType().Name}.{what} on '{component.GameObject.Name}'";
        Log.Error($"{where} failed: {ex}");
    }

    internal void QueueAwake(Component component) => _pendingAwake.Add(component);

    /// <summary>Awakes the queued components whose objects are active, then queues their Start.</summary>
    internal void FlushAwake()
    {
        if (Scenes.IsBuilding) return;
        while (_pendingAwake.Count > 0)
        {
            var batch = _pendingAwake.ToArray();
            _pendingAwake.Clear();
            foreach (var c in batch)
            {
                if (c.IsDestroyed || c.HasAwoken) continue;
                if (!c.GameObject.ActiveInHierarchy) continue; // awoken when its object is first activated
                c.HasAwoken = true;
                Guard(c.Awake, c, "Awake");
                _pendingStart.Add(c);
            }
        }
    }

    internal void RunPendingStarts()
    {
        FlushAwake();
        while (_pendingStart.Count > 0)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var c in batch)
            {
                if (c.IsDestroyed || c.HasStarted) continue;
                if (!c.IsActiveAndEnabled) { _pendingStart.Add(c); continue; }
                c.HasStarted = true;
                Guard(c.Start, c, "Start");
            }
            if (_pendingStart.All(c => !c.IsActiveAndEnabled || c.IsDestroyed || c.HasStarted))
            {
                _pendingStart.RemoveAll(c => c.IsDestroyed || c.HasStarted);
                break;
            }
            FlushAwake();
        }
    }

    internal void ObjectActivated(GameObject root)
    {
        foreach (var go in root.SelfAndDescendants(includeInactive: false))
            foreach (var c in go.Components)
                if (!c.HasAwoken && !c.IsDestroyed) _pendingAwake.Add(c);
        FlushAwake();
    }

    internal Coroutine StartCoroutine(Component owner, System.Collections.IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"Coroutine not started: '{owner.GameObject.Name}' is inactive or destroyed.");
            co.Finish();
            return co;
        }
        // Runs at once up to its first wait, as the screens expect.
        if (AdvanceCoroutine(co)) _coroutines.Add(co);
        return co;
    }

    internal void StopCoroutines(Component owner)
    {
        foreach (var co in _coroutines) if (co.Owner == owner) co.Finish();
        foreach (var co in _endOfFrame) if (co.Owner == owner) co.Finish();
    }

    internal int CoroutineCount => _coroutines.Count(c => !c.IsDone) + _endOfFrame.Count(c => !c.IsDone);

    private void StepCoroutines()
    {
        var snapshot = _coroutines.ToArray();
        _coroutines.Clear();
        foreach (var co in snapshot)
        {
            if (co.IsDone) continue;
            if (co.Owner.IsDestroyed || !co.Owner.GameObject.ActiveInHierarchy) { co.Finish(); continue; }
            if (co.WaitsForEndOfFrame) { _endOfFrame.Add(co); continue; }
            if (!co.IsReady(Time.Time)) { _coroutines.Add(co); continue; }
            if (AdvanceCoroutine(co))
            {
                if (co.WaitsForEndOfFrame) _endOfFrame.Add(co);
                else _coroutines.Add(co);
            }
        }
        // Coroutines started during this step were added to _coroutines directly.
    }

    private void StepEndOfFrame()
    {
        var snapshot = _endOfFrame.ToArray();
        _endOfFrame.Clear();
        foreach (var co in snapshot)
        {
            if (co.IsDone) continue;
            if (co.Owner.IsDestroyed || !co.Owner.GameObject.ActiveInHierarchy) { co.Finish(); continue; }
            co.ClearWait();
            if (AdvanceCoroutine(co)) _coroutines.Add(co);
        }
    }

    /// <summary>Moves a coroutine to its next wait; false when it has ended.</summary>
    private bool AdvanceCoroutine(Coroutine co)
    {
        var alive = false;
        Guard(() => alive = co.MoveNext(Time.Time), co.Owner, "coroutine");
        if (!alive) co.Finish();
        return alive;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Run(() => Scenes.DestroyAll());
        Log.Dispose();
    }
}
