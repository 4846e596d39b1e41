namespace HoleTown.Platform;

/// <summary>What the ad stand-in tells about the ad a notification is about.</summary>
public sealed class AdInfo
{
    public AdInfo(string adUnit = "rewarded_video", string adNetwork = "desktop")
    {
        this.adUnit = adUnit;
        this.adNetwork = adNetwork;
    }

    public string adUnit { get; }
    public string adNetwork { get; }

    public override string ToString() => adUnit + " (" + adNetwork + ")";
}
