using System.Numerics;
using Rl = Raylib_cs;
using HoleTown.Engine.Core;

namespace HoleTown.Engine.Raylib;

/// <summary>
/// From the engine's world (left-handed: x right, y up, z forward) to raylib's (right-handed): z is negated.
/// Points and directions flip z, matrices are conjugated by the flip, and triangles swap two corners so that
/// they keep facing the same way.
/// </summary>
internal static class Convert
{
    internal static readonly Matrix4x4 Flip = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>An engine local-to-world matrix as raylib wants it for DrawMesh (raylib's memory layout).</summary>
    public static Matrix4x4 Model(Matrix4x4 localToWorld) => Matrix4x4.Transpose(Flip * localToWorld * Flip);

    /// <summary>
    /// <paramref name="first"/> then <paramref name="then"/>, as raylib's own MatrixMultiply(first, then) gives it
    /// for matrices in its layout, without a call into the native library (a merged shape needs one a frame).
    /// </summary>
    public static Matrix4x4 Then(in Matrix4x4 first, in Matrix4x4 then) => then * first;

    public static Rl.Color Color(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    public static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);
}
