using Gridlark.Platform;

namespace Gridlark.Tests.Platform;

public sealed class NetworkStatusTests
{
    [Theory]
    [InlineData("")]
    [InlineData("http://127.0.0.1:5080/")]
    [InlineData("http://localhost:5080")]
    public void A_backend_on_this_machine_counts_as_reachable_without_any_network(string address)
    {
        using var host = new Gridlark.Engine.HeadlessHost();
        var services = host.Engine.Services;
        var backend = new FakeBackend();
        services.Register<IGameBackend>(backend);
        services.Register(new GameSettings(new Dictionary<string, string> { [BackendSettings.AddressKey] = address }));

        GridlarkApp.Configure(host.Engine);

        Assert.True(services.Require<INetworkStatus>().IsConnected());
    }
}
