/*
 * Holds a colour either as floats for tinting and blending or as bytes for pixel storage, and
 * converts between the two by a factor of 255. Hex text is parsed once, in the byte form, and the
 * float form divides that result. Neither type multiplies its channels by alpha.
 */
using System.Runtime.InteropServices;

namespace Hobnail.Engine;

/// <summary>A colour with float channels 0..1 (tints, fades).</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(float a) => new(R, G, B, a);

    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>From "#rrggbb" or "#rrggbbaa".</summary>
    public static Color Hex(string hex)
    {
        var c = Color32.Hex(hex);
        return new Color(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
    }

    /// <summary>
    /// Rounds to the nearest byte, then clamps before the cast, so 0.5 gives 128 and a tint of 1.2
    /// (306) gives 255 instead of wrapping round.
    /// </summary>
    public Color32 ToColor32() => new(
        (byte)Math.Clamp(MathF.Round(R * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(G * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(B * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(A * 255f), 0, 255));
}

/// <summary>An 8-bit RGBA pixel, laid out as the GPU expects.</summary>
[StructLayout(LayoutKind.Sequential)]
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public float Alpha => A / 255f;

    public static Color32 Hex(string hex)
    {
        var s = hex.TrimStart('#');
        if (s.Length != 6 && s.Length != 8)
        {
            throw new FormatException($"Not a colour: '{hex}'.");
        }
        // Reads two hex digits at index i: "#ff8000" gives 255, 128, 0 and alpha 255. Non-hex
        // digits such as "zz" also throw FormatException.
        byte P(int i) => Convert.ToByte(s.Substring(i, 2), 16);
        return new Color32(P(0), P(2), P(4), s.Length == 8 ? P(6) : (byte)255);
    }
}
