using System.Numerics;
using HoleTown.Engine.Core;
using HoleTown.Engine.Physics;

namespace HoleTown.Engine.Tests.PhysicsTests;

/// <summary>
/// The physics hears of moves, scalings and layer changes from the transforms that carry a body or collider,
/// also when the change is made above them (a parent without physics) or deep inside a body (a grandchild).
/// </summary>
public class ChangeTrackingTests
{
    private const float Falls = float.NegativeInfinity;

    // a plank under a stand (no physics of its own), and a cart whose only collider is a grandchild
    private const string Scene = """
          - name: Stand
            children:
              - name: Plank
                position: [0, -0.5, 0]
                components:
                  - BoxCollider: { size: [4, 1, 4] }
          - name: Cart
            position: [1.5, 0.5, 0]
            components: [ Rigidbody ]
            children:
              - name: Frame
                children:
                  - name: Foot
                    components: [ BoxCollider ]
        """;

    public static TheoryData<string, float, bool> Changes => new()
    {
        // what code does while the cart sleeps, where the cart's origin ends, whether it slept on throughout
        { "plank moved", Falls, false },
        { "stand moved", Falls, false },
        { "stand scaled down", Falls, false },
        { "plank moved and back before the step", 0.5f, true },
        { "cart moved and back before the step", 0.5f, true },
        { "plank re-layered", Falls, false },
        { "foot re-layered", Falls, false },
        { "foot moved up within the cart", -0.5f, false },
        { "frame moved up within the cart", -0.5f, false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void ChangeMadeWhileTheCartSleeps_ReachesThePhysics(string change, float endY, bool sleptOn)
    {
        var assets = TestHost.EmptyAssets();
        File.WriteAllText(Path.Combine(assets, "physics.yaml"), "format: 1\nlayers:\n  9: Ghost\nignore:\n  - [Ghost, Default]\n");
        using var host = TestHost.Create(assets: assets);
        host.AddScene("Test", "format: 1\nobjects:\n" + Scene);
        host.LoadScene("Test");
        host.StepSeconds(1.5);
        var cart = host.Body("Cart");
        Assert.True(cart.IsSleeping());

        var plank = host.FindInactive("Stand/Plank");
        var stand = host.Find("Stand").transform;
        var frame = host.FindInactive("Cart/Frame").transform;
        var foot = host.FindInactive("Cart/Frame/Foot");
        int ghost = LayerMask.NameToLayer("Ghost");
        switch (change)
        {
            case "plank moved": plank.transform.position = new Vector3(10, -0.5f, 0); break;
            case "stand moved": stand.position = new Vector3(10, 0, 0); break;
            case "stand scaled down": stand.localScale = new Vector3(0.25f, 1, 0.25f); break;
            case "plank moved and back before the step":
                plank.transform.position = new Vector3(10, -0.5f, 0);
                plank.transform.position = new Vector3(0, -0.5f, 0);
                break;
            case "cart moved and back before the step":
                cart.transform.position = new Vector3(5, 5, 5);
                cart.transform.position = new Vector3(1.5f, 0.5f, 0);
                break;
            case "plank re-layered": plank.layer = ghost; break;
            case "foot re-layered": foot.layer = ghost; break;
            case "foot moved up within the cart": foot.transform.localPosition = new Vector3(0, 1, 0); break;
            case "frame moved up within the cart": frame.localPosition = new Vector3(0, 1, 0); break;
            default: throw new ArgumentException(change);
        }
        host.StepSeconds(0.05);   // a few fixed steps
        host.MakeCurrent();
        Assert.Equal(sleptOn, cart.IsSleeping());
        host.StepSeconds(1.5);
        float y = host.Find("Cart").transform.position.Y;
        if (endY == Falls) Assert.True(y < -2f, $"{change}: the cart is at {y}");
        else Assert.Equal(endY, y, 0.02f);
    }
}
