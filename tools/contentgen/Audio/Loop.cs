namespace Brindle.ContentGen.Audio;

/// <summary>The instruments of the music loops.</summary>
internal enum Timbre
{
    /// <summary>Detuned sines with a slow swell: the held chords.</summary>
    Pad,
    /// <summary>A soft electric piano (a little FM that fades to a plain sine).</summary>
    Keys,
    /// <summary>A round bass with a touch of its second and third harmonics, so small speakers show it.</summary>
    Bass,
    /// <summary>A wooden mallet: a bright knock that leaves a sine.</summary>
    Mallet,
    /// <summary>A glassy bell for the tune on top.</summary>
    Bell,
    /// <summary>A soft, low thump.</summary>
    Kick,
    /// <summary>A short breath of high noise.</summary>
    Shaker,
}

/// <summary>
/// A music loop being mixed at 22 050 Hz mono. Notes are placed on a beat grid, and everything that
/// rings past the loop's end (a release, a reverb tail) goes on at its start, so the loop joins
/// without a seam. The noise comes from a fixed-seed generator: every run writes the same samples.
/// </summary>
internal sealed class Loop
{
    public const int RATE = 22050;

    private readonly double[] samples;
    private readonly double beat;
    private uint noiseState = 0x2545F491;

    /// <param name="bars">Bars of four beats.</param>
    public Loop(int bars, double bpm)
    {
        beat = 60 / bpm;
        samples = new double[(int)Math.Round(bars * 4 * beat * RATE)];
    }

    /// <summary>
    /// A note <paramref name="beats"/> long from beat <paramref name="at"/> (a fraction of a beat is
    /// fine), at the MIDI pitch <paramref name="midi"/>; it fades out after its length over the
    /// timbre's release.
    /// </summary>
    public Loop Note(double at, double beats, int midi, Timbre timbre, double gain)
    {
        var f = 440 * Math.Pow(2, (midi - 69) / 12.0);
        var hold = beats * beat;
        var (attack, release) = Shape(timbre);
        var n = (int)((hold + release) * RATE);
        var start = (int)Math.Round(at * beat * RATE);
        var phase = 0.0;
        var (low, high) = (0.0, 0.0);
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / RATE;
            var env = Rise(t / attack) * (t < hold ? 1 : Fall((t - hold) / release));
            double x;
            switch (timbre)
            {
                case Timbre.Pad:
                    // Three voices a few cents apart beat slowly against each other; a soft octave breathes on top.
                    x = Sin(f * 0.9968, t) + Sin(f, t) + Sin(f * 1.0034, t)
                        + 0.25 * (1 + 0.5 * Math.Sin(2 * Math.PI * 0.21 * t)) * Sin(2 * f, t) + 0.06 * Sin(3 * f, t);
                    x *= 0.3;
                    break;
                case Timbre.Keys:
                    var index = 1.1 * Math.Exp(-t / 0.35) + 0.12;
                    x = Math.Sin(2 * Math.PI * f * t + index * Math.Sin(2 * Math.PI * f * t)) * Math.Exp(-t / 1.6);
                    break;
                case Timbre.Bass:
                    x = (Sin(f, t) + 0.28 * Sin(2 * f, t) + 0.08 * Sin(3 * f, t)) * Math.Exp(-t / 1.4);
                    break;
                case Timbre.Mallet:
                    x = (Sin(f, t) + 0.5 * Math.Exp(-t / 0.035) * Sin(3.99 * f, t) + 0.12 * Math.Exp(-t / 0.012) * Sin(9.3 * f, t))
                        * Math.Exp(-t / 0.42);
                    break;
                case Timbre.Bell:
                    x = (Sin(f, t) + 0.35 * Math.Exp(-t / 0.4) * Sin(2.76 * f, t) + 0.12 * Math.Exp(-t / 0.18) * Sin(5.4 * f, t))
                        * Math.Exp(-t / 1.1);
                    break;
                case Timbre.Kick:
                    // The pitch falls from f to half of it within a tenth of a second.
                    phase += 2 * Math.PI * f * (0.5 + 0.5 * Math.Exp(-t / 0.035)) / RATE;
                    x = Math.Sin(phase) * Math.Exp(-t / 0.13);
                    break;
                default:
                    // High-passed twice: a hiss without body, quick to fade.
                    var w = NextNoise();
                    low += 0.35 * (w - low);
                    high += 0.35 * (w - low - high);
                    x = (w - low - high) * Math.Exp(-t / 0.028);
                    break;
            }
            samples[(start + i) % samples.Length] += gain * env * x;
        }
        return this;
    }

    /// <summary>
    /// A small room: parallel damped combs into allpasses (the classic Schroeder shape). It runs
    /// over the loop twice and keeps the second pass, so the tail at the start is the end's own.
    /// </summary>
    public Loop Room(double wet)
    {
        int[] combs = [Ms(25.3), Ms(26.9), Ms(28.9), Ms(30.7), Ms(32.2), Ms(33.8)];
        int[] passes = [Ms(12.6), Ms(10.0), Ms(7.7)];
        var combLines = combs.Select(d => new double[d]).ToArray();
        var combAt = new int[combs.Length];
        var combLow = new double[combs.Length];
        var passLines = passes.Select(d => new double[d]).ToArray();
        var passAt = new int[passes.Length];
        var tail = new double[samples.Length];
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < samples.Length; i++)
            {
                var x = samples[i];
                var y = 0.0;
                for (var c = 0; c < combs.Length; c++)
                {
                    var line = combLines[c];
                    var out0 = line[combAt[c]];
                    // Damping: each trip round the comb loses a little of its top, so the tail warms as it fades.
                    combLow[c] = out0 * 0.72 + combLow[c] * 0.28;
                    line[combAt[c]] = x + combLow[c] * 0.83;
                    combAt[c] = (combAt[c] + 1) % line.Length;
                    y += out0;
                }
                y /= combs.Length;
                for (var a = 0; a < passes.Length; a++)
                {
                    var line = passLines[a];
                    var held = line[passAt[a]];
                    line[passAt[a]] = y + held * 0.5;
                    y = held - y * 0.5;
                    passAt[a] = (passAt[a] + 1) % line.Length;
                }
                tail[i] = y;
            }
        }
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] += wet * tail[i];
        }
        return this;
    }

    /// <summary>Scales the mix to a peak of <paramref name="peakDb"/> dBFS and writes 16-bit PCM WAV.</summary>
    public byte[] ToWav(double peakDb)
    {
        var peak = samples.Max(Math.Abs);
        var scale = Math.Pow(10, peakDb / 20) / peak;
        var pcm = new short[samples.Length];
        for (var i = 0; i < pcm.Length; i++)
        {
            pcm[i] = (short)Math.Round(samples[i] * scale * 32767);
        }
        return WavWriter.Encode(pcm, RATE);
    }

    /// <summary>Attack and release in seconds: slow for the pad, quick for the knocks; none starts or stops with a click.</summary>
    private static (double Attack, double Release) Shape(Timbre timbre) => timbre switch
    {
        Timbre.Pad => (0.9, 1.8),
        Timbre.Keys => (0.006, 0.35),
        Timbre.Bass => (0.012, 0.18),
        Timbre.Mallet => (0.003, 0.25),
        Timbre.Bell => (0.004, 0.6),
        Timbre.Kick => (0.003, 0.08),
        _ => (0.004, 0.03),
    };

    private static int Ms(double ms) => (int)Math.Round(ms * RATE / 1000);

    private static double Sin(double f, double t) => Math.Sin(2 * Math.PI * f * t);

    // Raised-cosine edges: the slope is zero at both ends.
    private static double Rise(double x) => x >= 1 ? 1 : 0.5 - 0.5 * Math.Cos(Math.PI * x);

    private static double Fall(double x) => x >= 1 ? 0 : 0.5 + 0.5 * Math.Cos(Math.PI * x);

    private double NextNoise()
    {
        noiseState ^= noiseState << 13;
        noiseState ^= noiseState >> 17;
        noiseState ^= noiseState << 5;
        return noiseState / (double)uint.MaxValue * 2 - 1;
    }
}
