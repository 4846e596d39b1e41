/*
 * Turns a local radius and centre into one physics ball and its share of a body's volume and
 * centre of mass, both sized by ScaledRadius so that shape and mass agree.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using HoleTown.Engine.Core;

namespace HoleTown.Engine.Physics;

/// <summary>A ball of <see cref="radius"/> around <see cref="center"/>; the largest axis of the object's scale applies.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField, ContentKey("radius")] private float _radius = 0.5f;
    [SerializeField, ContentKey("center")] private Vector3 _center;

    public float radius
    {
        get => _radius;
        set { _radius = value; GeometryChangedByCode(); }
    }

    public Vector3 center
    {
        get => _center;
        set { _center = value; GeometryChangedByCode(); }
    }

    internal override void CreateShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var ball = new OwnedSphereShape(this, ScaledRadius(frame));
        into.Add(frame.Place(this, ball, _center, Quaternion.Identity));
    }

    /// <summary>
    /// Adds to the caller's sums instead of setting them; moment gathers centre times volume, so
    /// dividing it by volume gives the volume-weighted centre.
    /// </summary>
    internal override void AddMass(in ShapeFrame frame, ref Vector3 moment, ref float volume)
    {
        float r = ScaledRadius(frame);
        float v = 4f / 3f * MathF.PI * r * r * r;
        moment += frame.Apply(_center) * v;
        volume += v;
    }

    /// <summary>
    /// A ball cannot stretch per axis, so a radius of 0.5 at scale (1, -3, 2) passes 0.5 * 3 = 1.5
    /// to Extent.
    /// </summary>
    private float ScaledRadius(in ShapeFrame frame) => ShapeMath.Extent(_radius * MaxAbs(frame.Scale));
}
