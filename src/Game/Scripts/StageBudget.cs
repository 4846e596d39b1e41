namespace HoleTown.Game;

/// <summary>
/// How many objects a stage may hold and still play at 60 frames a second: the content check warns above it.
/// The worst moment of a play is every object awake at once (a pile tumbling, the ground rebuilt under a
/// crowd), and then the physics step's cost grows with the objects. Measured on the tumbling pile, one thread,
/// as the game steps:
///
///     dotnet run -c Release --project bench/HoleTown.Bench -- pile 1000      # "engine moving" ms per step
///     dotnet run -c Release --project bench/HoleTown.Bench -- pile 4000
///
/// 2027-01-03, "AMD EPYC" 2.45 GHz, load 9: 3.55 ms a step for 1000 bodies, 14.7 ms for 4000 (3.6 µs a body
/// both ways). Re-measure after the physics or the renderer gets faster, and set the cost below: the budget
/// follows.
/// </summary>
public static class StageBudget
{
    /// <summary>Microseconds an awake object adds to a physics step (the pile's "engine moving" step over its bodies).</summary>
    public const float AwakeObjectMicroseconds = 3.6f;

    /// <summary>The share of a 60 Hz frame the physics may take: the rest is the drawing, the ground rebuild and the game.</summary>
    public const float PhysicsShare = 0.5f;

    /// <summary>A frame at 60 Hz, in microseconds.</summary>
    public const float FrameMicroseconds = 1_000_000f / 60f;

    /// <summary>Objects at which a frame with all of them awake still fits its share of 60 Hz (about 2,300).</summary>
    public static int ObjectsAt60Hz => (int)(FrameMicroseconds * PhysicsShare / AwakeObjectMicroseconds);
}
