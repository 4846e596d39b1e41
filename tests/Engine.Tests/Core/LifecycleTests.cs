/*
 * Checks when and in what order a script's callbacks run, from Awake to OnDestroy, and what
 * Destroy and Instantiate do to objects. Each test builds a small scene, steps the host frame by
 * frame and reads the lines Recorder left in its static journal, such as "Start A f1", where f1 is
 * the frame number. WakerSystem and FixedSpawner bring an object to life at a chosen point inside
 * a frame. Linker carries fields of several kinds, so that a copy can be compared with what it was
 * copied from.
 */
using HoleTown.Engine.Core;
using Object = HoleTown.Engine.Core.Object;

namespace HoleTown.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// The journal is static and outlives a test. xunit builds a new instance of the class for each
    /// test, so clearing here keeps one test's lines out of the next one's exact comparisons.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();

    private static List<string> J => Recorder.Journal;

    /// <summary>
    /// C is nested under B, so three Awakes show that children are woken too. Comparing the last
    /// Awake with the first Start covers all pairs at once, and a journal without a Start gives -1
    /// and fails as well.
    /// </summary>
    [Fact]
    public void SceneLoad_RunsEveryAwake_BeforeAnyStart()
    {
        using var host = TestHost.WithScene("""
              - name: A
                components: [ Recorder ]
              - name: B
                components: [ Recorder ]
                children:
                  - name: C
                    components: [ Recorder ]
            """);
        host.Step();
        int lastAwake = J.FindLastIndex(e => e.StartsWith("Awake"));
        int firstStart = J.FindIndex(e => e.StartsWith("Start"));
        Assert.Equal(3, J.Count(e => e.StartsWith("Awake")));
        Assert.True(lastAwake < firstStart, string.Join("\n", J));
    }

    [Fact]
    public void Start_AndFirstUpdate_RunInTheSameFrame()
    {
        using var host = TestHost.WithScene("""
              - name: A
                components: [ Recorder ]
            """);
        host.Step();
        Assert.Contains("Start A f1", J);
        Assert.Contains("Update A f1", J);
        Assert.True(J.IndexOf("Start A f1") < J.IndexOf("Update A f1"));
    }

    /// <summary>Brings a Recorder to life in its turn of the frame, after the frame's Starts and before Update.</summary>
    private sealed class WakerSystem : EngineSystem
    {
        /// <summary>
        /// Set before the step in which the object should wake, and cleared after use so that later
        /// frames do not activate it again.
        /// </summary>
        public GameObject? Sleeper;

        public override void DispatchInput()
        {
            Sleeper?.SetActive(true);
            Sleeper = null;
        }
    }

    /// <summary>
    /// The object is still asleep when frame 2 runs its usual Starts, and the system wakes it only
    /// afterwards. Its Start must nevertheless come before its Update in that same frame. Comparing
    /// the whole journal also shows that frame 1 wrote nothing for the inactive object.
    /// </summary>
    [Fact]
    public void ObjectShownBeforeUpdate_GetsItsStartBeforeItsFirstUpdate()
    {
        using var host = TestHost.WithScene("""
              - name: Sleeper
                active: false
                components: [ Recorder ]
            """);
        host.Step();
        host.AddSystem(new WakerSystem { Sleeper = host.FindInactive("Sleeper") });
        host.Step();
        Assert.Equal(new[] { "Awake Sleeper f2", "OnEnable Sleeper", "Start Sleeper f2", "Update Sleeper f2" }, J);
    }

    /// <summary>
    /// With 1/60 s frames, 0.0167 s have passed in frame 1, less than the 0.02 s of a fixed step;
    /// frame 2 reaches 0.0333 s and runs one. Spawner carries no Recorder, so the journal holds the
    /// lines of the spawned object alone.
    /// </summary>
    [Fact]
    public void ComponentCreatedInAFixedStep_StartsBeforeItsFirstUpdate_InTheSameFrame()
    {
        using var host = TestHost.WithScene("""
              - name: Spawner
                components: [ FixedSpawner ]
            """);
        host.StepFrames(2);   // 1/60 s frames: the first fixed step comes in frame 2
        Assert.Equal(new[] { "Awake Spawned f2", "OnEnable Spawned", "Start Spawned f2", "Update Spawned f2" }, J);
    }

    /// <summary>
    /// Awake and OnEnable run inside SetActive, which is why they carry f3, the last frame stepped,
    /// while Start waits for frame 4. Switching the object off and on again must not repeat Awake.
    /// </summary>
    [Fact]
    public void InactiveObject_AwakesOnItsFirstActivation_Only()
    {
        using var host = TestHost.WithScene("""
              - name: Parent
                children:
                  - name: Sleeper
                    active: false
                    components: [ Recorder ]
            """);
        host.StepFrames(3);
        Assert.Empty(J);
        var sleeper = host.Find("Parent").transform.Find("Sleeper")!.gameObject;
        sleeper.SetActive(true);
        Assert.Equal(new[] { "Awake Sleeper f3", "OnEnable Sleeper" }, J);
        host.Step();
        Assert.Contains("Start Sleeper f4", J);
        sleeper.SetActive(false);
        sleeper.SetActive(true);
        Assert.Single(J, e => e.StartsWith("Awake"));
    }

    /// <summary>
    /// The child's own flag stays true, but activeInHierarchy also depends on its ancestors. The
    /// inactive parent therefore keeps back even the child's Awake, and hides the child from
    /// GameObject.Find.
    /// </summary>
    [Fact]
    public void InactiveParent_KeepsActiveChildAsleep()
    {
        using var host = TestHost.WithScene("""
              - name: Parent
                active: false
                children:
                  - name: Child
                    components: [ Recorder ]
            """);
        host.Step();
        Assert.Empty(J);
        var child = host.FindInactive("Parent/Child");
        Assert.True(child.activeSelf);
        Assert.False(child.activeInHierarchy);
        Assert.Null(GameObject.Find("Child"));
    }

    /// <summary>
    /// Destroy only marks the object; the next step carries it out, for the children and components
    /// too.
    /// </summary>
    [Fact]
    public void Destroy_TakesEffectAtTheEndOfTheFrame_AndReferencesReadAsAbsent()
    {
        using var host = TestHost.WithScene("""
              - name: Victim
                components: [ Recorder ]
                children:
                  - name: Kid
                    components: [ Recorder ]
            """);
        host.Step();
        var victim = host.Find("Victim");
        var rec = victim.GetComponent<Recorder>()!;
        Object.Destroy(victim);
        Assert.True(victim != null);      // still there for the rest of the frame
        Assert.NotNull(GameObject.Find("Victim"));
        host.Step();
        // The variable still holds its reference. Object's own comparison makes a destroyed object
        // equal to null, whereas Assert.Null would look at the bare reference and fail.
        Assert.True(victim == null);
        Assert.True(rec == null);
        Assert.False(victim);
        Assert.Null(GameObject.Find("Victim"));
        Assert.Contains("OnDestroy Victim", J);
        Assert.Contains("OnDestroy Kid", J);
        Assert.True(J.IndexOf("OnDisable Victim") < J.IndexOf("OnDestroy Victim"));
        // destroyed objects get no more updates
        J.Clear();
        host.Step();
        Assert.Empty(J);
    }

    /// <summary>
    /// Disabling a component holds back Start and Update but not Awake, unlike an inactive object,
    /// which gets none of them. Two frames pass while it is disabled, so the late Start carries f3
    /// and is followed by an Update in the same frame.
    /// </summary>
    [Fact]
    public void DisabledComponent_GetsNoUpdate_AndStartWaitsForEnable()
    {
        using var host = TestHost.WithScene("""
              - name: A
                components:
                  - Recorder: { enabled: false }
            """);
        host.StepFrames(2);
        Assert.DoesNotContain(J, e => e.StartsWith("Update") || e.StartsWith("Start"));
        Assert.Contains(J, e => e.StartsWith("Awake A"));
        host.Find("A").GetComponent<Recorder>()!.enabled = true;
        host.Step();
        Assert.Contains("Start A f3", J);
        Assert.Contains("Update A f3", J);
    }

    /// <summary>
    /// Switching off and on between two frames must not leave the component registered twice, which
    /// would show as two Update lines in one frame.
    /// </summary>
    [Fact]
    public void DisableAndEnableInOneFrame_UpdatesOnceAFrame()
    {
        using var host = TestHost.WithScene("""
              - name: A
                components: [ Recorder ]
            """);
        host.Step();
        var r = host.Find("A").GetComponent<Recorder>()!;
        r.enabled = false;
        r.enabled = true;
        // Drops the lines of frame 1 and of the switching, so that only the next frame's Update is
        // counted.
        J.Clear();
        host.Step();
        Assert.Single(J, e => e.StartsWith("Update"));
    }

    /// <summary>
    /// A reference to an object inside the copied tree must point at its counterpart in the copy,
    /// so self becomes the copy's own Inner, while a reference to something outside the tree stays
    /// as it is. Lists must not be shared between the two. No frame is stepped after Instantiate,
    /// so the single Awake must have run during the call.
    /// </summary>
    [Fact]
    public void Instantiate_CopiesFields_RemapsInnerReferences_AndAwakesAtOnce()
    {
        using var host = TestHost.WithScene("""
              - name: Original
                components:
                  - Linker: { value: 7, self: { ref: Original/Inner }, outside: { ref: Other }, numbers: [1, 2] }
                children:
                  - name: Inner
              - name: Other
            """);
        var original = host.Find("Original");
        var copy = Object.Instantiate(original);
        Assert.Equal("Original(Clone)", copy.name);
        var l = copy.GetComponent<Linker>()!;
        Assert.Equal(7, l.value);
        Assert.Same(copy.transform.Find("Inner")!.gameObject, l.self);
        Assert.Same(host.Find("Other"), l.outside);
        Assert.NotSame(original.GetComponent<Linker>()!.numbers, l.numbers);
        Assert.Equal(1, l.awakes);
        Assert.Empty(l.constructedWork);   // the constructor ran for the copy: a list of its own
        Assert.NotSame(original.GetComponent<Linker>()!.constructedWork, l.constructedWork);
    }
}

/// <summary>Creates one recorded object in its first fixed step, before that frame's Update.</summary>
public sealed class FixedSpawner : Script
{
    /// <summary>
    /// Fixed steps go on for as long as the host is stepped; without this guard each would add
    /// another object and more journal lines.
    /// </summary>
    private bool _done;

    protected override void FixedUpdate()
    {
        if (_done) return;
        _done = true;
        new GameObject("Spawned").AddComponent<Recorder>();
    }
}

public sealed class Linker : Script
{
    public int value;
    public GameObject? self;
    public GameObject? outside;
    /// <summary>
    /// A copy must get its own list, or a change through one object would show in the other.
    /// </summary>
    public List<int> numbers = new();
    public readonly List<string> constructedWork = new();
    /// <summary>
    /// Kept out of the serialized fields, so a copy's count comes from its own Awake and not from
    /// the object it was made from.
    /// </summary>
    [NonSerialized] public int awakes;

    protected override void Awake() => awakes++;

    public void Ping() => value++;
}
