using HoleTown.Engine.Core;

namespace HoleTown.Platform;

/// <summary>A handle to an object of the Android runtime, as the engine's bridge would give one.</summary>
public interface IAndroidObject
{
    /// <summary>Calls a method that takes one 64-bit integer and returns nothing ("vibrate").</summary>
    void Call(string method, long argument);
}

/// <summary>
/// The bridge to the Android runtime. On the desktop there is none: <see cref="TryGetVibrator"/> gives null and
/// everything that needs the runtime does nothing. Tests may put a stand-in service in its place. What it holds
/// belongs to the running game (the host current on the calling thread), so games side by side keep their own.
/// </summary>
public static class AndroidRuntime
{
    /// <summary>The vibrator system service a test has put in place in the running game; null on the desktop.</summary>
    public static IAndroidObject? VibratorOverride
    {
        get => EngineSystem.Get<Bridge>().Vibrator;
        set => EngineSystem.Get<Bridge>().Vibrator = value;
    }

    /// <summary>Counts the running game's engine-made fixed-length vibrations (the desktop has none to give).</summary>
    public static int DefaultVibrations => EngineSystem.Get<Bridge>().DefaultVibrations;

    /// <summary>The vibrator system service of the current activity, or null where there is no Android runtime.</summary>
    public static IAndroidObject? TryGetVibrator() => VibratorOverride;

    /// <summary>The engine's default vibration: a fixed-length pulse chosen by the platform.</summary>
    public static void DefaultVibrate() => EngineSystem.Get<Bridge>().DefaultVibrations++;

    public static void ResetForTests()
    {
        var bridge = EngineSystem.Get<Bridge>();
        bridge.Vibrator = null;
        bridge.DefaultVibrations = 0;
    }

    /// <summary>The bridge's state in one game.</summary>
    private sealed class Bridge : EngineSystem
    {
        public IAndroidObject? Vibrator;
        public int DefaultVibrations;
    }
}
