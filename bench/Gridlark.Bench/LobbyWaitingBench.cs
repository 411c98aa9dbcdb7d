using System.Diagnostics;
using System.Globalization;
using Gridlark.Backend;
using Gridlark.Engine;
using Gridlark.Engine.Raylib;
using Gridlark.Platform;
using Gridlark.Server;
using Gridlark.Shell;

namespace Gridlark.Bench;

/// <summary>
/// The real game in a window under Xvfb, in the lobby with the player's own game waiting for an opponent: CPU of one
/// core over the measured seconds (target under 5%). The bench starts a server of its own on a free port, signs a
/// player up and creates the waiting game there, hands the sign-in to the game's data folder, and opens the game's
/// lobby on it in a window of a child process. Part of `-- frames`.
/// </summary>
public static class LobbyWaitingBench
{
    public static string Measure(string display, double seconds)
    {
        var dll = FrameBench.GameDll();
        if (dll == null || !OperatingSystem.IsLinux()) return "skipped: game not built";
        var root = Path.Combine(Path.GetTempPath(), "gridlark-bench-lobby-" + Guid.NewGuid().ToString("N"));
        try
        {
            return MeasureAsync(dll, root, display, seconds).GetAwaiter().GetResult();
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static async Task<string> MeasureAsync(string dll, string root, string display, double seconds)
    {
        await using var server = await EmbeddedServer.StartOrFindAsync(Path.Combine(root, "server"), FrameBench.FreePort(),
            o => o.PasswordIterations = 1000);
        var data = Path.Combine(root, "gridlark");
        var name = "Bench" + Guid.NewGuid().ToString("N")[..6];
        var email = name.ToLowerInvariant() + "@example.test";
        await using (var client = new BackendClient(new BackendClientOptions
        {
            BaseAddress = server.Address, TokenFilePath = Path.Combine(data, "session.json"),
        }, action => action()))
        {
            var signedUp = await client.SendAsync<RegistrationResponse>("register",
                new RegistrationRequest().SetUserName(email).SetDisplayName(name).SetPassword("bench-secret-1").Body);
            if (signedUp.HasErrors) return "failed: sign-up refused " + signedUp.Errors.ToJson();
            var created = await client.SendAsync<CreateChallengeResponse>("createChallenge", new CreateChallengeRequest()
                .SetChallengeShortCode(Wire.ChallengeShortCode).SetAccessType("PUBLIC").SetMaxPlayers(2)
                .SetEndTime(DateTime.UtcNow.AddHours(24)).SetExpiryTime(DateTime.UtcNow.AddMinutes(10))
                .SetAutoStartJoinedChallengeOnMaxPlayers(true).SetScriptData(new DataObject().Set("gameMode", 0)).Body);
            if (created.HasErrors) return "failed: the waiting game was refused " + created.Errors.ToJson();
            var prefs = new PlayerPrefs(Path.Combine(data, "prefs.json"), new EngineLog(false, null));
            prefs.SetString(Consts.Username, signedUp.DisplayName ?? name);
            prefs.SetString(Consts.UserId, signedUp.UserId ?? "");
            prefs.SetString(Consts.Email, email);
            prefs.Save();
        }

        // The game's own code in a window of a child process that opens on the lobby (a fresh player's main menu may
        // greet with a dialog first, which the walk there would have to answer).
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(typeof(LobbyWaitingBench).Assembly.Location);
        psi.ArgumentList.Add("frames");
        psi.ArgumentList.Add("--lobby-child");
        psi.ArgumentList.Add(data);
        psi.ArgumentList.Add(server.Address.ToString());
        psi.ArgumentList.Add((seconds + 30).ToString(CultureInfo.InvariantCulture));
        psi.Environment["DISPLAY"] = display;
        psi.Environment["XDG_DATA_HOME"] = root;
        psi.Environment["HOME"] = root;
        psi.WorkingDirectory = Path.GetDirectoryName(dll)!;
        using var game = Process.Start(psi)!;
        var output = new List<string>();
        game.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add(e.Data); };
        game.BeginOutputReadLine();
        _ = game.StandardError.ReadToEndAsync();
        try
        {
            bool Waiting() { lock (output) return output.Any(l => l.Contains(SceneHandlers.LobySceneHandler.WaitingLog, StringComparison.Ordinal)); }
            if (!WaitFor(Waiting, 30))
            {
                lock (output) return "failed: the lobby never showed the waiting game; it said: " + string.Join(" | ", output.TakeLast(6));
            }
            Thread.Sleep(1500);
            var before = FrameBench.CpuSeconds(game.Id);
            var wall = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            var after = FrameBench.CpuSeconds(game.Id);
            if (before < 0 || after < 0) return "failed: the game exited early";
            var cpu = 100 * (after - before) / wall.Elapsed.TotalSeconds;
            // Closed as a player's terminal would close it, so it reports its frame counts on the way out.
            using (var term = Process.Start("kill", ["-TERM", game.Id.ToString(CultureInfo.InvariantCulture)])) term.WaitForExit(5000);
            game.WaitForExit(20000);
            string? stat;
            lock (output) stat = output.LastOrDefault(l => l.StartsWith("stat ", StringComparison.Ordinal));
            return $"{cpu:0.00} % of one core" + (stat is null ? "" : " (" + stat[5..] + ")");
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
            game.WaitForExit(10000);
        }
    }

    /// <summary>Child: the game's engine, services and screens, in a window opened on the lobby, signed in as the
    /// data folder says and served by the given server.</summary>
    public static int LobbyChild(string[] args)
    {
        var data = args[0];
        var settings = GameSettings.FromProcess(_ => { }).WithCommandLine(["--Backend:Address=" + args[1]]);
        var seconds = double.Parse(args[2], CultureInfo.InvariantCulture);
        using var engine = new GameEngine(new EngineOptions { DataFolder = data, LogToFile = false });
        engine.Services.Register(settings);
        GridlarkApp.StartBackend(engine);
        GridlarkApp.Configure(engine);
        try
        {
            var code = RaylibHost.Run(engine, GridlarkApp.Title, SceneNames.LobyScene, new RaylibHostOptions { QuitAfterSeconds = seconds }, out var stats);
            Console.WriteLine($"stat frames={stats.Frames} drawn={stats.DrawnFrames} partly={stats.PartlyDrawnFrames} presents={stats.Presents} draw_s={stats.DrawSeconds:0.00}");
            return code;
        }
        finally
        {
            GridlarkApp.Shutdown(engine);
        }
    }

    private static bool WaitFor(Func<bool> condition, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return condition();
    }
}
