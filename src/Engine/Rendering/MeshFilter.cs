namespace HoleTown.Engine;

public enum PrimitiveType { None, Cube, Sphere, Capsule, Cylinder, Cone, Plane, Quad }

/// <summary>
/// Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws: a runtime <see cref="Mesh"/>, or
/// one of the built-in shapes (<see cref="primitive"/>; see <see cref="PrimitiveMeshes"/> for their sizes).
/// </summary>
public sealed class MeshFilter : Component
{
    public PrimitiveType primitive = PrimitiveType.None;

    [SerializeField, ContentKey("mesh")] private Mesh? m_Mesh;

    /// <summary>The mesh as it is, shared with every other user of a built-in shape.</summary>
    public Mesh? sharedMesh
    {
        get => m_Mesh ?? (primitive == PrimitiveType.None ? null : PrimitiveMeshes.Get(primitive));
        set => m_Mesh = value;
    }

    /// <summary>The mesh of this filter alone: a built-in shape is copied on first access, so it can be edited.</summary>
    public Mesh? mesh
    {
        get
        {
            if (m_Mesh is null && primitive != PrimitiveType.None) m_Mesh = PrimitiveMeshes.Copy(primitive);
            return m_Mesh;
        }
        set => m_Mesh = value;
    }
}
