namespace HoleTown.Game;

/// <summary>Rewarded-video availability as the ad service last reported it.</summary>
public class RewardInfo
{
    public bool enableReward;
}
