namespace Brindle.ContentGen.Audio;

/// <summary>The game's sound effects, synthesised. Peaks stay between −12 and −3.5 dBFS: clicks quiet, rewards brighter.</summary>
internal static class Sounds
{
    // Equal-tempered pitches used below, in Hz.
    private const double C4 = 261.63, EB4 = 311.13, G4 = 392.00, B5 = 987.77, C6 = 1046.50, E6 = 1318.51, G6 = 1567.98, C7 = 2093.00;

    public static IEnumerable<(string Name, byte[] Wav)> All() =>
    [
        ("Button1", new Clip(0.06)
            .Tone(0, 0.06, 1400, 900, Wave.Sine, 1, attack: 0.002, decay: 0.014)
            .Tone(0, 0.03, 2900, 2300, Wave.Sine, 0.25, attack: 0.001, decay: 0.006)
            .ToWav(-10)),
        ("Brindle_Tap", new Clip(0.12)
            .Tone(0, 0.12, 640, 380, Wave.Sine, 1, attack: 0.002, decay: 0.032)
            .Tone(0, 0.05, 1500, 1100, Wave.Triangle, 0.3, attack: 0.001, decay: 0.012)
            .Noise(0, 0.025, 2400, 1800, 0.5, attack: 0.001, decay: 0.005, q: 1.2)
            .ToWav(-6)),
        ("Brindle_Triple", TripleChord(0).ToWav(-4)),
        // Quick triples rise a whole tone each, up to the fourth.
        ("Brindle_Triple2", TripleChord(2).ToWav(-4)),
        ("Brindle_Triple3", TripleChord(4).ToWav(-4)),
        ("Brindle_Triple4", TripleChord(6).ToWav(-4)),
        // A covered piece tapped: a soft, dull knock well under the tap's pitch.
        ("Brindle_TapCovered", new Clip(0.14)
            .Tone(0, 0.14, 210, 140, Wave.Sine, 1, attack: 0.003, decay: 0.04)
            .Noise(0, 0.05, 500, 320, 0.35, attack: 0.002, decay: 0.012, q: 1.0)
            .ToWav(-9)),
        ("Brindle_LayerIn", new Clip(0.42)
            .Noise(0, 0.42, 300, 1400, 1, attack: 0.16, decay: 0.12, q: 0.8)
            .Tone(0, 0.4, 170, 260, Wave.Sine, 0.05, attack: 0.15, decay: 0.12)
            .ToWav(-10)),
        ("Brindle_Undo", new Clip(0.18)
            .Tone(0, 0.18, 980, 420, Wave.Triangle, 1, attack: 0.03, decay: 0.06)
            .ToWav(-7)),
        ("Brindle_PanelIn", new Clip(0.32).Noise(0, 0.32, 450, 2600, 1, attack: 0.14, decay: 0.08, q: 0.9).ToWav(-10)),
        ("Brindle_PanelOut", new Clip(0.3).Noise(0, 0.3, 2400, 420, 1, attack: 0.1, decay: 0.08, q: 0.9).ToWav(-10)),
        ("Brindle_Star1", Sparkle(E6).ToWav(-5)),
        ("Brindle_Star2", Sparkle(G6).ToWav(-5)),
        ("Brindle_Star3", Sparkle(C7).ToWav(-5)),
        ("Brindle_Coin", new Clip(0.42)
            .Tone(0, 0.11, B5, B5, Wave.Buzz, 0.6, attack: 0.002, decay: 0.04)
            .Tone(0.07, 0.35, E6, E6, Wave.Buzz, 0.6, attack: 0.002, decay: 0.1)
            .ToWav(-7)),
        ("Brindle_Refuse", new Clip(0.22)
            .Tone(0, 0.22, 150, 118, Wave.Buzz, 1, attack: 0.01, decay: 0.09)
            .ToWav(-7)),
        ("Brindle_Fail", new Clip(1.1)
            .Tone(0, 0.3, G4, G4, Wave.Triangle, 1, attack: 0.01, decay: 0.25, vibrato: 0.004)
            .Tone(0.26, 0.3, EB4, EB4, Wave.Triangle, 1, attack: 0.01, decay: 0.25, vibrato: 0.004)
            .Tone(0.52, 0.58, C4, C4 * 0.94, Wave.Triangle, 1, attack: 0.01, decay: 0.3, vibrato: 0.006)
            .ToWav(-4)),
    ];

    /// <summary>The triple's chord, C major with its octave on top, raised by <paramref name="semitones"/>.</summary>
    private static Clip TripleChord(int semitones)
    {
        var up = Math.Pow(2, semitones / 12.0);
        return Chime(new Clip(0.8), 0, C6 * up, E6 * up, G6 * up).Tone(0.24, 0.55, C7 * up, C7 * up, Wave.Sine, 0.3, decay: 0.12);
    }

    /// <summary>Bell notes one after another, 80 ms apart.</summary>
    private static Clip Chime(Clip clip, double at, params double[] notes)
    {
        for (var i = 0; i < notes.Length; i++)
        {
            clip.Tone(at + 0.08 * i, 0.6, notes[i], notes[i], Wave.Bell, 0.8, attack: 0.003, decay: 0.14);
        }
        return clip;
    }

    /// <summary>A bell note with a quick grace note a fifth above and a faint shimmer an octave up.</summary>
    private static Clip Sparkle(double note) => new Clip(0.5)
        .Tone(0, 0.5, note, note, Wave.Bell, 0.8, attack: 0.003, decay: 0.13)
        .Tone(0.045, 0.4, note * 1.5, note * 1.5, Wave.Sine, 0.35, attack: 0.003, decay: 0.1)
        .Tone(0.02, 0.3, note * 2, note * 2, Wave.Sine, 0.12, attack: 0.01, decay: 0.08, vibrato: 0.01);
}
