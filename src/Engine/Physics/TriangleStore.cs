using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using HoleTown.Engine.Core;
using HoleTown.Engine.Physics.Ground;

namespace HoleTown.Engine.Physics;

/// <summary>
/// How a <see cref="MeshCollider"/> keeps the shapes of its mesh's triangles from one change of the mesh to the
/// next, so that a change swaps only the triangles that changed. Two ways: <see cref="KeyedTriangles"/> for any
/// mesh, by the triangles' corners, and <see cref="TiledTriangles"/> for a mesh filled by a tiled outline, tile by
/// tile. The collider holds one of each and asks the one that suits its mesh.
/// </summary>
internal abstract class TriangleStore(MeshCollider owner)
{
    protected readonly MeshCollider Owner = owner;

    /// <summary>Live triangles.</summary>
    public abstract int Count { get; }

    /// <summary>Triangle shapes added and removed by the last swap (the rest were kept).</summary>
    public int LastAdded { get; protected set; }

    public int LastRemoved { get; protected set; }

    /// <summary>
    /// Whether the live triangles can be brought in line with a mesh of these tiles (null: not tiled) in this
    /// frame; if not, every live one goes before the swap.
    /// </summary>
    public abstract bool Keeps(MeshTiles? tiles, in ShapeFrame frame);

    /// <summary>
    /// Brings the live triangles in line with the mesh, on the body if there is one (else only here). True when
    /// shapes were added or removed, false when the ones there were only rewritten in place.
    /// </summary>
    public abstract bool Swap(Mesh? mesh, MeshTiles? tiles, in ShapeFrame frame, PhysicsBody? body, PhysicsSystem? system);

    /// <summary>Adds the shapes that hold the live triangles.</summary>
    public abstract void AddShapes(List<RigidBodyShape> into);

    /// <summary>The shapes that hold the live triangles, in order, for tests.</summary>
    public abstract IEnumerable<OwnedTriangleShape> LiveShapes();

    /// <summary>Lets go of every live triangle without taking it off a body (the body's shapes are gone or going).</summary>
    public abstract void Forget();

    /// <summary>A new body took every shape of the store.</summary>
    public virtual void Joined() { }

    /// <summary>Asked before every physics step, with the collider's body.</summary>
    public virtual void BeforeStep(PhysicsBody? body) { }

    /// <summary>Counts down the contacts of <paramref name="removed"/> and takes them off the body; returns how many there were.</summary>
    public static int Remove(PhysicsBody? body, PhysicsSystem? system, List<RigidBodyShape> removed)
    {
        if (body is null || removed.Count == 0) return removed.Count;
        system!.Contacts.ForgetShapes(body, removed);
        body.J.RemoveShapes(removed, MassInertiaUpdateMode.Preserve);
        return removed.Count;
    }

    /// <summary>
    /// The corners of the triangle at <paramref name="i"/> of the mesh's index list, placed by the frame; false
    /// for a triangle with an index outside the vertices or no area (nothing to stand on).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected static bool Corners(Vector3[] vertices, int[] triangles, int i, in ShapeFrame frame, bool plain,
        out Vector3 a, out Vector3 b, out Vector3 c)
    {
        int n = vertices.Length;
        int ia = triangles[i], ib = triangles[i + 1], ic = triangles[i + 2];
        if ((uint)ia >= (uint)n || (uint)ib >= (uint)n || (uint)ic >= (uint)n)
        {
            a = b = c = default;
            return false;
        }
        if (plain)
        {
            var scale = frame.Scale;
            var shift = frame.Translation;
            a = shift + scale * vertices[ia];
            b = shift + scale * vertices[ib];
            c = shift + scale * vertices[ic];
        }
        else
        {
            a = frame.Apply(vertices[ia]);
            b = frame.Apply(vertices[ib]);
            c = frame.Apply(vertices[ic]);
        }
        return !(Vector3.Cross(b - a, c - a).LengthSquared() < 1e-12f);
    }

    // PERF: a static ground is only scaled; the full transform is for meshes that are part of a body
    protected static bool IsPlain(in ShapeFrame frame) => frame.Rotation == Quaternion.Identity;
}
