/*
 * Supplies small immutable value types for colours, integer vectors, rectangles and rays, whose
 * operations return new values and leave their operands alone. As record structs they compare
 * field by field with exact equality, so colours that went through float arithmetic have
 * ApproximatelyEquals for a tolerant test. No input is clamped or validated, so channels outside
 * 0..1 and negative sizes pass straight into the results.
 */
using System.Numerics;

namespace Volkari.Engine;

/// <summary>An RGBA colour with float channels, nominally 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);

    /// <summary>From 8-bit channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// t is not clamped: values outside 0..1 extrapolate, so a channel going from 0.2 to 0.6 at t =
    /// 1.5 gives 0.8.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    /// <summary>Near-equality: the summed squared channel differences are below 1e-10 (about 9.99999944e-11 in float).</summary>
    public bool ApproximatelyEquals(Color other)
    {
        // Alpha weighs as much as the other channels. A gap of 0.000006 in one channel squares to
        // 3.6e-11 and passes; the same gap in all four sums to 1.44e-10 and fails.
        float dr = R - other.R, dg = G - other.G, db = B - other.B, da = A - other.A;
        return (dr * dr) + (dg * dg) + (db * db) + (da * da) < 9.99999944e-11f;
    }

    public Color WithAlpha(float a) => this with { A = a };

    public Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>
    /// Alpha is scaled too, so halving an opaque colour leaves alpha at 0.5; apply WithAlpha
    /// afterwards to keep the opacity.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A * k);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}

/// <summary>An integer 2D vector: board cells and pixel sizes.</summary>
public readonly record struct Vector2Int(int X, int Y)
{
    public static readonly Vector2Int Zero = new(0, 0);
    public static readonly Vector2Int One = new(1, 1);

    public static Vector2Int operator +(Vector2Int a, Vector2Int b) => new(a.X + b.X, a.Y + b.Y);

    public static Vector2Int operator -(Vector2Int a, Vector2Int b) => new(a.X - b.X, a.Y - b.Y);

    public override string ToString() => $"({X}, {Y})";
}

/// <summary>An axis-aligned rectangle: position of its minimum corner and its size.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    /// <summary>
    /// With a zero or negative Width this is not above XMin, and Contains then accepts no point.
    /// </summary>
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));

    /// <summary>Minimum included, maximum excluded.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// <summary>
    /// Z is ignored, so the test is made in the XY plane.
    /// </summary>
    public bool Contains(Vector3 p) => Contains(new Vector2(p.X, p.Y));
}

/// <summary>A ray: origin and unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>
    /// Distance is a true length only while Direction has length 1: with (0, 0, 2), a distance of 3
    /// lands 6 away.
    /// </summary>
    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);
}
