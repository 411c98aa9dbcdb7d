using Gridlark.Server;

// Settings: appsettings.json beside the program, then GRIDLARK_* environment variables, then the command line.
var config = new ConfigurationBuilder()
    .SetBasePath(AppContext.BaseDirectory)
    .AddJsonFile("appsettings.json", optional: true)
    .AddEnvironmentVariables("GRIDLARK_")
    .AddCommandLine(args)
    .Build();
// On PostgreSQL every statement is a round trip on a socket: its answer is taken up on the socket's own thread instead
// of queueing in the thread pool behind the players' requests, so a writer's next statement goes out sooner (about a
// third more moves per second at 2000 players). Before any socket is used; a value set by hand wins.
const string inlineCompletions = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";
var postgres = string.Equals(config["DatabaseProvider"], "Postgres", StringComparison.OrdinalIgnoreCase);
if (postgres && Environment.GetEnvironmentVariable(inlineCompletions) is null)
    Environment.SetEnvironmentVariable(inlineCompletions, "1");
if (RuntimeSizing.RelaunchIfNeeded(args, config["ProcessorCount"], postgres) is { } exitCode) return exitCode;
var options = new ServerOptions();
config.Bind(options);

await using var server = await GridlarkServerHost.StartAsync(options);
Console.WriteLine($"Gridlark server listening on {server.Address} (data in {options.DataFolder})");
var guard = server.Services.GetRequiredService<Gridlark.Server.Services.ConnectionGuard>();
Console.WriteLine($"Connections: at most {guard.Capacity} open, {guard.PerAddress} per address; descriptor limit {guard.OpenFiles?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "unknown"}");
await server.App.WaitForShutdownAsync();
return 0;
