using Gridlark.Backend;

namespace Gridlark.Server;

/// <summary>The server the game uses when no address is configured: one per machine user, shared by game windows.</summary>
public sealed class EmbeddedServerHandle : IAsyncDisposable
{
    internal EmbeddedServerHandle(Uri address, GridlarkServer? owned)
    {
        Address = address;
        Owned = owned;
    }

    public Uri Address { get; }

    /// <summary>The server this process started, or null when another process's server is used.</summary>
    public GridlarkServer? Owned { get; }

    public async ValueTask DisposeAsync()
    {
        if (Owned is not null) await Owned.DisposeAsync();
    }
}

public static class EmbeddedServer
{
    public const int DefaultPort = 7420;
    public const string AddressFileName = "server-address.txt";

    /// <summary>
    /// Uses a Gridlark server already serving this data folder (address file first, then the default port); otherwise
    /// starts one on 127.0.0.1 at the default port, or on a free port when something else holds it, and records the
    /// address in the data folder for other windows.
    /// </summary>
    public static async Task<EmbeddedServerHandle> StartOrFindAsync(string dataFolder, int defaultPort = DefaultPort, Action<ServerOptions>? configure = null)
    {
        Directory.CreateDirectory(dataFolder);
        var addressFile = Path.Combine(dataFolder, AddressFileName);
        using var startLock = await LockAsync(Path.Combine(dataFolder, ".server.lock"));
        if (File.Exists(addressFile) && Uri.TryCreate(File.ReadAllText(addressFile).Trim(), UriKind.Absolute, out var recorded) && await IsGridlarkAsync(recorded))
            return new EmbeddedServerHandle(recorded, null);
        var preferred = new Uri($"http://127.0.0.1:{defaultPort}/");
        if (await IsGridlarkAsync(preferred)) return new EmbeddedServerHandle(preferred, null);

        GridlarkServer server;
        try
        {
            server = await GridlarkServerHost.StartAsync(Options(dataFolder, $"http://127.0.0.1:{defaultPort}", configure));
        }
        catch (IOException)
        {
            // The port belongs to something else: any free one will do, the address file tells the other windows.
            server = await GridlarkServerHost.StartAsync(Options(dataFolder, "http://127.0.0.1:0", configure));
        }
        var temp = addressFile + "." + Environment.ProcessId + ".tmp";
        await File.WriteAllTextAsync(temp, server.Address.ToString());
        File.Move(temp, addressFile, overwrite: true);
        return new EmbeddedServerHandle(server.Address, server);
    }

    private static ServerOptions Options(string dataFolder, string urls, Action<ServerOptions>? configure)
    {
        var o = new ServerOptions { DataFolder = dataFolder, Urls = urls };
        configure?.Invoke(o);
        o.Urls = urls;
        return o;
    }

    /// <summary>True when a Gridlark server answers its health endpoint at the address.</summary>
    public static async Task<bool> IsGridlarkAsync(Uri address)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            using var resp = await http.GetAsync(new Uri(address, Wire.HealthPath.TrimStart('/')));
            if (!resp.IsSuccessStatusCode) return false;
            return DataObject.Parse(await resp.Content.ReadAsStringAsync())?.GetString("service") == Wire.ServiceMarker;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            return false;
        }
    }

    private static async Task<FileStream> LockAsync(string path)
    {
        for (var i = 0; ; i++)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
            }
            catch (IOException) when (i < 100)
            {
                await Task.Delay(100);
            }
        }
    }
}
