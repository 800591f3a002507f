using System.Globalization;

namespace Brindle.ContentGen.Drawing;

/// <summary>A straight-alpha colour with channels in 0..1.</summary>
internal readonly record struct Rgba(double R, double G, double B, double A = 1)
{
    public static readonly Rgba White = new(1, 1, 1);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Rgba Hex(string hex)
    {
        var s = hex.TrimStart('#');
        double Channel(int i) => int.Parse(s.AsSpan(i * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255.0;
        return new Rgba(Channel(0), Channel(1), Channel(2), s.Length >= 8 ? Channel(3) : 1);
    }

    /// <summary>From HSV: hue in degrees, saturation and value in 0..1.</summary>
    public static Rgba Hsv(double hue, double sat, double val)
    {
        var h = (hue % 360 + 360) % 360 / 60;
        var c = val * sat;
        var x = c * (1 - Math.Abs(h % 2 - 1));
        var (r, g, b) = (int)h switch
        {
            0 => (c, x, 0.0),
            1 => (x, c, 0.0),
            2 => (0.0, c, x),
            3 => (0.0, x, c),
            4 => (x, 0.0, c),
            _ => (c, 0.0, x),
        };
        var m = val - c;
        return new Rgba(r + m, g + m, b + m);
    }

    public Rgba WithAlpha(double a) => this with { A = a };

    public Rgba Mix(Rgba other, double t) =>
        new(R + (other.R - R) * t, G + (other.G - G) * t, B + (other.B - B) * t, A + (other.A - A) * t);

    /// <summary>Darker at the same hue (multiplies the channels).</summary>
    public Rgba Shade(double factor) => new(R * factor, G * factor, B * factor, A);

    /// <summary>Towards white by t, alpha kept.</summary>
    public Rgba Tint(double t) => Mix(White.WithAlpha(A), t);
}
