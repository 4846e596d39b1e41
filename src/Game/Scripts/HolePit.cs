namespace HoleTown.Game;

/// <summary>
/// The dark shaft under the hole: an open tube seen from inside and a floor, so that what falls in is seen
/// sinking into darkness instead of vanishing at the ground. Built once into the MeshFilter of its object;
/// radius 0.5 matches the hole's outline at scale 1.
/// </summary>
public class HolePit : Script
{
    public float radius = 0.5f;
    public float depth = 4f;
    public int segments = 32;

    protected override void Start()
    {
        var filter = GetComponent<MeshFilter>();
        if (filter is null)
        {
            Debug.LogError(name + ": HolePit needs a MeshFilter");
            return;
        }
        filter.sharedMesh = Build(radius, depth, Math.Max(3, segments));
    }

    public static Mesh Build(float radius, float depth, int segments)
    {
        var vertices = new Vector3[segments * 2 + 2];
        var triangles = new List<int>(segments * 9);
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.PI * 2f * i / segments;
            var rim = new Vector3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius);
            vertices[i] = rim;
            vertices[segments + i] = rim - new Vector3(0f, depth, 0f);
        }
        int floor = segments * 2;
        vertices[floor] = new Vector3(0f, -depth, 0f);
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            // the wall faces inward, toward the tube's axis
            triangles.AddRange([i, segments + i, j]);
            triangles.AddRange([j, segments + i, segments + j]);
            // the floor faces up
            triangles.AddRange([floor, segments + j, segments + i]);
        }
        var mesh = new Mesh { name = "Pit" };
        mesh.SetGeometry(vertices, triangles.ToArray());
        return mesh;
    }
}
