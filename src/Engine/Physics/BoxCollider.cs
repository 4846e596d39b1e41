/*
 * Turns a size and a centre into one physics box and its share of the body's centre of mass;
 * setting either marks a registered collider for rebuilding.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using HoleTown.Engine.Core;

namespace HoleTown.Engine.Physics;

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, in the object's own space.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField, ContentKey("size")] private Vector3 _size = Vector3.One;
    [SerializeField, ContentKey("center")] private Vector3 _center;

    public Vector3 size
    {
        get => _size;
        set { _size = value; GeometryChangedByCode(); }
    }

    public Vector3 center
    {
        get => _center;
        set { _center = value; GeometryChangedByCode(); }
    }

    internal override void CreateShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        // Clamp drops signs and thickens flat sides: size (2, 0, -3) at scale 1 builds (2, 0.0001,
        // 3).
        var box = new OwnedBoxShape(this, ShapeMath.Clamp(frame.Scale * _size));
        into.Add(frame.Place(this, box, _center, Quaternion.Identity));
    }

    internal override void AddMass(in ShapeFrame frame, ref Vector3 moment, ref float volume)
    {
        // Abs keeps a mirrored scale from giving negative volume; unlike the shape, a zero side
        // stays zero and adds no weight.
        var s = Vector3.Abs(frame.Scale * _size);
        float v = s.X * s.Y * s.Z;
        moment += frame.Apply(_center) * v;
        volume += v;
    }
}
