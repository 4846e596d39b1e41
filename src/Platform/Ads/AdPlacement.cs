namespace HoleTown.Platform;

/// <summary>The placement a rewarded video was shown on and the reward it grants.</summary>
public sealed class AdPlacement
{
    public AdPlacement(string placementName, string rewardName = "reward", int rewardAmount = 1)
    {
        this.placementName = placementName;
        this.rewardName = rewardName;
        this.rewardAmount = rewardAmount;
    }

    public string placementName { get; }
    public string rewardName { get; }
    public int rewardAmount { get; }

    public override string ToString() => placementName + ": " + rewardAmount + " " + rewardName;
}
