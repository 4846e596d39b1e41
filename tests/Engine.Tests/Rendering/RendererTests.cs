/*
 * Checks the built-in primitive meshes, their coarse copies, and how renderer components enter and
 * leave the render system's lists. The mesh tests need no host: they take a mesh from
 * PrimitiveMeshes and test its geometry with vector arithmetic, reading winding from cross
 * products and size from bounds. PrimitiveMeshes.Get hands out one shared instance per shape, so
 * several tests compare references to show that neither a coarse build nor an edited MeshFilter
 * mesh replaces it. The component tests create a host through TestHost first, then read the lists
 * or the filter.
 */
using System.Numerics;
using HoleTown.Engine.Core;
using HoleTown.Engine.Rendering;
using Object = HoleTown.Engine.Core.Object;

namespace HoleTown.Engine.Tests.Rendering;

public class RendererTests
{
    /// <summary>
    /// Plane and Quad have a test of their own: the plane is flat at height zero, so its triangle
    /// centres lie at right angles to its face direction and the product with the centre would be
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Capsule)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Cone)]
    public void Primitives_FaceOutward(PrimitiveType type)
    {
        var mesh = PrimitiveMeshes.Get(type);
        var v = mesh.vertices;
        var t = mesh.triangles;
        // 36 indices are 12 triangles, as many as a cube of six two-triangle sides has. The check
        // also stops an empty mesh from passing the loop below without a single comparison.
        Assert.True(t.Length >= 36);
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
            // The cross product's direction depends on the order of the corners, so swapping two
            // of them flips its sign. Its length is twice the triangle's area, so a triangle with
            // no area gives zero and fails both checks.
            var face = Vector3.Cross(b - a, c - a);
            var centre = (a + b + c) / 3;
            // The centre serves as the outward direction because these shapes are convex around
            // the origin; a mesh moved off the origin could fail here with correct winding.
            Assert.True(Vector3.Dot(face, centre) > 0, $"{type}: triangle {i / 3} faces inward");
            Assert.True(Vector3.Dot(face, mesh.normals[t[i]]) > 0, $"{type}: triangle {i / 3} disagrees with its normal");
        }
    }

    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f)]
    [InlineData(PrimitiveType.Cone, 1f, 1f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f)]
    public void Primitives_HaveTheirDocumentedSize(PrimitiveType type, float width, float height)
    {
        var b = PrimitiveMeshes.Get(type).bounds;
        // Sizes are compared to two decimals, so a round shape may miss its full width by a
        // little. Depth is not compared.
        Assert.Equal(width, b.size.X, 2);
        Assert.Equal(height, b.size.Y, 2);
        Assert.Equal(0f, b.center.Y, 3);
    }

    [Theory]
    [InlineData(PrimitiveType.Sphere, 1f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f)]
    [InlineData(PrimitiveType.Cone, 1f, 1f)]
    public void CoarseCopies_KeepTheShapeWithFewerTriangles(PrimitiveType type, float width, float height)
    {
        var shared = PrimitiveMeshes.Get(type);
        // Counts indices, three to a triangle. It sets the upper limit below, half the shared
        // mesh's triangles, and is compared again at the end to show that building coarse copies
        // left the shared mesh alone.
        int before = shared.triangles.Length;
        foreach (int segments in (int[])[12, 8, 6, 4])
        {
            var coarse = PrimitiveMeshes.BuildCoarse(type, segments);
            Assert.NotSame(shared, coarse);
            // at least a cone's: a triangle a segment for its side, its base two fewer
            Assert.InRange(coarse.triangles.Length / 3, 2 * segments - 2, before / 3 / 2);
            var v = coarse.vertices;
            // the widest ring (a cylinder's and a cone's base, a sphere's equator, a capsule's waist) covers the
            // area of the round shape's circle, its corners outside that circle and its sides inside it
            float ringY = type switch { PrimitiveType.Cylinder => -1f, PrimitiveType.Cone => -0.5f, PrimitiveType.Capsule => 0.5f, _ => 0f };
            // Takes the corners at the ring's height, drops a middle point, and merges vertices
            // that share a place, as vertices with different normals do. Sorting by angle puts
            // neighbours next to each other, which the area sum below depends on.
            var ring = v.Where(p => MathF.Abs(p.Y - ringY) < 1e-4f).Select(p => new Vector2(p.X, p.Z)).Where(p => p.Length() > 1e-4f)
                .DistinctBy(p => (MathF.Round(p.X, 4), MathF.Round(p.Y, 4))).OrderBy(p => MathF.Atan2(p.Y, p.X)).ToArray();
            Assert.Equal(segments, ring.Length);
            float area = 0f;
            // The shoelace sum: each term is twice the area of the triangle between the origin and
            // two neighbouring corners, and the remainder joins the last corner to the first.
            // Rising angles make the sum positive; it is halved in the next check.
            for (int i = 0; i < ring.Length; i++) area += ring[i].X * ring[(i + 1) % ring.Length].Y - ring[(i + 1) % ring.Length].X * ring[i].Y;
            // A circle of radius 0.5 has an area of about 0.785. A square ring of that area has
            // its corners 0.627 from the middle and its sides 0.443 from it.
            Assert.Equal(MathF.PI * 0.25f, area / 2f, 3);
            Assert.All(ring, p => Assert.InRange(p.Length(), 0.5f, 0.5f * PrimitiveMeshes.AreaWidening(segments) + 1e-4f));
            // The lower limit also tests how the ring is turned: a square ring with its corners on
            // the X axis is 1.25 wide, but turned by 45 degrees it would span only 0.886 and fail.
            Assert.InRange(coarse.bounds.size.X, width, width * PrimitiveMeshes.AreaWidening(segments) + 1e-3f);
            // straight sides keep their height; round ends are stretched by their own rings' widening at most
            if (type is PrimitiveType.Cylinder or PrimitiveType.Cone) Assert.Equal(height, coarse.bounds.size.Y, 3);
            else Assert.InRange(coarse.bounds.size.Y, height, height * PrimitiveMeshes.AreaWidening(segments) + 1e-3f);
            // Base triangles are recognised by their first corner's normal being exactly straight
            // down; 12 segments must give 10 of them.
            var t = coarse.triangles;
            // a flat base is the ring's polygon fanned from a corner: no middle point, two triangles fewer than corners
            if (type is PrimitiveType.Cylinder or PrimitiveType.Cone)
                Assert.Equal(segments - 2, Enumerable.Range(0, t.Length / 3).Count(i => coarse.normals[t[3 * i]] == -Vector3.UnitY));
            for (int i = 0; i < t.Length; i += 3)
            {
                var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                Assert.True(Vector3.Dot(face, (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3) > 0, $"{type}/{segments}: triangle {i / 3} faces inward");
                Assert.True(Vector3.Dot(face, coarse.normals[t[i]]) > 0, $"{type}/{segments}: triangle {i / 3} disagrees with its normal");
            }
        }
        // the shared shape is left as it was
        Assert.Same(shared, PrimitiveMeshes.Get(type));
        Assert.Equal(before, shared.triangles.Length);
    }

    [Fact]
    public void PlaneAndQuad_FaceUpAndTowardTheCamera()
    {
        var plane = PrimitiveMeshes.Get(PrimitiveType.Plane);
        var quad = PrimitiveMeshes.Get(PrimitiveType.Quad);
        // Looks at the first triangle only, which stands for the whole of a flat mesh.
        Vector3 Face(Mesh m) => Vector3.Cross(m.vertices[m.triangles[1]] - m.vertices[m.triangles[0]], m.vertices[m.triangles[2]] - m.vertices[m.triangles[0]]);
        Assert.True(Face(plane).Y > 0);
        Assert.True(Face(quad).Z < 0);
    }

    [Fact]
    public void Renderers_JoinTheDrawListsWhileEnabled()
    {
        // No frame is stepped before the counts are read, so loading the scene alone must put the
        // renderers in their lists.
        var host = TestHost.WithScene("""
              - name: Box
                components:
                  - MeshFilter: { primitive: Cube }
                  - MeshRenderer: { color: "#FF8800" }
              - name: Ring
                components:
                  - LineRenderer: { startWidth: 0.05, positions: [[0, 0, 1], [1, 0, 0], [0, 0, -1]] }
              - name: Label
                components:
                  - TextMesh: { text: "+10" }
            """);
        var rs = EngineContext.Current.GetSystem<RenderSystem>()!;
        Assert.Equal(1, rs.MeshRenderers.Count);
        Assert.Equal(1, rs.LineRenderers.Count);
        Assert.Equal(1, rs.TextMeshes.Count);
        var box = host.Find("Box");
        Assert.Same(PrimitiveMeshes.Get(PrimitiveType.Cube), box.GetComponent<MeshRenderer>()!.CurrentMesh());

        // Covers two ways out of the lists, deactivation and destruction. The counts are read
        // after a step, because a destroyed object goes at the end of a frame.
        box.SetActive(false);
        Object.Destroy(host.Find("Label"));
        host.Step();
        Assert.Equal(0, rs.MeshRenderers.Count);
        Assert.Equal(0, rs.TextMeshes.Count);

        var line = host.Find("Ring").GetComponent<LineRenderer>()!;
        Assert.Equal(3, line.positionCount);
        // Growing to five makes 4 the last valid index, so a write at 4 is kept and one at 5
        // throws.
        line.positionCount = 5;
        line.SetPosition(4, Vector3.One);
        Assert.Equal(Vector3.One, line.GetPosition(4));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(5, Vector3.One));
        line.positionCount = 2;
        Assert.Equal(2, line.positionCount);
    }

    [Fact]
    public void MeshFilter_MeshIsAnEditableCopyOfTheBuiltInShape()
    {
        using var host = TestHost.Create();
        var go = new GameObject("Box");
        var filter = go.AddComponent<MeshFilter>();
        filter.primitive = PrimitiveType.Cube;
        // The order of reads matters: until mesh is read, sharedMesh is the built-in instance.
        // Reading mesh gives the filter its own copy, and from then on sharedMesh returns that
        // copy.
        Assert.Same(PrimitiveMeshes.Get(PrimitiveType.Cube), filter.sharedMesh);
        var own = filter.mesh!;
        Assert.NotSame(PrimitiveMeshes.Get(PrimitiveType.Cube), own);
        int before = own.version;
        // Assigning the vertices raises a change of version even when the values are the same, so
        // code that compares versions can notice an edit.
        own.vertices = own.vertices;
        Assert.NotEqual(before, own.version);
        Assert.Same(own, filter.sharedMesh);
    }
}
