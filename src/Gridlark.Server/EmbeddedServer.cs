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
    /// Uses a Gridlark server already serving this data folder (address file first, then the default port), known by
    /// the proof of the folder's key; otherwise starts one on 127.0.0.1 at the default port, or on a free port when
    /// something else holds it (another program, or a server of another data folder), and records the address in the
    /// data folder for other windows.
    /// </summary>
    public static async Task<EmbeddedServerHandle> StartOrFindAsync(string dataFolder, int defaultPort = DefaultPort, Action<ServerOptions>? configure = null)
    {
        Directory.CreateDirectory(dataFolder);
        var addressFile = Path.Combine(dataFolder, AddressFileName);
        using var startLock = await LockAsync(Path.Combine(dataFolder, ".server.lock"));
        var key = FolderKey.LoadOrCreate(dataFolder);
        if (File.Exists(addressFile) && Uri.TryCreate(File.ReadAllText(addressFile).Trim(), UriKind.Absolute, out var recorded)
            && await ServesFolderAsync(recorded, key))
            return new EmbeddedServerHandle(recorded, null);
        var preferred = new Uri($"http://127.0.0.1:{defaultPort}/");
        if (await ServesFolderAsync(preferred, key)) return new EmbeddedServerHandle(preferred, null);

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
        // The game's own process: a full collection there would show as a stalled frame, for a few connections' worth.
        var o = new ServerOptions { DataFolder = dataFolder, Urls = urls, QuietSeconds = 0 };
        configure?.Invoke(o);
        o.Urls = urls;
        return o;
    }

    /// <summary>True when the server at the address proves that it serves the data folder whose key is given.</summary>
    public static async Task<bool> ServesFolderAsync(Uri address, byte[]? key)
    {
        if (key is null) return false;
        var nonce = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            using var resp = await http.GetAsync(new Uri(address, Wire.HealthPath.TrimStart('/') + "?nonce=" + nonce));
            if (!resp.IsSuccessStatusCode) return false;
            var health = DataObject.Parse(await resp.Content.ReadAsStringAsync());
            if (health?.GetString("service") != Wire.ServiceMarker || health.GetString("proof") is not { } proof) return false;
            return System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
                System.Text.Encoding.ASCII.GetBytes(proof), System.Text.Encoding.ASCII.GetBytes(FolderKey.Proof(key, nonce)));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            return false;
        }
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
