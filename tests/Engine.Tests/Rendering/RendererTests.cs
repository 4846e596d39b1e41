using System.Numerics;

namespace HoleTown.Engine.Tests.Rendering;

public class RendererTests
{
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
        Assert.True(t.Length >= 36);
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            var centre = (a + b + c) / 3;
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
        int before = shared.triangles.Length;
        foreach (int segments in (int[])[12, 8])
        {
            var coarse = PrimitiveMeshes.BuildCoarse(type, segments);
            Assert.NotSame(shared, coarse);
            Assert.InRange(coarse.triangles.Length, 36, before / 2);
            Assert.Equal(width, coarse.bounds.size.X, 2);
            Assert.Equal(height, coarse.bounds.size.Y, 2);
            var v = coarse.vertices;
            var t = coarse.triangles;
            for (int i = 0; i < t.Length; i += 3)
            {
                var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                Assert.True(Vector3.Dot(face, (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3) > 0, $"{type}/{segments}: triangle {i / 3} faces inward");
                Assert.True(Vector3.Dot(face, coarse.normals[t[i]]) > 0, $"{type}/{segments}: triangle {i / 3} disagrees with its normal");
            }
            // a sphere's and a capsule's corners lie half a unit from their axis segment
            float half = type switch { PrimitiveType.Sphere => 0f, PrimitiveType.Capsule => 0.5f, _ => -1f };
            if (half >= 0f)
                foreach (var p in v)
                    Assert.Equal(0.5f, (p - new Vector3(0, Math.Clamp(p.Y, -half, half), 0)).Length(), 3);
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
        Vector3 Face(Mesh m) => Vector3.Cross(m.vertices[m.triangles[1]] - m.vertices[m.triangles[0]], m.vertices[m.triangles[2]] - m.vertices[m.triangles[0]]);
        Assert.True(Face(plane).Y > 0);
        Assert.True(Face(quad).Z < 0);
    }

    [Fact]
    public void Renderers_JoinTheDrawListsWhileEnabled()
    {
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

        box.SetActive(false);
        Object.Destroy(host.Find("Label"));
        host.Step();
        Assert.Equal(0, rs.MeshRenderers.Count);
        Assert.Equal(0, rs.TextMeshes.Count);

        var line = host.Find("Ring").GetComponent<LineRenderer>()!;
        Assert.Equal(3, line.positionCount);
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
        var go = new GameObject("Box");
        var filter = go.AddComponent<MeshFilter>();
        filter.primitive = PrimitiveType.Cube;
        Assert.Same(PrimitiveMeshes.Get(PrimitiveType.Cube), filter.sharedMesh);
        var own = filter.mesh!;
        Assert.NotSame(PrimitiveMeshes.Get(PrimitiveType.Cube), own);
        int before = own.version;
        own.vertices = own.vertices;
        Assert.NotEqual(before, own.version);
        Assert.Same(own, filter.sharedMesh);
    }
}
