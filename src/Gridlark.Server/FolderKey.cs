using System.Security.Cryptography;
using System.Text;

namespace Gridlark.Server;

/// <summary>
/// A random key kept in a server's data folder (owner-only), so that a game window can tell the server of its own data
/// folder from anything else on the port: the health endpoint answers a nonce with an HMAC under this key, which only
/// a reader of the folder can check and only the folder's server can give.
/// </summary>
public static class FolderKey
{
    public const string FileName = "server-key";

    /// <summary>Longest nonce the health endpoint answers.</summary>
    public const int MaxNonceLength = 64;

    /// <summary>The folder's key, made on first use; null when the folder cannot hold one.</summary>
    public static byte[]? LoadOrCreate(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            if (LoadFile(path) is { } existing) return existing;
            Directory.CreateDirectory(dataFolder);
            var key = RandomNumberGenerator.GetBytes(32);
            var temp = path + "." + Environment.ProcessId + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options)) stream.Write(Encoding.ASCII.GetBytes(Convert.ToHexString(key)));
            // A second process may have made one meanwhile: the first one kept wins, so both agree.
            try { File.Move(temp, path, overwrite: false); }
            catch (IOException) { File.Delete(temp); return LoadFile(path); }
            return key;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return null;
        }
    }

    private static byte[]? LoadFile(string path)
    {
        try
        {
            return File.Exists(path) && Convert.FromHexString(File.ReadAllText(path).Trim()) is { Length: 32 } key ? key : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return null;
        }
    }

    /// <summary>The answer to <paramref name="nonce"/> under <paramref name="key"/>, in hex.</summary>
    public static string Proof(byte[] key, string nonce) => Convert.ToHexString(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(nonce)));
}
