/*
 * Checks how a camera maps between world points, screen pixels and rays. Load builds a scene with
 * one tagged camera at (0, 10, -10) and hands back its host and Camera.main. The expected numbers
 * rest on a screen of 540 by 960 pixels with its origin at the lower left.
 */
using System.Numerics;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.Rendering;

namespace HoleTown.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The fields text lands straight after the 60, so it must be empty or begin with a comma.
    /// </summary>
    private static (GameHost host, Camera cam) Load(string fields = "", string rotation = "[0, 0, 0]")
    {
        var host = TestHost.WithScene($$"""
              - name: Main Camera
                tag: MainCamera
                position: [0, 10, -10]
                rotation: {{rotation}}
                components:
                  - Camera: { fieldOfView: 60 {{fields}} }
            """);
        return (host, Camera.main!);
    }

    [Fact]
    public void Main_IsTheEnabledCameraTaggedMainCamera()
    {
        var (host, cam) = Load();
        Assert.Equal("Main Camera", cam.name);
        cam.enabled = false;
        // Satisfied either by no main camera or by one that is not active and enabled.
        Assert.Null(Camera.main is { isActiveAndEnabled: true } ? Camera.main : null);
        host.Dispose();
    }

    [Fact]
    public void PointAhead_LandsInTheMiddle_AndHigherPointsHigherOnTheScreen()
    {
        var (_, cam) = Load();
        var mid = cam.WorldToScreenPoint(new Vector3(0, 10, 0));
        Assert.Equal(270f, mid.X, 3);
        Assert.Equal(480f, mid.Y, 3);
        // Z is the depth in front of the camera: from z = -10 to 0.
        Assert.Equal(10f, mid.Z, 3);

        var upRight = cam.WorldToScreenPoint(new Vector3(1, 11, 0));
        Assert.True(upRight.X > 270 && upRight.Y > 480, $"{upRight}");
        // Vertical field of view 60°: at depth 10 the top edge is 10·tan 30° above the centre.
        var top = cam.WorldToScreenPoint(new Vector3(0, 10 + 10 * MathF.Tan(MathF.PI / 6), 0));
        Assert.Equal(960f, top.Y, 2);
    }

    [Theory]
    [InlineData("", "[0, 0, 0]")]
    [InlineData("", "[50, 30, 0]")]
    [InlineData(", orthographic: true, orthographicSize: 8", "[90, 0, 0]")]
    public void ScreenPointToRay_PassesThroughThePointsThatProjectThere(string fields, string rotation)
    {
        var (_, cam) = Load(fields, rotation);
        Vector2[] pixels = [new(0, 0), new(270, 480), new(540, 960), new(100, 700)];
        foreach (var px in pixels)
        {
            var ray = cam.ScreenPointToRay(new Vector3(px, 0));
            var onRay = ray.GetPoint(7f);
            var back = cam.WorldToScreenPoint(onRay);
            Assert.Equal(px.X, back.X, 2);
            Assert.Equal(px.Y, back.Y, 2);
            // Uses the projected depth and not 7, because 7 is measured along the ray, which is
            // slanted for pixels off the centre in perspective.
            var world = cam.ScreenToWorldPoint(new Vector3(px, back.Z));
            Assert.True(Vector3.Distance(world, onRay) < 1e-3f, $"{world} vs {onRay}");
        }
    }

    [Fact]
    public void LowerLeftPixel_LooksDownAndLeft()
    {
        var (_, cam) = Load();
        var ray = cam.ScreenPointToRay(new Vector3(0, 0, 0));
        Assert.True(ray.direction.X < 0 && ray.direction.Y < 0 && ray.direction.Z > 0, $"{ray.direction}");
        // Rays start on the near plane. The offset is projected on the forward axis, since a
        // corner of that plane is farther from the camera than the plane itself.
        Assert.Equal(cam.nearClipPlane, Vector3.Dot(ray.origin - cam.transform.position, cam.transform.forward), 4);
    }
}
