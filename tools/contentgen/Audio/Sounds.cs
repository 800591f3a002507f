namespace Brindle.ContentGen.Audio;

/// <summary>The game's sound effects, synthesised. Peaks stay between −12 and −3.5 dBFS: clicks quiet, rewards brighter.</summary>
internal static class Sounds
{
    // Equal-tempered pitches used below, in Hz.
    private const double C4 = 261.63, EB4 = 311.13, G4 = 392.00, C5 = 523.25, E5 = 659.25, B5 = 987.77,
        C6 = 1046.50, D6 = 1174.66, E6 = 1318.51, G6 = 1567.98, A6 = 1760.00, C7 = 2093.00, D7 = 2349.32, E7 = 2637.02, G7 = 3135.96,
        A7 = 3520.00;

    public static IEnumerable<(string Name, byte[] Wav)> All() =>
    [
        ("Button1", new Clip(0.06)
            .Tone(0, 0.06, 1400, 900, Wave.Sine, 1, attack: 0.002, decay: 0.014)
            .Tone(0, 0.03, 2900, 2300, Wave.Sine, 0.25, attack: 0.001, decay: 0.006)
            .ToWav(-10)),
        // A warm wooden "tok": a low body that drops in pitch, a soft knock an octave up, no hiss.
        ("Brindle_Tap", new Clip(0.14)
            .Tone(0, 0.14, 520, 330, Wave.Sine, 1, attack: 0.003, decay: 0.045)
            .Tone(0, 0.06, 1040, 720, Wave.Sine, 0.22, attack: 0.002, decay: 0.014)
            .Noise(0, 0.03, 1300, 800, 0.3, attack: 0.002, decay: 0.006, q: 1.0)
            .ToWav(-7)),
        // A covered piece: muffled and low, as if knocked through cloth; quieter than a tap.
        ("Brindle_TapCovered", new Clip(0.13)
            .Tone(0, 0.13, 230, 160, Wave.Sine, 1, attack: 0.004, decay: 0.032)
            .Noise(0, 0.05, 480, 300, 0.45, attack: 0.003, decay: 0.01, q: 1.2)
            .ToWav(-12)),
        ("Brindle_Triple", Triple(0, C6, E6, G6, C7).ToWav(-5)),
        ("Brindle_Triple2", Triple(2, D6, G6, A6, D7).ToWav(-4.5)),
        ("Brindle_Triple3", Triple(4, E6, G6, C7, E7).ToWav(-4)),
        ("Brindle_Triple4", Triple(7, G6, C7, E7, G7).ToWav(-3.5)),
        ("Brindle_LayerIn", new Clip(0.42)
            .Noise(0, 0.42, 300, 1400, 1, attack: 0.16, decay: 0.12, q: 0.8)
            .Tone(0, 0.4, 170, 260, Wave.Sine, 0.05, attack: 0.15, decay: 0.12)
            .ToWav(-10)),
        ("Brindle_Undo", new Clip(0.18)
            .Tone(0, 0.18, 980, 420, Wave.Triangle, 1, attack: 0.03, decay: 0.06)
            .ToWav(-7)),
        // Soft swishes: a narrow band of air gliding up as a panel comes, down as it goes, without hiss above it.
        ("Brindle_PanelIn", new Clip(0.32).Noise(0, 0.32, 380, 1900, 1, attack: 0.14, decay: 0.08, q: 0.55).ToWav(-10)),
        ("Brindle_PanelOut", new Clip(0.3).Noise(0, 0.3, 1800, 360, 1, attack: 0.1, decay: 0.08, q: 0.55).ToWav(-10)),
        ("Brindle_Star1", Sparkle(E6).ToWav(-5)),
        ("Brindle_Star2", Sparkle(G6).ToWav(-5)),
        ("Brindle_Star3", Sparkle(C7).ToWav(-5)),
        // Two bright bell strikes, the second a fourth up, with a glint an octave above it.
        ("Brindle_Coin", new Clip(0.5)
            .Tone(0, 0.12, B5, B5, Wave.Bell, 0.7, attack: 0.002, decay: 0.05)
            .Tone(0.07, 0.43, E6, E6, Wave.Bell, 0.8, attack: 0.002, decay: 0.12)
            .Tone(0.075, 0.3, E6 * 2, E6 * 2, Wave.Sine, 0.18, attack: 0.002, decay: 0.06)
            .ToWav(-7)),
        ("Brindle_Refuse", new Clip(0.22)
            .Tone(0, 0.22, 150, 118, Wave.Buzz, 1, attack: 0.01, decay: 0.09)
            .ToWav(-7)),
        ("Brindle_Fail", new Clip(1.1)
            .Tone(0, 0.3, G4, G4, Wave.Triangle, 1, attack: 0.01, decay: 0.25, vibrato: 0.004)
            .Tone(0.26, 0.3, EB4, EB4, Wave.Triangle, 1, attack: 0.01, decay: 0.25, vibrato: 0.004)
            .Tone(0.52, 0.58, C4, C4 * 0.94, Wave.Triangle, 1, attack: 0.01, decay: 0.3, vibrato: 0.006)
            .ToWav(-4)),
        // The note that the position is lost: two soft notes falling a third, round rather than alarming.
        ("Brindle_NoWayOut", new Clip(0.9)
            .Tone(0, 0.4, E5, E5, Wave.Triangle, 0.8, attack: 0.02, decay: 0.3, vibrato: 0.003)
            .Tone(0.2, 0.7, C5, C5, Wave.Triangle, 0.9, attack: 0.03, decay: 0.35, vibrato: 0.004)
            .Tone(0.2, 0.7, C5 / 2, C5 / 2, Wave.Sine, 0.3, attack: 0.05, decay: 0.3)
            .ToWav(-9)),
    ];

    /// <summary>
    /// A triple: three bell notes rising, a high note over them, and <paramref name="glints"/> quick
    /// pings above that; a combo starts a step higher each time and glints more.
    /// </summary>
    private static Clip Triple(int glints, double a, double b, double c, double top)
    {
        var clip = Chime(new Clip(0.8 + 0.04 * glints), 0, a, b, c).Tone(0.24, 0.55, top, top, Wave.Sine, 0.3, decay: 0.12);
        // The major pentatonic of C above the top note, in a scattered order: in key with the play music, never a clash.
        var above = new[] { C7, D7, E7, G7, A7, C7 * 2, D7 * 2, E7 * 2, G7 * 2 }.Where(f => f > top * 1.01).ToArray();
        for (var i = 0; i < glints; i++)
        {
            var f = above[(i * 3 + 1) % above.Length];
            clip.Tone(0.2 + 0.055 * i, 0.25, f, f, Wave.Sine, 0.16, attack: 0.002, decay: 0.05);
        }
        return clip;
    }

    /// <summary>Bell notes one after another, 80 ms apart.</summary>
    private static Clip Chime(Clip clip, double at, params double[] notes)
    {
        for (var i = 0; i < notes.Length; i++)
        {
            // Notes overlap, since each runs 0.6 s while the next starts after 0.08 s. Three notes
            // from 0 end at 0.76, which the caller's clip must have room for. The result of Tone
            // is dropped, so this relies on Tone adding to the clip in place.
            clip.Tone(at + 0.08 * i, 0.6, notes[i], notes[i], Wave.Bell, 0.8, attack: 0.003, decay: 0.14);
        }
        // Handing back the same clip lets the caller chain further layers onto it.
        return clip;
    }

    /// <summary>A bell note with a quick grace note a fifth above and a faint shimmer an octave up.</summary>
    private static Clip Sparkle(double note) => new Clip(0.5)
        .Tone(0, 0.5, note, note, Wave.Bell, 0.8, attack: 0.003, decay: 0.13)
        .Tone(0.045, 0.4, note * 1.5, note * 1.5, Wave.Sine, 0.35, attack: 0.003, decay: 0.1)
        .Tone(0.02, 0.3, note * 2, note * 2, Wave.Sine, 0.12, attack: 0.01, decay: 0.08, vibrato: 0.01);
}
