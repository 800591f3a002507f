namespace Brindle.ContentGen.Audio;

/// <summary>
/// The two music loops: a slow, floating one for the screens around play and a gently moving one
/// for play. Both end on a chord that leads back to their first, so the loop closes as a phrase.
/// </summary>
internal static class Music
{
    /// <summary>The loops' peak, well under the effects so a tap always sits on top.</summary>
    private const double PEAK_DB = -11;

    public static IEnumerable<(string Name, byte[] Wav)> All() =>
    [
        ("Brindle_Music_Shell", Shell().ToWav(PEAK_DB)),
        ("Brindle_Music_Play", Play().ToWav(PEAK_DB)),
    ];

    /// <summary>A chord of a bar: its bass note and the notes above it, MIDI pitches.</summary>
    private readonly record struct Chord(int Bass, int[] Notes);

    /// <summary>A note of a tune: bar, beat in the bar, length in beats, MIDI pitch.</summary>
    private readonly record struct Tone(int Bar, double Beat, double Beats, int Midi);

    /// <summary>
    /// F major at 72 beats a minute, eight bars (26.7 s): Fmaj7, Am7, Bbmaj7, C6, Dm7, Am7, Gm7, C7sus.
    /// A held pad, an electric piano rolling through each chord, a bass on the one, and a sparse bell tune.
    /// </summary>
    private static Loop Shell()
    {
        var loop = new Loop(bars: 8, bpm: 72);
        Chord[] chords =
        [
            new(41, [53, 57, 60, 64]), new(45, [55, 57, 60, 64]), new(46, [50, 53, 57, 62]), new(48, [52, 55, 57, 60]),
            new(38, [53, 57, 60, 62]), new(45, [55, 57, 60, 64]), new(43, [53, 58, 62, 65]), new(48, [53, 55, 58, 60]),
        ];
        int[] roll = [0, 2, 1, 3, 2, 1, 3, 2];
        double[] touch = [1, 0.55, 0.75, 0.6, 0.85, 0.5, 0.7, 0.5];
        for (var bar = 0; bar < chords.Length; bar++)
        {
            var chord = chords[bar];
            foreach (var n in chord.Notes)
            {
                loop.Note(bar * 4, 4, n, Timbre.Pad, 0.11);
            }
            loop.Note(bar * 4, 3, chord.Bass, Timbre.Bass, 0.3);
            loop.Note(bar * 4 + 3, 1, chord.Bass + 12, Timbre.Bass, 0.16);
            for (var step = 0; step < roll.Length; step++)
            {
                loop.Note(bar * 4 + step * 0.5 + Lag(bar, step), 0.9, chord.Notes[roll[step]] + 12, Timbre.Keys, 0.16 * touch[step]);
            }
        }
        Tone[] tune =
        [
            new(0, 0, 1.5, 84), new(0, 1.5, 2.5, 81),
            new(1, 0, 2, 79), new(1, 2, 2, 76),
            new(2, 0, 1, 77), new(2, 1, 1, 81), new(2, 2, 2, 86),
            new(3, 0, 3, 84), new(3, 3, 1, 81),
            new(4, 0, 1.5, 81), new(4, 1.5, 0.5, 77), new(4, 2, 2, 86),
            new(5, 0, 2, 84), new(5, 2, 2, 88),
            new(6, 0, 1.5, 86), new(6, 1.5, 1.5, 82), new(6, 3, 1, 81),
            new(7, 0, 2, 79), new(7, 2, 1.5, 77),
        ];
        foreach (var t in tune)
        {
            loop.Note(t.Bar * 4 + t.Beat, t.Beats, t.Midi, Timbre.Bell, 0.2);
        }
        return loop.Room(wet: 0.55);
    }

    /// <summary>
    /// C major at 90 beats a minute, twelve bars (32 s): C, G/B, Am, F; C, Em, F, G; Am, F, Dm7, G7sus.
    /// A wooden mallet rolling in eighths an octave under the tune, a bass that skips on the and of
    /// two, a soft thump and a shaker under it, a quiet pad, and a tune on the electric piano from the
    /// fifth bar.
    /// </summary>
    private static Loop Play()
    {
        var loop = new Loop(bars: 12, bpm: 90);
        Chord[] chords =
        [
            new(36, [60, 64, 67, 72]), new(35, [59, 62, 67, 71]), new(45, [60, 64, 69, 72]), new(41, [60, 65, 69, 72]),
            new(36, [60, 64, 67, 72]), new(40, [59, 64, 67, 71]), new(41, [60, 65, 69, 72]), new(43, [59, 62, 67, 71]),
            new(45, [60, 64, 69, 72]), new(41, [60, 65, 69, 72]), new(38, [60, 62, 65, 69]), new(43, [60, 62, 65, 67]),
        ];
        int[] roll = [0, 1, 2, 3, 2, 1, 2, 1];
        double[] touch = [1, 0.5, 0.75, 0.55, 0.9, 0.5, 0.7, 0.45];
        for (var bar = 0; bar < chords.Length; bar++)
        {
            var chord = chords[bar];
            foreach (var n in chord.Notes)
            {
                loop.Note(bar * 4, 4, n - 12, Timbre.Pad, 0.06);
            }
            // The bass sits an octave up here: light on its feet under the mallet.
            loop.Note(bar * 4, 1.4, chord.Bass + 12, Timbre.Bass, 0.26);
            loop.Note(bar * 4 + 1.5, 1, chord.Bass + 19, Timbre.Bass, 0.14);
            loop.Note(bar * 4 + 2, 2, chord.Bass + 12, Timbre.Bass, 0.22);
            loop.Note(bar * 4, 0.3, 40, Timbre.Kick, 0.12);
            loop.Note(bar * 4 + 2, 0.3, 40, Timbre.Kick, 0.08);
            for (var step = 0; step < roll.Length; step++)
            {
                loop.Note(bar * 4 + step * 0.5 + Lag(bar, step), 0.5, chord.Notes[roll[step]], Timbre.Mallet, 0.24 * touch[step]);
                loop.Note(bar * 4 + step * 0.5, 0.1, 0, Timbre.Shaker, step % 2 == 1 ? 0.07 : 0.035);
            }
        }
        Tone[] tune =
        [
            new(4, 0, 1, 79), new(4, 1, 1, 76), new(4, 2, 1, 79), new(4, 3, 1, 84),
            new(5, 0, 2, 83), new(5, 2, 2, 79),
            new(6, 0, 1, 81), new(6, 1, 1, 84), new(6, 2, 1, 81), new(6, 3, 1, 77),
            new(7, 0, 3, 79),
            new(8, 0, 1, 76), new(8, 1, 1, 81), new(8, 2, 1, 84), new(8, 3, 1, 83),
            new(9, 0, 2, 81), new(9, 2, 2, 77),
            new(10, 0, 1, 74), new(10, 1, 1, 77), new(10, 2, 1, 81), new(10, 3, 1, 84),
            new(11, 0, 2, 81), new(11, 2, 1.5, 86),
        ];
        foreach (var t in tune)
        {
            loop.Note(t.Bar * 4 + t.Beat, t.Beats * 0.9, t.Midi, Timbre.Keys, 0.2);
        }
        return loop.Room(wet: 0.4);
    }

    /// <summary>A player's small unevenness: each note of a roll up to a fiftieth of a beat late, the same every run.</summary>
    private static double Lag(int bar, int step) => ((bar * 7 + step * 5) % 6) * 0.004;
}
