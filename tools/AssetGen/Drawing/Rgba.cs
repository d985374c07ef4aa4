using System.Globalization;

namespace BrackenFold.AssetGen.Drawing;

/// <summary>A colour with straight (not premultiplied) alpha, each channel 0..1.</summary>
public readonly record struct Rgba(double R, double G, double B, double A = 1)
{
    /// <summary>Parses "#rrggbb" with the given alpha.</summary>
    public static Rgba Hex(string hex, double alpha = 1)
    {
        int v = int.Parse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Rgba(((v >> 16) & 0xFF) / 255.0, ((v >> 8) & 0xFF) / 255.0, (v & 0xFF) / 255.0, alpha);
    }

    /// <summary>Mixes two colours channel by channel; t = 0 gives <paramref name="a"/>.</summary>
    public static Rgba Lerp(Rgba a, Rgba b, double t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>The same colour with a different alpha.</summary>
    public Rgba WithAlpha(double alpha) => this with { A = alpha };

    /// <summary>Mixed toward white by <paramref name="amount"/>.</summary>
    public Rgba Lighter(double amount) => Lerp(this, new Rgba(1, 1, 1, A), amount);

    /// <summary>Mixed toward black by <paramref name="amount"/>.</summary>
    public Rgba Darker(double amount) => Lerp(this, new Rgba(0, 0, 0, A), amount);
}
