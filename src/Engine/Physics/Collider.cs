namespace HoleTown.Engine;

/// <summary>A shape of an object's body that takes part in contacts and ray casts while enabled.</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;

    /// <summary>The body this collider belongs to: its own object's or the nearest parent's.</summary>
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();
}

/// <summary>What a contact callback is told about the other side.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Rigidbody? rigidbody)
    {
        this.collider = collider;
        this.rigidbody = rigidbody;
    }

    public Collider collider { get; }
    public Rigidbody? rigidbody { get; }
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
}
