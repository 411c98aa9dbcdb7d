/*
 * Measures and photographs the account screens with canned backend answers, so no real server or
 * sign-in is needed. Measure runs a headless pass in this process, then starts the same assembly
 * again on a display; that child runs WindowChild and passes its figures back as "stat name=value"
 * lines on standard output. Screens works the same way, with one child process per picture. Every
 * run first calls Configure, which registers the canned services before a scene opens, and draws
 * its pictures from a PictureServer of its own. Engine work happens on the main thread while
 * downloads are answered on pool threads, so the server's counters are shared between threads.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Numerics;
using Gridlark.Backend;
using Gridlark.Engine;
using Gridlark.Engine.Raylib;
using Gridlark.Platform;
using Gridlark.Shell;

namespace Gridlark.Bench;

/// <summary>
/// The leaderboards screen with 100 rows and their avatars (built-in ones and pictures from a local picture server
/// that answers each download only after a delay), scrolled with the mouse wheel from top to bottom and back while the
/// downloads arrive: frame cost headless, and every frame's work in a window under Xvfb. Part of `-- frames`.
/// The same set-up serves `-- screens OUTDIR`, which saves window screenshots of the profile, profile editing with the
/// avatar dialog, and the leaderboards scrolled to the end, all on canned data. With GRIDLARK_BENCH_DEBUG set, the
/// window run also lists every frame over 12 ms.
/// </summary>
public static class LeaderboardFrames
{
    public const int Rows = 100;
    /// <summary>
    /// Ranking gives a picture address to every third row, 33 of 100, and wraps them round these
    /// 12. The download count printed beside this number therefore shows whether repeated addresses
    /// were fetched again.
    /// </summary>
    private const int DistinctPictures = 12;
    private const int PictureDelayMs = 600;

    /// <summary>
    /// As an iterator it does nothing until enumerated, and the picture server stays open until the
    /// enumeration ends. That server feeds just the headless pass, as the window child starts its
    /// own.
    /// </summary>
    public static IEnumerable<(string Name, string Value)> Measure(string? display)
    {
        using var pictures = new PictureServer(PictureDelayMs);
        var (mean, max, served) = Headless(pictures);
        yield return ($"leaderboards, {Rows} rows, scrolling headless: mean / worst update+draw", $"{mean:0.000} / {max:0.000} ms/frame");
        yield return ("  picture downloads for the rows (distinct addresses)", $"{served} ({DistinctPictures})");
        if (display is null)
        {
            yield return ("leaderboards scrolling in a window", "skipped: no display and no Xvfb");
            yield break;
        }
        // The 8 reaches WindowChild as the number of seconds the window stays open.
        var child = RunChild(display, ["--leaderboard-child", "8"]);
        if (child is null)
        {
            yield return ("leaderboards scrolling in a window", "failed");
            yield break;
        }
        // The keys must match the names WindowChild prints after "stat "; a missing one throws
        // here.
        yield return ($"window scrolling {child["frames"]} frames: mean / p99 / worst work", $"{child["mean_ms"]} / {child["p99_ms"]} / {child["max_ms"]} ms");
        yield return ("  frames over 16 ms while scrolling (target 0)", child["over16"]);
        yield return ("  worst frame while downloads were under way", $"{child["max_downloading_ms"]} ms over {child["downloading_frames"]} frames");
        yield return ("  picture downloads (distinct addresses)", $"{child["served"]} ({DistinctPictures})");
    }

    /// <summary>
    /// Times 4 passes of 240 frames, down on even passes and up on odd ones, stepping and drawing
    /// by hand with no window.
    /// </summary>
    private static (double Mean, double Max, int Served) Headless(PictureServer pictures)
    {
        using var host = new HeadlessHost(rethrowErrors: true, dataFolder: TempFolder());
        Configure(host.Engine, pictures.Address);
        host.LoadScene(SceneNames.LeaderboardScene);
        // Five untimed steps run before the list is looked up by name.
        host.Steps(5);
        var view = host.Find("MonthlyList")!.GetComponent<ScrollView>()!;
        var point = view.Transform.WorldCentre;
        var times = new List<double>();
        var clock = new Stopwatch();
        for (var pass = 0; pass < 4; pass++)
        {
            for (var i = 0; i < 240; i++)
            {
                // One notch every fourth frame makes 60 notches a pass.
                if (i % 4 == 0) host.Engine.Input.PushWheel(point, pass % 2 == 0 ? -1 : 1);
                clock.Restart();
                host.Step();
                host.Draw();
                times.Add(clock.Elapsed.TotalMilliseconds);
                // Sleeping after the time is taken keeps it out of the figures. It also stretches
                // the run to about a second or more, so downloads delayed by 600 ms arrive while
                // frames are still being measured.
                Thread.Sleep(1);
            }
        }
        // The mean covers all 960 frames, but the worst leaves out the first ten, where start-up
        // cost would hide the cost of scrolling.
        return (times.Average(), times.Skip(10).Max(), pictures.Served);
    }

    /// <summary>
    /// Builds a new path on each call without creating the folder, so no run sees the saved data of
    /// another.
    /// </summary>
    private static string TempFolder() => Path.Combine(Path.GetTempPath(), "gridlark-bench-" + Guid.NewGuid().ToString("N"));

    /// <summary>The game's screens on canned answers: a signed-in player with statistics, ranks and 100 ranked players.</summary>
    public static void Configure(GameEngine engine, Uri pictures)
    {
        // One object serves as both backend and session, so the screens see a single signed-in
        // player. Its answers go through the engine's dispatcher.
        var backend = new CannedBackend(engine.Dispatcher.Enqueue, pictures);
        engine.Services.Register<IGameBackend>(backend);
        engine.Services.Register<IBackendSession>(backend);
        engine.Services.Register<INetworkStatus>(new AlwaysConnected());
        // The name and avatar agree with what CannedBackend returns for accountDetails, so stored
        // and fetched details do not conflict.
        engine.Prefs.SetString(Consts.Username, "Kite");
        engine.Prefs.SetString(Consts.Email, "kite@example.com");
        engine.Prefs.SetString(Consts.Avatar, "avatar_05");
        engine.Prefs.SetString(Consts.FacebookUserId, "kite-1");
        engine.Prefs.SetInt(PreferenceKeys.InfoDialogShown, 1);
        // Comes last, once the canned services and preferences are in place for the game's own
        // set-up to find.
        GridlarkApp.Configure(engine);
    }

    /// <summary>
    /// Runs this assembly's "frames" command in a new process and returns its figures by name, or
    /// null if it overran or printed none.
    /// </summary>
    private static Dictionary<string, string>? RunChild(string display, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(LeaderboardFrames).Assembly.Location);
        psi.ArgumentList.Add("frames");
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        var data = TempFolder();
        // Both variables point at a fresh folder, which keeps the child away from the real user's
        // saved game.
        psi.Environment["XDG_DATA_HOME"] = data;
        psi.Environment["HOME"] = data;
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read. Otherwise a
        // child that filled the error pipe would block, and this process would wait for it
        // forever.
        var stderr = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120))) { p.Kill(true); return null; }
        var result = new Dictionary<string, string>();
        foreach (var line in output.Split('\n'))
        {
            var eq = line.IndexOf('=');
            // "stat mean_ms=3.21" is stored as "mean_ms" with "3.21": the prefix is five
            // characters long, and the name runs up to the first equals sign. Other output, such
            // as the slow frame lines, is passed over.
            if (line.StartsWith("stat ", StringComparison.Ordinal) && eq > 0) result[line[5..eq]] = line[(eq + 1)..].Trim();
        }
        if (result.Count == 0) Console.Error.WriteLine("leaderboard window run failed: " + stderr.Result + output);
        return result.Count == 0 ? null : result;
    }

    /// <summary>Child: the leaderboards in a window, scrolled down to the end and back up again by wheel notches.</summary>
    public static int WindowChild(string[] args)
    {
        var seconds = double.Parse(args[0], CultureInfo.InvariantCulture);
        using var pictures = new PictureServer(PictureDelayMs);
        using var engine = new GameEngine(new EngineOptions { LogToConsole = false, LogToFile = false });
        Configure(engine, pictures.Address);
        var clock = Stopwatch.StartNew();
        // The hook appends one entry to both lists per update; they are matched by index with the
        // host's frame times after the run.
        var downloading = new List<bool>();
        var scrolling = new List<bool>();
        var nextNotch = 0.8;
        var direction = -1;
        engine.FrameUpdated += () =>
        {
            var now = clock.Elapsed.TotalSeconds;
            // The first 0.8 seconds, when the scene is opening, count as not scrolling and stay
            // out of the figures.
            var active = now > 0.8;
            // Both entries must be added before the early returns below, or the lists would fall
            // out of step with the frame times.
            scrolling.Add(active);
            downloading.Add(pictures.Pending > 0);
            if (!active || now < nextNotch) return;
            // Notches are paced by the clock, at least 60 ms apart, so a faster frame rate does
            // not scroll faster. Setting this before the lookup means a missing list is tried
            // again 60 ms later.
            nextNotch = now + 0.06;
            if (engine.Scenes.FindObject("MonthlyList")?.GetComponent<ScrollView>() is not { } view) return;
            // A negative notch raises the offset. Direction turns within one unit of either end,
            // judged by the target offset and not by where the list is currently drawn: with a
            // maximum of 5000 it turns at 4999.
            if (direction < 0 && view.TargetOffset >= view.MaxOffset - 1) direction = 1;
            else if (direction > 0 && view.TargetOffset <= 1) direction = -1;
            engine.Input.PushWheel(view.Transform.WorldCentre, direction);
        };
        var code = RaylibHost.Run(engine, "Gridlark leaderboards", SceneNames.LeaderboardScene,
            new RaylibHostOptions { QuitAfterSeconds = seconds, RecordFrameTimes = true }, out var stats);
        // The frame hook runs inside each frame's update, so the two lists line up frame by frame.
        var times = stats.FrameWorkMilliseconds;
        // Taking the shorter length keeps the indexing valid if one list has an entry more than
        // the other.
        var n = Math.Min(times.Count, scrolling.Count);
        var during = Enumerable.Range(0, n).Where(i => scrolling[i]).Select(i => times[i]).ToList();
        var whileDownloading = Enumerable.Range(0, n).Where(i => scrolling[i] && downloading[i]).Select(i => times[i]).ToList();
        var inv = CultureInfo.InvariantCulture;
        var sorted = during.Order().ToList();
        Console.WriteLine("stat frames=" + during.Count);
        Console.WriteLine("stat mean_ms=" + (during.Count == 0 ? 0 : during.Average()).ToString("0.00", inv));
        // With 480 frames the index is 475, the 476th smallest time. The cast rounds down, so the
        // index stays below the count for any non-empty list.
        Console.WriteLine("stat p99_ms=" + (sorted.Count == 0 ? 0 : sorted[(int)(sorted.Count * 0.99)]).ToString("0.00", inv));
        Console.WriteLine("stat max_ms=" + (sorted.Count == 0 ? 0 : sorted[^1]).ToString("0.00", inv));
        Console.WriteLine("stat over16=" + during.Count(t => t > 16));
        Console.WriteLine("stat max_downloading_ms=" + (whileDownloading.Count == 0 ? 0 : whileDownloading.Max()).ToString("0.00", inv));
        Console.WriteLine("stat downloading_frames=" + whileDownloading.Count);
        Console.WriteLine("stat served=" + pictures.Served);
        // These two averages come from the host's own totals, not from the filtered scrolling
        // frames. Math.Max avoids dividing by zero when nothing ran or was drawn.
        Console.WriteLine("stat update_mean_ms=" + (stats.UpdateSeconds * 1000 / Math.Max(1, stats.Frames)).ToString("0.00", inv));
        Console.WriteLine("stat draw_mean_ms=" + (stats.DrawSeconds * 1000 / Math.Max(1, stats.DrawnFrames)).ToString("0.00", inv));
        if (Environment.GetEnvironmentVariable("GRIDLARK_BENCH_DEBUG") is { Length: > 0 })
            for (var i = 0; i < n; i++) if (times[i] > 12) Console.WriteLine($"slow frame {i} {times[i]:0.0} ms scrolling={scrolling[i]}");
        return code;
    }

    /// <summary>`-- screens OUTDIR`: window screenshots of the three account screens on canned data.</summary>
    public static int Screens(string[] args)
    {
        // The command calls itself: the parent below starts children with "--child", a shot name
        // and a file path, and they branch off here.
        if (args.Length >= 2 && args[0] == "--child") return ScreensChild(args[1..]);
        var folder = Path.GetFullPath(args.Length > 0 ? args[0] : ".");
        Directory.CreateDirectory(folder);
        using var display = BenchDisplay.Start();
        if (display is null)
        {
            Console.Error.WriteLine("no display and no Xvfb");
            return 1;
        }
        // Each shot gets its own process and data folder, so an opened dialog or scrolled list
        // cannot carry over into the next picture.
        foreach (var shot in new[] { "profile", "edit-profile-avatars", "leaderboards-end", "edit-profile" })
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false };
            psi.ArgumentList.Add(typeof(LeaderboardFrames).Assembly.Location);
            foreach (var a in new[] { "screens", "--child", shot, Path.Combine(folder, shot + ".png") }) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display.Name;
            var data = TempFolder();
            psi.Environment["XDG_DATA_HOME"] = data;
            psi.Environment["HOME"] = data;
            using var p = Process.Start(psi)!;
            // A child still running after 60 seconds is killed with its descendants, and the loop
            // moves on to the next shot.
            if (!p.WaitForExit(TimeSpan.FromSeconds(60))) p.Kill(true);
        }
        return 0;
    }

    private static int ScreensChild(string[] args)
    {
        var (shot, path) = (args[0], args[1]);
        // A delay of 50 ms lets pictures arrive well before the screenshot at three seconds.
        using var pictures = new PictureServer(50);
        using var engine = new GameEngine(new EngineOptions { LogToConsole = false, LogToFile = false });
        Configure(engine, pictures.Address);
        var scene = shot switch
        {
            "profile" => SceneNames.ProfileScene,
            "leaderboards-end" => SceneNames.LeaderboardScene,
            _ => SceneNames.EditProfileScene,
        };
        var clock = Stopwatch.StartNew();
        // The hook runs on every frame, so these flags make the action and the screenshot happen
        // once each.
        var acted = false;
        var taken = false;
        engine.FrameUpdated += () =>
        {
            var now = clock.Elapsed.TotalSeconds;
            // The screen has 1.2 seconds to open before it is acted on, then until 3.0 to settle
            // before the shot. The 10 second limit passed to Run ends the process if the shot
            // never comes.
            if (!acted && now > 1.2)
            {
                acted = true;
                if (shot == "edit-profile-avatars")
                    engine.Scenes.FindObjectOfType<SceneHandlers.EditProfileSceneHandler>()?.ShowOrHideAvatarDialog(true);
                // Asking for the largest float reaches for the end without needing to know the
                // content's height.
                if (shot == "leaderboards-end")
                    engine.Scenes.FindObject("MonthlyList")?.GetComponent<ScrollView>()?.ScrollTo(float.MaxValue);
            }
            if (!taken && now > 3.0)
            {
                taken = true;
                Console.WriteLine(engine.Host.TakeScreenshot(path) ? "saved " + path : "screenshot failed");
                engine.Host.Quit(0);
            }
        };
        return RaylibHost.Run(engine, "Gridlark", scene, new RaylibHostOptions { QuitAfterSeconds = 10 });
    }

    private sealed class AlwaysConnected : INetworkStatus
    {
        public bool IsConnected() => true;
    }

    /// <summary>Serves stand-in profile pictures on a free loopback port, each after a delay, counting the downloads.</summary>
    private sealed class PictureServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly int _delayMs;
        /// <summary>
        /// Changed by pool threads and read from the engine's thread, hence the Interlocked writes
        /// and Volatile reads.
        /// </summary>
        private int _served;
        private int _pending;

        public PictureServer(int delayMs)
        {
            _delayMs = delayMs;
            // Another process may take the port between FreePort releasing it and Start claiming
            // it. Failures on attempts 0 to 4 pick a new port; a sixth failure is thrown to the
            // caller.
            for (var attempt = 0; ; attempt++)
            {
                var port = FreePort();
                try
                {
                    // Drops the prefix of a failed attempt, so that the listener does not try the
                    // old port as well.
                    _listener.Prefixes.Clear();
                    _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
                    _listener.Start();
                    Address = new Uri($"http://127.0.0.1:{port}/");
                    break;
                }
                catch (HttpListenerException) when (attempt < 5) { }
            }
            _ = Task.Run(Serve);
        }

        public Uri Address { get; } = null!;
        public int Served => Volatile.Read(ref _served);
        public int Pending => Volatile.Read(ref _pending);

        private static int FreePort()
        {
            // Port 0 asks the system to choose a free port, which is read back before the probe is
            // closed.
            var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            return port;
        }

        private async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext context;
                // Stopping or closing the listener makes this wait throw, which is how Dispose
                // ends the loop.
                try { context = await _listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                // Counted before the task starts, so a request shows as pending from the moment it
                // is accepted. The finally block takes it off again whether or not the answer
                // succeeds.
                Interlocked.Increment(ref _pending);
                // Every request waits in its own task, so delays overlap: twelve requests arriving
                // together finish after about 600 ms, not 7.2 seconds.
                _ = Task.Run(async () =>
                {
                    try
                    {
                        await Task.Delay(_delayMs);
                        var png = Gridlark.Server.Social.ProfilePicture.For(context.Request.Url!.AbsolutePath);
                        context.Response.ContentType = "image/png";
                        await context.Response.OutputStream.WriteAsync(png);
                        context.Response.Close();
                        // Reached only once the response is closed without error, so broken
                        // downloads are not counted as served.
                        Interlocked.Increment(ref _served);
                    }
                    catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException) { }
                    finally { Interlocked.Decrement(ref _pending); }
                });
            }
        }

        public void Dispose()
        {
            try { _listener.Stop(); } catch (ObjectDisposedException) { }
            _listener.Close();
        }
    }

    /// <summary>Answers the account screens' requests from canned data, on the main thread as the real client does.</summary>
    private sealed class CannedBackend(Action<Action> post, Uri pictures) : IGameBackend
    {
        public string? AuthToken => "bench-token";
        /// <summary>
        /// Matches the id of the first entry Ranking builds, so the signed-in player is also in the
        /// list.
        /// </summary>
        public string? UserId => "player-0";
        public bool Available => true;
        public BackendConnectionState ConnectionState => BackendConnectionState.Connected;

        public void Send<TResponse>(string kind, DataObject body, Action<TResponse>? callback) where TResponse : BackendResponse, new()
        {
            // The answer depends on the kind alone and the body is ignored. Unknown kinds get an
            // empty object, so their callbacks still run.
            var data = kind switch
            {
                "accountDetails" => new DataObject().Set("displayName", "Kite").Set("achievements", ["firstWin", "tenWins", "allBoards"])
                    .Set("scriptData", new DataObject().Set("avatar", "avatar_05").Set("3x3Wins", 14).Set("3x3Draw", 6).Set("3x3Loses", 5)
                        .Set("4x4Wins", 7).Set("4x4Draw", 2).Set("4x4Loses", 4).Set("5x5Wins", 3).Set("5x5Draw", 1).Set("5x5Loses", 2)),
                "leaderboardsEntries" => new DataObject().Set("leaderboards", new DataObject()
                    .Set("allTime", new DataObject().Set("rank", 12)).Set("monthlyBest", new DataObject().Set("rank", 4))),
                "leaderboardData" => Ranking(),
                _ => new DataObject(),
            };
            // The callback is queued, not called here, so it runs after Send has returned, as a
            // network answer would.
            if (callback is not null) post(() => callback(BackendResponse.FromData<TResponse>(data)));
        }

        private DataObject Ranking()
        {
            string[] names = ["Kite", "Wren", "Ada", "Bo", "Juno", "Ravi", "Mira", "Tove", "Noor", "Ezra", "Lior", "Sana"];
            var entries = new List<DataObject>();
            var avatars = new DataObject();
            for (var i = 0; i < Rows; i++)
            {
                var id = "player-" + i;
                // Names repeat after twelve, with a number added from the second round: row 0 is
                // "Kite", row 12 "Kite 2" and row 99 "Bo 9". Scores fall by 21 a row, from 2400 to
                // 321, in keeping with the ranks.
                entries.Add(new DataObject().Set("rank", i + 1).Set("userName", names[i % names.Length] + (i < names.Length ? "" : " " + (i / names.Length + 1)))
                    .Set("userId", id).Set("score", 2400 - i * 21));
                // Rows 2, 5, 8 and so on get picture addresses: row 2 uses p/0.png, and row 38
                // uses it again because 38 / 3 is 12, which wraps to 0. The others cycle through
                // avatar_01 to avatar_16.
                avatars.Set(id, i % 3 == 2 ? new Uri(pictures, "p/" + i / 3 % DistinctPictures + ".png").AbsoluteUri : "avatar_" + (i % 16 + 1).ToString("00", CultureInfo.InvariantCulture));
            }
            // Avatars travel apart from the entries, keyed by user id, so the ids in both parts
            // must agree.
            return new DataObject().Set("data", entries).Set("scriptData", avatars);
        }

        /// <summary>
        /// The handlers are dropped because this backend pushes no messages; it only answers Send.
        /// </summary>
        public void SetMessageHandler<T>(Action<T>? handler) where T : BackendMessage { }
        public void SetAuthenticatedHandler(Action<string>? handler) { }
        public void SetAuthenticatedHandler(Action handler) { }
        public void Reset() { }
    }
}
