using System.Numerics;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.Physics;
using HoleTown.Engine.Physics.Ground;

namespace HoleTown.Engine.Tests.PhysicsTests;

/// <summary>Scene snippets and helper components shared by the physics tests.</summary>
internal static class Scenes
{
    /// <summary>A 20 × 20 ground mesh cut from a polygon (tiles of 2), with an optional round hole.</summary>
    public static string MeshGround(float holeX = 0, float holeZ = 0, float holeRadius = 0, bool rebuildEveryStep = false) => $$"""
          - name: Ground
            components:
              - PolygonCollider2D: { paths: [[[-10, -10], [10, -10], [10, 10], [-10, 10]]] }
              - MeshCollider
              - TestGround: { hole: [{{F(holeX)}}, {{F(holeZ)}}], holeRadius: {{F(holeRadius)}}, rebuildEveryStep: {{(rebuildEveryStep ? "true" : "false")}} }
              - ContactLog
        """ + "\n";

    /// <summary>A flat static box ground, top face at y = 0.</summary>
    public const string BoxGround = """
          - name: Ground
            position: [0, -0.5, 0]
            components:
              - BoxCollider: { size: [60, 1, 60] }
              - ContactLog
        """ + "\n";

    /// <summary>A dynamic box; <paramref name="body"/> is the Rigidbody's fields, such as "mass: 2".</summary>
    public static string Box(string name, Vector3 at, float size = 1f, string body = "") => $$"""
          - name: {{name}}
            position: [{{F(at.X)}}, {{F(at.Y)}}, {{F(at.Z)}}]
            components:
              - BoxCollider: { size: [{{F(size)}}, {{F(size)}}, {{F(size)}}] }
              - Rigidbody: { {{body}} }
              - ContactLog
        """ + "\n";

    public static string F(float v) => v.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Builds its object's ground mesh from its polygon, with a round hole, like the stage's ground builder.</summary>
public sealed class TestGround : Script
{
    public Vector2 hole;
    public float holeRadius;
    public int holePoints = 32;
    public bool rebuildEveryStep;
    [NonSerialized] public int rebuilds;

    protected override void Awake() => Build();

    protected override void FixedUpdate()
    {
        if (rebuildEveryStep) Build();
    }

    public void Build()
    {
        var outline = GetComponent<PolygonCollider2D>()!;
        if (holeRadius > 0f)
        {
            var circle = new Vector2[holePoints];
            for (int i = 0; i < holePoints; i++)
            {
                float a = MathF.Tau * i / holePoints;
                circle[i] = hole + new Vector2(MathF.Cos(a), MathF.Sin(a)) * holeRadius;
            }
            outline.pathCount = 2;
            outline.SetPath(1, circle);
        }
        else outline.pathCount = 1;
        // refilled in place, as the stage's ground builder does
        var collider = GetComponent<MeshCollider>()!;
        var mesh = collider.sharedMesh ?? new Mesh { name = "Ground mesh" };
        outline.UpdateMesh(mesh, false, false);
        collider.sharedMesh = mesh;
        rebuilds++;
    }
}

/// <summary>Writes down every contact and trigger callback its object gets.</summary>
public sealed class ContactLog : Script
{
    public readonly List<string> Events = new();

    public int Count(string what) => Events.Count(e => e == what);

    protected override void OnTriggerEnter(Collider other) => Events.Add("TriggerEnter " + other.name);
    protected override void OnTriggerExit(Collider other) => Events.Add("TriggerExit " + other.name);
    protected override void OnCollisionEnter(Collision collision) => Events.Add("CollisionEnter " + collision.gameObject.name);
    protected override void OnCollisionExit(Collision collision) => Events.Add("CollisionExit " + collision.gameObject.name);
}

/// <summary>Walks its body along <see cref="speed"/> with a physics-aware move every fixed step.</summary>
public sealed class TestWalker : Script
{
    public Vector3 speed;

    protected override void FixedUpdate()
    {
        var rb = GetComponent<Rigidbody>()!;
        rb.MovePosition(rb.position + speed * Time.deltaTime);
    }
}

internal static class PhysicsHostExtensions
{
    public static Rigidbody Body(this GameHost host, string name) => host.Find(name).GetComponent<Rigidbody>()!;

    public static ContactLog Log(this GameHost host, string name) => host.Find(name).GetComponent<ContactLog>()!;

    public static PhysicsSystem Physics(this GameHost host)
    {
        host.MakeCurrent();
        return host.GetSystem<PhysicsSystem>() ?? throw new Xunit.Sdk.XunitException("no physics system");
    }
}
