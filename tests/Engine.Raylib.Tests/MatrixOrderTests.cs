/*
 * Checks that Convert.Then combines matrices in the order raylib's own MatrixMultiply does, by
 * sending one model, view and projection through both and comparing the sixteen entries.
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
        var projection = Raylib_cs.Raymath.MatrixPerspective(0.8, 540.0 / 960.0, 0.3, 200);
        var expected = Raylib_cs.Raymath.MatrixMultiply(Raylib_cs.Raymath.MatrixMultiply(model, view), projection);
        // Groups the product from the other end than the expected value does; matrix
        // multiplication is associative, so the results agree up to rounding.
        var actual = Convert.Then(model, Convert.Then(view, projection));
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.Equal(expected[r, c], actual[r, c], 3);
    }
}
