namespace Brindle.Platform;

/// <summary>What plays sounds. Without one (no audio device, tests) everything stays silent.</summary>
public interface IAudioDevice
{
    void Play(AudioClip clip, float volume);
    void SetMasterVolume(float volume);
}

/// <summary>Sound playback with one global volume; 0 silences everything at once.</summary>
public sealed class AudioSystem
{
    readonly IAudioDevice? device;
    readonly ContentLibrary content;
    float volume = 1f;

    internal AudioSystem(IAudioDevice? device, ContentLibrary content, Logger log)
    {
        this.device = device;
        this.content = content;
        if (device == null) log.Info("No audio device: sounds are silent");
    }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            device?.SetMasterVolume(volume);
        }
    }

    /// <summary>How many sounds were asked for, and the last one; tests read these.</summary>
    public int PlayCount { get; private set; }
    public string? LastPlayed { get; private set; }

    public void Play(AudioClip clip, float volumeScale = 1f)
    {
        PlayCount++;
        LastPlayed = clip.Name;
        if (clip.FilePath != null) device?.Play(clip, volumeScale);
    }

    public void Play(string clipName, float volumeScale = 1f) => Play(content.LoadClip(clipName), volumeScale);
}

/// <summary>A component that plays its clip, or one-shots of others.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;

    public void Play()
    {
        if (Clip != null) Engine.Audio.Play(Clip, Volume);
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f) => Engine.Audio.Play(clip, Volume * volumeScale);
}
