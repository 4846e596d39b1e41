using HoleTown.Engine.Core;

namespace HoleTown.Engine.Rendering;

public enum PrimitiveType { None, Cube, Sphere, Capsule, Cylinder, Cone, Plane, Quad }

/// <summary>
/// Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws: a runtime <see cref="Mesh"/>, or
/// one of the built-in shapes (<see cref="primitive"/>; see <see cref="PrimitiveMeshes"/> for their sizes).
/// </summary>
public sealed class MeshFilter : Component
{
    public PrimitiveType primitive = PrimitiveType.None;

    [SerializeField, ContentKey("mesh")] private Mesh? _mesh;

    /// <summary>The mesh as it is, shared with every other user of a built-in shape.</summary>
    public Mesh? sharedMesh
    {
        get => _mesh ?? (primitive == PrimitiveType.None ? null : PrimitiveMeshes.Get(primitive));
        set => _mesh = value;
    }

    /// <summary>The mesh of this filter alone: a built-in shape is copied on first access, so it can be edited.</summary>
    public Mesh? mesh
    {
        get
        {
            if (_mesh is null && primitive != PrimitiveType.None) _mesh = PrimitiveMeshes.Copy(primitive);
            return _mesh;
        }
        set => _mesh = value;
    }
}
