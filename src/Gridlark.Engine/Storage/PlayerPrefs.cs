using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Gridlark.Engine;

/// <summary>
/// Key/value preferences (32-bit integers and strings) in one JSON file, written only by <see cref="Save"/>.
/// A save writes a temporary file beside the real one, syncs it to disk and renames it over the old file, so a
/// crash at any moment leaves either the old or the new content. The file is readable by its owner only.
/// A damaged file is moved aside with a warning and the store starts empty.
/// </summary>
public sealed class PlayerPrefs
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly EngineLog _log;
    private readonly object _gate = new();

    /// <summary>Points of a save at which tests can simulate a crash.</summary>
    public enum SaveStep { TempCreated, HalfWritten, TempWritten, TempSynced, BeforeRename }

    /// <summary>Test hook, called at each step of a save; an exception thrown from it escapes like a crash, leaving the temporary file.</summary>
    internal Action<SaveStep>? FaultHook { get; set; }

    public PlayerPrefs(string filePath, EngineLog log)
    {
        FilePath = filePath;
        _log = log;
        Load();
    }

    public string FilePath { get; }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        lock (_gate) { _strings.Remove(key); _ints[key] = value; }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _strings.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetString(string key, string value)
    {
        lock (_gate) { _ints.Remove(key); _strings[key] = value ?? string.Empty; }
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _ints.ContainsKey(key) || _strings.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate) { _ints.Remove(key); _strings.Remove(key); }
    }

    public void DeleteAll()
    {
        lock (_gate) { _ints.Clear(); _strings.Clear(); }
    }

    public IReadOnlyCollection<string> Keys
    {
        get { lock (_gate) return _ints.Keys.Concat(_strings.Keys).ToArray(); }
    }

    /// <summary>Writes the store to disk atomically. Returns false (and logs) when the disk refused; the game goes on.</summary>
    public bool Save()
    {
        string json;
        lock (_gate) json = Serialise();
        var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
        var temp = $"{FilePath}.{Environment.ProcessId}.tmp";
        try
        {
            CreateOwnerOnlyDirectory(dir);
            var bytes = System.Text.Encoding.UTF8.GetBytes(json);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            {
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                FaultHook?.Invoke(SaveStep.TempCreated);
                stream.Write(bytes, 0, bytes.Length / 2);
                FaultHook?.Invoke(SaveStep.HalfWritten);
                stream.Write(bytes, bytes.Length / 2, bytes.Length - bytes.Length / 2);
                FaultHook?.Invoke(SaveStep.TempWritten);
                stream.Flush(flushToDisk: true);
                FaultHook?.Invoke(SaveStep.TempSynced);
            }
            FaultHook?.Invoke(SaveStep.BeforeRename);
            File.Move(temp, FilePath, overwrite: true);
            SyncDirectory(dir);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences could not be saved: {ex.Message}");
            TryDelete(temp);
            return false;
        }
    }

    private void Load()
    {
        RemoveStaleTemporaries();
        if (!File.Exists(FilePath)) return;
        try
        {
            var text = File.ReadAllText(FilePath);
            var root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("not an object");
            if (root["ints"] is JsonObject ints)
                foreach (var (k, v) in ints) _ints[k] = v!.GetValue<int>();
            if (root["strings"] is JsonObject strings)
                foreach (var (k, v) in strings) _strings[k] = v!.GetValue<string>();
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or NullReferenceException or ArgumentException)
        {
            _ints.Clear();
            _strings.Clear();
            var aside = $"{FilePath}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
            try
            {
                File.Move(FilePath, aside, overwrite: true);
                _log.Warning($"Preferences file was damaged ({ex.Message}); moved to {aside}; starting with empty preferences.");
            }
            catch (IOException moveError)
            {
                _log.Warning($"Preferences file was damaged ({ex.Message}) and could not be moved aside ({moveError.Message}); starting with empty preferences.");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Preferences could not be read ({ex.Message}); starting with empty preferences.");
        }
    }

    private string Serialise()
    {
        var root = new JsonObject
        {
            ["ints"] = new JsonObject(_ints.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
            ["strings"] = new JsonObject(_strings.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Temporary files left by a crashed save; those of live processes (another window mid-save) are kept.</summary>
    private void RemoveStaleTemporaries()
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
            if (!Directory.Exists(dir)) return;
            foreach (var temp in Directory.GetFiles(dir, Path.GetFileName(FilePath) + ".*.tmp"))
            {
                var pidText = Path.GetFileName(temp)[(Path.GetFileName(FilePath).Length + 1)..^4];
                if (int.TryParse(pidText, out var pid) && pid != Environment.ProcessId && IsProcessAlive(pid)) continue;
                TryDelete(temp);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static bool IsProcessAlive(int pid)
    {
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    private static void CreateOwnerOnlyDirectory(string dir)
    {
        if (Directory.Exists(dir)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
        else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    // The rename is durable only once the directory entry is on disk too.
    private static void SyncDirectory(string dir)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        // The path goes as the file system's own bytes (UTF-8, ending in a zero), not through string marshalling.
        var fd = open(System.Text.Encoding.UTF8.GetBytes(dir + "\0"), 0);
        if (fd < 0) return;
        // Best effort: a directory that cannot be synced leaves the file written, as before the rename.
        _ = fsync(fd);
        _ = close(fd);
    }

    [DllImport("libc", SetLastError = true)] private static extern int open(byte[] path, int flags);
    [DllImport("libc", SetLastError = true)] private static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
}
