/*
 * Checks that an Animator swings its limbs by an angle that grows with the WalkSpeed parameter, by
 * stepping a small scene and measuring the legs' local rotations.
 */
using System.Numerics;
using HoleTown.Engine.Animation;
using HoleTown.Engine.Core;

namespace HoleTown.Engine.Tests.Animation;

public class AnimatorTests
{
    [Fact]
    public void Walk_SwingsTheLimbsInProportionToTheParameter()
    {
        var host = TestHost.WithScene("""
              - name: Walker
                components:
                  - Animator:
                      cyclesPerSecond: 1
                      limbs:
                        - { transform: { ref: Walker/LegL }, amplitude: 40 }
                        - { transform: { ref: Walker/LegR }, amplitude: 40, phase: 180 }
                children:
                  - name: LegL
                  - name: LegR
            """);
        var animator = host.Find("Walker").GetComponent<Animator>()!;
        var leg = host.Find("Walker/LegL").transform;
        var other = host.Find("Walker/LegR").transform;

        // With WalkSpeed not yet set, a second of steps must leave the leg at rest.
        host.StepSeconds(1);
        Assert.Equal(Quaternion.Identity, leg.localRotation);

        // Sets the speed, runs 240 steps and returns the widest angle of the left leg in degrees.
        float MaxSwing(float speed)
        {
            animator.SetFloat("WalkSpeed", speed);
            float max = 0f;
            for (int i = 0; i < 240; i++)
            {
                host.Step();
                // W is the cosine of half the angle, so a 40 degree swing gives W = 0.94. Abs is
                // needed because q and -q are the same rotation, and Clamp keeps rounding from
                // giving Acos a value above 1.
                float a = 2f * MathF.Acos(Math.Clamp(MathF.Abs(leg.localRotation.W), 0f, 1f)) * Mathf.Rad2Deg;
                max = MathF.Max(max, a);
                // The right leg swings opposite to the left one.
                Assert.True(Vector3.Dot(new Vector3(leg.localRotation.X, 0, 0), new Vector3(other.localRotation.X, 0, 0)) <= 1e-6f);
            }
            return max;
        }

        Assert.Equal(40f, MaxSwing(1f), 0);
        Assert.Equal(20f, MaxSwing(0.5f), 0);
        Assert.Equal(0.5f, animator.GetFloat("WalkSpeed"));
        Assert.Equal(0f, MaxSwing(0f), 3);
        Assert.Equal(0f, animator.GetFloat("Missing"));
    }
}
