using HoleTown.Engine;

namespace HoleTown.Platform;

/// <summary>
/// The desktop stand-in of the ad-mediation service: rewarded-video and banner notifications, network-state
/// tracking, metadata and application pause. It starts with the application key of assets/platform/ads.yaml the
/// first time the game asks for it. Notifications are queued and delivered on the main thread during the next
/// frame, before Update, the way the mobile service delivers them; tests script them with the Notify operations.
/// </summary>
public sealed class AdMediation : EngineSystem
{
    private readonly Queue<Action> _pending = new();
    private readonly Dictionary<string, string> _metaData = new(StringComparer.Ordinal);

    public AdMediation()
    {
        try
        {
            appKey = Resources.Load<AdConfig>(AdConfig.AssetPath)?.appKey ?? "";
        }
        catch (FileNotFoundException)
        {
            Debug.LogWarning("ads: no assets/" + AdConfig.AssetPath + "; the ad stand-in starts without an application key");
            appKey = "";
        }
    }

    /// <summary>The ad service of the running game.</summary>
    public static AdMediation Agent => Get<AdMediation>();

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

    /// <summary>The application key the service started with (a setting, never logged).</summary>
    public string appKey { get; }

    public bool tracksNetworkState { get; private set; }

    public bool paused { get; private set; }

    /// <summary>Banner loads asked for in this run.</summary>
    public int bannerRequests { get; private set; }

    public BannerSize bannerSize { get; private set; }

    public BannerPosition bannerPosition { get; private set; }

    /// <summary>Notifications waiting for the next frame.</summary>
    public int pendingNotifications => _pending.Count;

    public void ShouldTrackNetworkState(bool track) => tracksNetworkState = track;

    public void SetMetaData(string key, string value) => _metaData[key] = value;

    public string? GetMetaData(string key) => _metaData.GetValueOrDefault(key);

    public void OnApplicationPause(bool isPaused) => paused = isPaused;

    /// <summary>Asks for a banner; the stand-in reports it loaded in the next frame.</summary>
    public void LoadBanner(BannerSize size, BannerPosition position)
    {
        bannerRequests++;
        bannerSize = size;
        bannerPosition = position;
        NotifyBannerLoaded();
    }

    public void NotifyRewardedVideoOpened(AdInfo? info = null) => Post(() => RewardedVideoOpened?.Invoke(info ?? new AdInfo()));
    public void NotifyRewardedVideoClosed(AdInfo? info = null) => Post(() => RewardedVideoClosed?.Invoke(info ?? new AdInfo()));
    public void NotifyRewardedVideoAvailable(AdInfo? info = null) => Post(() => RewardedVideoAvailable?.Invoke(info ?? new AdInfo()));
    public void NotifyRewardedVideoUnavailable() => Post(() => RewardedVideoUnavailable?.Invoke());
    public void NotifyRewardedVideoShowFailed(AdError error, AdInfo? info = null) => Post(() => RewardedVideoShowFailed?.Invoke(error, info ?? new AdInfo()));
    public void NotifyRewardedVideoRewarded(AdPlacement placement, AdInfo? info = null) => Post(() => RewardedVideoRewarded?.Invoke(placement, info ?? new AdInfo()));
    public void NotifyRewardedVideoClicked(AdPlacement placement, AdInfo? info = null) => Post(() => RewardedVideoClicked?.Invoke(placement, info ?? new AdInfo()));
    public void NotifyBannerLoaded(AdInfo? info = null) => Post(() => BannerLoaded?.Invoke(info ?? new AdInfo("banner")));
    public void NotifyBannerLoadFailed(AdError? error) => Post(() => BannerLoadFailed?.Invoke(error));
    public void NotifyBannerClicked(AdInfo? info = null) => Post(() => BannerClicked?.Invoke(info ?? new AdInfo("banner")));
    public void NotifyBannerScreenPresented(AdInfo? info = null) => Post(() => BannerScreenPresented?.Invoke(info ?? new AdInfo("banner")));
    public void NotifyBannerScreenDismissed(AdInfo? info = null) => Post(() => BannerScreenDismissed?.Invoke(info ?? new AdInfo("banner")));
    public void NotifyBannerLeftApplication(AdInfo? info = null) => Post(() => BannerLeftApplication?.Invoke(info ?? new AdInfo("banner")));

    public override void DispatchInput()
    {
        // what a handler posts while the queue drains waits for the next frame
        for (int n = _pending.Count; n > 0; n--)
        {
            var deliver = _pending.Dequeue();
            try { deliver(); }
            catch (Exception e) when (e is not ContentException) { Debug.LogException(e); }
        }
    }

    private void Post(Action deliver) => _pending.Enqueue(deliver);
}
