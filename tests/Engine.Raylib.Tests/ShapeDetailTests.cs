using System.Numerics;
using HoleTown.Engine.Core;
using HoleTown.Engine.Rendering;

namespace HoleTown.Engine.Raylib.Tests;

public class ShapeDetailTests
{
    private static readonly ShapeDetail Detail = new(new MeshCache());

    [Theory]
    [InlineData(PrimitiveType.Sphere, 1000f, 0)]
    [InlineData(PrimitiveType.Sphere, 25f, 0)]
    [InlineData(PrimitiveType.Sphere, 24.9f, 1)]
    [InlineData(PrimitiveType.Sphere, 8.4f, 3)]
    [InlineData(PrimitiveType.Sphere, 3.4f, 4)]
    [InlineData(PrimitiveType.Sphere, 0f, 4)]
    [InlineData(PrimitiveType.Cylinder, 27.9f, 1)]
    [InlineData(PrimitiveType.Cylinder, 11.9f, 2)]
    [InlineData(PrimitiveType.Cone, 9.9f, 3)]
    [InlineData(PrimitiveType.Cube, 1f, 0)]
    public void TheLevel_IsTheCoarsestWithinItsLimit(PrimitiveType type, float pixelsAcross, int level)
    {
        Assert.Equal(level, Detail.LevelFor(PrimitiveMeshes.Get(type), pixelsAcross));
    }

    /// <summary>
    /// At the largest size a level is chosen for, its outline strays less than half a pixel from the shared
    /// shape's, seen from any side: the greatest difference of the two outlines' reach in any direction across the
    /// view (for convex shapes, how far one outline lies outside or inside the other).
    /// </summary>
    [Theory]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Capsule)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Cone)]
    public void EveryLevel_StraysUnderHalfAPixel_AtItsLimit(PrimitiveType type)
    {
        var shared = PrimitiveMeshes.Get(type);
        for (int level = 1; level < ShapeDetail.Levels; level++)
        {
            float stray = Stray(shared.vertices, Detail.For(shared, level).vertices);
            float pixels = stray * Detail.Limit(shared, level);
            Assert.True(pixels < 0.5f, $"{type} level {level}: strays {pixels:0.00} px at {Detail.Limit(shared, level)} px across");
        }
    }

    /// <summary>The greatest difference in reach between two convex shapes 1 across, over views from every side.</summary>
    private static float Stray(Vector3[] a, Vector3[] b)
    {
        float worst = 0f;
        for (int up = 0; up <= 12; up++)
            for (int around = 0; around < 24; around++)
            {
                float el = up * MathF.PI / 24f, az = around * MathF.PI / 12f;
                var view = new Vector3(MathF.Cos(el) * MathF.Cos(az), MathF.Sin(el), MathF.Cos(el) * MathF.Sin(az));
                var u = Vector3.Normalize(Vector3.Cross(view, MathF.Abs(view.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY));
                var v = Vector3.Cross(view, u);
                for (int step = 0; step < 120; step++)
                {
                    float angle = step * MathF.PI / 60f;
                    var d = u * MathF.Cos(angle) + v * MathF.Sin(angle);
                    worst = MathF.Max(worst, MathF.Abs(Reach(a, d) - Reach(b, d)));
                }
            }
        return worst;
    }

    private static float Reach(Vector3[] points, Vector3 direction)
    {
        float most = float.MinValue;
        foreach (var p in points) most = MathF.Max(most, Vector3.Dot(p, direction));
        return most;
    }

    [Theory]
    [InlineData(1, 27f, true)]
    [InlineData(1, 34.9f, true)]      // grown past its limit, not yet by the slack
    [InlineData(1, 35.1f, false)]
    [InlineData(2, 16.7f, true)]
    [InlineData(2, 16.9f, false)]
    public void AMergedSphere_StillFits_UntilItGrowsPastItsLimitByTheSlack(int level, float pixelsAcross, bool fits)
    {
        Assert.Equal(fits, Detail.StillFits(PrimitiveMeshes.Get(PrimitiveType.Sphere), level, pixelsAcross));
    }

    [Theory]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Capsule)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Cone)]
    public void RoundShapes_HaveCoarserCopies_EachWithFewerTriangles(PrimitiveType type)
    {
        var shared = PrimitiveMeshes.Get(type);
        Assert.Same(shared, Detail.For(shared, 0));
        int previous = shared.triangles.Length;
        // Each level must have strictly fewer triangles than the one before, not just fewer than
        // the shared mesh.
        for (int level = 1; level < ShapeDetail.Levels; level++)
        {
            var coarse = Detail.For(shared, level);
            Assert.NotSame(shared, coarse);
            Assert.True(coarse.triangles.Length < previous, $"{type} level {level}: {coarse.triangles.Length / 3} triangles, level before {previous / 3}");
            previous = coarse.triangles.Length;
        }
    }

    [Fact]
    public void OtherMeshes_AreDrawnAsTheyAre_AndHaveNoRoundSize()
    {
        var cube = PrimitiveMeshes.Get(PrimitiveType.Cube);
        Assert.Same(cube, Detail.For(cube, 2));
        Assert.Equal(0f, Detail.RoundSize(cube, Matrix4x4.Identity));
    }

    [Theory]
    // a sphere counts its longest axis; the others the two axes their ring lies in (x and z)
    [InlineData(PrimitiveType.Sphere, 1, 3, 1, 3f)]
    [InlineData(PrimitiveType.Sphere, 2, 1, 0.5f, 2f)]
    [InlineData(PrimitiveType.Capsule, 1, 3, 2, 2f)]
    [InlineData(PrimitiveType.Cylinder, 0.5f, 4, 0.25f, 0.5f)]
    public void TheRoundSize_IsTheScaleOfTheRoundPart(PrimitiveType type, float x, float y, float z, float size)
    {
        // The scale comes first, so it acts along the shape's own axes; the turn and the shift
        // after it must not alter the size. A capsule scaled 1, 3, 2 gives 2, since its height of
        // 3 does not count.
        var m = Matrix4x4.CreateScale(x, y, z) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(5, 0, 5);
        Assert.Equal(size, Detail.RoundSize(PrimitiveMeshes.Get(type), m), 4);
    }

    [Theory]
    // the longest side of the shape's own extent, scaled: what decides whether it casts a shadow worth drawing
    [InlineData(PrimitiveType.Cube, 1, 3, 0.5f, 3f)]
    [InlineData(PrimitiveType.Cylinder, 0.5f, 0.2f, 0.5f, 0.5f)]   // 2 tall at y 0.2: 0.4 units, under its width
    [InlineData(PrimitiveType.Plane, 0.1f, 1, 0.1f, 1f)]           // 10 × 10 on its own
    public void TheLongestSide_IsTheShapesExtentScaled(PrimitiveType type, float x, float y, float z, float longest)
    {
        var m = Matrix4x4.CreateScale(x, y, z) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(5, 0, 5);
        Assert.Equal(longest, Detail.Longest(PrimitiveMeshes.Get(type), m), 4);
    }

    [Fact]
    public void TheLongestSide_OfAMeshThatChanges_IsMeasuredAgain()
    {
        var mesh = new Mesh { vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], triangles = [0, 1, 2] };
        Assert.Equal(1f, Detail.Longest(mesh, Matrix4x4.Identity), 4);
        mesh.vertices = [Vector3.Zero, 4 * Vector3.UnitX, Vector3.UnitZ];
        Assert.Equal(4f, Detail.Longest(mesh, Matrix4x4.Identity), 4);
    }
}
