using System.Data.Common;
using Gridlark.Backend;
using Gridlark.Server.Api;
using Gridlark.Server.Data;
using Gridlark.Server.Services;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Diagnostics;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Gridlark.Server;

/// <summary>A running server node: its bound address and its services, stopped by disposing.</summary>
public sealed class GridlarkServer : IAsyncDisposable
{
    internal GridlarkServer(WebApplication app, Uri address)
    {
        App = app;
        Address = address;
    }

    public WebApplication App { get; }

    /// <summary>The first bound address, with a trailing slash (e.g. http://127.0.0.1:41234/).</summary>
    public Uri Address { get; }

    public IServiceProvider Services => App.Services;

    public async ValueTask DisposeAsync()
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try { await App.StopAsync(cts.Token); }
        catch (OperationCanceledException) { }
        await App.DisposeAsync();
    }
}

public static class GridlarkServerHost
{
    /// <summary>Starts a node in this process with the given settings; configuration files are not read.</summary>
    public static async Task<GridlarkServer> StartAsync(ServerOptions options, ISocialTokenValidator? social = null,
        Action<ILoggingBuilder>? logging = null)
    {
        // The folder holds the database and keys: the owner's alone.
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(options.DataFolder);
        else Directory.CreateDirectory(options.DataFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory, Args = [] });
        builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        var guard = new ConnectionGuard(options);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = Math.Max(options.MaxRequestBytes, options.MaxContactBytes) + 1024;
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(options.IdleConnectionSeconds);
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(options.RequestHeadersSeconds);
            k.ConfigureEndpointDefaults(listen => listen.Use(guard.Middleware));
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // Request lines carry the hub's access_token in the query: never log them. Off entirely, hosting also keeps no
        // activity and log scope per request, which a hub connection would hold for its whole life (errors in requests
        // are logged by the server and the exception handler, not here).
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        builder.Logging.AddFilter("Microsoft.EntityFrameworkCore", LogLevel.Error);
        // A failed query or connection reaches the code that ran it, which logs it once (a request's failure, the
        // heartbeat, housekeeping; a database outage one line per ten seconds): EF's own two lines with stack traces for
        // each would only repeat it, thousands a second while PostgreSQL restarts under load.
        builder.Logging.AddFilter("Microsoft.EntityFrameworkCore.Database.Connection", LogLevel.None);
        builder.Logging.AddFilter("Microsoft.EntityFrameworkCore.Query", LogLevel.None);
        // Nothing of ours is protected with these keys; they sit in the owner-only data folder.
        builder.Logging.AddFilter("Microsoft.AspNetCore.DataProtection", LogLevel.Error);
        logging?.Invoke(builder.Logging);

        var (socialValidator, socialStandIn) = Social.SocialProviderValidator.For(options);
        builder.Services.AddSingleton(guard);
        ConfigureServices(builder.Services, options, social ?? socialValidator);
        var app = builder.Build();
        guard.Log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger<ConnectionGuard>();
        await WhenDatabaseAnswersAsync(app.Services, () => PrepareDatabaseAsync(app.Services));

        var requestLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Gridlark.Server.Requests");
        app.UseExceptionHandler(new ExceptionHandlerOptions { ExceptionHandler = async http =>
        {
            // A full disk is the operator's to fix and passes by itself: the client is told so and may try again later.
            // So is a database server that is restarting or out of reach: the next requests work once it is back.
            var error = http.Features.Get<Microsoft.AspNetCore.Diagnostics.IExceptionHandlerFeature>()?.Error;
            var full = StorageFullException.IsDiskFull(error);
            var away = !full && DatabaseUnavailable.Is(error);
            http.Response.StatusCode = full || away ? 503 : 500;
            http.Response.ContentType = "application/json";
            var reply = full ? Replies.Error(StorageFullException.ErrorKey, StorageFullException.ErrorValue)
                : away ? Replies.Error(DatabaseUnavailable.ErrorKey, DatabaseUnavailable.ErrorValue) : Replies.Error("server", "INTERNAL_ERROR");
            await http.Response.WriteAsync(reply.ToJson());
        },
            // Both have lines of their own (the store's "disk is full", one line per ten seconds of refusals for the
            // database's absence), not a fault with its stack trace for every request that met them.
            SuppressDiagnosticsCallback = c =>
            {
                if (StorageFullException.IsDiskFull(c.Exception)) return true;
                if (!DatabaseUnavailable.Is(c.Exception)) return false;
                requestLog.Refused(c.Exception);
                return true;
            },
        });
        // Once the stop began, the hub connections are being closed: a client reconnecting at once would get a new
        // one that nothing closes, and the stop would wait for it until its timeout.
        var lifetime = app.Services.GetRequiredService<IHostApplicationLifetime>();
        // Not awaiting the rest, as no middleware on a hub connection's way may: its state would be kept for the
        // connection's whole life (see HubDoor).
        app.Use(next => http =>
        {
            if (lifetime.ApplicationStopping.IsCancellationRequested && http.Request.Path.StartsWithSegments(Wire.HubPath))
            {
                http.Response.StatusCode = 503;
                return Task.CompletedTask;
            }
            return next(http);
        });
        app.UseWebSockets();
        app.UseHubDoor();
        app.UseAuthentication();
        app.UseAuthorization();
        Endpoints.Map(app);
        app.MapPages();
        if (socialStandIn is not null) Social.SocialStandInEndpoints.MapSocialStandIn(app, socialStandIn);
        // SignalR's own client timeout watches a connection only once it has pinged: the watch closes any that goes silent.
        app.MapHubClosingSilent<GameHub>(Wire.HubPath, TimeSpan.FromSeconds(Math.Max(0, options.ClientTimeoutSeconds)));

        await app.StartAsync();
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new GridlarkServer(app, new Uri(bound.Replace("0.0.0.0", "127.0.0.1").Replace("[::]", "127.0.0.1").TrimEnd('/') + "/"));
    }

    private static void ConfigureServices(IServiceCollection s, ServerOptions options, ISocialTokenValidator social)
    {
        s.AddSingleton(options);
        s.AddSingleton(social);
        s.AddSingleton<Presence>();
        s.AddSingleton<TokenCache>();
        s.AddSingleton<LoginLimiter>();
        s.AddSingleton<Sessions>();
        s.AddSingleton<AckBuffer>();
        s.AddSingleton<Store>();
        s.AddSingleton<Scoring>();
        s.AddSingleton<Accounts>();
        s.AddSingleton<Challenges>();
        s.AddSingleton<Events>();
        s.TryAddSingleton<IContactThrottle, ContactThrottle>();
        s.AddSingleton<ContactMessages>();
        s.AddHostedService<Housekeeping>();
        s.AddHostedService<QuietMemory>();
        var backplane = new Backplane(options);
        s.AddSingleton(backplane);
        s.AddSingleton<Delivery>();
        s.AddHostedService(sp => sp.GetRequiredService<Delivery>());

        var postgres = options.DatabaseProvider.Equals("Postgres", StringComparison.OrdinalIgnoreCase);
        if (!postgres && !options.DatabaseProvider.Equals("Sqlite", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException("DatabaseProvider must be Sqlite or Postgres");
        var connection = options.ConnectionString;
        if (string.IsNullOrEmpty(connection))
        {
            if (postgres) throw new InvalidOperationException("ConnectionString is required for Postgres");
            connection = "Data Source=" + Path.Combine(options.DataFolder, "gridlark.db");
        }
        if (!postgres) SqliteThreading.WithoutMemoryStatistics();
        if (postgres) connection = WithPoolSize(connection, options.DatabasePoolSize);
        s.AddPooledDbContextFactory<GameDb>((sp, o) =>
        {
            if (postgres) o.UseNpgsql(WithAutoPrepare(connection)).AddInterceptors(new DeferredStatements());
            else o.UseSqlite(connection).AddInterceptors(new SqlitePragmas(options.SqliteLogLimitMb));
            // EF's lines for failed commands and transactions go to debug level; DatabaseFaults logs those that no
            // other line reports (an outage, a full disk), as EF did.
            o.ConfigureWarnings(w => w.Log((RelationalEventId.CommandError, LogLevel.Debug), (RelationalEventId.TransactionError, LogLevel.Debug)));
            o.AddInterceptors(new DatabaseFaults(sp.GetRequiredService<ILoggerFactory>().CreateLogger("Gridlark.Server.Database")));
        });

        s.AddDataProtection().PersistKeysToFileSystem(new DirectoryInfo(Path.Combine(options.DataFolder, "keys")));
        s.AddAuthentication(TokenAuthHandler.SchemeName).AddScheme<Microsoft.AspNetCore.Authentication.AuthenticationSchemeOptions, TokenAuthHandler>(TokenAuthHandler.SchemeName, null);
        s.AddAuthorization();
        var signalR = s.AddSignalR(o =>
        {
            o.EnableDetailedErrors = false;
            o.MaximumReceiveMessageSize = 32 * 1024;
            if (options.ClientTimeoutSeconds > 0) o.ClientTimeoutInterval = TimeSpan.FromSeconds(options.ClientTimeoutSeconds);
        }).AddMessagePackProtocol(); // beside JSON: the game's client speaks MessagePack, clients written from the document JSON
        // A refused hub call is the client's mistake: logged briefly at debug level, not as a server failure. Done
        // where loggers are made, so hub calls pay nothing for it (a hub filter would, on every call).
        s.AddSingleton<LoggerFactory>();
        s.Replace(ServiceDescriptor.Singleton<ILoggerFactory>(sp => new HubRefusals(sp.GetRequiredService<LoggerFactory>())));
        if (!string.IsNullOrEmpty(options.RedisConnection))
        {
            signalR.AddStackExchangeRedis(options.RedisConnection, o =>
            {
                // Start and keep running while Redis is away; it reconnects by itself when Redis is back.
                o.Configuration.AbortOnConnectFail = false;
                o.ConnectionFactory = async writer =>
                {
                    var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(o.Configuration, writer);
                    backplane.Attach(redis);
                    return redis;
                };
            });
            s.AddSingleton<Microsoft.AspNetCore.SignalR.StackExchangeRedis.RedisHubLifetimeManager<GameHub>>();
            s.AddSingleton<Microsoft.AspNetCore.SignalR.HubLifetimeManager<GameHub>>(sp => new TolerantLifetimeManager<GameHub>(
                sp.GetRequiredService<Microsoft.AspNetCore.SignalR.StackExchangeRedis.RedisHubLifetimeManager<GameHub>>(),
                sp.GetRequiredService<ILogger<TolerantLifetimeManager<GameHub>>>()));
        }
        else
        {
            // Around the one-node manager too, which leaves each connection where delivery writes to it directly.
            s.AddSingleton<Microsoft.AspNetCore.SignalR.DefaultHubLifetimeManager<GameHub>>();
            s.AddSingleton<Microsoft.AspNetCore.SignalR.HubLifetimeManager<GameHub>>(sp => new TolerantLifetimeManager<GameHub>(
                sp.GetRequiredService<Microsoft.AspNetCore.SignalR.DefaultHubLifetimeManager<GameHub>>(),
                sp.GetRequiredService<ILogger<TolerantLifetimeManager<GameHub>>>()));
        }
    }

    /// <summary>
    /// The write path runs the same few statements all the time: PostgreSQL keeps them prepared per connection unless
    /// the connection string says otherwise.
    /// </summary>
    private static string WithAutoPrepare(string connection)
    {
        var b = new Npgsql.NpgsqlConnectionStringBuilder(connection);
        if (!connection.Contains("Auto Prepare", StringComparison.OrdinalIgnoreCase) && !connection.Contains("AutoPrepare", StringComparison.OrdinalIgnoreCase))
            b.MaxAutoPrepare = 64;
        return b.ConnectionString;
    }

    /// <summary>
    /// Caps the node's PostgreSQL connections: every node has a pool of its own, and all of them together must stay
    /// under the server's max_connections. A size given in the connection string itself wins.
    /// </summary>
    internal static string WithPoolSize(string connection, int poolSize)
    {
        var b = new Npgsql.NpgsqlConnectionStringBuilder(connection);
        if (!connection.Contains("Maximum Pool Size", StringComparison.OrdinalIgnoreCase) && !connection.Contains("MaxPoolSize", StringComparison.OrdinalIgnoreCase)
            && poolSize > 0)
            b.MaxPoolSize = poolSize;
        return b.ConnectionString;
    }

    /// <summary>
    /// Runs <paramref name="prepare"/> until the database answers. A node started while PostgreSQL is still starting or
    /// out of reach (the machine rebooted, say) waits for it, trying again with back-off up to 5 s and logging once per
    /// ten seconds, instead of ending: nothing else would start it again.
    /// </summary>
    private static async Task WhenDatabaseAnswersAsync(IServiceProvider services, Func<Task> prepare)
    {
        var log = services.GetRequiredService<ILoggerFactory>().CreateLogger("Gridlark.Server.Schema");
        var delay = TimeSpan.FromMilliseconds(250);
        var logged = long.MinValue / 2;
        while (true)
        {
            try
            {
                await prepare();
                return;
            }
            catch (Exception e) when (DatabaseUnavailable.Is(e))
            {
                if (Environment.TickCount64 - logged >= 10_000)
                {
                    logged = Environment.TickCount64;
                    log.WaitingForDatabase(DatabaseUnavailable.Reason(e));
                }
            }
            await Task.Delay(delay);
            delay = TimeSpan.FromMilliseconds(Math.Min(delay.TotalMilliseconds * 2, 5000));
        }
    }

    /// <summary>
    /// Creates the schema on an empty database and records its version; an older version is brought up step by step,
    /// a newer one (written by a later server) stops the start rather than risk the data.
    /// </summary>
    private static async Task PrepareDatabaseAsync(IServiceProvider services)
    {
        var log = services.GetRequiredService<ILoggerFactory>().CreateLogger("Gridlark.Server.Schema");
        var factory = services.GetRequiredService<IDbContextFactory<GameDb>>();
        await using var db = await factory.CreateDbContextAsync();
        if (db.Database.IsSqlite()) await db.Database.ExecuteSqlRawAsync("PRAGMA journal_mode=WAL;");
        else
        {
            // Nodes started together on an empty database would each create the schema and seed it, and all but one
            // fail on a duplicate; a lock of the session lets them take turns, and the later ones find it done.
            await db.Database.OpenConnectionAsync();
            await db.Database.ExecuteSqlRawAsync("SELECT pg_advisory_lock(7420001)");
            try { await PrepareSchemaAsync(db, log); }
            finally { await db.Database.ExecuteSqlRawAsync("SELECT pg_advisory_unlock(7420001)"); }
            return;
        }
        await PrepareSchemaAsync(db, log);
    }

    private static async Task PrepareSchemaAsync(GameDb db, ILogger log)
    {
        await db.Database.EnsureCreatedAsync();
        // SQLite stages new messages in a table of their own (see MessageStaging), made here on a new database too.
        if (db.Database.IsSqlite()) await db.Database.ExecuteSqlRawAsync(GameDb.CreateNewMessagesSql);
        var info = await db.SchemaInfo.FirstOrDefaultAsync(x => x.Id == 1);
        if (info is null)
        {
            db.SchemaInfo.Add(new SchemaInfoRow { Id = 1, Version = GameDb.SchemaVersion });
        }
        else if (info.Version > GameDb.SchemaVersion)
        {
            throw new InvalidOperationException($"The database has schema version {info.Version}; this server knows up to {GameDb.SchemaVersion}.");
        }
        else if (info.Version < GameDb.SchemaVersion)
        {
            // One step per version; each adds what that version brought.
            if (info.Version < 2)
            {
                await using var tx = await db.Database.BeginTransactionAsync();
                await db.Database.ExecuteSqlRawAsync("ALTER TABLE \"Challenges\" ADD COLUMN \"ChallengerUndos\" INTEGER NOT NULL DEFAULT 0");
                await db.Database.ExecuteSqlRawAsync("ALTER TABLE \"Challenges\" ADD COLUMN \"OpponentUndos\" INTEGER NOT NULL DEFAULT 0");
                info.Version = 2;
                await db.SaveChangesAsync();
                await tx.CommitAsync();
            }
            if (info.Version < 3)
            {
                await using var tx = await db.Database.BeginTransactionAsync();
                await RekeyDisplayNamesAsync(db, log);
                info.Version = 3;
                await db.SaveChangesAsync();
                await tx.CommitAsync();
            }
            if (info.Version < 4)
            {
                await using var tx = await db.Database.BeginTransactionAsync();
                await db.Database.ExecuteSqlRawAsync("ALTER TABLE \"Tokens\" ADD COLUMN \"LastUsedAt\" BIGINT NOT NULL DEFAULT 0");
                await db.Database.ExecuteSqlRawAsync("UPDATE \"Tokens\" SET \"LastUsedAt\" = \"CreatedAt\"");
                info.Version = 4;
                await db.SaveChangesAsync();
                await tx.CommitAsync();
            }
            if (info.Version < 5)
            {
                await using var tx = await db.Database.BeginTransactionAsync();
                // The column may be there already when an older step ran on a database this server created.
                if (db.Database.IsSqlite())
                {
                    var has = await db.Database.SqlQueryRaw<int>("SELECT COUNT(*) AS \"Value\" FROM pragma_table_info('Challenges') WHERE name = 'RequestId'").SingleAsync();
                    if (has == 0) await db.Database.ExecuteSqlRawAsync("ALTER TABLE \"Challenges\" ADD COLUMN \"RequestId\" TEXT NULL");
                }
                else
                {
                    await db.Database.ExecuteSqlRawAsync("ALTER TABLE \"Challenges\" ADD COLUMN IF NOT EXISTS \"RequestId\" character varying(64) NULL");
                }
                await db.Database.ExecuteSqlRawAsync("CREATE INDEX IF NOT EXISTS \"IX_Challenges_ChallengerId_RequestId\" ON \"Challenges\" (\"ChallengerId\", \"RequestId\")");
                info.Version = 5;
                await db.SaveChangesAsync();
                await tx.CommitAsync();
            }
            if (info.Version < 6)
            {
                // Fewer index pages written per match: no index on the challenger alone (the one on challenger and
                // request id serves those look-ups), and the winners' index only for the long matches its one query
                // asks about, so an ordinary match's create and end leave it alone.
                await using var tx = await db.Database.BeginTransactionAsync();
                await db.Database.ExecuteSqlRawAsync("DROP INDEX IF EXISTS \"IX_Challenges_ChallengerId\"");
                await db.Database.ExecuteSqlRawAsync("DROP INDEX IF EXISTS \"IX_Challenges_WinnerId\"");
                await db.Database.ExecuteSqlRawAsync("CREATE INDEX \"IX_Challenges_WinnerId\" ON \"Challenges\" (\"WinnerId\") WHERE " + GameDb.LongMatchFilter);
                info.Version = 6;
                await db.SaveChangesAsync();
                await tx.CommitAsync();
            }
            if (info.Version < 7)
            {
                // New messages are staged on SQLite (the table was made above); PostgreSQL writes Messages as before.
                info.Version = 7;
                await db.SaveChangesAsync();
            }
            info.Version = GameDb.SchemaVersion;
        }
        if (db.Database.IsSqlite())
        {
            // Messages staged before the last stop or crash, before anything is served: which players have them was
            // known only to the node's memory, so Resume would not know to wait for them. Acknowledged ones are moved
            // too, as nothing says so any more; the clients' next acknowledgements delete them.
            await using var tx = await db.Database.BeginTransactionAsync();
            await db.Database.ExecuteSqlRawAsync(RawStatements.CopyStagedSql + " ORDER BY rowid");
            await db.Database.ExecuteSqlRawAsync("DELETE FROM \"NewMessages\"");
            await tx.CommitAsync();
        }
        var order = 0;
        foreach (var (code, name, description) in Scoring.Seed)
        {
            var row = await db.Achievements.FirstOrDefaultAsync(a => a.ShortCode == code);
            if (row is null) db.Achievements.Add(new AchievementRow { ShortCode = code, Name = name, Description = description, Order = order });
            else { row.Name = name; row.Description = description; row.Order = order; }
            order++;
        }
        await db.SaveChangesAsync();
    }

    /// <summary>
    /// Display names are compared in their normalised, case-folded form since schema 3. Names that an older server let
    /// in as different but that now compare equal keep their old key, so nobody loses a name; new look-alikes are refused.
    /// </summary>
    private static async Task RekeyDisplayNamesAsync(GameDb db, ILogger log)
    {
        var players = await db.Players.ToListAsync();
        var keys = players.Select(p => p.DisplayNameKey).ToHashSet(StringComparer.Ordinal);
        var kept = 0;
        foreach (var p in players)
        {
            var key = HumanText.NameKey(p.DisplayName);
            if (key == p.DisplayNameKey) continue;
            if (key.Length is 0 or > 64 || !keys.Add(key)) { kept++; continue; }
            keys.Remove(p.DisplayNameKey);
            p.DisplayNameKey = key;
        }
        await db.SaveChangesAsync();
        if (kept > 0) log.DisplayNamesKeptOldKey(kept);
    }

    /// <summary>Per-connection SQLite settings: WAL tolerates NORMAL sync without losing committed data on a crash of the process.</summary>
    private sealed class SqlitePragmas(int logLimitMb) : DbConnectionInterceptor
    {
        // A larger page cache and memory-mapped reads keep the hot pages out of read calls. The log's size limit: without
        // it the file kept the largest size it ever reached, and on a small disk that alone could fill it.
        private readonly string Pragmas = "PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=10000; PRAGMA cache_size=-65536; PRAGMA mmap_size=268435456; "
                                          + "PRAGMA journal_size_limit=" + (Math.Max(0, logLimitMb) * 1048576L).ToString(System.Globalization.CultureInfo.InvariantCulture) + ";";

        public override async Task ConnectionOpenedAsync(DbConnection connection, ConnectionEndEventData eventData, CancellationToken cancel = default)
        {
            await using var cmd = connection.CreateCommand();
            cmd.CommandText = Pragmas;
            await cmd.ExecuteNonQueryAsync(cancel);
        }

        public override void ConnectionOpened(DbConnection connection, ConnectionEndEventData eventData)
        {
            using var cmd = connection.CreateCommand();
            cmd.CommandText = Pragmas;
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// SQLite keeps its own per-connection locking (its default, serialized mode): a connection is used by one thread
    /// at a time, but a prepared statement left to the collector is finalized on the finalizer thread, which without
    /// that lock would race the connection's current user.
    /// Memory statistics are off, so every allocation skips a process-wide lock; that must be chosen before the
    /// library's first use in the process.
    /// </summary>
    private static class SqliteThreading
    {
        private static int _done;

        public static void WithoutMemoryStatistics()
        {
            if (Interlocked.Exchange(ref _done, 1) == 1) return;
            SQLitePCL.Batteries_V2.Init();
            const int SqliteConfigMemStatus = 9;
            // Refused (SQLITE_MISUSE) when the library was initialised already, e.g. by an earlier server in this
            // process: it then keeps its memory statistics, which is only slower.
            _ = SQLitePCL.raw.sqlite3_config(SqliteConfigMemStatus, 0);
        }
    }
}
