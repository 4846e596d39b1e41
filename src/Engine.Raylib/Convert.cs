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

    /// <summary>A camera's view matrix as raylib's MatrixLookAt gives it, in its layout, without a call into the native library.</summary>
    public static Matrix4x4 LookAt(Vector3 eye, Vector3 target, Vector3 up)
    {
        var z = Vector3.Normalize(eye - target);
        var x = Vector3.Normalize(Vector3.Cross(up, z));
        var y = Vector3.Cross(z, x);
        return new Matrix4x4(
            x.X, x.Y, x.Z, -Vector3.Dot(x, eye),
            y.X, y.Y, y.Z, -Vector3.Dot(y, eye),
            z.X, z.Y, z.Z, -Vector3.Dot(z, eye),
            0f, 0f, 0f, 1f);
    }

    /// <summary>A perspective projection as raylib's MatrixPerspective gives it (<paramref name="fovY"/> in radians), in its layout.</summary>
    public static Matrix4x4 Perspective(double fovY, double aspect, double near, double far)
    {
        double top = near * Math.Tan(fovY * 0.5), right = top * aspect, depth = far - near;
        return new Matrix4x4(
            (float)(near / right), 0f, 0f, 0f,
            0f, (float)(near / top), 0f, 0f,
            0f, 0f, (float)(-(far + near) / depth), (float)(-(far * near * 2.0) / depth),
            0f, 0f, -1f, 0f);
    }

    /// <summary>An orthographic projection as raylib's MatrixOrtho gives it, in its layout.</summary>
    public static Matrix4x4 Ortho(double left, double right, double bottom, double top, double near, double far)
    {
        double width = right - left, height = top - bottom, depth = far - near;
        return new Matrix4x4(
            (float)(2.0 / width), 0f, 0f, (float)(-(left + right) / width),
            0f, (float)(2.0 / height), 0f, (float)(-(top + bottom) / height),
            0f, 0f, (float)(-2.0 / depth), (float)(-(far + near) / depth),
            0f, 0f, 0f, 1f);
    }

    public static Rl.Color Color(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    public static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);
}
