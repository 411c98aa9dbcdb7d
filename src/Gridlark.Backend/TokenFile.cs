using System.Text.Json.Nodes;

namespace Gridlark.Backend;

/// <summary>
/// The sign-in kept across runs: token and user id in a small JSON file of its own, readable by its owner only,
/// replaced atomically so a crash never leaves half a file.
/// </summary>
public sealed class TokenFile(string path)
{
    public string Path { get; } = path;

    public (string Token, string? UserId)? Load()
    {
        try
        {
            if (!File.Exists(Path)) return null;
            var d = DataObject.Parse(File.ReadAllText(Path));
            var token = d?.GetString("token");
            return string.IsNullOrEmpty(token) ? null : (token, d!.GetString("userId"));
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    public void Save(string token, string? userId)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!;
        Directory.CreateDirectory(dir);
        var temp = System.IO.Path.Combine(dir, "." + System.IO.Path.GetFileName(Path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        var json = new JsonObject { ["token"] = token, ["userId"] = userId }.ToJsonString();
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(temp, options))
        using (var w = new StreamWriter(fs))
        {
            w.Write(json);
            w.Flush();
            fs.Flush(true);
        }
        File.Move(temp, Path, overwrite: true);
    }

    public void Delete()
    {
        try { File.Delete(Path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
