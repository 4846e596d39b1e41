namespace HoleTown.Platform;

/// <summary>What a scripted rewarded video does once it is shown.</summary>
public enum AdOutcome
{
    /// <summary>Opened, watched to the end (rewarded) and closed.</summary>
    Rewarded,
    /// <summary>The show fails: only the show-failed notification comes.</summary>
    ShowFailed,
    /// <summary>Opened and closed before its end: no reward.</summary>
    ClosedWithoutReward,
}

/// <summary>In which order a rewarded video's rewarded and closed notifications come.</summary>
public enum AdRewardOrder { RewardedThenClosed, ClosedThenRewarded }

/// <summary>
/// Scripted answers of the ad stand-in for tests and the autoplay bot: availability, capped placements, and
/// what a shown video does. A scripted video shows no overlay; its notifications come in the next frame.
/// </summary>
public sealed record AdScript
{
    public bool available { get; init; } = true;

    /// <summary>Placements that report capped.</summary>
    public IReadOnlyCollection<string> capped { get; init; } = Array.Empty<string>();

    public AdOutcome outcome { get; init; } = AdOutcome.Rewarded;

    public AdRewardOrder order { get; init; } = AdRewardOrder.RewardedThenClosed;

    /// <summary>The banner fails to load.</summary>
    public bool bannerFails { get; init; }
}
