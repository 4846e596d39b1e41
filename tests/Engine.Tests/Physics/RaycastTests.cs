/*
 * Checks ray casts against a small fixed scene of two boxes and a trigger sphere, each in its own
 * lane along Z. A test loads the scene into its own host, makes that host current, and only then
 * uses the static PhysicsQueries. Several tests then change an object or a global setting and cast
 * again with no step in between, so they also pin down that queries see such changes at once.
 */
using System.Numerics;
using HoleTown.Engine.Core;
using HoleTown.Engine.Physics;

namespace HoleTown.Engine.Tests.PhysicsTests;

/// <summary>Ray casts: reach, what a hit tells, layer masks and triggers.</summary>
public class RaycastTests
{
    /// <summary>
    /// The lanes lie at x = 0, 3 and -3 and the shapes are at most 1 from their centre, so a ray
    /// along Z in one lane cannot meet a shape of another. The near box's face is at 50.5 - 0.5 =
    /// 50, and the sphere begins at 10 - 1 = 9.
    /// </summary>
    private const string Targets = """
          - name: Near
            position: [0, 0, 50.5]
            components:
              - BoxCollider
              - Rigidbody: { isKinematic: true }
          - name: Far
            position: [3, 0, 101.5]
            components: [ BoxCollider ]
          - name: Zone
            position: [-3, 0, 10]
            components:
              - SphereCollider: { radius: 1, isTrigger: true }

        """;

    [Theory]
    [InlineData(100f, false)]
    [InlineData(101.01f, true)]
    [InlineData(float.PositiveInfinity, true)]
    public void Ray_ReachesOnlyAsFarAsItsMaximumDistance(float maxDistance, bool hits)
    {
        using var host = TestHost.WithScene(Targets);
        host.MakeCurrent();
        var ray = new Ray(new Vector3(3, 0, 0), Vector3.UnitZ);   // the far box's face is 101 away
        Assert.Equal(hits, PhysicsQueries.Raycast(ray, out var hit, maxDistance));
        if (hits) Assert.Equal(101f, hit.distance, 3);
    }

    [Fact]
    public void Hit_TellsTheCollider_PointNormalDistance_TransformAndBody()
    {
        using var host = TestHost.WithScene(Targets);
        host.MakeCurrent();
        // The direction has length 2, yet the distance must come out as 50 and not 25: it is
        // measured in world units, not in multiples of the direction.
        Assert.True(PhysicsQueries.Raycast(new Ray(new Vector3(0.2f, 0.1f, 0), new Vector3(0, 0, 2)), out var hit, 100f));
        Assert.Equal("Near", hit.collider.name);
        Assert.Equal(50f, hit.distance, 4);
        Assert.Equal(new Vector3(0.2f, 0.1f, 50f), hit.point);
        Assert.Equal(-Vector3.UnitZ, hit.normal);
        Assert.Same(host.Find("Near").transform, hit.transform);
        Assert.Same(host.Body("Near"), hit.rigidbody);
    }

    [Fact]
    public void Triggers_AreHitByDefault_UnlessTheQueryOrTheWorldSaysNot()
    {
        using var host = TestHost.WithScene(Targets);
        host.MakeCurrent();
        var ray = new Ray(new Vector3(-3, 0, 0), Vector3.UnitZ);
        Assert.True(PhysicsQueries.Raycast(ray, out var hit, 50f));
        Assert.Equal("Zone", hit.collider.name);
        Assert.Equal(9f, hit.distance, 3);
        Assert.False(PhysicsQueries.Raycast(ray, 50f, PhysicsQueries.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        // From here a query that names no trigger mode misses the zone, while an explicit Collide
        // still overrides the global setting.
        PhysicsQueries.queriesHitTriggers = false;
        Assert.False(PhysicsQueries.Raycast(ray, 50f));
        Assert.True(PhysicsQueries.Raycast(ray, 50f, PhysicsQueries.AllLayers, QueryTriggerInteraction.Collide));
    }

    [Fact]
    public void LayerMask_LeavesOtherLayersOut_AndIgnoreRaycastIsLeftOutByDefault()
    {
        using var host = TestHost.WithScene(Targets);
        host.MakeCurrent();
        host.Find("Near").layer = 2;   // Ignore Raycast
        var ray = new Ray(new Vector3(0.2f, 0, 0), Vector3.UnitZ);
        // The ray at x = 0.2 crosses only the near box, so a miss here can come from nothing but
        // the layer mask.
        Assert.False(PhysicsQueries.Raycast(ray, 200f));
        Assert.True(PhysicsQueries.Raycast(ray, out var hit, 200f, LayerMask.GetMask("Ignore Raycast")));
        Assert.Equal("Near", hit.collider.name);
        Assert.False(PhysicsQueries.Raycast(ray, 200f, LayerMask.GetMask("Default")));
    }

    [Fact]
    public void RayStartingInsideACollider_PassesOutOfIt()
    {
        using var host = TestHost.WithScene(Targets);
        host.MakeCurrent();
        // Puts both boxes on one line. The ray starts at the near box's centre, so the first hit
        // must be the far face, 101 - 50.5 = 50.5 away.
        host.Find("Far").transform.position = new Vector3(0, 0, 101.5f);
        Assert.True(PhysicsQueries.Raycast(new Ray(new Vector3(0, 0, 50.5f), Vector3.UnitZ), out var hit));
        Assert.Equal("Far", hit.collider.name);
        Assert.Equal(50.5f, hit.distance, 3);
    }

    [Fact]
    public void ColliderMovedAndScaledByCode_IsFoundAtItsNewPlaceAndSize_BeforeAnyStep()
    {
        using var host = TestHost.WithScene(Targets);
        host.MakeCurrent();
        var far = host.Find("Far").transform;
        far.position = new Vector3(3, 0, 20.5f);
        Assert.True(PhysicsQueries.Raycast(new Ray(new Vector3(3, 0, 0), Vector3.UnitZ), out var hit, 100f));
        Assert.Equal(20f, hit.distance, 3);

        // Scaled by 4, the box is 2 deep on either side of its centre, so its face lies at 30 - 2
        // = 28.
        far.position = new Vector3(3, 0, 30f);
        far.localScale = new Vector3(1, 1, 4);
        Assert.True(PhysicsQueries.Raycast(new Ray(new Vector3(3, 0, 0), Vector3.UnitZ), out hit, 100f));
        Assert.Equal(28f, hit.distance, 3);
    }
}
