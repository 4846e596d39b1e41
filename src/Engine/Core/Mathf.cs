/*
 * Thin wrappers over MathF and Math, plus interpolation, wrapping and rotation helpers built on
 * them, none of which keeps state. Clamp01 bounds the factor in Lerp, InverseLerp and SmoothStep,
 * and Repeat carries PingPong and DeltaAngle. Rotation methods take and return degrees and use
 * radians only inside, while Sin, Cos and Atan2 work in radians. Euler and ToEuler rely on the
 * same turn order and must change together.
 */
using System.Numerics;

namespace HoleTown.Engine;

/// <summary>Float helpers in degrees, with the engine's approximate equality.</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Infinity = float.PositiveInfinity;
    public const float NegativeInfinity = float.NegativeInfinity;

    /// <summary>The smallest positive single-precision value.</summary>
    public static readonly float Epsilon = float.Epsilon;

    /// <summary>
    /// a and b are equal when |a − b| is below the larger of 0.000001 × max(|a|, |b|) and 8 × the smallest
    /// positive single-precision value.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);

    public static float Abs(float f) => MathF.Abs(f);
    public static int Abs(int i) => Math.Abs(i);
    /// <summary>
    /// Zero gives 1 here, unlike MathF.Sign, which gives 0.
    /// </summary>
    public static float Sign(float f) => f >= 0f ? 1f : -1f;
    public static float Sqrt(float f) => MathF.Sqrt(f);
    public static float Sin(float f) => MathF.Sin(f);
    public static float Cos(float f) => MathF.Cos(f);
    public static float Atan2(float y, float x) => MathF.Atan2(y, x);
    public static float Pow(float f, float p) => MathF.Pow(f, p);
    public static float Floor(float f) => MathF.Floor(f);
    public static float Ceil(float f) => MathF.Ceiling(f);
    public static int FloorToInt(float f) => (int)MathF.Floor(f);
    public static int CeilToInt(float f) => (int)MathF.Ceiling(f);
    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2, 3.5 gives 4.
    /// </summary>
    public static int RoundToInt(float f) => (int)MathF.Round(f, MidpointRounding.ToEven);
    public static float Round(float f) => MathF.Round(f, MidpointRounding.ToEven);
    public static float Min(float a, float b) => a < b ? a : b;
    public static float Max(float a, float b) => a > b ? a : b;
    public static int Min(int a, int b) => a < b ? a : b;
    public static int Max(int a, int b) => a > b ? a : b;

    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;
    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;
    public static float Clamp01(float value) => Clamp(value, 0f, 1f);

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal ends return 0 to avoid dividing by zero; a may exceed b: (10, 0, 2.5) gives 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));

    /// <summary>
    /// Lands exactly on the target once within maxDelta, so steps don't overshoot: 9 towards 10 by
    /// 3 gives 10.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }

    /// <summary>
    /// Floor wraps negative input upwards: (-1, 3) gives -1 + 3 = 2. The clamp absorbs rounding at
    /// the ends.
    /// </summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    public static float PingPong(float t, float length)
    {
        // A full swing is twice the length: for length 3, t = 4 gives 3 - |4 - 3| = 2.
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    public static float DeltaAngle(float current, float target)
    {
        // Shortest signed turn: 350 to 10 is -340, wrapped to 20; 10 to 350 is 340, which becomes
        // -20. A half turn stays +180.
        float d = Repeat(target - current, 360f);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>Rotation from angles in degrees: about z first, then x, then y.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>The angles (degrees, each in [0, 360)) that <see cref="Euler(Vector3)"/> turns back into <paramref name="q"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // These are the rotated axes. With Euler's turn order c2.Y is -sin(x), which gives x
        // alone; y and z then come from ratios in which cos(x) cancels.
        var c0 = Vector3.Transform(Vector3.UnitX, q);
        var c1 = Vector3.Transform(Vector3.UnitY, q);
        var c2 = Vector3.Transform(Vector3.UnitZ, q);
        // Rounding can push the sine just past 1, where Asin returns NaN.
        float sx = Clamp(-c2.Y, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        // Within about 0.26 degrees of vertical, cos(x) nearly vanishes and the ratios below would
        // be mostly noise.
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

    /// <summary>The rotation whose forward (+z) is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        // When forward is parallel to up the cross product has no usable length, so the x axis
        // takes the place of up.
        if (right.LengthSquared() < 1e-12f) right = Vector3.Cross(Vector3.UnitX, forward);
        right = Vector3.Normalize(right);
        var newUp = Vector3.Cross(forward, right);
        // System.Numerics multiplies row vectors, so each row is where one unit axis ends up.
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            newUp.X, newUp.Y, newUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    private static float Wrap360(float deg)
    {
        // The remainder keeps the sign of its left side: -90 stays -90 and then becomes 270.
        deg %= 360f;
        if (deg < 0f) deg += 360f;
        // A tiny negative angle plus 360 can round to 360 itself; snapping to 0 keeps the result
        // below 360.
        if (deg >= 360f - 1e-4f) deg = 0f;
        return deg;
    }
}
