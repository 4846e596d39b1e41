/*
 * Compares the matrices Convert builds with those of raylib's Raymath, cell by cell. One test
 * covers the order of multiplication in a combined transform; the other takes its pairs from
 * CameraMatrices and covers the look-at, perspective and orthographic matrices.
 */
using System.Numerics;

namespace HoleTown.Engine.Raylib.Tests;

public class MatrixOrderTests
{
    [Fact]
    public void Then_MultipliesAsRaylibsOwnMatrixMultiply()
    {
        // a model, a camera's view and a perspective, in raylib's layout, as the lit pass combines them
        var model = Convert.Model(Matrix4x4.CreateScale(0.3f, 2f, 0.5f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(3, 1, -4));
        var view = Raylib_cs.Raymath.MatrixLookAt(new Vector3(0, 40, -20), new Vector3(1, 0, 2), Vector3.UnitY);
        // The aspect is width over height, 540 / 960 = 0.5625; written as integers the division
        // would give 0.
        var projection = Raylib_cs.Raymath.MatrixPerspective(0.8, 540.0 / 960.0, 0.3, 200);
        var expected = Raylib_cs.Raymath.MatrixMultiply(Raylib_cs.Raymath.MatrixMultiply(model, view), projection);
        // Groups the product from the right while the expected one groups from the left; both
        // agree only if Then applies its first argument first.
        var actual = Convert.Then(model, Convert.Then(view, projection));
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.Equal(expected[r, c], actual[r, c], 3);
    }

    /// <summary>
    /// Each row holds Convert's matrix first and Raymath's second, matching the theory's
    /// parameters.
    /// </summary>
    public static TheoryData<Matrix4x4, Matrix4x4> CameraMatrices() => new()
    {
        { Convert.LookAt(new Vector3(0, 40, -20), new Vector3(1, 0, 2), Vector3.UnitY),
          Raylib_cs.Raymath.MatrixLookAt(new Vector3(0, 40, -20), new Vector3(1, 0, 2), Vector3.UnitY) },
        { Convert.Perspective(0.8, 540.0 / 960.0, 0.3, 200), Raylib_cs.Raymath.MatrixPerspective(0.8, 540.0 / 960.0, 0.3, 200) },
        { Convert.Ortho(-4.5, 4.5, -8, 8, 0.3, 200), Raylib_cs.Raymath.MatrixOrtho(-4.5, 4.5, -8, 8, 0.3, 200) },
    };

    [Theory]
    [MemberData(nameof(CameraMatrices))]
    public void CameraMatrices_AreRaylibsOwn(Matrix4x4 actual, Matrix4x4 expected)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.Equal(expected[r, c], actual[r, c], 4);
    }
}
