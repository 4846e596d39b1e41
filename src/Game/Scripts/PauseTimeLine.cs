namespace HoleTown.Game;

/// <summary>The target of a result timeline's pause point: it pauses its player, which the result resumes later.</summary>
public class PauseTimeLine : Script
{
    public TimelinePlayer? timeline;

    public void Pause()
    {
        timeline?.Pause();
        Debug.Log("TimeLine Puase!!!!!!");
    }
}
