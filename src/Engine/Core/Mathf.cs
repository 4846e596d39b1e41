using System.Numerics;

namespace HoleTown.Engine.Core;

/// <summary>Float helpers in degrees, with the engine's approximate equality.</summary>
public static class Mathf
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>The smallest positive single-precision value.</summary>
    private const float Epsilon = float.Epsilon;

    /// <summary>
    /// a and b are equal when |a − b| is below the larger of 0.000001 × max(|a|, |b|) and 8 × the smallest
    /// positive single-precision value.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);

    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;
    public static float Clamp01(float value) => Clamp(value, 0f, 1f);

    /// <summary>Rotation from angles in degrees: about z first, then x, then y.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>The angles (degrees, each in [0, 360)) that <see cref="Euler(Vector3)"/> turns back into <paramref name="q"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        var c0 = Vector3.Transform(Vector3.UnitX, q);
        var c1 = Vector3.Transform(Vector3.UnitY, q);
        var c2 = Vector3.Transform(Vector3.UnitZ, q);
        float sx = Clamp(-c2.Y, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            y = MathF.Atan2(c2.X, c2.Z);
            z = MathF.Atan2(c0.Y, c1.Y);
        }
        else
        {
            // Looking straight up or down: y and z turn about the same axis, put it all in y.
            y = MathF.Atan2(-c0.Z, c0.X);
            z = 0f;
        }
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }
    private static float Wrap360(float deg)
    {
        deg %= 360f;
        if (deg < 0f) deg += 360f;
        if (deg >= 360f - 1e-4f) deg = 0f;
        return deg;
    }
}
