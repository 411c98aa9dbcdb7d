using Gridlark.Server.Data;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Gridlark.Server.Tests;

/// <summary>
/// The database library's own lines for failed commands are quiet for what the server reports itself (an outage, see
/// DatabaseOutageTests), but a command that fails for any other reason is still logged, once, at error level.
/// </summary>
public sealed class DatabaseLogTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task A_command_that_fails_on_a_fault_of_the_server_is_logged_once_with_its_text()
    {
        server.Logged.Clear();
        await using (var db = await server.Server.Services.GetRequiredService<IDbContextFactory<GameDb>>().CreateDbContextAsync())
            await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => db.Database.ExecuteSqlRawAsync("SELECT \"NoSuchColumn\" FROM \"Players\""));
        var line = Assert.Single(server.Logged, l => l.Contains("NoSuchColumn", StringComparison.Ordinal));
        Assert.StartsWith("Error Gridlark.Server.Database: database command failed", line);
    }
}
