using System.Numerics;
using HoleTown.Engine.Core;
using HoleTown.Engine.Rendering;

namespace HoleTown.Engine.Raylib.Tests;

public class ShapeDetailTests
{
    private static readonly ShapeDetail Detail = new(new MeshCache());

    [Theory]
    [InlineData(1000f, 0)]
    [InlineData(28f, 0)]
    [InlineData(27.9f, 1)]
    [InlineData(12f, 1)]
    [InlineData(11.9f, 2)]
    [InlineData(7f, 2)]
    [InlineData(6.9f, 3)]
    [InlineData(3f, 3)]
    [InlineData(2.9f, 4)]
    [InlineData(0f, 4)]
    public void TheLevel_IsTheCoarsestWhoseOutlineStaysWithinHalfAPixel(float pixelsAcross, int level)
    {
        Assert.Equal(level, ShapeDetail.LevelFor(pixelsAcross));
    }

    [Theory]
    [InlineData(0, 5000f, true)]
    [InlineData(1, 27f, true)]
    [InlineData(1, 39f, true)]      // grown past its limit, not yet by the slack
    [InlineData(1, 39.3f, false)]
    [InlineData(2, 16.7f, true)]
    [InlineData(2, 16.9f, false)]
    public void AMergedShape_StillFits_UntilItGrowsPastItsLimitByTheSlack(int level, float pixelsAcross, bool fits)
    {
        Assert.Equal(fits, ShapeDetail.StillFits(level, pixelsAcross));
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
