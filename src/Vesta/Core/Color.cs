namespace Vesta;

/// <summary>A colour of four floats in 0..1: red, green, blue and opacity.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    /// <summary>Opaque white.</summary>
    public static readonly Color White = new(1f, 1f, 1f);

    /// <summary>Opaque black.</summary>
    public static readonly Color Black = new(0f, 0f, 0f);

    /// <summary>Fully transparent.</summary>
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);

    /// <summary>A colour from 8-bit channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>The colour with each channel multiplied by the other's.</summary>
    public Color Multiply(Color other) => new(R * other.R, G * other.G, B * other.B, A * other.A);

    /// <summary>The channel as a byte 0..255, clamped.</summary>
    internal static byte ToByte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255f), 0f, 255f);
}
