using Brindle.Platform;
using Raylib_cs;

namespace Brindle.Desktop;

/// <summary>
/// Sounds through Raylib's audio device, each loaded the first time it is played. A clip can sound
/// several times at once: every overlapping one-shot gets a voice (an alias sharing the samples),
/// up to <see cref="VOICES_PER_CLIP"/>, after which the oldest starts over. Music tracks are streamed
/// from their files: <see cref="StreamMusic"/> tops their buffers up and must run on the loop's
/// thread, more often than once per buffer half (<see cref="MUSIC_BUFFER_FRAMES"/>).
/// </summary>
public sealed class RaylibAudio : IAudioDevice, IDisposable
{
    public const int VOICES_PER_CLIP = 6;

    /// <summary>
    /// Frames in each half of a music stream's buffer: 0.37 s of a 22 050 Hz track, so the music
    /// plays on through a frame that is late or a loop that draws less often. Past that gap it
    /// falls silent until the next top-up rather than repeating.
    /// </summary>
    public const int MUSIC_BUFFER_FRAMES = 8192;

    sealed class Voices
    {
        public readonly Sound[] Sounds = new Sound[VOICES_PER_CLIP];
        public int Count;
        public int Oldest;
    }

    sealed class Track(Music music, bool valid)
    {
        public readonly Music Music = music;
        public readonly bool Valid = valid;
        public bool Playing;
    }

    readonly List<Voices> loaded = new();
    readonly List<Track> tracks = new();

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
        else LogError($"Sound '{clip.Name}' could not be decoded: {clip.FilePath}");
        return voices;
    }

    public void StopEffects()
    {
        foreach (var v in loaded)
            for (int i = 0; i < v.Count; i++) Raylib.StopSound(v.Sounds[i]);
    }

    // ---- music ---------------------------------------------------------------------------

    public void StartMusic(AudioClip track)
    {
        var t = TrackOf(track);
        if (!t.Valid) return;
        // Silent from its first frame: the fade-in gives it its volume.
        Raylib.SetMusicVolume(t.Music, 0f);
        Raylib.PlayMusicStream(t.Music);
        t.Playing = true;
    }

    public void SetMusicVolume(AudioClip track, float volume)
    {
        if (track.DeviceData is Track { Valid: true } t) Raylib.SetMusicVolume(t.Music, volume);
    }

    public void StopMusic(AudioClip track)
    {
        if (track.DeviceData is not Track { Valid: true, Playing: true } t) return;
        // Stopping also rewinds: the track starts from its beginning the next time.
        Raylib.StopMusicStream(t.Music);
        t.Playing = false;
    }

    /// <summary>Tops up the buffers of the tracks playing; with none playing it costs nothing.</summary>
    public void StreamMusic()
    {
        for (int i = 0; i < tracks.Count; i++)
            if (tracks[i].Playing) Raylib.UpdateMusicStream(tracks[i].Music);
    }

    Track TrackOf(AudioClip clip)
    {
        if (clip.DeviceData is Track known) return known;
        Raylib.SetAudioStreamBufferSizeDefault(MUSIC_BUFFER_FRAMES);
        var music = Raylib.LoadMusicStream(clip.FilePath!);
        // Back to the device's own size for anything else that makes a stream.
        Raylib.SetAudioStreamBufferSizeDefault(0);
        // Raylib loops a music stream by default, reading on from the start within the same buffer:
        // the join needs nothing of the loop's timing.
        var track = new Track(music, Raylib.IsMusicValid(music));
        if (track.Valid) tracks.Add(track);
        else LogError($"Music '{clip.Name}' could not be decoded: {clip.FilePath}");
        clip.DeviceData = track;
        return track;
    }

    static void LogError(string line)
    {
        if (Engine.HasCurrent) Engine.Current.Log.Error(line);
    }

    public void Dispose()
    {
        foreach (var v in loaded)
        {
            for (int i = 1; i < v.Count; i++) Raylib.UnloadSoundAlias(v.Sounds[i]);
            Raylib.UnloadSound(v.Sounds[0]);
        }
        loaded.Clear();
        foreach (var t in tracks) Raylib.UnloadMusicStream(t.Music);
        tracks.Clear();
        Raylib.CloseAudioDevice();
    }
}
