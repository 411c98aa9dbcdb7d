namespace Gridlark.Engine;

/// <summary>What a host provides for sound.</summary>
public interface IAudioBackend
{
    /// <summary>False when the machine has no sound device: nothing plays.</summary>
    bool IsAvailable { get; }

    void Play(Sound sound, float volume);
}

/// <summary>The engine's sound output. Plays nothing without a device or with no backend.</summary>
public sealed class AudioSystem
{
    private readonly EngineLog _log;
    private readonly List<(Sound Sound, float Volume)> _played = new();

    internal AudioSystem(EngineLog log) => _log = log;

    public IAudioBackend? Backend { get; internal set; }

    public bool IsAvailable => Backend?.IsAvailable ?? false;

    /// <summary>Silences every sound of this engine.</summary>
    public bool Muted { get; set; }

    /// <summary>Sounds actually sent to the device, oldest first (the last 256; tests read it).</summary>
    public IReadOnlyList<(Sound Sound, float Volume)> Played => _played;

    public void Play(Sound? sound, float volume = 1f)
    {
        if (sound == null || Muted || Backend is not { IsAvailable: true } backend) return;
        try { backend.Play(sound, volume); }
        catch (Exception ex) when (ex is IOException or InvalidOperationException)
        {
            _log.Warning($"Sound '{sound.Name}' could not be played: {ex.Message}");
            return;
        }
        if (_played.Count >= 256) _played.RemoveAt(0);
        _played.Add((sound, volume));
    }
}
