/*
 * Holds a colour as four read-only floats and converts it to and from bytes, hex text and linear
 * light. Constructors and operators leave components unclamped, so values outside 0..1 survive
 * arithmetic until To8 cuts them to range. Equality and hashing work on values, which lets colours
 * serve as keys for grouping.
 */
using System.Globalization;

namespace Engine;

/// <summary>
/// A colour as four floats. Two colours are equal when the sum of the squares of their component
/// differences is below 1e-10, which is what the game groups blocks by.
/// </summary>
public readonly struct Color : IEquatable<Color>
{
    public readonly float R;
    public readonly float G;
    public readonly float B;
    public readonly float A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color White => new(1, 1, 1, 1);

    public static Color Black => new(0, 0, 0, 1);

    public static Color Clear => new(0, 0, 0, 0);

    public static Color Red => new(1, 0, 0, 1);

    public static Color Green => new(0, 1, 0, 1);

    public static Color Blue => new(0, 0, 1, 1);

    public static Color Yellow => new(1, 0.92f, 0.016f, 1);

    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);

    public Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>
    /// Dividing by 255 maps 0 to 0 and 255 to exactly 1, so ToBytes gives the same bytes back.
    /// </summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        // The '#' is optional, since only leading ones are stripped. "#FF8000" becomes bytes 255,
        // 128, 0 with alpha 255; a digit that is not hex makes byte.Parse throw a FormatException
        // too.
        var h = hex.TrimStart('#');
        if (h.Length is not (6 or 8))
        {
            throw new FormatException($"'{hex}' is not a #RRGGBB or #RRGGBBAA colour.");
        }

        byte P(int i) => byte.Parse(h.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return FromBytes(P(0), P(2), P(4), h.Length == 8 ? P(6) : (byte)255);
    }

    /// <summary>The 8-bit form: each component clamped to 0..1, times 255, rounded halves to even.</summary>
    public (byte R, byte G, byte B, byte A) ToBytes() => (To8(R), To8(G), To8(B), To8(A));

    /// <summary>
    /// Clamping comes first because a product above 255 would not fit the byte. An input of 0.5
    /// gives 127.5, a tie that goes to the even 128.
    /// </summary>
    public static byte To8(float v) => (byte)Math.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(a, b, t);
    }

    /// <summary>
    /// A t outside 0..1 extrapolates along the same line: from 0 to 0.5 with t = 2 gives 1.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Alpha is scaled along with the rest; use WithAlpha afterwards to keep the old one.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);

    public static bool operator ==(Color a, Color b) => a.Equals(b);

    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public bool Equals(Color other)
    {
        float dr = R - other.R, dg = G - other.G, db = B - other.B, da = A - other.A;
        // A single component may differ by just under 0.00001. One 8-bit step is about 0.0039, so
        // colours built from different bytes stay unequal.
        return (dr * dr) + (dg * dg) + (db * db) + (da * da) < 1e-10f;
    }

    public override bool Equals(object? obj) => obj is Color c && Equals(c);

    // Equality is approximate, so colours that compare equal must share a hash: hash the 8-bit form.
    public override int GetHashCode()
    {
        var (r, g, b, a) = ToBytes();
        return HashCode.Combine(r, g, b, a);
    }

    /// <summary>sRGB to linear, per component (alpha kept).</summary>
    public Color ToLinear() => new(ToLinear(R), ToLinear(G), ToLinear(B), A);

    public Color ToGamma() => new(ToGamma(R), ToGamma(G), ToGamma(B), A);

    /// <summary>
    /// The straight segment near black also takes negative input, which keeps a negative base out
    /// of Pow. An input of 0.5 gives about 0.214.
    /// </summary>
    private static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>
    /// Inverse of the private ToLinear: about 0.214 returns to 0.5.
    /// </summary>
    private static float ToGamma(float c) => c <= 0.0031308f ? c * 12.92f : (1.055f * MathF.Pow(c, 1f / 2.4f)) - 0.055f;

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
