using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Gridlark.Backend;
using Microsoft.Data.Sqlite;

namespace Gridlark.Bench;

/// <summary>
/// Load on one server node over loopback: bots in pairs play match after match with zero think time (create a
/// public game, the partner joins, random legal moves to the end), boards mixed. The server runs as its own process
/// so its CPU and memory can be read from /proc. Reports moves per second and the time from a takeTurn request to
/// the opponent's turn-taken (or result) message, then checks every acknowledged move is in the database.
///   server-load [--players 100,500,2000] [--warmup 5] [--measure 20] [--pace-ms 0] [--keep]
/// --pace-ms makes each pair wait that long before each move (an open-ended load of players/2 / pace moves per
/// second), to read the latency at a given load instead of at saturation.
/// </summary>
public static class ServerLoadBench
{
    private static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(10);
    private static int Pace;

    public static int Run(string[] args)
    {
        var players = Arg(args, "--players", "100,500,2000").Split(',').Select(int.Parse).ToArray();
        var warmup = double.Parse(Arg(args, "--warmup", "5"));
        var measure = double.Parse(Arg(args, "--measure", "20"));
        Pace = int.Parse(Arg(args, "--pace-ms", "0"));
        Console.WriteLine($"server-load: warm-up {warmup} s, measured {measure} s, boards 3x3/4x4/5x5 mixed, "
                          + (Pace == 0 ? "zero think time" : $"each pair waits {Pace} ms before a move"));
        Console.WriteLine("| players | moves/s | p50 ms | p90 ms | p99 ms | max ms | errors | server CPU (cores) | server RSS MB | moves persisted |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        var failed = false;
        foreach (var n in players)
        {
            var r = RunOne(n, warmup, measure, args.Contains("--keep")).GetAwaiter().GetResult();
            Console.WriteLine($"| {n} | {r.MovesPerSecond:F0} | {r.P50:F2} | {r.P90:F2} | {r.P99:F2} | {r.Max:F2} | {r.Errors} | {r.Cpu:F2} | {r.RssMb:F0} | {r.Persisted} |");
            failed |= r.Errors > 0 || !r.PersistedOk;
        }
        return failed ? 1 : 0;
    }

    private static string Arg(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    private sealed record Outcome(double MovesPerSecond, double P50, double P90, double P99, double Max, long Errors, double Cpu, double RssMb, string Persisted, bool PersistedOk);

    private sealed class Shared
    {
        public volatile bool Measuring;
        public volatile bool Stop;
        public long MeasuredMoves;
        public long AcceptedMoves;
        public long Errors;
        public readonly ConcurrentBag<double> Latencies = [];
        public readonly ConcurrentDictionary<string, int> ErrorKinds = new();

        public void Error(string kind)
        {
            Interlocked.Increment(ref Errors);
            ErrorKinds.AddOrUpdate(kind, 1, (_, c) => c + 1);
        }
    }

    /// <summary>One bot: its client and the messages it waits for, keyed by what it expects next.</summary>
    private sealed class Bot
    {
        public required BackendClient Client;
        public string Id = "";
        public TaskCompletionSource<ChallengeStartedMessage>? Started;
        public TaskCompletionSource<BackendMessage>? Next;
        public long? ExpectPosition;
        public long SentAt;
        public readonly object Gate = new();
    }

    private static async Task<Outcome> RunOne(int playerCount, double warmup, double measure, bool keep)
    {
        var folder = Path.Combine(Path.GetTempPath(), "gridlark-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var port = FreePort();
        using var server = StartServer(folder, port);
        var address = new Uri($"http://127.0.0.1:{port}/");
        var shared = new Shared();
        var bots = new List<Bot>();
        try
        {
            await WaitHealthy(address);
            // Sign up every bot (not measured), a few at a time.
            using (var gate = new SemaphoreSlim(64))
            {
                var tasks = Enumerable.Range(0, playerCount).Select(async i =>
                {
                    await gate.WaitAsync();
                    try { return await NewBot(address, i, shared); }
                    finally { gate.Release(); }
                }).ToList();
                bots.AddRange(await Task.WhenAll(tasks));
            }
            var ready = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (bots.Any(b => !b.Client.MessagesConnected) && DateTime.UtcNow < ready) await Task.Delay(50);

            var pairs = Enumerable.Range(0, playerCount / 2).Select(i => (bots[2 * i], bots[2 * i + 1], i % 3)).ToList();
            // Pairs start spread over the first pace interval so a paced load is even.
            var loops = pairs.Select(p => Task.Run(async () =>
            {
                if (Pace > 0) await Task.Delay(Random.Shared.Next(Pace));
                await PairLoop(p.Item1, p.Item2, p.Item3, shared);
            })).ToList();
            await Task.Delay(TimeSpan.FromSeconds(warmup));
            var (cpu0, t0) = (ServerCpuSeconds(server), Stopwatch.GetTimestamp());
            shared.Measuring = true;
            await Task.Delay(TimeSpan.FromSeconds(measure));
            shared.Measuring = false;
            var elapsed = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            var cpu = (ServerCpuSeconds(server) - cpu0) / elapsed;
            var rss = ServerRssMb(server);
            shared.Stop = true;
            await Task.WhenAll(loops).WaitAsync(TimeSpan.FromSeconds(30));

            var lat = shared.Latencies.OrderBy(x => x).ToArray();
            double Pct(double p) => lat.Length == 0 ? double.NaN : lat[Math.Min(lat.Length - 1, (int)Math.Ceiling(p * lat.Length) - 1)];
            foreach (var (kind, count) in shared.ErrorKinds) Console.WriteLine($"  errors {kind}: {count}");

            foreach (var b in bots) await b.Client.DisposeAsync();
            bots.Clear();
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
            var stored = CountStoredMoves(Path.Combine(folder, "gridlark.db"));
            var accepted = Interlocked.Read(ref shared.AcceptedMoves);
            return new Outcome(shared.MeasuredMoves / elapsed, Pct(0.50), Pct(0.90), Pct(0.99), lat.LastOrDefault(), shared.Errors,
                cpu, rss, $"{stored}/{accepted}", stored == accepted);
        }
        finally
        {
            foreach (var b in bots) await b.Client.DisposeAsync();
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            SqliteConnection.ClearAllPools();
            if (!keep) try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static async Task<Bot> NewBot(Uri address, int i, Shared shared)
    {
        Bot? bot = null;
        var client = new BackendClient(new BackendClientOptions { BaseAddress = address, RequestTimeout = WaitLimit, AckInterval = TimeSpan.FromSeconds(1) }, a => a());
        bot = new Bot { Client = client };
        client.SetMessageHandler<ChallengeStartedMessage>(m => bot.Started?.TrySetResult(m));
        client.SetMessageHandler<ChallengeTurnTakenMessage>(m => Deliver(bot, m, m.Challenge?.ScriptData?.GetNumber("position"), shared));
        client.SetMessageHandler<ChallengeWonMessage>(m => Deliver(bot, m, m.Challenge?.ScriptData?.GetNumber("position"), shared));
        client.SetMessageHandler<ChallengeLostMessage>(m => Deliver(bot, m, m.Challenge?.ScriptData?.GetNumber("position"), shared));
        client.SetMessageHandler<ChallengeDrawnMessage>(m => Deliver(bot, m, m.Challenge?.ScriptData?.GetNumber("position"), shared));
        var name = "bot" + i + "_" + Guid.NewGuid().ToString("N")[..8];
        var r = await client.SendAsync<RegistrationResponse>("register", new RegistrationRequest().SetUserName(name + "@load.test").SetDisplayName(name).SetPassword("load-test-pw").Body);
        if (r.HasErrors) throw new InvalidOperationException("registration failed: " + r);
        bot.Id = r.UserId!;
        return bot;
    }

    /// <summary>The opponent's side of a move: the message that carries it ends the latency measurement.</summary>
    private static void Deliver(Bot bot, BackendMessage m, long? position, Shared shared)
    {
        TaskCompletionSource<BackendMessage>? next;
        lock (bot.Gate)
        {
            if (bot.Next is null) return;
            var isResult = m is not ChallengeTurnTakenMessage;
            if (!isResult && (m as ChallengeTurnTakenMessage)!.Challenge?.NextPlayer != bot.Id) return; // own move echoed
            next = bot.Next;
            bot.Next = null;
            if (shared.Measuring && position == bot.ExpectPosition)
                shared.Latencies.Add(Stopwatch.GetElapsedTime(bot.SentAt).TotalMilliseconds);
        }
        next.TrySetResult(m);
    }

    private static async Task PairLoop(Bot a, Bot b, int firstMode, Shared shared)
    {
        var rng = new Random(a.Id.GetHashCode());
        var mode = firstMode;
        while (!shared.Stop)
        {
            try
            {
                if (!await PlayOne(a, b, mode, rng, shared)) await Task.Delay(100);
            }
            catch (Exception e) when (e is TimeoutException or InvalidOperationException)
            {
                shared.Error(e.GetType().Name + ": " + e.Message.Split('\n')[0]);
                await Task.Delay(100);
            }
            mode = (mode + 1) % 3;
        }
    }

    private static async Task<bool> PlayOne(Bot a, Bot b, int mode, Random rng, Shared shared)
    {
        a.Started = new(TaskCreationOptions.RunContinuationsAsynchronously);
        b.Started = new(TaskCreationOptions.RunContinuationsAsynchronously);
        var created = await a.Client.SendAsync<CreateChallengeResponse>("createChallenge", new CreateChallengeRequest()
            .SetChallengeShortCode(Wire.ChallengeShortCode).SetAccessType("PUBLIC").SetMaxPlayers(2).SetAutoStartJoinedChallengeOnMaxPlayers(true)
            .SetEndTime(DateTime.UtcNow.AddHours(24)).SetExpiryTime(DateTime.UtcNow.AddMinutes(10)).SetScriptData(new DataObject().Set("gameMode", mode)).Body);
        if (created.HasErrors) { shared.Error("create: " + created.Errors); return false; }
        var id = created.ChallengeInstanceId!;
        var joined = await b.Client.SendAsync<JoinChallengeResponse>("joinChallenge", new JoinChallengeRequest().SetChallengeInstanceId(id).Body);
        if (joined.HasErrors || joined.Joined != true) { shared.Error("join: " + joined); return false; }
        var started = await a.Started.Task.WaitAsync(WaitLimit);
        await b.Started.Task.WaitAsync(WaitLimit);
        var side = mode + 3;
        var free = Enumerable.Range(0, side * side).ToList();
        var mover = started.Challenge!.NextPlayer == a.Id ? a : b;
        var sign = "X";
        while (true)
        {
            var other = mover == a ? b : a;
            if (Pace > 0) await Task.Delay(Pace);
            if (shared.Stop) return true; // a slow paced game is left where it is, so the run ends on time
            var pick = free[rng.Next(free.Count)];
            free.Remove(pick);
            var seen = new TaskCompletionSource<BackendMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (other.Gate)
            {
                other.Next = seen;
                other.ExpectPosition = pick;
                other.SentAt = Stopwatch.GetTimestamp();
            }
            var r = await mover.Client.SendAsync<ChallengeActionResponse>("logChallengeEvent", new LogChallengeEventRequest()
                .SetChallengeInstanceId(id).SetEventKey("takeTurn").SetEventAttribute("playerSign", sign).SetEventAttribute("position", pick).Body);
            if (r.HasErrors) { shared.Error("takeTurn: " + r.Errors); return false; }
            Interlocked.Increment(ref shared.AcceptedMoves);
            if (shared.Measuring) Interlocked.Increment(ref shared.MeasuredMoves);
            var msg = await seen.Task.WaitAsync(WaitLimit);
            if (msg is not ChallengeTurnTakenMessage) return true; // won, lost or drawn: next game
            mover = other;
            sign = sign == "X" ? "O" : "X";
        }
    }

    private static Process StartServer(string folder, int port)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Gridlark.Server.dll");
        var psi = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { dll, $"--Urls=http://127.0.0.1:{port}", $"--DataFolder={folder}", "--PasswordIterations=1000", "--LoginRequestsPerMinute=1000000", "--RegistrationsPerHour=1000000", "--ChallengesToOnePlayerPerHour=1000000",
                "--PublicGamesPerHour=1000000",
                "--MaxConnectionsPerAddress=1000000" },
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        psi.Environment["DOTNET_gcServer"] = Environment.GetEnvironmentVariable("GRIDLARK_BENCH_GCSERVER") ?? "1";
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data)) Console.Error.WriteLine("  server: " + e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static async Task WaitHealthy(Uri address)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        for (var i = 0; i < 150; i++)
        {
            try
            {
                if ((await http.GetAsync(new Uri(address, "api/health"))).IsSuccessStatusCode) return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            await Task.Delay(200);
        }
        throw new TimeoutException("server did not start");
    }

    private static double ServerCpuSeconds(Process p)
    {
        var stat = File.ReadAllText($"/proc/{p.Id}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0; // utime + stime in clock ticks (100 Hz)
    }

    private static double ServerRssMb(Process p)
    {
        var line = File.ReadLines($"/proc/{p.Id}/status").First(l => l.StartsWith("VmRSS:"));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
    }

    private static long CountStoredMoves(string dbFile)
    {
        using var c = new SqliteConnection("Data Source=" + dbFile + ";Mode=ReadOnly");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT Moves FROM Challenges";
        long total = 0;
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var moves = r.GetString(0);
            if (moves.Length > 0) total += moves.Count(ch => ch == ',') + 1;
        }
        return total;
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
