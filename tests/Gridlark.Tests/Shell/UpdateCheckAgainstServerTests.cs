/*
 * Runs the menu's version check against a server started in this process, to see that the record
 * it sends is one the checker understands. The server announces version 13; a game with version 12
 * installed must offer the update and one with version 13 must not. Each round builds a new
 * TestGame with real HTTP requests but a fake alert, loads the menu and steps frames until the
 * checker logs both versions.
 */
using Gridlark.Engine;
using Gridlark.Platform;
using Gridlark.Server;
using Gridlark.Shell;

namespace Gridlark.Tests.Shell;

/// <summary>The version record of the real server, read by the menu's real checker over HTTP.</summary>
public sealed class UpdateCheckAgainstServerTests
{
    [Fact]
    public async Task The_servers_newer_version_is_offered_and_an_equal_one_is_not()
    {
        var folder = Path.Combine(Path.GetTempPath(), "gridlark-version-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system pick a free port, so the address is only known from
        // server.Address once the server has started.
        await using var server = await GridlarkServerHost.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0", DataFolder = folder, PasswordIterations = 1000,
            Version = new VersionRecordOptions { VersionCode = 13, VersionName = "1.13", StoreUrl = "https://gridlark.test/get" },
        });
        try
        {
            foreach (var (installed, offered) in new[] { (12, true), (13, false) })
            {
                using var web = new HttpWebRequests();
                using var game = new TestGame(configure: false);
                var alert = new FakeAlert();
                game.Engine.Services.Register<IWebRequests>(web);
                game.Engine.Services.Register<IAlertDialog>(alert);
                game.Engine.Services.Register(new InstalledApp(installed, "gridlark"));
                game.Engine.Services.Register(new GameSettings(new Dictionary<string, string> { [GameLinks.VersionEndpointKey] = "version" }));
                GridlarkApp.Configure(game.Engine);
                // The relative default resolves against the game's server.
                game.Engine.Services.Register(new GameLinks(new GameSettings(new Dictionary<string, string>()), () => server.Address));
                game.Load(SceneNames.MainScreen);

                // The answer arrives over real HTTP at an unknown frame, so frames are stepped
                // with a short sleep between them. Running out of the 15 seconds only ends the
                // loop; the assertion on the log line is what then fails.
                var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
                while (!game.LogHas("VERSION: ") && DateTime.UtcNow < deadline)
                {
                    game.Host.Step();
                    Thread.Sleep(5);
                }
                Assert.True(game.LogHas($"VERSION: 13 APP VERSION: {installed}"));
                Assert.Equal(offered ? 1 : 0, alert.Shown.Count);
            }
        }
        finally
        {
            // The order matters: the server stops first, then the pooled SQLite connections are
            // closed, because they can keep the database file open and stop the folder from being
            // deleted.
            await server.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
