using Brindle.Platform;
using Brindle.Progress;

namespace Brindle.Shell;

/// <summary>The player's Sound and Music switches as the audio layer takes them, and the music of each screen.</summary>
public static class GameAudio
{
    public const string SHELL_MUSIC = "Brindle_Music_Shell";
    public const string PLAY_MUSIC = "Brindle_Music_Play";

    /// <summary>Sound rules the effects only, Music the music only; without player data both stay off.</summary>
    public static void Apply(PlayerData? player)
    {
        var audio = Engine.Current.Audio;
        audio.EffectsVolume = player != null && player.soundStatus ? 1f : 0f;
        audio.MusicEnabled = player != null && player.musicStatus;
    }

    /// <summary>The screens around play share one loop, so it plays on from one to the next; play has its own; the review aids none.</summary>
    public static string? MusicOf(string sceneName) => sceneName switch
    {
        SceneNames.PLAY => PLAY_MUSIC,
        SceneNames.LAUNCH or SceneNames.SPLASH or SceneNames.HOME or SceneNames.MAP => SHELL_MUSIC,
        _ => null,
    };
}
