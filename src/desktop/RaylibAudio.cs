using Brindle.Platform;
using Raylib_cs;

namespace Brindle.Desktop;

/// <summary>
/// Sounds through Raylib's audio device, each loaded the first time it is played. A clip can sound
/// several times at once: every overlapping one-shot gets a voice (an alias sharing the samples),
/// up to <see cref="VOICES_PER_CLIP"/>, after which the oldest starts over.
/// </summary>
public sealed class RaylibAudio : IAudioDevice, IDisposable
{
    public const int VOICES_PER_CLIP = 6;

    sealed class Voices
    {
        public readonly Sound[] Sounds = new Sound[VOICES_PER_CLIP];
        public int Count;
        public int Oldest;
    }

    readonly List<Voices> loaded = new();

    RaylibAudio() { }

    /// <summary>Opens the audio device, or returns null when there is none.</summary>
    public static RaylibAudio? Open()
    {
        Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady() ? new RaylibAudio() : null;
    }

    public void Play(AudioClip clip, float volume)
    {
        if (clip.DeviceData is not Voices voices)
        {
            voices = Load(clip);
            clip.DeviceData = voices;
        }
        if (voices.Count == 0) return;
        int pick = -1;
        for (int i = 0; i < voices.Count; i++)
            if (!Raylib.IsSoundPlaying(voices.Sounds[i])) { pick = i; break; }
        if (pick < 0 && voices.Count < VOICES_PER_CLIP)
        {
            pick = voices.Count++;
            voices.Sounds[pick] = Raylib.LoadSoundAlias(voices.Sounds[0]);
        }
        if (pick < 0)
        {
            pick = voices.Oldest;
            voices.Oldest = (voices.Oldest + 1) % VOICES_PER_CLIP;
        }
        var sound = voices.Sounds[pick];
        Raylib.SetSoundVolume(sound, volume);
        Raylib.PlaySound(sound);
    }

    Voices Load(AudioClip clip)
    {
        var voices = new Voices();
        var sound = Raylib.LoadSound(clip.FilePath!);
        if (Raylib.IsSoundValid(sound))
        {
            voices.Sounds[0] = sound;
            voices.Count = 1;
            loaded.Add(voices);
        }
        else if (Engine.HasCurrent) Engine.Current.Log.Error($"Sound '{clip.Name}' could not be decoded: {clip.FilePath}");
        return voices;
    }

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(volume);

    public void Dispose()
    {
        foreach (var v in loaded)
        {
            for (int i = 1; i < v.Count; i++) Raylib.UnloadSoundAlias(v.Sounds[i]);
            Raylib.UnloadSound(v.Sounds[0]);
        }
        loaded.Clear();
        Raylib.CloseAudioDevice();
    }
}
