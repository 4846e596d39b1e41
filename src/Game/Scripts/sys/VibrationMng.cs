using HoleTown.Platform;

namespace HoleTown.Game;

/// <summary>Short haptic pulses. Without an Android runtime (the desktop) every request does nothing.</summary>
public static class VibrationMng
{
    public enum ID
    {
        SELECT = 1,
        DECISION = 2,
        NG = 3,
        DAMAGE = 3,
    }

    public static void VibrationID(ID id)
    {
        switch ((int)id)
        {
            case 1: Vibrate(30); break;
            case 2: Vibrate(70); break;
            case 3: Vibrate(150); break;
        }
    }

    public static void ShortVibration()
    {
        if (SystemInfo.supportsVibration) Vibrate(3);
    }

    private static void Vibrate(long milliseconds)
    {
        // The service is looked up on every pulse so that a stand-in put in place later is seen; the desktop has none.
        var vibrator = AndroidRuntime.TryGetVibrator();
        if (vibrator is null) return;
        vibrator.Call("vibrate", milliseconds);
        if (milliseconds >= 1000) AndroidRuntime.DefaultVibrate();
    }

    private static void PlaySystemSound(int n) { }
}
