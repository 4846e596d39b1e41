using System.Numerics;

namespace HoleTown.Engine;

/// <summary>A body moved by the physics step.</summary>
public sealed class Rigidbody : Behaviour
{
    public float mass = 1f;
    public bool isKinematic;
    public bool useGravity = true;
    public Vector3 velocity;
}
