/*
 * Runs small scenes and compares the exact lists of contact events that ContactLog components
 * recorded. Each test builds a host from scene text, steps it until the bodies have met, parted or
 * come to rest, and reads the logs by object name. Because whole lists are compared, a repeated or
 * unexpected event fails a test just as a missing one does. Most scenes log both sides of a pair,
 * since each side must hear of the other.
 */
using System.Numerics;
using HoleTown.Engine.Core;
using HoleTown.Engine.Physics;
using Object = HoleTown.Engine.Core.Object;

namespace HoleTown.Engine.Tests.PhysicsTests;

/// <summary>Trigger and collision callbacks: once per pair and crossing, also when a side goes away.</summary>
public class ContactTests
{
    /// <summary>
    /// The capsule is 2 high with its centre at y = 1, so it starts just touching a ground at y =
    /// 0. The zone covers x from -1 to 1, well inside the way from -4 to beyond 4.
    /// </summary>
    private const string Walker = """
          - name: Walker
            position: [-4, 1, 0]
            components:
              - CapsuleCollider: { radius: 0.4, height: 2 }
              - Rigidbody: { constraints: FreezeRotation }
              - TestWalker: { speed: [2, 0, 0] }
              - ContactLog
          - name: Zone
            position: [0, 1, 0]
            components:
              - BoxCollider: { size: [2, 2, 2], isTrigger: true }
              - ContactLog

        """;

    [Fact]
    public void WalkerCrossingAZone_EntersAndLeavesOnce_AndTouchesTheGroundOnce()
    {
        using var host = TestHost.WithScene(Scenes.MeshGround() + Walker);
        var walker = host.Find("Walker").transform;
        // At x = 4 the capsule, 0.4 in radius, is long clear of the zone's edge at x = 1, so the
        // exit must have been raised by now.
        Assert.True(host.TryStepUntil(() => walker.position.X > 4f, 6), $"walker stuck at {walker.position}");

        var w = host.Log("Walker");
        Assert.Equal(new[] { "CollisionEnter Ground", "TriggerEnter Zone", "TriggerExit Zone" }, w.Events);
        Assert.Equal(new[] { "TriggerEnter Walker", "TriggerExit Walker" }, host.Log("Zone").Events);
        Assert.Equal(new[] { "CollisionEnter Walker" }, host.Log("Ground").Events);
        Assert.Equal(1f, walker.position.Y, 1);
        Assert.Equal(Quaternion.Identity, walker.rotation);
    }

    [Fact]
    public void RestingContact_RaisesCollisionEnterOnce_OnBothSides()
    {
        // Starts 0.1 above its resting height, so the landing and the settling after it must
        // together count as one enter.
        using var host = TestHost.WithScene(Scenes.MeshGround() + Scenes.Box("Crate", new Vector3(0.3f, 0.6f, 0.2f)));
        host.StepSeconds(3);
        Assert.Equal(new[] { "CollisionEnter Ground" }, host.Log("Crate").Events);
        Assert.Equal(new[] { "CollisionEnter Crate" }, host.Log("Ground").Events);
    }

    [Fact]
    public void StaticTriggerOverStaticGround_RaisesNothing()
    {
        // The zone has no Rigidbody and, without a position, sits at the origin, where it reaches
        // into the ground.
        using var host = TestHost.WithScene(Scenes.BoxGround + """
              - name: Zone
                components:
                  - BoxCollider: { size: [2, 2, 2], isTrigger: true }
                  - ContactLog
            """);
        host.StepSeconds(0.5);
        Assert.Empty(host.Log("Zone").Events);
        Assert.Empty(host.Log("Ground").Events);
    }

    /// <summary>
    /// Each string must have a case in the test's switch; one without would leave the crate in
    /// place, and the exit events would be missing.
    /// </summary>
    public static TheoryData<string> WaysToLeave => new() { "disable collider", "deactivate", "destroy" };

    [Theory]
    [MemberData(nameof(WaysToLeave))]
    public void ColliderLeavingWhileTouching_EndsTheContactOnce(string how)
    {
        using var host = TestHost.WithScene(Scenes.BoxGround + Scenes.Box("Crate", new Vector3(0, 0.5f, 0)) + """
              - name: Zone
                position: [0, 0.5, 0]
                components:
                  - SphereCollider: { radius: 1, isTrigger: true }
                  - ContactLog
            """);
        host.StepSeconds(0.5);
        // Sorted, because the order in which the ground and the zone report the crate is not part
        // of what is tested.
        Assert.Equal(new[] { "CollisionEnter Ground", "TriggerEnter Zone" }, host.Log("Crate").Events.Order());

        var crate = host.Find("Crate");
        // Fetched while the crate is live, so its record can still be read once the crate is
        // deactivated or destroyed.
        var crateLog = crate.GetComponent<ContactLog>()!;
        switch (how)
        {
            case "disable collider": crate.GetComponent<BoxCollider>()!.enabled = false; break;
            case "deactivate": crate.SetActive(false); break;
            case "destroy": Object.Destroy(crate); break;
        }
        host.StepSeconds(0.5);
        // The sides that stay behind get one exit, whichever way the crate left.
        Assert.Equal(new[] { "CollisionEnter Crate", "CollisionExit Crate" }, host.Log("Ground").Events);
        Assert.Equal(new[] { "TriggerEnter Crate", "TriggerExit Crate" }, host.Log("Zone").Events);
        // the crate's own components hear of it only while they are still live
        var expected = how == "disable collider"
            ? new[] { "CollisionEnter Ground", "CollisionExit Ground", "TriggerEnter Zone", "TriggerExit Zone" }
            : new[] { "CollisionEnter Ground", "TriggerEnter Zone" };
        Assert.Equal(expected, crateLog.Events.Order());
    }

    [Fact]
    public void DisabledCollider_IsPassedThrough_AndComesBackWhenEnabled()
    {
        using var host = TestHost.WithScene(Scenes.Box("Crate", new Vector3(0, 3, 0)) + """
              - name: Floor
                position: [0, 1, 0]
                components:
                  - BoxCollider: { size: [4, 0.2, 4], enabled: false }
              - name: Net
                position: [0, -2, 0]
                components:
                  - BoxCollider: { size: [4, 0.2, 4] }
            """);
        host.StepSeconds(2);
        // The net's top is at -2 + 0.1 = -1.9, and half the crate's height above that is -1.4.
        // Resting on the floor instead, it would be at 1.6.
        Assert.Equal(-1.4f, host.Find("Crate").transform.position.Y, 0.02f);   // fell through the floor onto the net
        host.MakeCurrent();
        // At (1.5, 1.5) the ray passes beside the crate but inside both 4 × 4 slabs, so it meets
        // whichever of them is enabled.
        Assert.True(PhysicsQueries.Raycast(new Ray(new Vector3(1.5f, 5, 1.5f), -Vector3.UnitY), out var hit));
        Assert.Equal("Net", hit.collider.name);

        host.Find("Floor").GetComponent<BoxCollider>()!.enabled = true;
        // No step comes between enabling the collider and this ray: queries must see the change at
        // once. The hit is at the floor's top, 1 + 0.1.
        Assert.True(PhysicsQueries.Raycast(new Ray(new Vector3(1.5f, 5, 1.5f), -Vector3.UnitY), out hit));
        Assert.Equal("Floor", hit.collider.name);
        Assert.Equal(1.1f, hit.point.Y, 4);
    }

    [Fact]
    public void CompoundBody_ReportsItsChildColliders_ToTheBodyToo()
    {
        // Cart has a body but no collider of its own. The wheel's lowest point is 1 - 0.5 - 0.5 =
        // 0, so the cart starts at its resting height of 1.
        using var host = TestHost.WithScene(Scenes.BoxGround + """
              - name: Cart
                position: [0, 1, 0]
                components:
                  - Rigidbody
                  - ContactLog
                children:
                  - name: Wheel
                    position: [0, -0.5, 0]
                    components:
                      - SphereCollider: { radius: 0.5 }
                      - ContactLog
            """);
        host.StepSeconds(1.5);
        Assert.Equal(new[] { "CollisionEnter Ground" }, host.Log("Wheel").Events);
        Assert.Equal(new[] { "CollisionEnter Ground" }, host.Log("Cart").Events);
        // The ground is told of the collider's object, Wheel, and gets no second event for the
        // Cart that carries it.
        Assert.Equal(new[] { "CollisionEnter Wheel" }, host.Log("Ground").Events);
        Assert.Equal(1f, host.Find("Cart").transform.position.Y, 2);
        host.MakeCurrent();
        Assert.Same(host.Body("Cart"), host.Find("Cart").transform.Find("Wheel")!.GetComponent<SphereCollider>()!.attachedRigidbody);
    }
}
