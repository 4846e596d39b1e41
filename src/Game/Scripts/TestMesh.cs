namespace HoleTown.Game;

/// <summary>A mesh fixture: builds a mesh from the arrays set in the scene and shows it on its own object.</summary>
public class TestMesh : Script
{
    public Vector3[] newVertices = Array.Empty<Vector3>();
    public Vector2[] newUV = Array.Empty<Vector2>();
    public int[] newTriangles = Array.Empty<int>();

    protected override void Start()
    {
        var mesh = new Mesh();
        var filter = GetComponent<MeshFilter>();
        if (filter != null) filter.mesh = mesh;
        mesh.vertices = newVertices;
        // uv must match the vertices; a fixture left empty simply gets none
        mesh.uv = newUV.Length == newVertices.Length ? newUV : Array.Empty<Vector2>();
        mesh.triangles = newTriangles;
    }
}
