using System.Diagnostics;
using System.Globalization;
using Gridlark.Engine;
using Gridlark.Engine.Raylib;
using Gridlark.Online;
using Minimax;
using SceneHandlers;

namespace Gridlark.Bench;

/// <summary>
/// The longest frame while the computer moves: the real game screen against the computer at "HARD" on each board,
/// a scripted user clicking free cells, whole games one after another. Frames in which the computer searched
/// (every move after the random opening) are measured on the headless host (update and the drawing walk) and in a
/// real window under Xvfb (update and drawing with the software renderer, at the game's 60 frames per second).
///   dotnet run -c Release --project bench/Gridlark.Bench -- computer-frames [--games N] [--no-window] [--no-antialias] [--msaa]
/// </summary>
public static class ComputerFrameBench
{
    private const string WindowChildFlag = "--window-child";

    public static int Run(string[] args)
    {
        if (args.Length == 4 && args[0] == WindowChildFlag)
            return WindowChild(int.Parse(args[1], CultureInfo.InvariantCulture), int.Parse(args[2], CultureInfo.InvariantCulture), args[3]);

        var games = 4;
        var window = true;
        var shapes = "aa"; // smooth shapes; "no-aa" plain aliased shapes; "msaa" plain shapes, multisampled
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--games" && i + 1 < args.Length) games = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture));
            else if (args[i] == "--no-window") window = false;
            else if (args[i] == "--no-antialias") shapes = "no-aa";
            else if (args[i] == "--msaa") shapes = "msaa";
        }

        Console.WriteLine($"computer-frames benchmark: \"HARD\", {games} games per board, target: no frame over 16 ms");
        Console.WriteLine("host      board  searches  longest search  longest step with a search  longest frame with a search  longest frame  frames > 16 ms  median draw");
        for (var board = 0; board < 3; board++) Print("headless", board, Headless(board, games));

        if (!window) return 0;
        using var display = BenchDisplay.Start();
        if (display == null)
        {
            Console.WriteLine("window    skipped: no display and no Xvfb");
            return 0;
        }
        for (var board = 0; board < 3; board++)
        {
            var result = RunChild(display.Name, board, games, shapes);
            if (result == null) Console.WriteLine($"window    {Side(board)}  failed");
            else Print("window", board, result);
        }
        return 0;
    }

    private static string Side(int board) => $"{board + 3}x{board + 3}";

    private static void Print(string host, int board, Result r)
    {
        var inv = CultureInfo.InvariantCulture;
        string Ms(double v, int width) => (v.ToString("0.000", inv) + " ms").PadLeft(width);
        Console.WriteLine(string.Join("  ",
            host.PadRight(8), Side(board).PadRight(5), r.Searches.ToString(inv).PadLeft(8),
            Ms(r.LongestSearchMs, 14), Ms(r.LongestSearchUpdateMs, 26), Ms(r.LongestSearchFrameMs, 27),
            Ms(r.LongestFrameMs, 13), r.SlowFrames.ToString(inv).PadLeft(14), Ms(r.MedianDrawMs, 11)));
    }

    /// <param name="Searches">Computer moves chosen by the search (after the random opening).</param>
    /// <param name="LongestSearchMs">The longest search alone.</param>
    /// <param name="LongestSearchUpdateMs">The longest game step (input, timers, the computer's move) of a frame with a search.</param>
    /// <param name="LongestSearchFrameMs">The longest whole frame (step and drawing) with a search.</param>
    /// <param name="LongestFrameMs">The longest whole frame of the run.</param>
    /// <param name="SlowFrames">Frames over 16 ms.</param>
    /// <param name="MedianDrawMs">The median drawing time of a drawn frame.</param>
    private sealed record Result(int Searches, double LongestSearchMs, double LongestSearchUpdateMs, double LongestSearchFrameMs,
        double LongestFrameMs, int SlowFrames, double MedianDrawMs);

    /// <summary>Plays the game screen: clicks a free cell when it is the user's turn, "PLAY AGAIN" after a result.</summary>
    private sealed class ScriptedUser
    {
        private readonly GameEngine _engine;
        private readonly Random _random = new(2026);
        private GameController? _controller;
        private float _nextAction;

        public ScriptedUser(GameEngine engine) => _engine = engine;

        public int GamesFinished { get; private set; }
        public int Searches { get; private set; }
        public double LongestSearchMs { get; private set; }

        /// <summary>Set while the frame being run has searched.</summary>
        public bool SearchedThisFrame { get; set; }

        public void OnFrame()
        {
            _controller ??= Attach();
            if (_controller == null) return;
            var now = _engine.Time.Time;
            if (now < _nextAction) return;
            var result = _engine.Scenes.FindObject("WinSingleMode");
            if (result is { ActiveInHierarchy: true })
            {
                var again = result.FindDeep("RematchButton")?.GetComponent<Button>();
                if (again != null && again.Press())
                {
                    GamesFinished++;
                    _nextAction = now + 0.6f;
                }
                return;
            }
            if (!_controller.IsMyTurn || _controller.WaitingForMove || _controller.IsDialogShown) return;
            var free = Enumerable.Range(0, _controller.Marks.CellCount)
                .Select(p => _controller.Marks.Cell(p)!.GetComponent<Button>()!)
                .Where(b => b.CanBePressed).ToList();
            if (free.Count == 0) return;
            free[_random.Next(free.Count)].Press();
            _nextAction = now + 0.25f;
        }

        private GameController? Attach()
        {
            var controller = _engine.Scenes.FindObjectOfType<GameController>();
            if (controller == null) return null;
            // The game's own search, timed: the same searcher and arguments as the computer's turn uses.
            var minimax = new MiniMax();
            minimax.SetMaximizingPlayer(0);
            minimax.SetMinimizingPlayer(1);
            controller.SearchOverride = (board, depth) =>
            {
                var start = Stopwatch.GetTimestamp();
                var move = minimax.Minimax(board, new Move(), 0, depth, 0);
                var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                Searches++;
                LongestSearchMs = Math.Max(LongestSearchMs, ms);
                SearchedThisFrame = true;
                return move;
            };
            return controller;
        }
    }

    private static void PrepareGame(GameEngine engine, int board)
    {
        GridlarkApp.Configure(engine);
        engine.Run(() =>
        {
            engine.Prefs.SetInt(SettingsHandler.GameModeKey, 1);
            var match = GameSparksManager.GetInstance();
            match.SetGameMode(0);
            match.SetBoardMode(board);
        });
    }

    private static Result Headless(int board, int games)
    {
        WarmUp();
        using var host = new HeadlessHost(rethrowErrors: true);
        PrepareGame(host.Engine, board);
        var user = new ScriptedUser(host.Engine);
        host.Engine.FrameUpdated += user.OnFrame;
        host.LoadScene("GameScene");
        var measure = new Measure();
        var step = new Stopwatch();
        var draw = new Stopwatch();
        for (var i = 0; user.GamesFinished < games && i < 60 * 60 * 10; i++)
        {
            user.SearchedThisFrame = false;
            step.Restart();
            host.Step();
            var stepMs = step.Elapsed.TotalMilliseconds;
            draw.Restart();
            host.Draw();
            if (i > 30) measure.Add(stepMs, draw.Elapsed.TotalMilliseconds, user.SearchedThisFrame);
        }
        return measure.Result(user);
    }

    /// <summary>Frames of one run: the game step and the drawing of each, and whether the computer searched.</summary>
    private sealed class Measure
    {
        private readonly List<double> _draws = new();
        private double _longestSearchStep, _longestSearchFrame, _longestFrame;
        private int _slow;

        public void Add(double stepMs, double drawMs, bool searched)
        {
            var frame = stepMs + drawMs;
            if (drawMs > 0) _draws.Add(drawMs);
            _longestFrame = Math.Max(_longestFrame, frame);
            if (searched)
            {
                _longestSearchStep = Math.Max(_longestSearchStep, stepMs);
                _longestSearchFrame = Math.Max(_longestSearchFrame, frame);
            }
            if (frame > 16) _slow++;
        }

        public Result Result(ScriptedUser user)
        {
            _draws.Sort();
            var median = _draws.Count == 0 ? 0 : _draws[_draws.Count / 2];
            return new Result(user.Searches, user.LongestSearchMs, _longestSearchStep, _longestSearchFrame, _longestFrame, _slow, median);
        }
    }

    // The game starts its searches with freshly compiled code; a few searches first let the runtime settle, as it
    // has in a game that has been running for a while.
    private static void WarmUp()
    {
        var minimax = new MiniMax();
        minimax.SetMaximizingPlayer(0);
        minimax.SetMinimizingPlayer(1);
        for (var i = 0; i < 40; i++)
        {
            foreach (var (side, depth, marks) in new[] { (3, 10, 1), (4, 5, 5), (5, 4, 7) })
            {
                var board = new Board(side);
                var cells = board.GetPossibleMoves();
                for (var m = 0; m < marks; m++) board.ApplyMove(cells[(m * 7 + i) % cells.Count], m % 2 == 0 ? 1 : 0);
                minimax.Minimax(board, new Move(), 0, depth, 0);
            }
        }
    }

    /// <summary>Child process: the game screen in a window until the games are played; prints "stat" lines.</summary>
    private static int WindowChild(int board, int games, string shapes)
    {
        WarmUp();
        var data = Path.Combine(Path.GetTempPath(), "gridlark-bench-computer-" + Guid.NewGuid().ToString("N"));
        using var engine = new GameEngine(new EngineOptions { DataFolder = data, LogToConsole = false, LogToFile = false });
        PrepareGame(engine, board);
        var user = new ScriptedUser(engine);
        RaylibRunStats? stats = null;
        double previousUpdate = 0, previousDraw = 0;
        var measure = new Measure();
        var searchedLastFrame = false;
        var frames = 0;
        engine.FrameUpdated += () =>
        {
            // The host's counters hold the step and the drawing of every frame before this one.
            if (stats != null)
            {
                var stepMs = (stats.UpdateSeconds - previousUpdate) * 1000;
                var drawMs = (stats.DrawSeconds - previousDraw) * 1000;
                previousUpdate = stats.UpdateSeconds;
                previousDraw = stats.DrawSeconds;
                if (frames++ > 30) measure.Add(stepMs, drawMs, searchedLastFrame); // past the window's first frames
            }
            searchedLastFrame = user.SearchedThisFrame;
            user.SearchedThisFrame = false;
            user.OnFrame();
            if (user.GamesFinished >= games) engine.Host.Quit(0);
        };
        var code = RunWindow(engine, shapes, s => stats = s);
        var r = measure.Result(user);
        var inv = CultureInfo.InvariantCulture;
        foreach (var (key, value) in new[]
        {
            ("searches", (double)r.Searches), ("longest_search_ms", r.LongestSearchMs), ("longest_search_step_ms", r.LongestSearchUpdateMs),
            ("longest_search_frame_ms", r.LongestSearchFrameMs), ("longest_frame_ms", r.LongestFrameMs),
            ("slow_frames", r.SlowFrames), ("median_draw_ms", r.MedianDrawMs),
        })
            Console.WriteLine($"stat {key}=" + value.ToString("0.000", inv));
        try { Directory.Delete(data, true); } catch (IOException) { }
        return code;
    }

    // The host hands out its counters only when the run ends; a scene loaded first lets the frame hook find them.
    private static int RunWindow(GameEngine engine, string shapes, Action<RaylibRunStats> statsReady)
    {
        engine.Scenes.SceneLoaded += _ =>
        {
            if (engine.Host is RaylibHost raylib) statsReady(raylib.Stats);
        };
        return RaylibHost.Run(engine, "Gridlark computer frames", "GameScene",
            new RaylibHostOptions { QuitAfterSeconds = 600, Antialias = shapes == "aa", Multisample = shapes == "msaa" });
    }

    private static Result? RunChild(string display, int board, int games, string shapes)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(ComputerFrameBench).Assembly.Location);
        psi.ArgumentList.Add("computer-frames");
        psi.ArgumentList.Add(WindowChildFlag);
        psi.ArgumentList.Add(board.ToString(CultureInfo.InvariantCulture));
        psi.ArgumentList.Add(games.ToString(CultureInfo.InvariantCulture));
        psi.ArgumentList.Add(shapes);
        psi.Environment["DISPLAY"] = display;
        var alsa = Path.Combine(Path.GetTempPath(), "gridlark-bench-alsa.conf");
        File.WriteAllText(alsa, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        psi.Environment["ALSA_CONFIG_PATH"] = alsa;
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromMinutes(10))) { p.Kill(true); return null; }
        var stat = new Dictionary<string, double>();
        foreach (var line in output.Split('\n'))
        {
            var eq = line.IndexOf('=');
            if (line.StartsWith("stat ", StringComparison.Ordinal) && eq > 0)
                stat[line[5..eq]] = double.Parse(line[(eq + 1)..].Trim(), CultureInfo.InvariantCulture);
        }
        if (stat.Count < 7)
        {
            Console.Error.WriteLine("window run failed: " + stderr.Result);
            return null;
        }
        return new Result((int)stat["searches"], stat["longest_search_ms"], stat["longest_search_step_ms"],
            stat["longest_search_frame_ms"], stat["longest_frame_ms"], (int)stat["slow_frames"], stat["median_draw_ms"]);
    }
}
