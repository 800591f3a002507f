using Brindle.Platform;

namespace Brindle.Tests.Support;

/// <summary>An audio device that keeps what it was asked: the effects played, and each music track's start, volume and stop.</summary>
public sealed class RecordingAudio : IAudioDevice
{
    readonly Dictionary<string, float> volumes = new();

    /// <summary>Every request in order: "play NAME", "stop effects", "start NAME", "stop NAME"; volume changes are kept apart.</summary>
    public List<string> Calls { get; } = new();

    /// <summary>The music's requests only, in order: "start NAME", "stop NAME".</summary>
    public List<string> Music { get; } = new();

    /// <summary>Volume changes since the last <see cref="Calls"/> entry or count reset.</summary>
    public int VolumeChanges { get; set; }

    /// <summary>The tracks started and not stopped since.</summary>
    public List<string> Playing { get; } = new();

    /// <summary>The last volume a track was given; 0 when it has none.</summary>
    public float Volume(string track) => volumes.GetValueOrDefault(track);

    public void Play(AudioClip clip, float volume) => Calls.Add("play " + clip.Name);

    public void StopEffects() => Calls.Add("stop effects");

    public void StartMusic(AudioClip track)
    {
        Calls.Add("start " + track.Name);
        Music.Add("start " + track.Name);
        Playing.Add(track.Name);
        volumes[track.Name] = 0f;
    }

    public void SetMusicVolume(AudioClip track, float volume)
    {
        Assert.Contains(track.Name, Playing);
        volumes[track.Name] = volume;
        VolumeChanges++;
    }

    public void StopMusic(AudioClip track)
    {
        Calls.Add("stop " + track.Name);
        Music.Add("stop " + track.Name);
        Assert.True(Playing.Remove(track.Name), $"{track.Name} was stopped without playing");
        volumes.Remove(track.Name);
    }
}
