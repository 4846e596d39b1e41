using HoleTown.Platform;

namespace HoleTown.Game;

/// <summary>Stage progression reported to the analytics service, by the level's name "LEVEL_" + level.</summary>
public partial class GameManager
{
    public static void ProgressionEventStart(int level) =>
        Analytics.NewProgressionEvent(ProgressionStatus.Start, "LEVEL_" + level);

    public static void ProgressionEventComplete(int level, int retry) =>
        Analytics.NewProgressionEvent(ProgressionStatus.Complete, "LEVEL_" + level, retry);

    public static void ProgressionEventFail(int level, int retry) =>
        Analytics.NewProgressionEvent(ProgressionStatus.Fail, "LEVEL_" + level, retry);
}
