/*
 * Holds a colour as four floats with channel-wise arithmetic, blending and conversion to and from
 * Vector4. No operator clamps, so values may leave 0..1 and stay there until a conversion to
 * Color32 limits them. Equality has two forms: == goes through Vector4's operator, while Equals
 * and GetHashCode work on the channels themselves.
 */
using System.Globalization;

namespace Engine;

/// <summary>A colour with float channels, normally 0..1. <c>==</c> uses the vector tolerance.</summary>
public struct Color : IEquatable<Color>
{
    public float R;
    public float G;
    public float B;
    public float A;

    /// <summary>
    /// Alpha defaults to opaque here, whereas default(Color) has alpha 0 and matches Clear.
    /// </summary>
    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    public static Color Red => new(1f, 0f, 0f, 1f);
    public static Color Green => new(0f, 1f, 0f, 1f);
    public static Color Blue => new(0f, 0f, 1f, 1f);
    public static Color Yellow => new(1f, 1f, 0f, 1f);
    public static Color Cyan => new(0f, 1f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color Clear => new(0f, 0f, 0f, 0f);

    /// <summary>Perceived brightness of the colour.</summary>
    public readonly float Grayscale => 0.299f * R + 0.587f * G + 0.114f * B;

    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    /// <summary>
    /// A t outside 0..1 extrapolates: a channel going from 0.2 to 0.6 reaches 1.0 at t = 2.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>
    /// Alpha takes part like the other channels, so adding two opaque colours gives alpha 2.
    /// </summary>
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator *(Color a, float d) => new(a.R * d, a.G * d, a.B * d, a.A * d);
    public static Color operator *(float d, Color a) => a * d;
    /// <summary>
    /// A zero divisor gives infinity or NaN channels, not an exception.
    /// </summary>
    public static Color operator /(Color a, float d) => new(a.R / d, a.G / d, a.B / d, a.A / d);

    public static bool operator ==(Color a, Color b) => (Vector4)a == (Vector4)b;
    public static bool operator !=(Color a, Color b) => !(a == b);

    public static implicit operator Vector4(Color c) => new(c.R, c.G, c.B, c.A);
    public static implicit operator Color(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// Hash-based collections use this comparison, not the one behind ==. float.Equals also treats
    /// NaN as equal to NaN.
    /// </summary>
    public readonly bool Equals(Color other) => R.Equals(other.R) && G.Equals(other.G) && B.Equals(other.B) && A.Equals(other.A);
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    public override readonly string ToString()
    {
        // The invariant culture keeps the decimal point a dot, so it can't be confused with the
        // commas between channels.
        var c = CultureInfo.InvariantCulture;
        return $"RGBA({R.ToString("F3", c)}, {G.ToString("F3", c)}, {B.ToString("F3", c)}, {A.ToString("F3", c)})";
    }
}
