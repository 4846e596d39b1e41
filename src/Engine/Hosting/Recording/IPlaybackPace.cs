namespace HoleTown.Engine.Hosting.Recording;

/// <summary>How fast a replay in the window goes: the replay controls (pause, one step, 1×, 2×, 4×, leave).</summary>
public interface IPlaybackPace
{
    /// <summary>Frames to run in this turn of the window: 0 while paused, 1, 2 or 4 at the chosen speed.</summary>
    int FramesNow(PlayRecording.Playback playback);
}
