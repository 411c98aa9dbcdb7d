using System.Diagnostics;
using RL = Raylib_cs.Raylib;

namespace Gridlark.Engine.Raylib;

/// <summary>
/// Sound through the library's audio device; a machine without one plays nothing. The device is opened on the first
/// sound and closed again after a few silent seconds: some sound back-ends (a null ALSA device among them) keep a
/// core busy for as long as a device is open, which an idle screen must not pay for.
/// </summary>
internal sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private const double CloseAfterSilentSeconds = 3.0;

    private readonly Dictionary<string, Raylib_cs.Sound?> _sounds = new();
    private readonly EngineLog _log;
    private readonly Stopwatch _sinceLastSound = new();
    private bool _open;

    public RaylibAudio(EngineLog log)
    {
        _log = log;
        // Probe once, so IsAvailable is known before the first sound.
        RL.InitAudioDevice();
        IsAvailable = RL.IsAudioDeviceReady();
        if (IsAvailable) RL.CloseAudioDevice();
        else log.Warning("No sound device: sounds are off.");
    }

    public bool IsAvailable { get; }

    public void Play(Sound sound, float volume)
    {
        if (!IsAvailable || !Open()) return;
        if (!_sounds.TryGetValue(sound.FilePath, out var loaded))
        {
            var s = RL.LoadSound(sound.FilePath);
            loaded = RL.IsSoundValid(s) ? s : null;
            if (loaded == null) _log.Warning($"Sound '{sound.Name}' could not be loaded.");
            _sounds[sound.FilePath] = loaded;
        }
        _sinceLastSound.Restart();
        if (loaded is not { } valid) return;
        RL.SetSoundVolume(valid, Math.Clamp(volume, 0f, 1f));
        RL.PlaySound(valid);
    }

    /// <summary>Called once per frame: closes the device after a silent spell.</summary>
    public void Tick()
    {
        if (!_open || _sinceLastSound.Elapsed.TotalSeconds < CloseAfterSilentSeconds) return;
        foreach (var s in _sounds.Values)
            if (s is { } valid && RL.IsSoundPlaying(valid)) { _sinceLastSound.Restart(); return; }
        Close();
    }

    private bool Open()
    {
        if (_open) return true;
        RL.InitAudioDevice();
        _open = RL.IsAudioDeviceReady();
        return _open;
    }

    private void Close()
    {
        foreach (var s in _sounds.Values)
            if (s is { } valid) RL.UnloadSound(valid);
        _sounds.Clear();
        if (_open) RL.CloseAudioDevice();
        _open = false;
    }

    public void Dispose() => Close();
}
