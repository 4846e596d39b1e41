using System.Numerics;
using HoleTown.Engine.Core;

namespace HoleTown.Engine.Physics.Ground;

/// <summary>Takes an outline point into the plane the mesh is made in: scale, then optionally rotation and position.</summary>
internal readonly struct PointMap(Vector3 scale, Quaternion rotation, Vector3 position, bool useRotation, bool usePosition)
{
    public Vector2 Apply(Vector2 p)
    {
        var q = new Vector3(p.X * scale.X, p.Y * scale.Y, 0f);
        if (useRotation) q = Vector3.Transform(q, rotation);
        if (usePosition) q += position;
        return new Vector2(q.X, q.Y);
    }
}
