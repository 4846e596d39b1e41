using System.Numerics;
using Jitter2.Collision.Shapes;
using HoleTown.Engine.Core;

namespace HoleTown.Engine.Physics;

/// <summary>
/// A capsule around <see cref="center"/>: <see cref="height"/> from end to end (caps included) along the axis
/// <see cref="direction"/> (0 = x, 1 = y, 2 = z), with <see cref="radius"/>.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField, ContentKey("radius")] private float _radius = 0.5f;
    [SerializeField, ContentKey("height")] private float _height = 2f;
    [SerializeField, ContentKey("direction")] private int _direction = 1;
    [SerializeField, ContentKey("center")] private Vector3 _center;

    public float radius
    {
        get => _radius;
        set { _radius = value; GeometryChangedByCode(); }
    }

    public float height
    {
        get => _height;
        set { _height = value; GeometryChangedByCode(); }
    }

    public int direction
    {
        get => _direction;
        set { _direction = value; GeometryChangedByCode(); }
    }

    public Vector3 center
    {
        get => _center;
        set { _center = value; GeometryChangedByCode(); }
    }

    internal override void CreateShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var (r, length) = Scaled(frame);
        RigidBodyShape shape = length > MinExtent ? new OwnedCapsuleShape(this, r, length) : new OwnedSphereShape(this, r);
        into.Add(frame.Place(this, shape, _center, AxisTurn()));
    }

    internal override void AddMass(in ShapeFrame frame, ref Vector3 moment, ref float volume)
    {
        var (r, length) = Scaled(frame);
        float v = MathF.PI * r * r * (length + 4f / 3f * r);
        moment += frame.Apply(_center) * v;
        volume += v;
    }

    /// <summary>Radius and length of the straight part, with the object's scale (the radius takes the larger cross axis).</summary>
    private (float radius, float length) Scaled(in ShapeFrame frame)
    {
        var s = Vector3.Abs(frame.Scale);
        float along, across;
        switch (_direction)
        {
            case 0: along = s.X; across = MathF.Max(s.Y, s.Z); break;
            case 2: along = s.Z; across = MathF.Max(s.X, s.Y); break;
            default: along = s.Y; across = MathF.Max(s.X, s.Z); break;
        }
        float r = ShapeMath.Extent(_radius * across);
        float length = MathF.Max(ShapeMath.Extent(_height * along) - 2f * r, 0f);
        return (r, length);
    }

    /// <summary>The physics capsule runs along y; this turns it onto the chosen axis.</summary>
    private Quaternion AxisTurn() => _direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };
}
