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
