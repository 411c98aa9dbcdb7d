using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Gridlark.Engine.Raylib;

/// <summary>Settings of the desktop window.</summary>
public sealed class RaylibHostOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public int TargetFps { get; init; } = 60;

    /// <summary>Anti-aliased shapes (on by default), drawn from textures made at the drawn size.</summary>
    public bool Antialias { get; init; } = true;

    /// <summary>Also ask for a 4x multisampled window. A software renderer pays for this on every pixel of every
    /// frame, and the shapes are smooth without it, so it is off unless asked for.</summary>
    public bool Multisample { get; init; }

    /// <summary>Quit with exit code 0 after this many seconds (benchmarks); 0 runs until asked to quit.</summary>
    public double QuitAfterSeconds { get; init; }

    /// <summary>Draw every frame even when nothing changed (benchmarks of the drawing cost).</summary>
    public bool AlwaysDraw { get; init; }

    /// <summary>Keep each frame's work (update plus draw) in <see cref="RaylibRunStats.FrameWorkMilliseconds"/> (benchmarks).</summary>
    public bool RecordFrameTimes { get; init; }
}

/// <summary>Counters of a window run, for benchmarks.</summary>
public sealed class RaylibRunStats
{
    public long Frames { get; internal set; }
    public long DrawnFrames { get; internal set; }
    /// <summary>Of the drawn frames, those that drew only the box around a change.</summary>
    public long PartlyDrawnFrames { get; internal set; }

    /// <summary>Times the kept picture was shown again with nothing drawn.</summary>
    public long Presents { get; internal set; }

    public double UpdateSeconds { get; internal set; }
    public double DrawSeconds { get; internal set; }

    /// <summary>Update plus draw of every frame, in milliseconds, when the run was asked to record them.</summary>
    public List<double> FrameWorkMilliseconds { get; } = [];
}

/// <summary>
/// The desktop host: a resizable portrait window drawn with Raylib. The 720x1280 layout space is scaled uniformly
/// and letterboxed into the window; frames run at up to 60 per second and input is polled every frame. The screen is
/// kept in a texture of the window's size: a frame draws only what changed into it (the whole screen, or the box
/// around a small change such as a pulsing dot) and shows it, and every quarter of a second the kept picture is shown
/// again, so a window that was covered, uncovered or moved shows its screen again while nothing changes.
/// </summary>
public sealed class RaylibHost : IHost, IDisposable
{
    private static readonly (KeyboardKey Rl, Key Key)[] KeyMap =
    {
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
        (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
        (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F12, Key.F12),
    };

    private static readonly Engine.Color BackgroundBottom = Engine.Color.FromHex("#14213D");
    private static readonly Engine.Color BackgroundTop = Engine.Color.FromHex("#1F3A68");

    private const double IdleAfterSeconds = 0.5;
    private const int IdleFrameFactor = 2;
    // How often the kept picture is shown again while nothing changes (a window system may have lost it): a
    // window uncovered or moved shows its screen again within half a second.
    private const double RepresentSeconds = 0.45;

    private readonly GameEngine _engine;
    private readonly RaylibHostOptions _options;
    private RaylibCanvas? _canvas;
    private RaylibAudio? _audio;
    private LayoutMapping _mapping;
    private Vector2 _lastMouse = new(float.NaN, float.NaN);
    private bool _inFrame;
    private bool _handCursor;
    private long _cursorVersion = -1;
    private Func<int>? _drawScene;
    private RenderTexture2D _target;
    private bool _hasTarget;
    private bool _useTarget;

    private RaylibHost(GameEngine engine, RaylibHostOptions options)
    {
        _engine = engine;
        _options = options;
    }

    public string Platform => "Desktop";
    public Vector2 WindowSize => new(_mapping.WindowWidth, _mapping.WindowHeight);
    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }
    public IAudioBackend? Audio => _audio;
    public RaylibRunStats Stats { get; } = new();

    /// <summary>
    /// Opens the window titled <paramref name="title"/>, loads <paramref name="firstScene"/> and runs frames until the
    /// engine asks to quit (<c>engine.Host.Quit(code)</c>). The window's close button, SIGINT, SIGTERM and SIGHUP close
    /// the app through <see cref="GameEngine.RequestQuit"/>, as the game's own closing does. Returns the exit code.
    /// Without a reachable display it prints one line to standard error and returns 1 before touching the window library.
    /// </summary>
    public static int Run(GameEngine engine, string title, string firstScene, RaylibHostOptions? options = null) =>
        Run(engine, title, firstScene, options, out _);

    /// <summary>As <see cref="Run(GameEngine,string,string,RaylibHostOptions?)"/>, also giving the run's counters.</summary>
    public static int Run(GameEngine engine, string title, string firstScene, RaylibHostOptions? options, out RaylibRunStats stats)
    {
        using var host = new RaylibHost(engine, options ?? new RaylibHostOptions());
        stats = host.Stats;
        if (!DisplayCheck.HasDisplay(out var reason))
        {
            Console.Error.WriteLine(reason);
            return 1;
        }
        return host.Loop(title, firstScene);
    }

    private int Loop(string title, string firstScene)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (_options.Multisample) flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(_options.Width, _options.Height, title);
        if (!RL.IsWindowReady())
        {
            Console.Error.WriteLine("Gridlark could not open its window.");
            return 1;
        }
        try
        {
            RL.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
            RL.SetWindowMinSize(270, 480);
            _mapping = LayoutMapping.For(RL.GetScreenWidth(), RL.GetScreenHeight());
            _canvas = new RaylibCanvas(_engine.Log) { Mapping = _mapping, SmoothShapes = _options.Antialias,
                Backdrop = (RaylibCanvas.ToRl(BackgroundTop), RaylibCanvas.ToRl(BackgroundBottom)) };
            _audio = new RaylibAudio(_engine.Log);
            // A multisampled window is drawn directly: a kept texture would not be multisampled.
            _useTarget = !_options.Multisample;
            _engine.AttachHost(this);
            if (_canvas.Fonts.RegularPath == null) _engine.Log.Warning("No TrueType font found; using the built-in font.");

            _engine.Scenes.LoadScene(firstScene);
            return RunFrames();
        }
        finally
        {
            if (_hasTarget) RL.UnloadRenderTexture(_target);
            _hasTarget = false;
            Dispose();
            RL.CloseWindow();
        }
    }

    private int RunFrames()
    {
        var clock = Stopwatch.StartNew();
        var frameTicks = Stopwatch.Frequency / Math.Max(1, _options.TargetFps);
        var nextFrame = clock.ElapsedTicks;
        var last = clock.Elapsed.TotalSeconds;
        long drawnVersion = -1;
        var framesToDraw = 2;
        var minimised = false;
        bool focused = RL.IsWindowFocused();
        var paused = false;
        var quietSince = clock.Elapsed.TotalSeconds;
        var shownAt = double.NegativeInfinity;
        // A signal ends the run the way the game's own closing does; a second one, once the window is gone, is the
        // system's again.
        using var signals = CloseOnSignals();

        while (!QuitRequested)
        {
            if (RL.WindowShouldClose() || (_options.QuitAfterSeconds > 0 && clock.Elapsed.TotalSeconds >= _options.QuitAfterSeconds))
                _engine.RequestQuit(0);

            if (RL.IsWindowResized())
            {
                _mapping = LayoutMapping.For(RL.GetScreenWidth(), RL.GetScreenHeight());
                _canvas!.Mapping = _mapping;
                _canvas.WindowResized();
                _engine.MarkDirty();
                framesToDraw = 2;
            }
            bool nowMinimised = RL.IsWindowMinimized();
            bool nowFocused = RL.IsWindowFocused();
            if (nowMinimised != minimised || nowFocused != focused)
            {
                minimised = nowMinimised;
                focused = nowFocused;
                framesToDraw = Math.Max(framesToDraw, 1);
            }
            // Minimised or without the focus is paused; back in view and focused is resumed.
            if ((minimised || !focused) != paused)
            {
                paused = minimised || !focused;
                _engine.NotifyPause(paused);
            }

            FeedInput();
            _audio?.Tick();
            // Input, queued work and running tweens want every frame; a screen that only changes now and then (a
            // pulsing dot, a ticking timer) does not keep the loop at its full rate.
            var busy = _options.AlwaysDraw || _engine.Input.HasPendingEvents || _engine.Dispatcher.Pending > 0 || _engine.IsAnimating;

            var now = clock.Elapsed.TotalSeconds;
            var dt = (float)Math.Min(0.1, now - last); // a long stall does not jump timers
            last = now;
            var t0 = Stopwatch.GetTimestamp();
            _inFrame = true;
            _engine.Step(dt);
            _inFrame = false;
            var updateSeconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            Stats.UpdateSeconds += updateSeconds;
            Stats.Frames++;
            var drawSeconds = 0.0;

            if (_canvas!.MarkWaitingImages()) framesToDraw = Math.Max(framesToDraw, 1);
            if (_engine.Version != drawnVersion || _engine.IsAnimating) framesToDraw = Math.Max(framesToDraw, _useTarget ? 1 : 2);
            if (_options.AlwaysDraw)
            {
                framesToDraw = Math.Max(framesToDraw, 1);
                _engine.MarkDirty();
            }
            now = clock.Elapsed.TotalSeconds;
            if (framesToDraw > 0 && !minimised)
            {
                drawnVersion = _engine.Version;
                var t1 = Stopwatch.GetTimestamp();
                DrawFrame(null, out var drewScene);
                if (drewScene) Stats.DrawnFrames++;
                drawSeconds = Stopwatch.GetElapsedTime(t1).TotalSeconds;
                Stats.DrawSeconds += drawSeconds;
                shownAt = now;
                framesToDraw--;
            }
            else if (_useTarget && !minimised && now - shownAt >= RepresentSeconds)
            {
                Present(null);
                Stats.Presents++;
                shownAt = now;
            }
            else
            {
                RL.PollInputEvents();
            }
            if (_options.RecordFrameTimes) Stats.FrameWorkMilliseconds.Add((updateSeconds + drawSeconds) * 1000);

            // After a quiet spell, poll at half the rate: an idle screen should cost next to nothing. The poll
            // interval (33 ms) stays well below a press's shortest hold, since a press and release between two
            // polls would never be seen; the first input after a quiet spell brings back the full rate.
            if (busy) quietSince = clock.Elapsed.TotalSeconds;
            var idle = clock.Elapsed.TotalSeconds - quietSince > IdleAfterSeconds;
            nextFrame += idle ? frameTicks * IdleFrameFactor : frameTicks;
            var wait = nextFrame - clock.ElapsedTicks;
            if (wait > 0) Thread.Sleep(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
            else if (wait < -frameTicks * 4) nextFrame = clock.ElapsedTicks; // fell behind: don't race to catch up
        }
        return ExitCode;
    }

    private Registrations CloseOnSignals()
    {
        var registrations = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGINT,
                     PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    _engine.RequestQuit(0);
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        return new Registrations(registrations);
    }

    private sealed class Registrations(List<PosixSignalRegistration> items) : IDisposable
    {
        public void Dispose() => items.ForEach(r => r.Dispose());
    }

    // The rectangle of the screenshot being taken, or null for the whole window.
    private (int Left, int Bottom, int Width, int Height)? _crop;

    /// <summary>Draws what changed and shows the frame; with a path, reads it back before presenting and writes it
    /// there as PNG. <paramref name="drewScene"/> tells whether any of the scene was drawn (or only shown again).</summary>
    private bool DrawFrame(string? screenshotPath, out bool drewScene)
    {
        drewScene = false;
        if (!_useTarget)
        {
            _engine.Dirty.Take();
            RL.BeginDrawing();
            DrawScene(null);
            drewScene = true;
            return EndFrame(screenshotPath);
        }
        EnsureTarget();
        if (_engine.Dirty.Take() is { } region)
        {
            RL.BeginTextureMode(_target);
            if (!region.Full) Stats.PartlyDrawnFrames++;
            DrawScene(region.Full ? null : (region.Min, region.Max));
            RL.EndTextureMode();
            drewScene = true;
        }
        return Present(screenshotPath);
    }

    // The backdrop and the scene, all of it or only inside a layout-space box.
    private void DrawScene((Vector2 Min, Vector2 Max)? box)
    {
        if (box is { } b) _canvas!.PushClip(b.Min, b.Max);
        var w = RL.GetScreenWidth();
        var h = RL.GetScreenHeight();
        var (top, bottom) = _canvas!.Backdrop;
        RL.ClearBackground(bottom);
        RL.DrawRectangleGradientV(0, 0, w, h, top, bottom);
        _engine.Run(_drawScene ??= () => SceneDrawer.Draw(_engine, _canvas!));
        if (box is not null) _canvas.PopClip();
    }

    // Shows the kept picture: copied as it is (its alpha is no blending factor here).
    private bool Present(string? screenshotPath)
    {
        EnsureTarget();
        RL.BeginDrawing();
        Rlgl.SetBlendFactors(1, 0, 0x8006); // one, zero, add: a plain copy
        RL.BeginBlendMode(BlendMode.Custom);
        RL.DrawTextureRec(_target.Texture, new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height), Vector2.Zero, Raylib_cs.Color.White);
        RL.EndBlendMode();
        return EndFrame(screenshotPath);
    }

    private bool EndFrame(string? screenshotPath)
    {
        var ok = false;
        if (screenshotPath != null)
        {
            var image = RL.LoadImageFromScreen();
            try
            {
                if (_crop is var (cropLeft, cropBottom, cropWidth, cropHeight))
                {
                    // Screen images have their origin at the top left; the rectangle is measured from the bottom.
                    RL.ImageCrop(ref image, new Rectangle(cropLeft, image.Height - cropBottom - cropHeight, cropWidth, cropHeight));
                    RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
                }
                var dir = Path.GetDirectoryName(Path.GetFullPath(screenshotPath));
                if (dir != null) Directory.CreateDirectory(dir);
                ok = RL.ExportImage(image, screenshotPath);
            }
            catch (IOException ex) { _engine.Log.Warning($"Screenshot failed: {ex.Message}"); }
            finally { RL.UnloadImage(image); }
        }
        RL.EndDrawing();
        return ok;
    }

    // The kept picture has the window's size; a new size starts a new picture, drawn whole.
    private void EnsureTarget()
    {
        var w = Math.Max(1, RL.GetScreenWidth());
        var h = Math.Max(1, RL.GetScreenHeight());
        if (_hasTarget && _target.Texture.Width == w && _target.Texture.Height == h) return;
        if (_hasTarget) RL.UnloadRenderTexture(_target);
        _target = RL.LoadRenderTexture(w, h);
        _hasTarget = true;
        _engine.MarkDirty();
    }

    private void FeedInput()
    {
        var input = _engine.Input;
        var mouse = RL.GetMousePosition();
        if (mouse != _lastMouse)
        {
            _lastMouse = mouse;
            input.PushPointerMove(_mapping.ToLayout(mouse));
        }
        var layoutMouse = _mapping.ToLayout(mouse);
        if (RL.IsMouseButtonPressed(MouseButton.Left)) input.PushPointerDown(layoutMouse);
        if (RL.IsMouseButtonReleased(MouseButton.Left)) input.PushPointerUp(layoutMouse);
        var wheel = RL.GetMouseWheelMove();
        if (wheel != 0) input.PushWheel(layoutMouse, wheel);

        foreach (var (rl, key) in KeyMap)
        {
            // Held keys repeat only where repeating makes sense; a held Enter must not submit twice.
            if (RL.IsKeyPressed(rl) || (Repeats(key) && RL.IsKeyPressedRepeat(rl))) input.PushKeyDown(key);
            if (RL.IsKeyReleased(rl)) input.PushKeyUp(key);
        }
        var ctrl = RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl);
        if (ctrl && RL.IsKeyPressed(KeyboardKey.V))
        {
            var clip = RL.GetClipboardText_();
            if (!string.IsNullOrEmpty(clip)) input.PushPaste(clip);
        }
        for (var ch = RL.GetCharPressed(); ch != 0; ch = RL.GetCharPressed())
            if (!ctrl) input.PushChar(ch);

        if (_engine.Input.HasPendingEvents || _engine.Version != _cursorVersion)
        {
            _cursorVersion = _engine.Version;
            var hovering = _engine.Input.HitTest(layoutMouse) is { Button: not null } or { Field: not null };
            if (hovering != _handCursor)
            {
                _handCursor = hovering;
                RL.SetMouseCursor(hovering ? MouseCursor.PointingHand : MouseCursor.Default);
            }
        }
    }

    private static bool Repeats(Key key) => key is Key.Backspace or Key.Delete or Key.Left or Key.Right or Key.Up or Key.Down;

    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    public bool OpenUrl(string url) => UrlOpener.Open(url, _engine.Log);

    /// <summary>Lets go of the drawing and sound resources (the window closes them with it).</summary>
    public void Dispose()
    {
        _canvas?.Dispose();
        _canvas = null;
        _audio?.Dispose();
        _audio = null;
    }

    /// <summary>Draws the current state now and writes it to exactly <paramref name="path"/> as PNG.</summary>
    public bool TakeScreenshot(string path)
    {
        if (_canvas == null) return false;
        // Called from a component mid-frame: layout what changed so far, then draw and read back.
        if (_inFrame) _engine.Scenes.RunLayout();
        return DrawFrame(path, out _);
    }

    public bool TakeScreenshot(string path, int left, int bottom, int width, int height)
    {
        if (_canvas == null) return false;
        if (_inFrame) _engine.Scenes.RunLayout();
        _crop = (left, bottom, width, height);
        try { return DrawFrame(path, out _); }
        finally { _crop = null; }
    }

    public string? GetClipboardText() => _canvas == null ? null : RL.GetClipboardText_();

    public void SetClipboardText(string text)
    {
        if (_canvas != null) RL.SetClipboardText(text);
    }
}
