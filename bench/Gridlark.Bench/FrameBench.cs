/*
 * Measures what a frame costs and how much CPU an idle window uses, then prints the results as a
 * table. Run is both the parent and the entry point of its children: a flag in the first argument
 * selects a child mode, otherwise it collects rows. The headless figures are taken in this
 * process, while window figures come from child processes that print "stat key=value" lines, which
 * RunChild parses. The real game is measured from outside through its process counters.
 * BenchDisplay provides the display that the window runs share, and without one the window
 * measurement is reported as skipped.
 */
using System.Diagnostics;
using System.Globalization;
using Gridlark.Engine;
using Gridlark.Engine.Raylib;

namespace Gridlark.Bench;

/// <summary>
/// Frame cost of a 200-object screen: update+draw on the headless host (drawing walked, nothing rasterised), and in
/// a real window under Xvfb (every frame drawn with the software renderer), plus the process's CPU while the same
/// screen sits idle in the window for 10 s. Window runs are child processes of this program.
///   dotnet run -c Release --project bench/Gridlark.Bench -- frames [--idle-seconds 10] [--lobby-only]
/// </summary>
public static class FrameBench
{
    public static int Run(string[] args)
    {
        // The child flags must be tested before the options: a child that fell through would start
        // the whole benchmark again, children included. The flag is cut off, so a child sees only
        // its own arguments, such as "draw" and "5".
        if (args.Length > 0 && args[0] == "--window-child") return WindowChild(args[1..]);
        if (args.Length > 0 && args[0] == "--demo") return Demo(args[1..]);
        if (args.Length > 0 && args[0] == "--leaderboard-child") return LeaderboardFrames.WindowChild(args[1..]);
        if (args.Length > 0 && args[0] == "--lobby-child") return LobbyWaitingBench.LobbyChild(args[1..]);
        var idleSeconds = 10.0;
        // Stopping one short of the end keeps args[i + 1] in range, so a trailing "--idle-seconds"
        // without a value leaves the default of 10. If the option is repeated, the last one wins.
        for (var i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--idle-seconds") idleSeconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);

        var rows = new List<(string Name, string Value)>();
        // Prints the one lobby line and returns before the other measurements, which take much
        // longer together.
        if (args.Contains("--lobby-only"))
        {
            using var lobbyDisplay = BenchDisplay.Start();
            Console.WriteLine($"game lobby waiting for an opponent, CPU over {idleSeconds:0} s (target < 5%): "
                + (lobbyDisplay == null ? "skipped: no display and no Xvfb" : LobbyWaitingBench.Measure(lobbyDisplay.Name, idleSeconds)));
            return 0;
        }
        var (objects, updateUs, drawUs) = Headless();
        rows.Add(($"headless update+draw, {objects} objects", $"{updateUs + drawUs:0.0} us/frame"));
        rows.Add(("  of which update (input, tweens, tasks, steps, layout)", $"{updateUs:0.0} us/frame"));
        rows.Add(("  of which draw walk (no rasterising)", $"{drawUs:0.0} us/frame"));

        // Held until Run returns, so that a private server outlives all the children started
        // below.
        using var display = BenchDisplay.Start();
        if (display == null)
        {
            rows.Add(("window (Xvfb)", "skipped: no display and no Xvfb"));
            rows.AddRange(LeaderboardFrames.Measure(null));
        }
        else
        {
            // A failed child gives null and its rows are left out, so one failure does not stop
            // the remaining measurements.
            var busy = RunChild(display.Name, "draw", 5);
            if (busy != null)
            {
                rows.Add(("window update, every frame drawn", $"{busy["update_ms"]} ms/frame"));
                rows.Add(("window draw (llvmpipe), every frame drawn", $"{busy["draw_ms"]} ms/frame"));
                rows.Add(("window frames per second, every frame drawn", busy["fps"]));
            }
            // Same screen and duration as the "draw" run with only the edge smoothing changed, so
            // the draw times can be compared directly.
            var plain = RunChild(display.Name, "draw-noaa", 5);
            if (plain != null) rows.Add(("window draw, plain aliased shapes", $"{plain["draw_ms"]} ms/frame"));
            var msaa = RunChild(display.Name, "draw-msaa", 5);
            if (msaa != null) rows.Add(("window draw, 4x multisampled plain shapes", $"{msaa["draw_ms"]} ms/frame"));
            // The mode that does not force drawing; comparing stepped with drawn frames shows how
            // many were skipped because nothing changed.
            var idle = RunChild(display.Name, "idle", idleSeconds);
            if (idle != null)
            {
                rows.Add(($"window idle CPU over {idleSeconds:0} s (target < 2%)", $"{idle["cpu_percent"]} % of one core"));
                rows.Add(("window idle frames stepped / drawn", $"{idle["frames"]} / {idle["drawn"]}"));
            }
            rows.Add(($"game main screen idle CPU over {idleSeconds:0} s", GameIdle(display.Name, idleSeconds)));
            rows.Add(($"game lobby waiting for an opponent, CPU over {idleSeconds:0} s (target < 5%)", LobbyWaitingBench.Measure(display.Name, idleSeconds)));
            rows.AddRange(LeaderboardFrames.Measure(display.Name));
        }

        var width = rows.Max(r => r.Name.Length) + 2;
        Console.WriteLine("frames benchmark");
        foreach (var (name, value) in rows) Console.WriteLine(name.PadRight(width) + value);
        return 0;
    }

    /// <summary>The real game on its main screen, measured from outside through /proc after a 2 s start.</summary>
    private static string GameIdle(string display, double seconds)
    {
        var dll = GameDll();
        // The CPU reading needs /proc, hence Linux only.
        if (dll == null || !OperatingSystem.IsLinux()) return "skipped: game not built";
        var data = Path.Combine(Path.GetTempPath(), "gridlark-bench-game-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetDirectoryName(dll)! };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--quit-after");
        // The game must outlive both readings: 2 s of start plus the measured time, with 2 s to
        // spare. For 10 s it is told to quit after 14, and the second reading falls at about 12.
        psi.ArgumentList.Add((seconds + 4).ToString(CultureInfo.InvariantCulture));
        // Its own server on a free port and its own home: never a server or the preferences of a real player.
        psi.ArgumentList.Add($"--Backend:Port={FreePort()}");
        psi.Environment["DISPLAY"] = display;
        psi.Environment["XDG_DATA_HOME"] = data;
        psi.Environment["HOME"] = data;
        try
        {
            using var p = Process.Start(psi)!;
            // Both redirected streams are drained in the background, because a full pipe would
            // block the game and distort its CPU use.
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            Thread.Sleep(2000);
            var before = CpuSeconds(p.Id);
            // The span is timed rather than assumed, since Sleep may run over. With 0.3 CPU
            // seconds in 10 s the result is 3.00 %.
            var wall = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            var after = CpuSeconds(p.Id);
            var elapsed = wall.Elapsed.TotalSeconds;
            if (!p.WaitForExit(TimeSpan.FromSeconds(30))) p.Kill(true);
            // CpuSeconds returns -1 for a process that has gone, which must not enter the
            // subtraction as a real reading.
            if (before < 0 || after < 0) return "failed: the game exited early";
            return $"{100 * (after - before) / elapsed:0.00} % of one core";
        }
        finally
        {
            // Also covers a folder that was never created; a failed clean-up must not cost the
            // measured result.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>The built game executable (Release first), or null.</summary>
    internal static string? GameDll()
    {
        string? root = null;
        // Climbs from the program's output folder to the first folder holding the solution file;
        // past the file system root, dir becomes null and the search ends without a result.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null && root == null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Gridlark.slnx"))) root = dir.FullName;
        // The target framework is part of the path, so it has to change here together with the
        // game's project, or the game counts as not built.
        return root == null ? null : new[] { "Release", "Debug" }
            .Select(c => Path.Combine(root, "src", "Gridlark", "bin", c, "net10.0", "Gridlark.dll")).FirstOrDefault(File.Exists);
    }

    internal static int FreePort()
    {
        // Port 0 lets the system choose. The listener is closed on return because the game has to
        // bind the port itself.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>User plus system CPU seconds of a live process, from /proc (clock ticks of 1/100 s); -1 when gone.</summary>
    internal static double CpuSeconds(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The process name stands in parentheses and may itself contain spaces or brackets, so
            // splitting starts after the last ")". Index 0 is then the state letter, 11 the user
            // ticks and 12 the system ticks: 250 and 50 ticks give 3.0 s.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (IOException) { return -1; }
    }

    private static (int Objects, double UpdateMicros, double DrawMicros) Headless()
    {
        using var host = new HeadlessHost(rethrowErrors: true);
        host.Register(DemoScreen.Name, s => DemoScreen.Build(s));
        host.LoadScene(DemoScreen.Name);
        var objects = DemoScreen.CountObjects(host.Engine);
        var counter = host.Find("Counter")!.GetComponent<Text>()!;
        // Untimed frames first, so that compilation and the first layout do not count in the
        // averages.
        for (var i = 0; i < 200; i++) { host.Step(); host.Draw(); }
        const int frames = 3000;
        var update = new Stopwatch();
        var draw = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            // Changes the text in 300 of the 3000 frames. The assignment is outside both
            // stopwatches; only the work it causes in Step and Draw is timed.
            if (i % 10 == 0) counter.Value = "TAPS: " + i; // something changes now and then, as on a real screen
            update.Start();
            host.Step();
            update.Stop();
            draw.Start();
            host.Draw();
            draw.Stop();
        }
        // Total milliseconds become microseconds per frame: 600 ms over 3000 frames is 200 us.
        return (objects, update.Elapsed.TotalMilliseconds * 1000 / frames, draw.Elapsed.TotalMilliseconds * 1000 / frames);
    }

    /// <summary>
    /// Runs this same program again as a window child and returns its figures as text, or null when
    /// it timed out or printed no figures.
    /// </summary>
    private static Dictionary<string, string>? RunChild(string display, string mode, double seconds)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(FrameBench).Assembly.Location);
        psi.ArgumentList.Add("frames");
        psi.ArgumentList.Add("--window-child");
        psi.ArgumentList.Add(mode);
        psi.ArgumentList.Add(seconds.ToString(CultureInfo.InvariantCulture));
        psi.Environment["DISPLAY"] = display;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(Path.GetTempPath(), "gridlark-bench-data");
        using var p = Process.Start(psi)!;
        // Standard error is read in parallel, since a child blocked on a full error pipe would
        // never finish the output being read here.
        var stderr = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        // The extra 60 s leave room for start and shutdown around the measured time.
        if (!p.WaitForExit(TimeSpan.FromSeconds(seconds + 60))) { p.Kill(true); return null; }
        var result = new Dictionary<string, string>();
        foreach (var line in output.Split('\n'))
        {
            var eq = line.IndexOf('=');
            // Other output is ignored. In "stat draw_ms=4.210" the "=" is at 12, so the key is
            // characters 5 to 11, and Trim drops a carriage return.
            if (line.StartsWith("stat ") && eq > 0) result[line[5..eq]] = line[(eq + 1)..].Trim();
        }
        // Success is judged by the figures received, not by the exit code.
        if (result.Count == 0) Console.Error.WriteLine($"window {mode} run failed: {stderr.Result}");
        return result.Count == 0 ? null : result;
    }

    /// <summary>Child: the demo screen in a window, drawn every frame ("draw") or only on change ("idle").</summary>
    private static int WindowChild(string[] args)
    {
        var mode = args[0];
        var seconds = double.Parse(args[1], CultureInfo.InvariantCulture);
        using var engine = new GameEngine(new EngineOptions { LogToConsole = false, LogToFile = false });
        engine.Scenes.Register(DemoScreen.Name, s => DemoScreen.Build(s));
        var process = Process.GetCurrentProcess();
        TimeSpan cpuStart = default;
        var wallStart = 0.0;
        var clock = Stopwatch.StartNew();
        const double warmUp = 1.0;
        engine.FrameUpdated += () =>
        {
            // A wallStart of 0 means the starting point is not taken yet, so this happens once, in
            // the first frame after the warm-up. The CPU figure therefore leaves out opening the
            // window.
            if (wallStart == 0 && clock.Elapsed.TotalSeconds >= warmUp)
            {
                // Process caches its values, so it needs a Refresh before each reading of the CPU
                // time, here and after the run.
                process.Refresh();
                cpuStart = process.TotalProcessorTime;
                wallStart = clock.Elapsed.TotalSeconds;
            }
        };
        // The warm-up is added to the running time so that about the requested number of seconds
        // remains to be measured. "draw-noaa" sets neither smoothing option.
        var code = RaylibHost.Run(engine, "Gridlark frames", DemoScreen.Name,
            new RaylibHostOptions { AlwaysDraw = mode.StartsWith("draw"), Antialias = mode == "draw" || mode == "idle",
                Multisample = mode == "draw-msaa", QuitAfterSeconds = seconds + warmUp }, out var stats);
        process.Refresh();
        var cpu = (process.TotalProcessorTime - cpuStart).TotalSeconds;
        var wall = clock.Elapsed.TotalSeconds - wallStart;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("stat frames=" + stats.Frames);
        Console.WriteLine("stat drawn=" + stats.DrawnFrames);
        Console.WriteLine("stat update_ms=" + (stats.UpdateSeconds * 1000 / Math.Max(1, stats.Frames)).ToString("0.000", inv));
        // Divided by drawn frames, not stepped ones, so skipped frames do not dilute it: 0.012 s
        // over 3 drawn frames is 4.000 ms. The Max calls here and below prevent a division by
        // zero.
        Console.WriteLine("stat draw_ms=" + (stats.DrawSeconds * 1000 / Math.Max(1, stats.DrawnFrames)).ToString("0.000", inv));
        Console.WriteLine("stat fps=" + (stats.Frames / Math.Max(0.001, clock.Elapsed.TotalSeconds)).ToString("0.0", inv));
        Console.WriteLine("stat cpu_percent=" + (100 * cpu / Math.Max(0.001, wall)).ToString("0.00", inv));
        return code;
    }

    /// <summary>
    /// The demo screen in a window for UI tests: prints "tap N" on each click of "TapButton", F12 takes a screenshot (F1 its lower-left 500 x 500),
    /// Escape quits with 0.
    /// </summary>
    private static int Demo(string[] args)
    {
        _ = args;
        using var engine = new GameEngine(new EngineOptions { LogToConsole = true, LogToFile = false });
        engine.Scenes.Register(DemoScreen.Name, s =>
        {
            DemoScreen.Build(s, n => Console.WriteLine("tap " + n));
            // The component needs an object in the scene for its Update to be called.
            new GameObject("BackKey").AddComponent<QuitOnBack>();
        });
        // Printed before the window opens, so a test that reads it still has to wait for the
        // window.
        Console.WriteLine("ready");
        return RaylibHost.Run(engine, "Gridlark demo", DemoScreen.Name);
    }

    /// <summary>
    /// Keyboard commands of the demo. Each prints its outcome, so a driving test can follow it on
    /// standard output.
    /// </summary>
    private sealed class QuitOnBack : Component
    {
        /// <summary>
        /// Without a path in the environment variable the two screenshot keys do nothing, while
        /// Escape works regardless.
        /// </summary>
        public override void Update()
        {
            // F12 writes the frame to the exact path in GRIDLARK_DEMO_SHOT (checks the host's screenshot).
            if (Engine.Input.GetKeyDown(Key.F12) && Environment.GetEnvironmentVariable("GRIDLARK_DEMO_SHOT") is { Length: > 0 } path)
                Console.WriteLine(Engine.Host.TakeScreenshot(path) ? "shot " + path : "shot failed");
            // F1 writes the window's lower-left 500 x 500 pixels there instead (checks the cropped screenshot).
            if (Engine.Input.GetKeyDown(Key.F1) && Environment.GetEnvironmentVariable("GRIDLARK_DEMO_SHOT") is { Length: > 0 } cropPath)
                Console.WriteLine(Engine.Host.TakeScreenshot(cropPath, 0, 0, 500, 500) ? "crop " + cropPath : "crop failed");
            if (Engine.Input.GetKeyDown(Key.Escape))
            {
                Console.WriteLine("back");
                Engine.Host.Quit(0);
            }
        }
    }
}

/// <summary>A display for the window runs: the current one, or a private Xvfb on a free number.</summary>
internal sealed class BenchDisplay : IDisposable
{
    /// <summary>
    /// Set only for a server started here, which this object then owns; null means a borrowed
    /// display that Dispose leaves running.
    /// </summary>
    private readonly Process? _xvfb;

    private BenchDisplay(string name, Process? xvfb)
    {
        Name = name;
        _xvfb = xvfb;
    }

    /// <summary>
    /// In the form the DISPLAY variable takes, such as ":140", and handed to the children as such.
    /// </summary>
    public string Name { get; }

    /// <summary>
    /// Returns null when there is neither a working display nor an Xvfb that starts. The caller
    /// disposes the result, which ends a private server.
    /// </summary>
    public static BenchDisplay? Start()
    {
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrWhiteSpace(current) && DisplayCheck.HasDisplay(out _)) return new BenchDisplay(current, null);
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb == null) return null;
        for (var n = 140; n < 200; n++)
        {
            // A socket or a lock file marks the number as taken, so the next one is tried.
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            // The socket file appearing is the sign that the server accepts clients. Polling ends
            // after 10 s, or at once if the server exits.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) return new BenchDisplay($":{n}", p);
            // A server that is alive but has no socket is stopped before the next number is tried,
            // so none is left behind.
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        return null;
    }

    public void Dispose()
    {
        if (_xvfb == null) return;
        // The server may end between the check and Kill, which then throws
        // InvalidOperationException; it is gone either way.
        try { if (!_xvfb.HasExited) { _xvfb.Kill(); _xvfb.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}
