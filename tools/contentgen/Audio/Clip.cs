namespace Brindle.ContentGen.Audio;

internal enum Wave { Sine, Triangle, Buzz, Bell }

/// <summary>
/// A mono sound being mixed: tones with pitch sweeps and envelopes, and band-passed noise from a
/// fixed-seed generator, so every run writes the same samples.
/// </summary>
internal sealed class Clip(double seconds, uint seed = 0x9E3779B9)
{
    public const int RATE = 44100;

    // The fade at the end of every tone and noise, in seconds.
    private const double FADE = 0.008;

    private readonly double[] samples = new double[(int)Math.Ceiling(seconds * RATE)];
    private uint noiseState = seed;

    /// <summary>
    /// A tone from <paramref name="at"/> for <paramref name="length"/> seconds, gliding exponentially
    /// from f0 to f1 Hz; linear attack, then an exponential decay with time constant
    /// <paramref name="decay"/>; a short fade at its end keeps it click-free.
    /// </summary>
    public Clip Tone(double at, double length, double f0, double f1, Wave wave, double gain,
        double attack = 0.004, double decay = 1, double vibrato = 0)
    {
        var phase = 0.0;
        var n = (int)(length * RATE);
        var start = (int)(at * RATE);
        for (var i = 0; i < n && start + i < samples.Length; i++)
        {
            var t = (double)i / RATE;
            var f = f0 * Math.Pow(f1 / f0, t / length) * (1 + vibrato * Math.Sin(2 * Math.PI * 5.5 * t));
            phase += 2 * Math.PI * f / RATE;
            samples[start + i] += gain * Envelope(t, length, attack, decay) * Shape(wave, phase);
        }
        return this;
    }

    /// <summary>Noise through a band-pass whose centre glides from f0 to f1 Hz; q below 1 is broad.</summary>
    public Clip Noise(double at, double length, double f0, double f1, double gain,
        double attack = 0.004, double decay = 1, double q = 0.7)
    {
        // Two band-pass stages in a row: steeper skirts, so a swoosh has no hiss far from its band.
        var stages = new (double Low, double Band)[2];
        var n = (int)(length * RATE);
        var start = (int)(at * RATE);
        for (var i = 0; i < n && start + i < samples.Length; i++)
        {
            var t = (double)i / RATE;
            var fc = f0 * Math.Pow(f1 / f0, t / length);
            // Chamberlin state-variable filter; stable while fc stays well below RATE / 6.
            var k = 2 * Math.Sin(Math.PI * fc / RATE);
            var x = NextNoise();
            for (var s = 0; s < stages.Length; s++)
            {
                var (low, band) = stages[s];
                band += k * (x - low - q * band);
                low += k * band;
                stages[s] = (low, band);
                x = band;
            }
            samples[start + i] += gain * Envelope(t, length, attack, decay) * x;
        }
        return this;
    }

    /// <summary>Scales the mix to a peak of <paramref name="peakDb"/> dBFS and writes 16-bit PCM WAV.</summary>
    public byte[] ToWav(double peakDb)
    {
        var peak = samples.Max(Math.Abs);
        var scale = peak > 0 ? Math.Pow(10, peakDb / 20) / peak : 0;
        var pcm = new short[samples.Length];
        for (var i = 0; i < pcm.Length; i++)
        {
            pcm[i] = (short)Math.Round(samples[i] * scale * 32767);
        }
        return WavWriter.Encode(pcm, RATE);
    }

    private static double Envelope(double t, double length, double attack, double decay)
    {
        var rise = attack > 0 ? Math.Min(1, t / attack) : 1;
        var fall = Math.Exp(-Math.Max(0, t - attack) / decay);
        var tail = Math.Clamp((length - t) / FADE, 0, 1);
        return rise * fall * tail;
    }

    private static double Shape(Wave wave, double phase) => wave switch
    {
        Wave.Sine => Math.Sin(phase),
        // Band-limited: the first five odd harmonics, so high notes do not alias.
        Wave.Triangle => 8 / (Math.PI * Math.PI) * (Math.Sin(phase) - Math.Sin(3 * phase) / 9 + Math.Sin(5 * phase) / 25
            - Math.Sin(7 * phase) / 49 + Math.Sin(9 * phase) / 81),
        // Odd harmonics falling faster than a square's: a round, reedy buzz without harshness.
        Wave.Buzz => Math.Sin(phase) + Math.Sin(3 * phase) / 4 + Math.Sin(5 * phase) / 10 + Math.Sin(7 * phase) / 20,
        _ => Math.Sin(phase) + 0.3 * Math.Sin(2 * phase) + 0.12 * Math.Sin(3.01 * phase),
    };

    private double NextNoise()
    {
        // xorshift32: tiny, fixed, and the same on every runtime.
        noiseState ^= noiseState << 13;
        noiseState ^= noiseState >> 17;
        noiseState ^= noiseState << 5;
        return noiseState / (double)uint.MaxValue * 2 - 1;
    }
}
