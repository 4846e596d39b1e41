using System.Numerics;

namespace HoleTown.Engine.Raylib.Tests;

public class FrustumTests
{
    /// <summary>
    /// A camera at the origin looking down -z, 60° up and down, square, seeing from 0.1 to 100 units, in the
    /// window's layout (clip = M · p, so the transpose of the row-vector product).
    /// </summary>
    private static readonly Frustum View = new(Matrix4x4.Transpose(
        Matrix4x4.CreateLookAt(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY) *
        Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3f, 1f, 0.1f, 100f)));

    [Theory]
    [InlineData("in front", 0, 0, -10, 1, true)]
    [InlineData("behind", 0, 0, 10, 1, false)]
    [InlineData("far to the left", -100, 0, -10, 1, false)]
    [InlineData("far to the right", 100, 0, -10, 1, false)]
    [InlineData("far above", 0, 100, -10, 1, false)]
    [InlineData("far below", 0, -100, -10, 1, false)]
    [InlineData("past the far plane", 0, 0, -200, 1, false)]
    [InlineData("across the far plane", 0, 0, -100, 5, true)]
    [InlineData("across the left edge", -5.8f, 0, -10, 1, true)]
    [InlineData("just past the left edge", -7.5f, 0, -10, 1, false)]
    [InlineData("around the camera", 0, 0, 0, 50, true)]
    public void ABox_IsThrownOutOnlyWhenWhollyOutsideOnePlane(string where, float x, float y, float z, float half, bool seen)
    {
        var c = new Vector3(x, y, z);
        Assert.True(seen == View.Overlaps((c - new Vector3(half), c + new Vector3(half))), where);
    }
}

public class CullingBoxTests
{
    private static readonly ShapeDetail Detail = new(new MeshCache());

    [Fact]
    public void AShapesBox_HoldsItsTurnedAndScaledCorners_InRaylibsSpace()
    {
        var cube = HoleTown.Engine.Rendering.PrimitiveMeshes.Get(HoleTown.Engine.Rendering.PrimitiveType.Cube);
        var world = Matrix4x4.CreateScale(2, 1, 1) * Matrix4x4.CreateRotationY(MathF.PI / 4) * Matrix4x4.CreateTranslation(3, 1, 5);
        var (min, max) = Detail.Box(cube, world);
        // 2 × 1 turned by 45°: (1 + 0.5) / √2 either way in x and z; z flipped
        float reach = 1.5f / MathF.Sqrt(2f);
        Assert.Equal(3 - reach, min.X, 4);
        Assert.Equal(-5 - reach, min.Z, 4);
        Assert.Equal(-5 + reach, max.Z, 4);
        Assert.Equal(1.5f, max.Y, 4);
    }

    [Fact]
    public void ACastersShadowBox_ReachesAlongTheSunToAHolesFloor()
    {
        var box = (new Vector3(0, 0, 0), new Vector3(1, 2, 1));
        var sun = Vector3.Normalize(new Vector3(1, -1, 0));
        var (min, max) = ShadowPass.Shadow(box, sun);
        // the top, 2 up, comes down to 4 below the ground: the whole box moved 6 along y and so 6 along x
        Assert.True(Vector3.Distance(new Vector3(0, -6, 0), min) < 1e-4f, $"{min}");
        Assert.True(Vector3.Distance(new Vector3(7, 2, 1), max) < 1e-4f, $"{max}");
        // a sun near the horizon throws shadows anywhere
        Assert.Equal(float.MaxValue, ShadowPass.Shadow(box, Vector3.UnitX).max.X);
    }
}
