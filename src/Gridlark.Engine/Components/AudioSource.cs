namespace Gridlark.Engine;

/// <summary>A sound player owned by one object; plays through the engine's audio, which may have no device.</summary>
public sealed class AudioSource : Component
{
    public Sound? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Mute { get; set; }

    /// <summary>Plays <paramref name="clip"/> once; nothing for a null clip, a muted source or no device.</summary>
    public void PlayOneShot(Sound? clip, float volumeScale = 1f)
    {
        if (clip == null || Mute || !IsActiveAndEnabled) return;
        Engine.Audio.Play(clip, Volume * volumeScale);
    }

    public void Play() => PlayOneShot(Clip);
}
