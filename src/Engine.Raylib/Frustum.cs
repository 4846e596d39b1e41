using System.Numerics;

namespace HoleTown.Engine.Raylib;

/// <summary>The six planes of a view-projection in raylib's layout, for throwing out boxes that cannot be seen.</summary>
internal readonly struct Frustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    public Frustum(Matrix4x4 m)
    {
        // raylib's layout holds the matrix row by row: clip = M · p, so each plane is the last row ± another
        var r0 = new Vector4(m.M11, m.M12, m.M13, m.M14);
        var r1 = new Vector4(m.M21, m.M22, m.M23, m.M24);
        var r2 = new Vector4(m.M31, m.M32, m.M33, m.M34);
        var r3 = new Vector4(m.M41, m.M42, m.M43, m.M44);
        _left = r3 + r0;
        _right = r3 - r0;
        _bottom = r3 + r1;
        _top = r3 - r1;
        _near = r3 + r2;
        _far = r3 - r2;
    }

    /// <summary>False only when the box lies wholly outside one of the planes.</summary>
    public bool Overlaps((Vector3 min, Vector3 max) box) =>
        Inside(_left, box) && Inside(_right, box) && Inside(_bottom, box) && Inside(_top, box) && Inside(_near, box) && Inside(_far, box);

    private static bool Inside(Vector4 plane, (Vector3 min, Vector3 max) box)
    {
        // the corner furthest along the plane's normal
        var p = new Vector3(plane.X >= 0 ? box.max.X : box.min.X, plane.Y >= 0 ? box.max.Y : box.min.Y, plane.Z >= 0 ? box.max.Z : box.min.Z);
        return plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W >= 0f;
    }
}
