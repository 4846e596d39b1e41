namespace HoleTown.Engine.Core;

/// <summary>
/// Frame timing. Scaled time (<see cref="deltaTime"/>, <see cref="time"/>) stops when <see cref="timeScale"/>
/// is 0, and so do the fixed steps and everything that counts scaled time; real time never stops.
/// Inside FixedUpdate and contacts, <see cref="deltaTime"/> is the fixed step.
/// </summary>
public static class Time
{
    private static TimeState S => EngineContext.Current.Time;

    public static float deltaTime => S.InFixedStep ? S.FixedDeltaTime : S.DeltaTime;
    public static float unscaledDeltaTime => S.UnscaledDeltaTime;
    public static float time => S.InFixedStep ? (float)S.FixedTime : (float)S.Time;
    public static float unscaledTime => (float)S.UnscaledTime;
    public static float fixedTime => (float)S.FixedTime;
    public static float realtimeSinceStartup => (float)S.Realtime;
    public static double realtimeSinceStartupAsDouble => S.Realtime;
    public static int frameCount => S.FrameCount;

    public static float timeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = value < 0f ? 0f : value;
    }

    public static float fixedDeltaTime
    {
        get => S.FixedDeltaTime;
        set => S.FixedDeltaTime = value <= 0.0001f ? 0.0001f : value;
    }
}

internal sealed class TimeState
{
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public double Time;
    public double UnscaledTime;
    public double FixedTime;
    public double Realtime;
    public int FrameCount;
    public bool InFixedStep;
    public float TimeScale = 1f;
    public float FixedDeltaTime = 0.02f;
    public float MaximumDeltaTime = 1f / 3f;
    private double _fixedAccumulator;

    /// <summary>Starts a frame that took <paramref name="realDelta"/> seconds of real time.</summary>
    public void BeginFrame(double realDelta)
    {
        FrameCount++;
        Realtime += realDelta;
        float unscaled = (float)Math.Min(realDelta, MaximumDeltaTime);
        UnscaledDeltaTime = unscaled;
        UnscaledTime += unscaled;
        DeltaTime = unscaled * TimeScale;
        Time += DeltaTime;
        _fixedAccumulator += DeltaTime;
    }

    /// <summary>Whether another fixed step is due in this frame; advances fixed time when it is.</summary>
    public bool TakeFixedStep()
    {
        // A hair of tolerance so that 0.02 s of 1/60 s frames does not slip a step through rounding.
        if (_fixedAccumulator + 1e-9 < FixedDeltaTime) return false;
        _fixedAccumulator -= FixedDeltaTime;
        FixedTime += FixedDeltaTime;
        return true;
    }
}
