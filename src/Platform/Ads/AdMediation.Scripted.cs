namespace HoleTown.Platform;

// Scripted answers for tests and the autoplay bot: set, they decide availability, caps and what a shown video
// does, in place of the stand-in's own timing and overlay.
public sealed partial class AdMediation
{
    private AdScript? _script;

    /// <summary>
    /// Scripted answers, or null for the stand-in's own behaviour. Setting it reports the scripted availability
    /// in the next frame.
    /// </summary>
    public AdScript? script
    {
        get => _script;
        set
        {
            _script = value;
            if (value is null) return;
            if (value.available) NotifyRewardedVideoAvailable();
            else NotifyRewardedVideoUnavailable();
        }
    }

    private void ShowScripted(AdScript s, AdPlacement placement, AdInfo info)
    {
        switch (s.outcome)
        {
            case AdOutcome.ShowFailed:
                NotifyRewardedVideoShowFailed(new AdError(520, "Scripted show failure"), info);
                break;
            case AdOutcome.ClosedWithoutReward:
                NotifyRewardedVideoOpened(info);
                NotifyRewardedVideoClosed(info);
                break;
            default:
                NotifyRewardedVideoOpened(info);
                if (s.order == AdRewardOrder.RewardedThenClosed)
                {
                    NotifyRewardedVideoRewarded(placement, info);
                    NotifyRewardedVideoClosed(info);
                }
                else
                {
                    NotifyRewardedVideoClosed(info);
                    NotifyRewardedVideoRewarded(placement, info);
                }
                break;
        }
    }
}
