namespace HoleTown.Game;

/// <summary>The play state of a hole stage. <see cref="End"/> is declared and never entered.</summary>
public enum IoPartState
{
    None = 0,
    WaitingStart = 1,
    Play = 2,
    TimeupRevive = 3,
    ResultEvent = 4,
    End = 5,
}
