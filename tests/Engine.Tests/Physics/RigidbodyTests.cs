/*
 * Runs small scenes through the physics and compares the resulting poses, velocities and sleep
 * states with values worked out by hand. Each test builds a host from scene text, steps it by a
 * count, a time or until a condition holds, and reads the result through the transform or the
 * Rigidbody. Sums assume a fixed step of 0.02 s, so 50 steps make one second. Tests make their
 * host current before they use statics such as Time and PhysicsQueries. Two tests run a scene
 * twice and demand exactly equal results.
 */
using System.Numerics;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.Physics;
using HoleTown.Engine.UI;
using Object = HoleTown.Engine.Core.Object;

namespace HoleTown.Engine.Tests.PhysicsTests;

/// <summary>Bodies: forces, free flight, kinematic motion, sleep, and transforms moved by code.</summary>
public class RigidbodyTests
{
    /// <summary>
    /// A unit box at height 5. An argument replaces the whole default text, so a caller that passes
    /// only useGravity also gives up the mass of 2.
    /// </summary>
    private static GameHost Floating(string body = "mass: 2, useGravity: false") =>
        TestHost.WithScene(Scenes.Box("Crate", new Vector3(0, 5, 0), body: body));

    [Theory]
    [InlineData(ForceMode.Impulse, 10f, 5f)]         // 10 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 10f, 10f)]
    public void InstantForces_GiveTheExpectedSpeed_AndTheBodyFliesFreely(ForceMode mode, float push, float speed)
    {
        using var host = Floating();
        host.Step();
        var rb = host.Body("Crate");
        rb.AddForce(new Vector3(0, 0, push), mode);
        // Read before any step: the instant modes change the velocity within the call. Impulse
        // divides by the mass, VelocityChange does not.
        Assert.Equal(speed, rb.velocity.Z, 5);
        host.StepSeconds(1);
        Assert.Equal(speed, rb.velocity.Z, 5);   // no drag unless asked for
        Assert.Equal(speed, host.Find("Crate").transform.position.Z, 1);
    }

    [Fact]
    public void ContinuousForce_ActsOverOneStep()
    {
        using var host = Floating();
        host.Step();
        var rb = host.Body("Crate");
        host.MakeCurrent();
        rb.AddForce(new Vector3(100, 0, 0));                      // 100 N on 2 kg for 0.02 s
        rb.AddForce(new Vector3(0, 0, 3), ForceMode.Acceleration);
        // Stops at the first step that changes the velocity, so the forces have acted just once:
        // 100 / 2 · 0.02 = 1 along X and 3 · 0.02 = 0.06 along Z, the latter without regard to
        // mass.
        host.StepUntil(() => rb.velocity != Vector3.Zero, 0.1, "the push to move the crate");
        Assert.Equal(new Vector3(1f, 0, 0.06f), rb.velocity);
    }

    [Fact]
    public void MultiThreadedStep_LeavesATumblingPileBitForBitWhereOneThreadDoes()
    {
        static string Pile()
        {
            var scene = new System.Text.StringBuilder(Scenes.BoxGround);
            // Integer division splits i into 5 columns, 4 rows and 3 layers of 20. Box 27 is in
            // column 2, row 1, layer 1: x = 2.1 + 0.4 = 2.5, y = 0.5 + 1.1 = 1.6, z = 1.05 + 0.3 =
            // 1.35.
            for (int i = 0; i < 60; i++)   // three layers, each a little off the one below, so that it topples
                scene.Append(Scenes.Box("Box" + i, new Vector3(i % 5 * 1.05f + i / 20 * 0.4f, 0.5f + i / 20 * 1.1f, i / 5 % 4 * 1.05f + i / 20 * 0.3f)));
            return scene.ToString();
        }
        static (Vector3, Quaternion)[] Run(bool threaded)
        {
            using var host = TestHost.WithScene(Pile());
            host.MakeCurrent();
            // Set before the first step, so the whole run uses one mode.
            PhysicsQueries.multiThreaded = threaded;
            host.StepSeconds(2);
            var poses = new (Vector3, Quaternion)[60];
            for (int i = 0; i < poses.Length; i++)
            {
                var t = host.Find("Box" + i).transform;
                poses[i] = (t.position, t.rotation);
            }
            return poses;
        }

        var alone = Run(threaded: false);
        // A pile that stayed put would make the comparison below prove little.
        Assert.Contains(alone, p => p.Item2 != Quaternion.Identity);   // the pile did tumble
        Assert.Equal(alone, Run(threaded: true));
    }

    [Fact]
    public void Gravity_PullsDynamicBodies_AndKinematicBodiesIgnoreIt()
    {
        using var host = TestHost.WithScene(Scenes.Box("Falling", new Vector3(0, 50, 0)) +
                                            Scenes.Box("Kinematic", new Vector3(5, 50, 0), body: "isKinematic: true"));
        host.StepSeconds(1);
        // The exact fall is 4.905. Stepping in slices of 0.02 s lands slightly off that, hence the
        // wide tolerance.
        Assert.Equal(50f - 0.5f * 9.81f, host.Find("Falling").transform.position.Y, 0.15f);
        Assert.Equal(new Vector3(5, 50, 0), host.Find("Kinematic").transform.position);
        Assert.Equal(Vector3.Zero, host.Body("Kinematic").velocity);
    }

    [Fact]
    public void KinematicMovePosition_TravelsThere_AndPushesADynamicBodyOutOfTheWay()
    {
        using var host = TestHost.WithScene(Scenes.BoxGround +
                                            Scenes.Box("Pusher", new Vector3(-3, 0.5f, 0), body: "isKinematic: true") +
                                            Scenes.Box("Crate", new Vector3(0, 0.5f, 0)));
        host.StepSeconds(1);
        var pusher = host.Body("Pusher");
        // Gives one MovePosition per fixed step. The first second used 50 steps, so pass i waits
        // for step i + 51, with 1e-4 allowed for rounding. 150 moves of 2 · 0.02 = 0.04 add up to
        // 6, from -3 to 3.
        for (int i = 0; i < 150; i++)
        {
            host.MakeCurrent();
            pusher.MovePosition(pusher.position + new Vector3(2f * Time.fixedDeltaTime, 0, 0));
            host.StepUntil(() => Time.fixedTime >= (i + 51) * 0.02f - 1e-4f, 0.1, $"fixed step {i + 51}");
        }
        float pusherX = host.Find("Pusher").transform.position.X;
        Assert.Equal(3f, pusherX, 0.05f);
        // Touching unit boxes have centres 1 apart; 0.9 leaves room for slight overlap.
        Assert.True(host.Find("Crate").transform.position.X > pusherX + 0.9f, $"crate at {host.Find("Crate").transform.position}");
        // A kinematic body reports no velocity even though it has just travelled.
        Assert.Equal(Vector3.Zero, pusher.velocity);
    }

    [Fact]
    public void TransformSetByCode_MovesASleepingBody_AndWakesIt()
    {
        using var host = TestHost.WithScene(Scenes.BoxGround + Scenes.Box("Crate", new Vector3(0, 0.5f, 0)));
        // Long enough for the crate to settle and fall asleep, which the test needs as its
        // starting point.
        host.StepSeconds(1.5);
        var rb = host.Body("Crate");
        Assert.True(rb.IsSleeping());
        host.Find("Crate").transform.position = new Vector3(4, 3, 0);
        host.MakeCurrent();
        Assert.Equal(new Vector3(4, 3, 0), rb.position);   // a query sees it before the step
        host.StepSeconds(1.5);
        var p = host.Find("Crate").transform.position;
        Assert.Equal(4f, p.X, 3);
        // If the body had stayed asleep it would still hang at 3; resting at 0.5 shows that it
        // woke and fell.
        Assert.Equal(0.5f, p.Y, 0.02f);
    }

    [Fact]
    public void BodyUnderAMovingParent_TravelsWithIt_AndKeepsFalling()
    {
        using var host = TestHost.WithScene("""
              - name: Drops
                children:
                  - name: Swallowed
                    components: [ Rigidbody ]
            """);
        var drops = host.Find("Drops").transform;
        var swallowed = drops.Find("Swallowed")!;
        for (int i = 1; i <= 30; i++)
        {
            drops.position = new Vector3(0.1f * i, 0, 0);   // the container follows the hole every frame
            host.Step();
        }
        Assert.Equal(3f, swallowed.position.X, 3);
        Assert.True(swallowed.position.Y < -1f, $"at {swallowed.position}");
        // Being carried along moves the body but must not count as speed of its own, or it would
        // drift on once the parent stops.
        Assert.Equal(0f, host.Body("Swallowed").velocity.X, 3);
    }

    [Fact]
    public void MoveRotation_TurnsKinematicAndDynamicBodies()
    {
        using var host = TestHost.WithScene(Scenes.Box("Kinematic", new Vector3(0, 5, 0), body: "isKinematic: true") +
                                            Scenes.Box("Dynamic", new Vector3(3, 5, 0), body: "useGravity: false"));
        host.Step();
        var turn = Mathf.Euler(0, 90, 0);
        host.Body("Kinematic").MoveRotation(turn);
        host.Body("Dynamic").MoveRotation(turn);
        host.StepSeconds(0.04);
        // A quaternion and its negative are the same rotation, so the absolute value of the dot
        // product is compared.
        foreach (var name in new[] { "Kinematic", "Dynamic" })
            Assert.True(MathF.Abs(Quaternion.Dot(turn, host.Find(name).transform.rotation)) > 0.9999f, $"{name}: {host.Find(name).transform.rotation}");
        Assert.Equal(Vector3.Zero, host.Body("Kinematic").angularVelocity);
        Assert.Equal(new Vector3(0, 5, 0), host.Find("Kinematic").transform.position);
    }

    [Fact]
    public void Drag_SlowsABodyDownBySoMuchPerSecond()
    {
        using var host = Floating("useGravity: false, drag: 0.5");
        host.Step();
        var rb = host.Body("Crate");
        rb.velocity = new Vector3(10, 0, 0);
        host.StepSeconds(1);
        // Each step keeps 1 - 0.5 · 0.02 = 0.99 of the speed; after 50 steps about 6.05 of the 10
        // is left.
        Assert.Equal(10f * MathF.Pow(1f - 0.5f * 0.02f, 50), rb.velocity.X, 0.1f);
    }

    [Fact]
    public void GravitySwitchedBackOn_WakesAFloatingSleeper()
    {
        using var host = Floating("useGravity: false");
        // With no gravity and no push the crate is at rest in mid-air, so it falls asleep there.
        host.StepSeconds(2);
        var rb = host.Body("Crate");
        Assert.True(rb.IsSleeping());
        rb.useGravity = true;
        host.StepSeconds(0.5);
        // Half a second of free fall is about 1.2, well past the 0.5 asked for.
        Assert.True(host.Find("Crate").transform.position.Y < 4.5f);
    }

    [Fact]
    public void Sleep_StopsAMovingBody_AndWakeUpLetsItGoOn()
    {
        using var host = Floating();
        host.Step();
        var rb = host.Body("Crate");
        rb.velocity = new Vector3(1, 0, 0);
        rb.Sleep();
        host.StepSeconds(0.1);
        Assert.True(rb.IsSleeping());
        float x = host.Find("Crate").transform.position.X;
        host.StepSeconds(0.5);
        Assert.Equal(x, host.Find("Crate").transform.position.X);
        rb.WakeUp();
        // The speed is given anew after waking, so the test does not depend on whether sleep keeps
        // the old one.
        rb.velocity = new Vector3(1, 0, 0);
        host.StepSeconds(0.5);
        Assert.False(rb.IsSleeping());
        Assert.True(host.Find("Crate").transform.position.X > x + 0.4f);
    }

    [Fact]
    public void FreezeRotation_KeepsABodyUpright_WhenItIsHitOffCentre()
    {
        using var host = TestHost.WithScene(Scenes.Box("Upright", new Vector3(0, 5, 0), body: "useGravity: false, constraints: FreezeRotation") +
                                            Scenes.Box("Spun", new Vector3(0, 5, 5), body: "useGravity: false"));
        host.Step();
        // Both boxes get the same spin, set directly and not through a collision. The
        // unconstrained one shows that the spin would turn a body, so an exact identity on the
        // other is due to the constraint.
        foreach (var name in new[] { "Upright", "Spun" })
        {
            var rb = host.Body(name);
            rb.angularVelocity = new Vector3(0, 3, 0);
            rb.velocity = new Vector3(1, 0, 0);
        }
        host.StepSeconds(0.5);
        Assert.Equal(Quaternion.Identity, host.Find("Upright").transform.rotation);
        Assert.NotEqual(Quaternion.Identity, host.Find("Spun").transform.rotation);
        Assert.Equal(0.5f, host.Find("Upright").transform.position.X, 2);
    }

    [Theory]
    [InlineData("FreezeRotation", RigidbodyConstraints.FreezeRotation)]
    [InlineData("FreezePositionY, FreezeRotationY", RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationY)]
    public void Constraints_AreReadFromContent(string text, RigidbodyConstraints expected)
    {
        // The quotes keep a list of flags together as one value; a bare comma would end it inside
        // the braces. No step is needed, as the fields are set on loading.
        using var host = TestHost.WithScene(Scenes.Box("Crate", Vector3.Zero, body: $"constraints: \"{text}\", mass: 3.5, drag: 0.5"));
        var rb = host.Body("Crate");
        Assert.Equal(expected, rb.constraints);
        Assert.Equal(3.5f, rb.mass);
        Assert.Equal(0.5f, rb.drag);
    }

    [Fact]
    public void ScaleAndOffsetColliders_ShapeTheBody()
    {
        using var host = TestHost.WithScene(Scenes.BoxGround + """
              - name: Big
                position: [0, 3, 0]
                scale: [2, 2, 2]
                components:
                  - BoxCollider
                  - Rigidbody
              - name: Tall
                position: [5, 0.2, 0]
                components:
                  - BoxCollider: { size: [1, 2, 1], center: [0, 1, 0] }
                  - Rigidbody
            """);
        host.StepSeconds(2);
        // A unit box at scale 2 rests with its centre 1 above the ground.
        Assert.Equal(1f, host.Find("Big").transform.position.Y, 0.02f);
        var tall = host.Find("Tall").transform;
        Assert.Equal(0f, tall.position.Y, 0.02f);   // its origin sits at its foot
        Assert.True(Quaternion.Dot(Quaternion.Identity, tall.rotation) > 0.99999f, $"tipped to {tall.rotation}");
        // The centre of mass follows the collider's offset, not the object's origin.
        Assert.Equal(new Vector3(0, 1, 0), host.Body("Tall").centerOfMass);
    }

    [Fact]
    public void RigidbodyAddedAndRemovedAtRunTime_TakesOverItsColliders_AndGivesThemBack()
    {
        using var host = TestHost.WithScene("""
              - name: Crate
                position: [0, 5, 0]
                components: [ BoxCollider ]
            """);
        host.StepSeconds(0.2);
        var crate = host.Find("Crate");
        Assert.Equal(5f, crate.transform.position.Y);   // a collider alone is static
        var rb = crate.AddComponent<Rigidbody>();
        host.StepSeconds(0.5);
        Assert.True(crate.transform.position.Y < 4.5f);
        Object.Destroy(rb);
        // The removal gets a step to take effect before the height is recorded; after that the
        // crate must not move at all.
        host.Step();
        float y = crate.transform.position.Y;
        host.StepSeconds(0.5);
        Assert.Equal(y, crate.transform.position.Y);
        host.MakeCurrent();
        Assert.True(PhysicsQueries.Raycast(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), out var hit));
        Assert.Same(crate.GetComponent<BoxCollider>(), hit.collider);
        Assert.Null(hit.rigidbody);
    }

    [Fact]
    public void LowestPoint_IsTheBottomOfTheBodysSolidShapes_ChildrenIncluded_TriggersAndDisabledOnesNot()
    {
        using var host = Floating();
        host.Step();
        var rb = host.Body("Crate");
        Assert.Equal(4.5f, rb.lowestPoint, 2);

        host.MakeCurrent();
        // The foot's centre ends up at 5 - 2 = 3, so its underside is at 2.5, below the crate's
        // own 4.5.
        var foot = new GameObject("Foot");
        foot.transform.SetParent(rb.transform, false);
        foot.transform.localPosition = new Vector3(0, -2, 0);
        var box = foot.AddComponent<BoxCollider>();
        host.Step();
        Assert.Equal(2.5f, rb.lowestPoint, 2);     // a solid child collider is part of the body

        box.isTrigger = true;
        host.Step();
        Assert.Equal(4.5f, rb.lowestPoint, 2);
        box.isTrigger = false;
        // Only the foot is left as a solid shape, so the body's lowest point is again the child's.
        host.Find("Crate").GetComponent<BoxCollider>()!.enabled = false;
        host.Step();
        Assert.Equal(2.5f, rb.lowestPoint, 2);

        rb.transform.position = new Vector3(0, 8, 0);   // moved by code: the next step places the shapes
        host.Step();
        // The foot's centre is now at 8 - 2 = 6, its underside at 5.5.
        Assert.Equal(5.5f, rb.lowestPoint, 2);
        host.Find("Crate").SetActive(false);      // out of the physics
        // With no shape left the answer is positive infinity, and it holds without another step.
        Assert.Equal(float.PositiveInfinity, rb.lowestPoint);
    }

    [Fact]
    public void SameScene_RunTwice_EndsInTheSameStateBitForBit()
    {
        static string Run()
        {
            var scene = Scenes.MeshGround(2f, 2f, 1.2f, rebuildEveryStep: true);
            for (int i = 0; i < 12; i++) scene += Scenes.Box($"B{i}", new Vector3(i % 4 * 1.1f - 1f, 0.5f + i / 4 * 1.05f, i % 3 * 1.1f), size: 0.9f);
            using var host = TestHost.WithScene(scene);
            host.StepSeconds(3);
            return string.Join(";", Enumerable.Range(0, 12).Select(i =>
            {
                var t = host.Find($"B{i}").transform;
                // The R format writes each float so that it reads back unchanged, so comparing the
                // texts compares the exact values.
                return $"{t.position.X:R},{t.position.Y:R},{t.position.Z:R},{t.rotation.W:R}";
            }));
        }
        Assert.Equal(Run(), Run());
    }
}
