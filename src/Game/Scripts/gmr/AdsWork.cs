namespace HoleTown.Game;

/// <summary>The ad state the stage screens read: rewarded-video availability and the banner request.</summary>
public class AdsWork
{
    public RewardInfo reward = new();
    public Banner banner = new();
}
