namespace Gridlark.Engine;

/// <summary>A sound loaded from the assets: its file, for the host's audio to play.</summary>
public sealed class Sound
{
    public Sound(string name, string filePath)
    {
        Name = name;
        FilePath = filePath;
    }

    public string Name { get; }
    public string FilePath { get; }
    public override string ToString() => $"Sound({Name})";
}

/// <summary>
/// Assets by name, relative to the assets folder and without extension ("Sounds/WhooshX", "Languages/English").
/// A missing resource, or a name that would leave the folder, gives null and a warning, never an exception.
/// </summary>
public sealed class Resources
{
    private static readonly string[] TextExtensions = { "", ".xml", ".txt", ".json" };
    private static readonly string[] SoundExtensions = { ".wav", ".ogg", ".mp3", "" };
    private static readonly string[] PictureExtensions = { ".png", ".jpg", ".jpeg", ".bmp", "" };

    private readonly EngineLog _log;
    private readonly Dictionary<string, Picture> _pictures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sound?> _sounds = new(StringComparer.Ordinal);

    public Resources(string assetsFolder, EngineLog log)
    {
        AssetsFolder = Path.GetFullPath(assetsFolder);
        _log = log;
    }

    public string AssetsFolder { get; }

    /// <summary>Text of a resource (tries .xml, .txt, .json), or null.</summary>
    public string? LoadText(string name)
    {
        var path = Resolve(name, TextExtensions);
        if (path == null) return null;
        try { return File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Resource '{name}' could not be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>A sound (tries .wav, .ogg, .mp3), or null.</summary>
    public Sound? LoadSound(string name)
    {
        if (_sounds.TryGetValue(name, out var cached)) return cached;
        var path = Resolve(name, SoundExtensions);
        var sound = path == null ? null : new Sound(name, path);
        _sounds[name] = sound;
        return sound;
    }

    /// <summary>A picture registered in code under this name, else a file (tries .png, .jpg), or null.</summary>
    public Picture? LoadPicture(string name)
    {
        if (_pictures.TryGetValue(name, out var p)) return p;
        var path = Resolve(name, PictureExtensions);
        if (path == null) return null;
        p = Picture.FromFile(name, path);
        _pictures[name] = p;
        return p;
    }

    /// <summary>Makes a picture (such as a vector mark) loadable by name.</summary>
    public void RegisterPicture(string name, Picture picture) => _pictures[name] = picture;

    /// <summary>Names of the resources in a sub-folder ("Languages"), without extensions.</summary>
    public IReadOnlyList<string> List(string folder)
    {
        var dir = SafeCombine(folder);
        if (dir == null || !Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.GetFiles(dir).Select(f => folder.TrimEnd('/') + "/" + Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal).ToArray();
    }

    private string? Resolve(string name, string[] extensions)
    {
        var basePath = SafeCombine(name);
        if (basePath == null)
        {
            _log.Warning($"Resource name refused: '{name}'");
            return null;
        }
        foreach (var ext in extensions)
        {
            var candidate = basePath + ext;
            if (File.Exists(candidate)) return candidate;
        }
        _log.Warning($"Resource not found: '{name}'");
        return null;
    }

    // Names come from code and data files; keep them inside the assets folder.
    private string? SafeCombine(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name) || name.Contains('\0')) return null;
        var full = Path.GetFullPath(Path.Combine(AssetsFolder, name));
        var root = AssetsFolder.EndsWith(Path.DirectorySeparatorChar) ? AssetsFolder : AssetsFolder + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }
}
