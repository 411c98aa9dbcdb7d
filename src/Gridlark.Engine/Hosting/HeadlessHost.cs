using System.Numerics;

namespace Gridlark.Engine;

/// <summary>Sound output that plays nothing, for tests; <see cref="IsAvailable"/> says whether a device is pretended.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    public bool IsAvailable { get; set; } = true;
    public List<string> Played { get; } = new();
    public void Play(Sound sound, float volume) => Played.Add(sound.Name);
}

/// <summary>
/// Runs an engine with no window and a virtual clock: each <see cref="Step()"/> is one frame of
/// <see cref="FrameDuration"/>. Test helpers load screens, click objects by name, press keys, type and read texts.
/// Without a data folder given, it uses a fresh temporary one, deleted on <see cref="Dispose"/>.
/// </summary>
public sealed class HeadlessHost : IHost, IDisposable
{
    private readonly string? _tempFolder;
    private string? _clipboard;

    /// <summary>A host with its own engine. Errors thrown by components fail the test unless <paramref name="rethrowErrors"/> is false.</summary>
    public HeadlessHost(string? dataFolder = null, string? assetsFolder = null, bool rethrowErrors = true, float frameDuration = 1f / 60f)
    {
        if (dataFolder == null)
        {
            _tempFolder = Path.Combine(Path.GetTempPath(), "gridlark-headless-" + Guid.NewGuid().ToString("N"));
            dataFolder = _tempFolder;
        }
        Engine = new GameEngine(new EngineOptions
        {
            DataFolder = dataFolder,
            AssetsFolder = assetsFolder,
            LogToConsole = false,
            RethrowErrors = rethrowErrors,
        });
        FrameDuration = frameDuration;
        Engine.AttachHost(this);
    }

    /// <summary>A host around an engine made by the caller.</summary>
    public HeadlessHost(GameEngine engine, float frameDuration = 1f / 60f)
    {
        Engine = engine;
        FrameDuration = frameDuration;
        engine.AttachHost(this);
    }

    public GameEngine Engine { get; }
    public float FrameDuration { get; set; }
    public RecordingAudio RecordingAudio { get; } = new();
    public IAudioBackend? Audio => RecordingAudio;
    public string Platform => "Headless";
    public Vector2 WindowSize { get; set; } = GameEngine.LayoutSize;
    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }
    public List<string> OpenedUrls { get; } = new();
    public List<string> Screenshots { get; } = new();

    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    public bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        return true;
    }

    /// <summary>Records the path and writes a 1x1 PNG there, so code that shares the file finds one.</summary>
    public bool TakeScreenshot(string path)
    {
        Screenshots.Add(path);
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, Convert.FromBase64String(
                "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg=="));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning($"Screenshot failed: {ex.Message}");
            return false;
        }
    }

    public string? GetClipboardText() => _clipboard;
    public void SetClipboardText(string text) => _clipboard = text;

    /// <summary>Registers a screen builder.</summary>
    public void Register(string name, Action<Scene> build) => Engine.Scenes.Register(name, build);

    /// <summary>Loads a screen synchronously (its Awake and Start have run on return).</summary>
    public bool LoadScene(string name) => Engine.Scenes.LoadScene(name);

    /// <summary>One frame of <see cref="FrameDuration"/>.</summary>
    public void Step() => Engine.Step(FrameDuration);

    /// <summary>One frame of the given duration.</summary>
    public void Step(float seconds) => Engine.Step(seconds);

    public void Steps(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps whole frames until <paramref name="seconds"/> have passed (the last frame may be shorter).</summary>
    public void AdvanceTime(float seconds)
    {
        var left = (double)seconds;
        while (left > 1e-6)
        {
            var dt = (float)Math.Min(FrameDuration, left);
            Engine.Step(dt);
            left -= dt;
        }
    }

    /// <summary>Runs <paramref name="action"/> with this engine as the current one.</summary>
    public void Run(Action action) => Engine.Run(action);

    public T Run<T>(Func<T> func) => Engine.Run(func);

    public GameObject? Find(string name) => Engine.Scenes.FindObject(name);

    /// <summary>Presses the named button now if it is active and interactable; false when missing or unusable.</summary>
    public bool Click(string objectName)
    {
        var button = Find(objectName)?.GetComponent<Button>();
        return button != null && Engine.Run(button.Press);
    }

    /// <summary>A real pointer press and release at a layout point, routed like a mouse click, then one frame.</summary>
    public void ClickAt(Vector2 layoutPoint)
    {
        Engine.Input.PushPointerMove(layoutPoint);
        Engine.Input.PushPointerDown(layoutPoint);
        Engine.Input.PushPointerUp(layoutPoint);
        Step();
    }

    /// <summary>Clicks at the centre of the named object through the pointer route (something on top gets it instead).</summary>
    public bool ClickThrough(string objectName)
    {
        var go = Find(objectName);
        if (go == null) return false;
        ClickAt(go.Transform.WorldCentre);
        return true;
    }

    /// <summary>Key goes down in one frame (where <see cref="InputSystem.GetKeyDown"/> sees it) and up in the next.</summary>
    public void PressKey(Key key)
    {
        Engine.Input.PushKeyDown(key);
        Step();
        Engine.Input.PushKeyUp(key);
        Step();
    }

    /// <summary>Types text into the focused field in one frame.</summary>
    public void Type(string text)
    {
        foreach (var rune in text.EnumerateRunes()) Engine.Input.PushChar(rune.Value);
        Step();
    }

    /// <summary>Pastes text into the focused field in one frame.</summary>
    public void Paste(string text)
    {
        Engine.Input.PushPaste(text);
        Step();
    }

    /// <summary>Focuses the named input field.</summary>
    public bool Focus(string objectName)
    {
        var field = Find(objectName)?.GetComponent<InputField>();
        if (field == null) return false;
        Engine.Run(field.Focus);
        return field.IsFocused;
    }

    /// <summary>What the named object shows: its Text, its InputField's text, or the Text of its first child with one; null when missing.</summary>
    public string? TextOf(string objectName)
    {
        var go = Find(objectName);
        if (go == null) return null;
        return go.GetComponent<Text>()?.Value ?? go.GetComponent<InputField>()?.Text ?? go.GetComponentInChildren<Text>(true)?.Value;
    }

    /// <summary>Whether the named object exists and is active in the hierarchy.</summary>
    public bool IsActive(string name) => Find(name)?.ActiveInHierarchy ?? false;

    /// <summary>Walks the frame as a renderer would, counting draw calls (what a window would draw).</summary>
    public int Draw() => SceneDrawer.Draw(Engine, CountingCanvas.Instance);

    public void Dispose()
    {
        Engine.Dispose();
        if (_tempFolder != null)
        {
            try { Directory.Delete(_tempFolder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
