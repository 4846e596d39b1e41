/*
 * Checks the change flag and parenting of Transform, and the angle conversions and float
 * comparison of Mathf. The Transform tests create a host first and then build their objects in its
 * active scene; the Mathf tests call static methods and need no host. Angles are in degrees, and
 * positions are compared through Near because rotations leave small rounding errors.
 */
using System.Numerics;
using HoleTown.Engine.Core;

namespace HoleTown.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// The tolerance is an absolute distance, not one relative to the size of the vectors. A NaN in
    /// the result fails too, since comparing it gives false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each assignment writes back the value just read, so nothing really moves and yet the flag
    /// must be set.
    /// </summary>
    [Fact]
    public void HasChanged_IsSetByEveryAssignment_EvenOfTheSameValue()
    {
        using var host = TestHost.Create();
        var go = new GameObject("A");
        var t = go.transform;
        var child = new GameObject("B").transform;
        child.SetParent(t, false);
        Action<Transform>[] assignments =
        [
            x => x.position = x.position,
            x => x.localPosition = x.localPosition,
            x => x.rotation = x.rotation,
            x => x.localRotation = x.localRotation,
            x => x.eulerAngles = x.eulerAngles,
            x => x.localScale = x.localScale,
            x => x.SetParent(x.parent, true),
        ];
        foreach (var assign in assignments)
        {
            // The flag stays set until it is cleared by hand; without this, one assignment's
            // result would hide that the next one set nothing.
            t.hasChanged = false;
            child.hasChanged = false;
            assign(t);
            Assert.True(t.hasChanged);
            Assert.True(child.hasChanged);   // a moved parent moves its children too
        }
        t.hasChanged = false;
        _ = t.position;
        host.StepFrames(2);
        Assert.False(t.hasChanged);          // reading, and the frame itself, never set it
    }

    /// <summary>
    /// With true the world position is kept and the local values are worked out anew; with false
    /// the local values are kept and the object moves along with its new parent.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_KeepsWorldOrLocalValues(bool worldPositionStays)
    {
        using var host = TestHost.Create();
        var parent = new GameObject("P").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = Mathf.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("C").transform;
        child.position = new Vector3(1, 2, 3);

        child.SetParent(parent, worldPositionStays);

        Assert.Same(parent, child.parent);
        if (worldPositionStays)
        {
            Near(new Vector3(1, 2, 3), child.position);
            // The parent's scale is 2, so the child's local scale must have become 0.5 for the
            // product to stay 1.
            Near(Vector3.One, child.lossyScale);
        }
        else
        {
            Near(new Vector3(1, 2, 3), child.localPosition);
            // rotated 90° about y and scaled 2: local (1, 2, 3) lands at (10 + 2·3, 4, −2·1)
            Near(new Vector3(16, 4, -2), child.position);
        }
        Assert.Equal(1, parent.childCount);
        // A scene lists only objects without a parent as roots, so C leaves the list here and
        // returns once its parent is null again.
        Assert.DoesNotContain(SceneManager.GetActiveScene().GetRootGameObjects(), g => g.name == "C");

        child.SetParent(null, true);
        Assert.Null(child.parent);
        Assert.Contains(SceneManager.GetActiveScene().GetRootGameObjects(), g => g.name == "C");
    }

    /// <summary>
    /// B already hangs under A, so putting A under B would close a loop, and a walk up the parents
    /// would never reach a root.
    /// </summary>
    [Fact]
    public void SetParent_RefusesCycles()
    {
        using var host = TestHost.Create();
        var a = new GameObject("A").transform;
        var b = new GameObject("B").transform;
        b.SetParent(a);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    /// <summary>
    /// The angles are not compared directly, because different triples can describe one rotation.
    /// The quaternions are compared instead, with the absolute value of their dot product, since q
    /// and -q are the same rotation.
    /// </summary>
    [Theory]
    [InlineData(30, 40, 50)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 10, 180)]
    public void EulerAngles_RoundTrip(float x, float y, float z)
    {
        var back = Mathf.ToEuler(Mathf.Euler(x, y, z));
        var again = Mathf.Euler(back);
        var q = Mathf.Euler(x, y, z);
        Assert.True(MathF.Abs(Quaternion.Dot(q, again)) > 0.99999f, $"{back}");
    }

    /// <summary>
    /// Pins down the sign of the angles: turned the other way, the results would be (-1, 0, 0) and
    /// (0, 1, 0).
    /// </summary>
    [Fact]
    public void Euler_TurnsForwardTheWayTheWorldIsLaidOut()
    {
        Near(new Vector3(1, 0, 0), Vector3.Transform(Vector3.UnitZ, Mathf.Euler(0, 90, 0)));   // y: turn right
        Near(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitZ, Mathf.Euler(90, 0, 0)));  // x: pitch down
    }

    /// <summary>
    /// The cases bracket the tolerance. A difference of 0.5 at 1000000, a ratio of 5e-7, still
    /// counts as equal, while 1e-5 at 1 does not. Next to zero a ratio is no help, so a tiny
    /// absolute limit applies, between 1e-45 and 1e-40.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1f, 1.00001f, false)]
    [InlineData(0f, 1e-45f, true)]
    [InlineData(0f, 1e-40f, false)]
    [InlineData(1000000f, 1000000.5f, true)]
    public void Approximately_UsesRelativeAndTinyAbsoluteTolerance(float a, float b, bool equal) =>
        Assert.Equal(equal, Mathf.Approximately(a, b));
}
