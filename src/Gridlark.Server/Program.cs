using Gridlark.Server;

// Settings: appsettings.json beside the program, then GRIDLARK_* environment variables, then the command line.
var config = new ConfigurationBuilder()
    .SetBasePath(AppContext.BaseDirectory)
    .AddJsonFile("appsettings.json", optional: true)
    .AddEnvironmentVariables("GRIDLARK_")
    .AddCommandLine(args)
    .Build();
if (RuntimeSizing.RelaunchIfNeeded(args, config["ProcessorCount"]) is { } exitCode) return exitCode;
var options = new ServerOptions();
config.Bind(options);

await using var server = await GridlarkServerHost.StartAsync(options);
Console.WriteLine($"Gridlark server listening on {server.Address} (data in {options.DataFolder})");
var guard = server.Services.GetRequiredService<Gridlark.Server.Services.ConnectionGuard>();
Console.WriteLine($"Connections: at most {guard.Capacity} open, {guard.PerAddress} per address; descriptor limit {guard.OpenFiles?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "unknown"}");
await server.App.WaitForShutdownAsync();
return 0;
