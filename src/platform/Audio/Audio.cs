namespace Brindle.Platform;

/// <summary>What plays sounds. Without one (no audio device, tests) everything stays silent.</summary>
public interface IAudioDevice
{
    /// <summary>One effect at <paramref name="volume"/>, the effects' volume already in it.</summary>
    void Play(AudioClip clip, float volume);

    /// <summary>Cuts short every effect sounding now.</summary>
    void StopEffects();

    /// <summary>Starts a music track from its beginning, looping, silent until it is given a volume.</summary>
    void StartMusic(AudioClip track);

    void SetMusicVolume(AudioClip track, float volume);

    void StopMusic(AudioClip track);
}

/// <summary>
/// Effects and music, each with its own switch. Effects play at <see cref="EffectsVolume"/>. Music is
/// one looping track at a time, the one the screen asks for: a new track crossfades with the last,
/// the same one plays on, and it is quieter while anything holds it down (an open panel). The
/// volumes move once per frame in <see cref="Update"/>; between changes that costs nothing.
/// </summary>
public sealed class AudioSystem
{
    /// <summary>The music's volume while a panel holds it down, against 1 with none.</summary>
    public const float MUSIC_DUCKED = 0.35f;

    /// <summary>How long one track takes to hand over to the next.</summary>
    public const float CROSSFADE_SECONDS = 1.2f;

    /// <summary>How long the music takes to go down under a panel, or back up.</summary>
    public const float DUCK_SECONDS = 0.35f;

    /// <summary>How long the music takes to go quiet when it is switched off: quick, yet without a click.</summary>
    public const float SWITCH_OFF_SECONDS = 0.25f;

    readonly IAudioDevice? device;
    readonly ContentLibrary content;
    readonly List<MusicVoice> voices = new(2);
    readonly List<object> holders = new(2);
    float effectsVolume = 1f;
    string? track;
    bool musicEnabled;
    float level = 1f;
    bool settled = true;

    /// <summary>A track sounding or fading: how far it is faded in (0 to 1), which way it goes, how fast.</summary>
    sealed class MusicVoice(AudioClip track)
    {
        public readonly AudioClip Track = track;
        public float Fade;
        public float Rate = 1f / CROSSFADE_SECONDS;
        public float Volume;
        public bool Started;
    }

    internal AudioSystem(IAudioDevice? device, ContentLibrary content, Logger log)
    {
        this.device = device;
        this.content = content;
        if (device == null) log.Info("No audio device: sounds are silent");
    }

    /// <summary>The effects' volume; 0 silences them at once, cutting short what sounds now. Music keeps its own switch.</summary>
    public float EffectsVolume
    {
        get => effectsVolume;
        set
        {
            float volume = Math.Clamp(value, 0f, 1f);
            if (volume == effectsVolume) return;
            effectsVolume = volume;
            if (volume == 0f) device?.StopEffects();
        }
    }

    /// <summary>How many sounds were asked for, and the last one; tests read these.</summary>
    public int PlayCount { get; private set; }
    public string? LastPlayed { get; private set; }

    public void Play(AudioClip clip, float volumeScale = 1f)
    {
        PlayCount++;
        LastPlayed = clip.Name;
        if (clip.FilePath != null && effectsVolume > 0f) device?.Play(clip, volumeScale * effectsVolume);
    }

    public void Play(string clipName, float volumeScale = 1f) => Play(content.LoadClip(clipName), volumeScale);

    // ---- music ---------------------------------------------------------------------------

    /// <summary>
    /// The music switch. Off, the track fades out quickly and stops; on, the screen's track fades in
    /// (from its start, unless it was still fading out). Off until the game applies the player's setting.
    /// </summary>
    public bool MusicEnabled
    {
        get => musicEnabled;
        set
        {
            if (musicEnabled == value) return;
            musicEnabled = value;
            for (int i = 0; i < voices.Count; i++)
                if (!value) voices[i].Rate = 1f / SWITCH_OFF_SECONDS;
            settled = false;
        }
    }

    /// <summary>The track the screen asked for, or null for none; asked for whether the switch is on or off.</summary>
    public string? MusicTrack => track;

    /// <summary>Asks for a track (or none). The one already playing plays on; another crossfades with it.</summary>
    public void PlayMusic(string? trackName)
    {
        if (trackName == track) return;
        track = trackName;
        for (int i = 0; i < voices.Count; i++) voices[i].Rate = 1f / CROSSFADE_SECONDS;
        settled = false;
    }

    /// <summary>Holds the music down while <paramref name="holder"/> (an open panel) wants it quieter; holding twice is once.</summary>
    public void DuckMusic(object holder)
    {
        if (holders.Contains(holder)) return;
        holders.Add(holder);
        settled = false;
    }

    /// <summary>Lets go of what <paramref name="holder"/> held down; the music comes back up once nothing holds it.</summary>
    public void UnduckMusic(object holder)
    {
        if (holders.Remove(holder)) settled = false;
    }

    /// <summary>The volume the asked-for track is heading for: 0 with the switch off or no track, lower while held down.</summary>
    public float MusicTarget => musicEnabled && track != null ? LevelTarget : 0f;

    /// <summary>The volume a track sounds at now; 0 when it is not playing.</summary>
    public float MusicVolume(string trackName)
    {
        for (int i = 0; i < voices.Count; i++)
            if (voices[i].Track.Name == trackName) return voices[i].Volume;
        return 0f;
    }

    /// <summary>Whether any track is playing (also one fading out).</summary>
    public bool MusicPlaying => voices.Count > 0;

    /// <summary>Nothing is fading: until the next change, <see cref="Update"/> has nothing to do.</summary>
    public bool MusicSettled => settled;

    float LevelTarget => holders.Count > 0 ? MUSIC_DUCKED : 1f;

    /// <summary>Moves the music's volumes on by one frame of real time.</summary>
    public void Update(float seconds)
    {
        if (settled) return;
        if (musicEnabled && track != null && Voice(track) == null) voices.Add(new MusicVoice(content.LoadClip(track)));
        float levelTarget = LevelTarget;
        level = Approach(level, levelTarget, seconds / DUCK_SECONDS);
        bool still = level == levelTarget;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var voice = voices[i];
            bool wanted = musicEnabled && voice.Track.Name == track;
            float goal = wanted ? 1f : 0f;
            voice.Fade = Approach(voice.Fade, goal, seconds * voice.Rate);
            if (!wanted && voice.Fade == 0f)
            {
                if (voice.Started) Device(voice.Track)?.StopMusic(voice.Track);
                voices.RemoveAt(i);
                continue;
            }
            if (!voice.Started)
            {
                voice.Started = true;
                Device(voice.Track)?.StartMusic(voice.Track);
            }
            // Equal power: two tracks crossing halfway sound as loud together as one alone.
            float volume = level * MathF.Sin(voice.Fade * MathF.PI / 2f);
            if (volume != voice.Volume)
            {
                voice.Volume = volume;
                Device(voice.Track)?.SetMusicVolume(voice.Track, volume);
            }
            still &= voice.Fade == goal;
        }
        settled = still;
    }

    MusicVoice? Voice(string name)
    {
        for (int i = 0; i < voices.Count; i++)
            if (voices[i].Track.Name == name) return voices[i];
        return null;
    }

    // A missing track is silent, as a missing effect is.
    IAudioDevice? Device(AudioClip clip) => clip.FilePath != null ? device : null;

    static float Approach(float value, float goal, float step) =>
        value < goal ? MathF.Min(goal, value + step) : MathF.Max(goal, value - step);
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
