namespace HoleTown.Game;

/// <summary>
/// Gives the ground a collider with the hole cut out where the hole stands: the ground rectangle is path 0 of
/// <see cref="ground2D"/>, the hole's outline path 1, and the mesh between them becomes the ground's collider
/// again in every physics step after the hole was moved or resized.
/// </summary>
public class HoleColliderBuilder : Script
{
    public PolygonCollider2D hole2D = null!;
    public PolygonCollider2D ground2D = null!;
    public MeshCollider generatedMeshCollider = null!;

    /// <summary>The visible ground: a plane of 10 × 10 units at scale 1.</summary>
    public Transform ground3D = null!;

    /// <summary>The walls: the −z, +z, −x and +x edges.</summary>
    [SerializeField] private List<BoxCollider> _cols = new();

    public Mesh? generatedMesh;
    private Vector2[] _holePoints = Array.Empty<Vector2>();
    private Vector3 _builtPosition, _builtScale;
    private HoleCatch? _catch;

    protected override void CheckContent(ContentCheck check)
    {
        if (ground3D is not null) StageContent.CheckGround(check, ground3D);
    }

    public Vector2 GetGroundSize() => new(ground3D.localScale.X * 10f, ground3D.localScale.Z * 10f);

    protected override void Start()
    {
        var size = GetGroundSize();
        float a = size.X * 0.5f, b = size.Y * 0.5f;
        ground2D.SetPath(0, new[] { new Vector2(a, b), new Vector2(a, -b), new Vector2(-a, -b), new Vector2(-a, b) });
        Make();
        if (_cols.Count < 4)
        {
            Debug.LogError("HoleColliderBuilder: four walls are expected (−z, +z, −x, +x), found " + _cols.Count);
            return;
        }
        PlaceWall(_cols[0], xSize: 2f * a, dz: -b);
        PlaceWall(_cols[1], xSize: 2f * a, dz: b);
        PlaceWall(_cols[2], zSize: 2f * b, dx: -a);
        PlaceWall(_cols[3], zSize: 2f * b, dx: a);
    }

    protected override void FixedUpdate()
    {
        // one rebuild for any number of assignments since the last step
        if (transform.hasChanged)
        {
            transform.hasChanged = false;
            // the hole is set in every frame, also when it stands still: the same place and size need no new ground
            if (transform.position != _builtPosition || transform.localScale != _builtScale) Make();
        }
        if (generatedMeshCollider == null) return;
        _catch ??= new HoleCatch(generatedMeshCollider);
        _catch.Step(_builtPosition, _builtScale.X * 0.5f, Time.fixedDeltaTime);
    }

    protected override void OnDisable() => _catch?.ReleaseAll();

    /// <summary>What the hole holds as it falls in (null before the first physics step).</summary>
    public HoleCatch? Catch => _catch;

    private void Make()
    {
        var p = transform.position;
        _builtPosition = p;
        _builtScale = transform.localScale;
        hole2D.transform.position = new Vector3(p.X, p.Z, 0f);
        hole2D.transform.localScale = transform.localScale * 0.5f;
        MakeHole2D();
        MakeMeshCollider();
    }

    private void MakeHole2D()
    {
        var path = hole2D.PathPoints(0);
        if (_holePoints.Length != path.Length) _holePoints = new Vector2[path.Length];
        var t = hole2D.transform;
        for (int i = 0; i < path.Length; i++)
        {
            var w = t.TransformPoint(new Vector3(path[i], 0f));
            _holePoints[i] = new Vector2(w.X, w.Y);
        }
        ground2D.pathCount = 2;
        ground2D.SetPath(1, (ReadOnlySpan<Vector2>)_holePoints);
    }

    private void MakeMeshCollider()
    {
        // PERF: one mesh, refilled in place; the collider swaps only the tiles whose triangles changed
        if (generatedMesh == null) generatedMesh = new Mesh { name = ground2D.name + " mesh" };
        ground2D.UpdateMesh(generatedMesh, true, true);
        generatedMeshCollider.sharedMesh = generatedMesh;
    }

    private static void PlaceWall(BoxCollider wall, float? xSize = null, float? zSize = null, float dx = 0f, float dz = 0f)
    {
        var s = wall.size;
        wall.size = new Vector3(xSize ?? s.X, s.Y, zSize ?? s.Z);
        var p = wall.transform.localPosition;
        wall.transform.localPosition = new Vector3(p.X + dx, p.Y, p.Z + dz);
    }
}
