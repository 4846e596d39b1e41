/*
 * Holds back everything the ad service reports until the queue is drained, so a caller such as
 * ShowRewardedVideo returns before its listeners hear the outcome. Each Notify method wraps the
 * raising of one event in an action and passes it to Post, and DeliverPending runs the waiting
 * actions in the order they were posted. That order carries meaning: whether a reward arrives
 * before or after the close depends only on which was posted first. LoadBanner also posts
 * directly, to open its strip at delivery.
 */
using HoleTown.Engine.Content;
using HoleTown.Engine.Core;

namespace HoleTown.Platform;

// Notifications: the events the game listens to, and the queue that delivers them in the next frame. The Notify
// operations are the service's own way to post one, and they let tests post single notifications too.
public sealed partial class AdMediation
{
    /// <summary>
    /// First in, first out. An entry may do more than raise an event, as the one from LoadBanner
    /// does.
    /// </summary>
    private readonly Queue<Action> _pending = new();

    public event Action<AdInfo>? RewardedVideoOpened;
    public event Action<AdInfo>? RewardedVideoClosed;
    public event Action<AdInfo>? RewardedVideoAvailable;
    public event Action? RewardedVideoUnavailable;
    public event Action<AdError, AdInfo>? RewardedVideoShowFailed;
    public event Action<AdPlacement, AdInfo>? RewardedVideoRewarded;
    public event Action<AdPlacement, AdInfo>? RewardedVideoClicked;
    public event Action<AdInfo>? BannerLoaded;
    public event Action<AdError?>? BannerLoadFailed;
    public event Action<AdInfo>? BannerClicked;
    public event Action<AdInfo>? BannerScreenPresented;
    public event Action<AdInfo>? BannerScreenDismissed;
    public event Action<AdInfo>? BannerLeftApplication;

    /// <summary>Notifications waiting for the next frame.</summary>
    public int pendingNotifications => _pending.Count;

    /// <summary>
    /// The event is read when the action runs, not when it is posted: a handler added in between is
    /// called, one removed in between is not, and with no handlers nothing happens. A null info is
    /// replaced by the rewarded video defaults.
    /// </summary>
    public void NotifyRewardedVideoOpened(AdInfo? info = null) => Post(() => RewardedVideoOpened?.Invoke(info ?? new AdInfo()));
    public void NotifyRewardedVideoClosed(AdInfo? info = null) => Post(() => RewardedVideoClosed?.Invoke(info ?? new AdInfo()));
    public void NotifyRewardedVideoAvailable(AdInfo? info = null) => Post(() => RewardedVideoAvailable?.Invoke(info ?? new AdInfo()));
    public void NotifyRewardedVideoUnavailable() => Post(() => RewardedVideoUnavailable?.Invoke());
    public void NotifyRewardedVideoShowFailed(AdError error, AdInfo? info = null) => Post(() => RewardedVideoShowFailed?.Invoke(error, info ?? new AdInfo()));
    public void NotifyRewardedVideoRewarded(AdPlacement placement, AdInfo? info = null) => Post(() => RewardedVideoRewarded?.Invoke(placement, info ?? new AdInfo()));
    public void NotifyRewardedVideoClicked(AdPlacement placement, AdInfo? info = null) => Post(() => RewardedVideoClicked?.Invoke(placement, info ?? new AdInfo()));
    /// <summary>
    /// The banner methods name the ad unit themselves, because a plain new AdInfo() would say
    /// "rewarded_video".
    /// </summary>
    public void NotifyBannerLoaded(AdInfo? info = null) => Post(() => BannerLoaded?.Invoke(info ?? new AdInfo("banner")));
    /// <summary>
    /// The error may be null and is passed on as it is, so handlers must cope with that.
    /// </summary>
    public void NotifyBannerLoadFailed(AdError? error) => Post(() => BannerLoadFailed?.Invoke(error));
    public void NotifyBannerClicked(AdInfo? info = null) => Post(() => BannerClicked?.Invoke(info ?? new AdInfo("banner")));
    public void NotifyBannerScreenPresented(AdInfo? info = null) => Post(() => BannerScreenPresented?.Invoke(info ?? new AdInfo("banner")));
    public void NotifyBannerScreenDismissed(AdInfo? info = null) => Post(() => BannerScreenDismissed?.Invoke(info ?? new AdInfo("banner")));
    public void NotifyBannerLeftApplication(AdInfo? info = null) => Post(() => BannerLeftApplication?.Invoke(info ?? new AdInfo("banner")));

    private void Post(Action deliver) => _pending.Enqueue(deliver);

    private void DeliverPending()
    {
        // what a handler posts while the queue drains waits for the next frame
        for (int n = _pending.Count; n > 0; n--)
        {
            // Taken off before it runs, so an action that throws is not delivered again.
            var deliver = _pending.Dequeue();
            // A failing handler is logged and the next notification still goes out, though later
            // handlers of the same event are skipped. A ContentException leaves the loop instead,
            // and the undelivered rest stays queued for the next call.
            try { deliver(); }
            catch (Exception e) when (e is not ContentException) { Debug.LogException(e); }
        }
    }
}
