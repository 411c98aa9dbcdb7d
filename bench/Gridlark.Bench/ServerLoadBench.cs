using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Gridlark.Backend;
using Microsoft.Data.Sqlite;

namespace Gridlark.Bench;

/// <summary>
/// Load on one server node over loopback: bots in pairs play match after match (create a public game, the partner
/// joins, random legal moves to the end), boards mixed. The server runs as its own process, started as an operator
/// would start it, so its CPU and memory are read from /proc (its whole process tree). Per run: moves and games per
/// second, the time from a takeTurn request to the opponent's turn-taken (or result) message, moves in flight and
/// pairs between create and start (sampled), errors, server CPU and memory, bytes on the wire per move (both ways,
/// all bots), and the durable check: every acknowledged move is found in the database after the server is killed.
///   server-load [--players 100,500,2000|none] [--warmup 5] [--measure 20] [--pace-ms 0] [--idle 5000]
///               [--postgres "Host=...;Username=..."] [--nodes 2 [--redis HOST:PORT]] [--json] [--keep]
/// --pace-ms makes each pair wait that long before each move (an open-ended load of players/2 / pace moves per
/// second), to read the latency at a given load instead of at saturation. --idle N also measures the server's
/// memory per connected idle player with N players. --postgres runs the server on a fresh PostgreSQL database.
/// --nodes N (with --postgres) runs N server processes on that one database with a Redis backplane (the given one, or
/// a redis-server the benchmark starts on a free port): bot i talks only to node i mod N, and pairs are placed so that
/// half the matches have their players on different nodes, as a load balancer spreading players at random would
/// (with two nodes); those pushes cross the backplane. CPU and memory are the nodes' sum.
/// </summary>
public static class ServerLoadBench
{
    /// <summary>
    /// Serves both as the bots' request timeout and as the longest wait for a pushed message, so a
    /// lost push surfaces as a TimeoutException in PairLoop instead of hanging the pair.
    /// </summary>
    private static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Milliseconds a pair waits before a move; 0 means no wait.
    /// </summary>
    private static int Pace;
    private static string? Postgres;
    private static int Nodes = 1;
    private static string? Redis;
    /// <summary>
    /// Grows over the whole process and is not reset between runs, so RunOne takes the difference
    /// of two readings.
    /// </summary>
    private static long BytesOnWire;

    /// <summary>
    /// Returns 0 when the runs were clean, 1 when a run had errors or its stored and accepted
    /// counts differ, and 2 for an unusable node count. The idle measurement does not influence the
    /// result.
    /// </summary>
    public static int Run(string[] args)
    {
        var playersArg = Arg(args, "--players", "100,500,2000");
        var players = playersArg == "none" ? [] : playersArg.Split(',').Select(int.Parse).ToArray();
        var warmup = double.Parse(Arg(args, "--warmup", "5"), System.Globalization.CultureInfo.InvariantCulture);
        var measure = double.Parse(Arg(args, "--measure", "20"), System.Globalization.CultureInfo.InvariantCulture);
        var idle = int.Parse(Arg(args, "--idle", "0"));
        Pace = int.Parse(Arg(args, "--pace-ms", "0"));
        // An empty value becomes null, and null is what selects SQLite everywhere else.
        Postgres = Arg(args, "--postgres", "") is { Length: > 0 } pg ? pg : null;
        Nodes = int.Parse(Arg(args, "--nodes", "1"));
        if (Nodes < 1 || (Nodes > 1 && Postgres is null))
        {
            Console.Error.WriteLine("--nodes N needs N >= 1, and --postgres for more than one node (the nodes share one database)");
            return 2;
        }
        var json = args.Contains("--json");
        // Lives until Run returns, so the same backplane serves each player count in turn. With
        // one node none is started and --redis has no effect.
        using var redis = Nodes > 1 ? RedisServer.Start(Arg(args, "--redis", "")) : null;
        Redis = redis?.Address;
        var failed = false;
        if (players.Length > 0)
        {
            Console.WriteLine($"server-load: warm-up {warmup} s, measured {measure} s, boards 3x3/4x4/5x5 mixed, {(Postgres is null ? "SQLite" : "PostgreSQL")}{(Nodes > 1 ? $", {Nodes} nodes with a Redis backplane" : "")}, "
                              + (Pace == 0 ? "zero think time" : $"each pair waits {Pace} ms before a move") + $", {Environment.ProcessorCount} cores, load {LoadAverage()}");
            Console.WriteLine("| players | moves/s | games/s | p50 ms | p90 ms | p99 ms | max ms | in flight | matchmaking | errors | server CPU (cores) | server RSS MB | KB/move | moves stored/accepted |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        }
        foreach (var n in players)
        {
            // Blocks until the run has cleaned up, so two player counts never load the machine at
            // the same time.
            var r = RunOne(n, warmup, measure, args.Contains("--keep")).GetAwaiter().GetResult();
            Console.WriteLine($"| {n} | {r.MovesPerSecond:F0} | {r.GamesPerSecond:F0} | {r.P50:F2} | {r.P90:F2} | {r.P99:F2} | {r.Max:F2} | {r.InFlight:F0} | {r.Matchmaking:F0} | "
                              + $"{r.Errors} | {r.Cpu:F2} | {r.RssMb:F0} | {r.KbPerMove:F2} | {r.Stored}/{r.Accepted}{(r.Stored == r.Accepted ? "" : " LOST")} |");
            if (json) Console.WriteLine(System.Text.Json.JsonSerializer.Serialize(r with { Players = n, Nodes = Nodes }));
            // A difference in either direction fails the run, and so does a single error, even one
            // from the warm-up.
            failed |= r.Errors > 0 || r.Stored != r.Accepted;
        }
        if (idle > 0)
        {
            var (perPlayerKb, before, after) = IdleAsync(idle).GetAwaiter().GetResult();
            Console.WriteLine($"idle: {idle} players connected, server RSS {before:F0} MB before and {after:F0} MB after: {perPlayerKb:F1} KB per idle player");
            if (json) Console.WriteLine(System.Text.Json.JsonSerializer.Serialize(new { idlePlayers = idle, rssBeforeMb = before, rssAfterMb = after, kbPerIdlePlayer = perPlayerKb }));
        }
        return failed ? 1 : 0;
    }

    private static string LoadAverage()
    {
        // The first three fields are the 1, 5 and 15 minute averages. A missing /proc raises a
        // kind of IOException and gives "unknown".
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    private static string Arg(string[] args, string name, string fallback)
    {
        // Takes the word after the first occurrence of the name. An option that is absent, or is
        // the last word, yields the fallback.
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    private sealed record Outcome(double MovesPerSecond, double GamesPerSecond, double P50, double P90, double P99, double Max, double InFlight,
        double Matchmaking, long Errors, double Cpu, double RssMb, double KbPerMove, long Stored, long Accepted, string Load, int BotCollections,
        double BotPauseMs, int Players = 0, int Nodes = 1);

    /// <summary>
    /// One instance per run, so counts start at zero. Pair loops, message handlers and the sampling
    /// loop touch it from different threads: counters change through Interlocked, and the flags are
    /// volatile so that a loop sees a change without a lock.
    /// </summary>
    private sealed class Shared
    {
        public volatile bool Measuring;
        public volatile bool Stop;
        public long MeasuredMoves;
        public long MeasuredGames;
        public long AcceptedMoves;
        public long InFlight;
        public long Matchmaking;
        public long Errors;
        /// <summary>
        /// Filled by Deliver while Measuring is set; order does not matter, since RunOne sorts a
        /// copy.
        /// </summary>
        public readonly ConcurrentBag<double> Latencies = [];
        public readonly ConcurrentDictionary<string, int> ErrorKinds = new();

        /// <summary>
        /// Counts the error in total and per kind. The kind is a dictionary key, so it should be
        /// short and repeatable, or the printed summary falls apart into single entries.
        /// </summary>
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
        /// <summary>
        /// Replaced by PlayOne before each game; the handler completes whichever one is current.
        /// </summary>
        public TaskCompletionSource<ChallengeStartedMessage>? Started;
        /// <summary>
        /// Set while the bot waits for its opponent's move, and null otherwise once Deliver has
        /// taken it.
        /// </summary>
        public TaskCompletionSource<BackendMessage>? Next;
        /// <summary>
        /// The cell the opponent is playing. A message for a different cell still ends the wait but
        /// gives no latency sample.
        /// </summary>
        public long? ExpectPosition;
        public long SentAt;
        /// <summary>
        /// Guards Next, ExpectPosition and SentAt as one unit: the pair loop writes them while a
        /// message handler may be reading, and a mix of two moves would yield a false latency.
        /// </summary>
        public readonly object Gate = new();
    }

    private static async Task<Outcome> RunOne(int playerCount, double warmup, double measure, bool keep)
    {
        var folder = Path.Combine(Path.GetTempPath(), "gridlark-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var database = Postgres is null ? null : await CreateDatabaseAsync();
        var servers = new List<Process>();
        var addresses = new List<Uri>();
        var shared = new Shared();
        var bots = new List<Bot>();
        try
        {
            // The first node creates the schema; the others start once it is there.
            for (var node = 0; node < Nodes; node++)
            {
                var port = FreePort();
                var nodeFolder = Nodes == 1 ? folder : Path.Combine(folder, "node" + (node + 1));
                Directory.CreateDirectory(nodeFolder);
                servers.Add(StartServer(nodeFolder, port, database));
                addresses.Add(new Uri($"http://127.0.0.1:{port}/"));
                if (node == 0) await WaitHealthy(addresses[0]);
            }
            foreach (var a in addresses) await WaitHealthy(a);
            // Sign up every bot (not measured), a few at a time, each on the node it will play on.
            using (var gate = new SemaphoreSlim(64))
            {
                var tasks = Enumerable.Range(0, playerCount).Select(async i =>
                {
                    await gate.WaitAsync();
                    try { return await NewBot(addresses[NodeOf(i)], i, shared); }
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
            var warmBytes = GC.GetTotalAllocatedBytes();
            await Task.Delay(TimeSpan.FromSeconds(warmup));
            var held = HoldCollector((GC.GetTotalAllocatedBytes() - warmBytes) / Math.Max(0.5, warmup), measure);
            var load = LoadAverage();
            var (cpu0, bytes0, t0) = (servers.Sum(ServerCpuSeconds), Interlocked.Read(ref BytesOnWire), Stopwatch.GetTimestamp());
            // The bots' own collections stop every bot at once, which the latencies would show as a server stall.
            var (botGcs0, botPause0, botBytes0) = (GC.CollectionCount(0), GC.GetTotalPauseDuration(), GC.GetTotalAllocatedBytes());
            shared.Measuring = true;
            double inFlight = 0, matchmaking = 0;
            var samples = 0;
            var end = t0 + (long)(measure * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < end)
            {
                await Task.Delay(100);
                inFlight += Interlocked.Read(ref shared.InFlight);
                matchmaking += Interlocked.Read(ref shared.Matchmaking);
                samples++;
            }
            shared.Measuring = false;
            var elapsed = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            var (botGcs, botPause) = (GC.CollectionCount(0) - botGcs0, (GC.GetTotalPauseDuration() - botPause0).TotalMilliseconds);
            var botMb = (GC.GetTotalAllocatedBytes() - botBytes0) / 1048576.0;
            ReleaseCollector();
            var cpu = (servers.Sum(ServerCpuSeconds) - cpu0) / elapsed;
            var bytes = Interlocked.Read(ref BytesOnWire) - bytes0;
            var rss = servers.Sum(ServerRssMb);
            shared.Stop = true;
            await Task.WhenAll(loops).WaitAsync(TimeSpan.FromSeconds(30));

            var lat = shared.Latencies.OrderBy(x => x).ToArray();
            double Pct(double p) => lat.Length == 0 ? double.NaN : lat[Math.Min(lat.Length - 1, (int)Math.Ceiling(p * lat.Length) - 1)];
            foreach (var (kind, count) in shared.ErrorKinds) Console.WriteLine($"  errors {kind}: {count}");
            Console.WriteLine($"  bots' own collector in the measured window: {botGcs} collections, {botPause:F0} ms paused, {botMb:F0} MB allocated ({held})");

            foreach (var b in bots) await b.Client.DisposeAsync();
            bots.Clear();
            foreach (var server in servers) server.Kill(entireProcessTree: true);
            foreach (var server in servers) await server.WaitForExitAsync();
            var stored = database is null ? CountStoredMoves(Path.Combine(folder, "gridlark.db")) : await CountStoredMovesAsync(database);
            var accepted = Interlocked.Read(ref shared.AcceptedMoves);
            var moves = Interlocked.Read(ref shared.MeasuredMoves);
            return new Outcome(moves / elapsed, Interlocked.Read(ref shared.MeasuredGames) / elapsed, Pct(0.50), Pct(0.90), Pct(0.99), lat.LastOrDefault(),
                inFlight / Math.Max(1, samples), matchmaking / Math.Max(1, samples), shared.Errors, cpu, rss, moves == 0 ? 0 : bytes / 1024.0 / moves,
                stored, accepted, load, botGcs, botPause);
        }
        finally
        {
            foreach (var b in bots) await b.Client.DisposeAsync();
            foreach (var server in servers)
            {
                if (!server.HasExited) server.Kill(entireProcessTree: true);
                server.Dispose();
            }
            SqliteConnection.ClearAllPools();
            if (!keep) try { Directory.Delete(folder, true); } catch (IOException) { }
            if (database is not null && !keep) await DropDatabaseAsync(database);
        }
    }

    /// <summary>
    /// Holds the bots' collector off for the measured window. Every bot lives in this one process, so each of its
    /// collections stops them all at once (12-85 ms measured), and the latencies would show that as a stall of the
    /// server, which thousands of separate devices never have in common. The room asked for is the warm-up's
    /// allocation rate over the window and a half again; the collection that makes room runs here, before the window
    /// opens, and the moves it held up are delivered before it does. Returns what was done, for the run's report.
    /// </summary>
    private static string HoldCollector(double bytesPerSecond, double measure)
    {
        const long Mb = 1 << 20;
        var wanted = Math.Clamp((long)(bytesPerSecond * (measure + 2) * 1.5), 256 * Mb, 16L * 1024 * Mb);
        for (var size = wanted; size >= 64 * Mb; size /= 2)
        {
            try
            {
                if (!GC.TryStartNoGCRegion(size)) return "collector not held: no room";
                Thread.Sleep(500);
                return $"collector held off with {size / Mb} MB of room";
            }
            catch (ArgumentOutOfRangeException) { } // more than the collector can promise: ask for less
            catch (InvalidOperationException) { return "collector not held: held already"; }
        }
        return "collector not held";
    }

    private static void ReleaseCollector()
    {
        if (System.Runtime.GCSettings.LatencyMode != System.Runtime.GCLatencyMode.NoGCRegion) return;
        try { GC.EndNoGCRegion(); }
        catch (InvalidOperationException) { } // the room ran out and a collection ran: counted in the report
    }

    /// <summary>
    /// The node bot i plays on. Pair k is bots 2k and 2k+1: the first on node k mod N, the second on the same node for
    /// every other pair of pairs and on the next node otherwise, so half the matches cross nodes.
    /// </summary>
    private static int NodeOf(int bot)
    {
        // With 2 nodes, pairs 0 and 1 stay on nodes 0 and 1. Pair 2 has bot 4 on node 0 and bot 5
        // on node 1, pair 3 has bot 6 on node 1 and bot 7 on node 0, and pair 4 stays together
        // again. With 1 node the result is 0 for every bot.
        var pair = bot / 2;
        var first = pair % Nodes;
        return bot % 2 == 0 || pair / 2 % 2 == 0 ? first : (first + 1) % Nodes;
    }

    /// <summary>
    /// Signs up a new player and returns it ready to play. With a token file, IdleAsync can later
    /// open another client for the same player without registering again.
    /// </summary>
    private static async Task<Bot> NewBot(Uri address, int i, Shared shared, string? tokenFile = null)
    {
        // Declared ahead of the client because the handlers below capture it, while the bot itself
        // needs the finished client.
        Bot? bot = null;
        var client = new BackendClient(new BackendClientOptions
        {
            BaseAddress = address, RequestTimeout = WaitLimit, AckInterval = TimeSpan.FromSeconds(1), ConnectCallback = CountingConnectAsync,
            TokenFilePath = tokenFile,
        }, a => a());
        bot = new Bot { Client = client };
        client.SetMessageHandler<ChallengeStartedMessage>(m => bot.Started?.TrySetResult(m));
        // The last move of a game may be announced by a result instead of a turn, so the result
        // kinds go through Deliver as well. A message without a position passes null, which
        // matches no cell.
        client.SetMessageHandler<ChallengeTurnTakenMessage>(m => Deliver(bot, m, m.Challenge?.ScriptData?.GetNumber("position"), shared));
        client.SetMessageHandler<ChallengeWonMessage>(m => Deliver(bot, m, m.Challenge?.ScriptData?.GetNumber("position"), shared));
        client.SetMessageHandler<ChallengeLostMessage>(m => Deliver(bot, m, m.Challenge?.ScriptData?.GetNumber("position"), shared));
        client.SetMessageHandler<ChallengeDrawnMessage>(m => Deliver(bot, m, m.Challenge?.ScriptData?.GetNumber("position"), shared));
        // As in the game, every kind a bot can get has a handler, so its acknowledgements move on and the server drops
        // what was processed (an unhandled message would hold every later acknowledgement back).
        client.SetMessageHandler<ScriptMessage>(_ => { });
        client.SetMessageHandler<AchievementEarnedMessage>(_ => { });
        // The random part keeps names apart when a database already has players from an earlier
        // sign-up.
        var name = "bot" + i + "_" + Guid.NewGuid().ToString("N")[..8];
        var r = await client.SendAsync<RegistrationResponse>("register", new RegistrationRequest().SetUserName(name + "@load.test").SetDisplayName(name).SetPassword("load-test-pw").Body);
        // Throwing here ends the whole run, since a missing bot would shift the pairs.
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
            // Nobody is waiting, so the message is not for a pending move and is dropped.
            if (bot.Next is null) return;
            var isResult = m is not ChallengeTurnTakenMessage;
            if (!isResult && (m as ChallengeTurnTakenMessage)!.Challenge?.NextPlayer != bot.Id) return; // own move echoed
            next = bot.Next;
            // Cleared under the lock, so a second message for the same move finds nothing to
            // complete and cannot add a second sample.
            bot.Next = null;
            if (shared.Measuring && position == bot.ExpectPosition)
                shared.Latencies.Add(Stopwatch.GetElapsedTime(bot.SentAt).TotalMilliseconds);
        }
        // Done outside the lock, so the gate is held just for the bookkeeping.
        next.TrySetResult(m);
    }

    /// <summary>
    /// Plays games until Stop. A rejected request comes back as false and a timeout as an
    /// exception; both pause 100 ms so that a failing server is not flooded with retries.
    /// Exceptions of other types end the loop and reach RunOne when it awaits the loops.
    /// </summary>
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
                // Keeps the first line of the message, so that equal failures share one key.
                shared.Error(e.GetType().Name + ": " + e.Message.Split('\n')[0]);
                await Task.Delay(100);
            }
            // Moves on even after a failure; a pair that starts at 2 plays modes 2, 0, 1, 2.
            mode = (mode + 1) % 3;
        }
    }

    /// <summary>
    /// Counts the pair as matchmaking from here until the game starts. The flag makes the decrement
    /// happen exactly once: in the callback at the start, or in the finally block when the game
    /// fails before that.
    /// </summary>
    private static async Task<bool> PlayOne(Bot a, Bot b, int mode, Random rng, Shared shared)
    {
        // Both must be in place before the create request goes out, because the start message can
        // arrive before the reply to the join. Continuations run asynchronously so that the game
        // does not run on the thread that delivers messages.
        a.Started = new(TaskCreationOptions.RunContinuationsAsynchronously);
        b.Started = new(TaskCreationOptions.RunContinuationsAsynchronously);
        Interlocked.Increment(ref shared.Matchmaking);
        var matching = true;
        try { return await PlayStartedAsync(a, b, mode, rng, shared, () => { matching = false; Interlocked.Decrement(ref shared.Matchmaking); }); }
        finally { if (matching) Interlocked.Decrement(ref shared.Matchmaking); }
    }

    /// <summary>
    /// Plays one game from creation to result. True means it ended or was cut off by Stop, false
    /// that the server refused a request, which has been counted by then. A missing push throws
    /// TimeoutException.
    /// </summary>
    private static async Task<bool> PlayStartedAsync(Bot a, Bot b, int mode, Random rng, Shared shared, Action started)
    {
        // The game starts by itself when the second player joins, so no start request follows the
        // join.
        var created = await a.Client.SendAsync<CreateChallengeResponse>("createChallenge", new CreateChallengeRequest()
            .SetChallengeShortCode(Wire.ChallengeShortCode).SetAccessType("PUBLIC").SetMaxPlayers(2).SetAutoStartJoinedChallengeOnMaxPlayers(true)
            .SetEndTime(DateTime.UtcNow.AddHours(24)).SetExpiryTime(DateTime.UtcNow.AddMinutes(10)).SetScriptData(new DataObject().Set("gameMode", mode)).Body);
        if (created.HasErrors) { shared.Error("create: " + created.Errors); return false; }
        var id = created.ChallengeInstanceId!;
        var joined = await b.Client.SendAsync<JoinChallengeResponse>("joinChallenge", new JoinChallengeRequest().SetChallengeInstanceId(id).Body);
        if (joined.HasErrors || joined.Joined != true) { shared.Error("join: " + joined); return false; }
        // Waits for both players' start messages, so neither can still be in matchmaking when the
        // first move is made.
        var begun = await a.Started!.Task.WaitAsync(WaitLimit);
        await b.Started!.Task.WaitAsync(WaitLimit);
        started();
        // Mode 0, 1 or 2 gives a side of 3, 4 or 5; mode 1 is a 4x4 board with cells 0 to 15.
        var side = mode + 3;
        var free = Enumerable.Range(0, side * side).ToList();
        // The server decides who begins; whoever that is plays X.
        var mover = begun.Challenge!.NextPlayer == a.Id ? a : b;
        var sign = "X";
        while (true)
        {
            var other = mover == a ? b : a;
            if (Pace > 0) await Task.Delay(Pace);
            if (shared.Stop) return true; // a slow paced game is left where it is, so the run ends on time
            var pick = free[rng.Next(free.Count)];
            // Taking the cell off the list keeps later moves legal, as neither player can pick it
            // again.
            free.Remove(pick);
            // The opponent's wait is set up before the request is sent, because the push can
            // overtake the reply. SentAt is taken at the same point, so the latency spans the
            // request, the server's work and the push.
            var seen = new TaskCompletionSource<BackendMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (other.Gate)
            {
                other.Next = seen;
                other.ExpectPosition = pick;
                other.SentAt = Stopwatch.GetTimestamp();
            }
            // Counts requests that await their reply; the wait for the push is not part of it.
            Interlocked.Increment(ref shared.InFlight);
            var r = await mover.Client.SendAsync<ChallengeActionResponse>("logChallengeEvent", new LogChallengeEventRequest()
                .SetChallengeInstanceId(id).SetEventKey("takeTurn").SetEventAttribute("playerSign", sign).SetEventAttribute("position", pick).Body);
            Interlocked.Decrement(ref shared.InFlight);
            if (r.HasErrors) { shared.Error("takeTurn: " + r.Errors); return false; }
            // Only a reply without errors counts as accepted, which makes this the number the
            // database must match.
            Interlocked.Increment(ref shared.AcceptedMoves);
            if (shared.Measuring) Interlocked.Increment(ref shared.MeasuredMoves);
            // The opponent moves only after it has been told of this move, as a real player would.
            var msg = await seen.Task.WaitAsync(WaitLimit);
            // Deliver passes on just turn and result messages, so anything but a turn ends the
            // game. It counts in the window it ends in, even if it began during the warm-up.
            if (msg is not ChallengeTurnTakenMessage)
            {
                // won, lost or drawn: next game
                if (shared.Measuring) Interlocked.Increment(ref shared.MeasuredGames);
                return true;
            }
            mover = other;
            sign = sign == "X" ? "O" : "X";
        }
    }

    private static Process StartServer(string folder, int port, string? database)
    {
        // Another build's server against these bots, to compare servers with the same bots and the same measurement.
        var dll = Environment.GetEnvironmentVariable("GRIDLARK_BENCH_SERVER_DLL") is { Length: > 0 } other
            ? Path.GetFullPath(other) : Path.Combine(AppContext.BaseDirectory, "Gridlark.Server.dll");
        var psi = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { dll, $"--Urls=http://127.0.0.1:{port}", $"--DataFolder={folder}", "--PasswordIterations=1000", "--LoginRequestsPerMinute=1000000", "--RegistrationsPerHour=1000000", "--ChallengesToOnePlayerPerHour=1000000",
                "--PublicGamesPerHour=1000000",
                "--MaxConnectionsPerAddress=1000000" },
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        if (database is not null)
        {
            psi.ArgumentList.Add("--DatabaseProvider=Postgres");
            psi.ArgumentList.Add("--ConnectionString=" + database);
        }
        if (Redis is not null) psi.ArgumentList.Add("--RedisConnection=" + Redis);
        // The server as an operator starts it, with the runtime settings it picks itself; these override them by hand.
        // The bots' own collector setting must not reach the server: it runs with the collector it picks itself.
        psi.Environment.Remove("DOTNET_gcServer");
        psi.Environment.Remove("DOTNET_GCgen0size");
        psi.Environment.Remove("DOTNET_GCDynamicAdaptationMode");
        if (Environment.GetEnvironmentVariable("GRIDLARK_BENCH_GCSERVER") is { } gc) psi.Environment["DOTNET_gcServer"] = gc;
        if (Environment.GetEnvironmentVariable("GRIDLARK_BENCH_PROCESSORS") is { } cores) psi.ArgumentList.Add("--ProcessorCount=" + cores);
        // Runtime switches for the server only, not for the bots: "NAME=value;NAME=value".
        foreach (var pair in (Environment.GetEnvironmentVariable("GRIDLARK_BENCH_SERVER_ENV") ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries))
            if (pair.IndexOf('=') is var eq and > 0) psi.Environment[pair[..eq]] = pair[(eq + 1)..];
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data)) Console.Error.WriteLine("  server: " + e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Polls up to 150 times with 200 ms between tries, so 30 seconds of pauses plus up to 2
    /// seconds per request. A refused connection, a timeout or an error status all count as not
    /// ready yet.
    /// </summary>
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

    /// <summary>The server process and every process under it (a server that sizes its runtime starts itself again).</summary>
    private static List<int> Tree(int pid)
    {
        var all = new List<int> { pid };
        // The list grows while it is walked, so grandchildren are found too; a foreach would throw
        // on the first addition. A process that exits meanwhile just contributes no children.
        for (var i = 0; i < all.Count; i++)
        {
            try
            {
                foreach (var task in Directory.GetDirectories($"/proc/{all[i]}/task"))
                    foreach (var child in File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                        all.Add(int.Parse(child));
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return all;
    }

    private static double ServerCpuSeconds(Process p) => Tree(p.Id).Sum(pid =>
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The process name stands in parentheses and may contain spaces, so splitting starts
            // after the last one. The first field is then the state, the third in the file, which
            // puts utime and stime (14 and 15) at indexes 11 and 12. Values of 250 and 50 ticks
            // make 3 seconds.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0; // utime + stime in clock ticks (100 Hz)
        }
        catch (IOException) { return 0; }
    });

    private static double ServerRssMb(Process p) => Tree(p.Id).Sum(pid =>
    {
        try
        {
            var line = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmRSS:"));
            // The file gives kilobytes: a line with 204800 kB becomes 200 MB.
            return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        }
        catch (IOException) { return 0; }
    });

    /// <summary>A loopback connection whose bytes, both ways, count towards <see cref="BytesOnWire"/>.</summary>
    private static async ValueTask<Stream> CountingConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancel)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, cancel);
            // From here the stream owns the socket and closes it when disposed; before that point
            // a failed or cancelled connect has to dispose it in the catch block.
            return new CountingStream(new NetworkStream(socket, ownsSocket: true));
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Passes everything to the inner stream and adds the bytes moved to BytesOnWire. The array
    /// overloads of the asynchronous methods forward to the memory ones, so a transfer is counted
    /// once.
    /// </summary>
    private sealed class CountingStream(Stream inner) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override Task FlushAsync(CancellationToken cancel) => inner.FlushAsync(cancel);
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override int Read(byte[] buffer, int offset, int count) => Counted(inner.Read(buffer, offset, count));

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancel = default) =>
            Counted(await inner.ReadAsync(buffer, cancel));

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancel) =>
            ReadAsync(buffer.AsMemory(offset, count), cancel).AsTask();

        public override void Write(byte[] buffer, int offset, int count)
        {
            // Counted after the write, so one that throws adds nothing.
            inner.Write(buffer, offset, count);
            Counted(count);
        }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancel = default)
        {
            await inner.WriteAsync(buffer, cancel);
            Counted(buffer.Length);
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancel) =>
            WriteAsync(buffer.AsMemory(offset, count), cancel).AsTask();

        private static int Counted(int n)
        {
            // Many connections add at the same time, hence the atomic add.
            Interlocked.Add(ref BytesOnWire, n);
            return n;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }

    /// <summary>
    /// Creates an empty database under a unique name and returns the given connection string with
    /// the database swapped, so host and login stay the same. A database name cannot be a query
    /// parameter; this one is made of fixed text and hex digits.
    /// </summary>
    private static async Task<string> CreateDatabaseAsync()
    {
        var name = "gridlark_load_" + Guid.NewGuid().ToString("N");
        await using (var admin = new Npgsql.NpgsqlConnection(Postgres))
        {
            await admin.OpenAsync();
            await using var cmd = new Npgsql.NpgsqlCommand($"CREATE DATABASE \"{name}\"", admin);
            await cmd.ExecuteNonQueryAsync();
        }
        return new Npgsql.NpgsqlConnectionStringBuilder(Postgres) { Database = name }.ConnectionString;
    }

    private static async Task DropDatabaseAsync(string database)
    {
        // Closes this process's idle connections to the database before it is dropped.
        Npgsql.NpgsqlConnection.ClearAllPools();
        var name = new Npgsql.NpgsqlConnectionStringBuilder(database).Database;
        // Connects with the configured string, because PostgreSQL refuses to drop the database a
        // session is connected to. FORCE ends sessions that are still open there.
        await using var admin = new Npgsql.NpgsqlConnection(Postgres);
        await admin.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand($"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)", admin);
        await cmd.ExecuteNonQueryAsync();
    }

    private static async Task<long> CountStoredMovesAsync(string database)
    {
        await using var c = new Npgsql.NpgsqlConnection(database);
        await c.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand("SELECT \"Moves\" FROM \"Challenges\"", c);
        long total = 0;
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
        {
            var moves = r.GetString(0);
            // Moves are stored as a comma-separated list: "4,0,8" has two commas and so three
            // moves. An empty string is a game without moves and must not count as one.
            if (moves.Length > 0) total += moves.Count(ch => ch == ',') + 1;
        }
        return total;
    }

    /// <summary>
    /// Server memory per connected idle player. The players sign up first; then the server starts afresh on the same
    /// database, so what sign-up left in its heap does not count, a few players connect (the baseline), then the rest,
    /// and once every connection is idle the growth is divided among them.
    /// </summary>
    private static async Task<(double KbPerPlayer, double BeforeMb, double AfterMb)> IdleAsync(int count)
    {
        var folder = Path.Combine(Path.GetTempPath(), "gridlark-idle-" + Guid.NewGuid().ToString("N"));
        // One token file per player carries the identity from the sign-up phase to the second
        // phase, which registers nobody.
        var tokens = Path.Combine(folder, "tokens");
        Directory.CreateDirectory(tokens);
        var port = FreePort();
        var database = Postgres is null ? null : await CreateDatabaseAsync();
        var address = new Uri($"http://127.0.0.1:{port}/");
        var shared = new Shared();
        var clients = new List<BackendClient>();
        Process? server = null;
        try
        {
            server = StartServer(folder, port, database);
            await WaitHealthy(address);
            using (var gate = new SemaphoreSlim(64))
            {
                await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
                {
                    await gate.WaitAsync();
                    try
                    {
                        var bot = await NewBot(address, i, shared, Path.Combine(tokens, i + ".json"));
                        await bot.Client.DisposeAsync();
                    }
                    finally { gate.Release(); }
                }));
            }
            // The exit is awaited because the next server takes over the same port, folder and
            // database.
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
            server.Dispose();
            SqliteConnection.ClearAllPools();

            server = StartServer(folder, port, database);
            await WaitHealthy(address);
            const int warm = 20;
            // Connects players from up to but not including to, at most 64 at a time, and adds
            // them to clients. It waits up to 120 seconds for the message connections and then
            // returns regardless; the caller counts how many made it.
            async Task Connect(int from, int to)
            {
                using var gate = new SemaphoreSlim(64);
                clients.AddRange(await Task.WhenAll(Enumerable.Range(from, to - from).Select(async i =>
                {
                    await gate.WaitAsync();
                    try
                    {
                        var client = new BackendClient(new BackendClientOptions
                        {
                            BaseAddress = address, RequestTimeout = WaitLimit, TokenFilePath = Path.Combine(tokens, i + ".json"),
                        }, a => a());
                        await client.StartAsync();
                        return client;
                    }
                    finally { gate.Release(); }
                })));
                var ready = DateTime.UtcNow + TimeSpan.FromSeconds(120);
                while (clients.Any(c => !c.MessagesConnected) && DateTime.UtcNow < ready) await Task.Delay(100);
                await Task.Delay(TimeSpan.FromSeconds(8)); // the sign-ins' HTTP connections close once idle
            }
            await Connect(0, warm);
            var before = ServerRssMb(server);
            // With this variable set, the run pauses and prints the process ids, which leaves time
            // to inspect the server from outside at the baseline and again at full load.
            if (Environment.GetEnvironmentVariable("GRIDLARK_BENCH_IDLE_HOLD") is not null)
            {
                Console.WriteLine($"  idle: baseline; server tree {string.Join(",", Tree(server.Id))}, RSS {before:F0} MB");
                await Task.Delay(TimeSpan.FromSeconds(12));
            }
            await Connect(warm, count);
            var connected = clients.Count(c => c.MessagesConnected);
            var after = ServerRssMb(server);
            if (connected != count) Console.WriteLine($"  idle: only {connected} of {count} players connected");
            if (Environment.GetEnvironmentVariable("GRIDLARK_BENCH_IDLE_HOLD") is { } hold)
            {
                Console.WriteLine($"  idle: holding {hold} s; server tree {string.Join(",", Tree(server.Id))}, RSS {after:F0} MB");
                // The variable's value is the number of seconds to hold; the memory is printed
                // about every 5 seconds meanwhile.
                var end = DateTime.UtcNow + TimeSpan.FromSeconds(int.Parse(hold));
                while (DateTime.UtcNow < end)
                {
                    await Task.Delay(5000);
                    Console.WriteLine($"  idle: {DateTime.UtcNow:HH:mm:ss} RSS {ServerRssMb(server):F0} MB, {clients.Count(c => c.MessagesConnected)} connected");
                }
            }
            // The first 20 players are already in the baseline, so they are left out of the
            // divisor. Growth from 150 to 250 MB with 5000 connected is 100 * 1024 / 4980, about
            // 20.6 KB each.
            return ((after - before) * 1024 / (connected - warm), before, after);
        }
        finally
        {
            foreach (var c in clients) await c.DisposeAsync();
            // The server may be null, already dead or still running, depending on where an
            // exception struck. Its exit is awaited so that the folder and database are no longer
            // in use when they are removed.
            if (server is { HasExited: false }) server.Kill(entireProcessTree: true);
            if (server is not null) await server.WaitForExitAsync();
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, true); } catch (IOException) { }
            if (database is not null) await DropDatabaseAsync(database);
        }
    }

    private static long CountStoredMoves(string dbFile)
    {
        // Read-only, so that checking cannot create or alter the file. Moves are counted as in
        // CountStoredMovesAsync.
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
        // Port 0 lets the system choose a free port. The listener is stopped again so that the
        // process about to be started can bind to it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>The backplane for several nodes: the Redis at the given address, or a redis-server of its own on a free port.</summary>
    private sealed class RedisServer : IDisposable
    {
        /// <summary>
        /// Stays null, like the folder, when the address was given; Dispose then leaves that Redis
        /// running.
        /// </summary>
        private Process? _process;
        private string? _folder;
        public string Address { get; private init; } = "";

        public static RedisServer Start(string given)
        {
            if (given.Length > 0) return new RedisServer { Address = given };
            var folder = Path.Combine(Path.GetTempPath(), "gridlark-load-redis-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            var port = FreePort();
            // The backplane keeps nothing: no persistence.
            var p = Process.Start(new ProcessStartInfo("redis-server")
            {
                ArgumentList = { "--bind", "127.0.0.1", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--save", "", "--appendonly", "no", "--dir", folder },
                RedirectStandardOutput = true, UseShellExecute = false,
            }) ?? throw new InvalidOperationException("redis-server did not start");
            p.OutputDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            var server = new RedisServer { _process = p, _folder = folder, Address = $"127.0.0.1:{port}" };
            // Tries to connect up to 100 times, 50 ms apart, so about 5 seconds. An accepted TCP
            // connection is taken as ready; no Redis command is sent.
            for (var i = 0; i < 100; i++)
            {
                try
                {
                    using var probe = new TcpClient();
                    probe.Connect(IPAddress.Loopback, port);
                    return server;
                }
                catch (SocketException) { Thread.Sleep(50); }
            }
            // The caller gets no object to dispose in this case, so the process and its folder are
            // removed here.
            server.Dispose();
            throw new InvalidOperationException("redis-server did not answer on port " + port);
        }

        public void Dispose()
        {
            // The process must be gone before its folder is deleted, so the kill is followed by a
            // wait.
            if (_process is { HasExited: false }) _process.Kill();
            _process?.WaitForExit();
            _process?.Dispose();
            if (_folder is not null) try { Directory.Delete(_folder, true); } catch (IOException) { }
        }
    }
}
