using HoleTown.Engine;
using Object = HoleTown.Engine.Object;

namespace HoleTown.Platform;

/// <summary>
/// The desktop stand-in of the ad-mediation service: rewarded videos and their notifications, placement caps,
/// the bottom banner, network-state tracking, metadata and application pause. It starts with the settings of
/// assets/platform/ads.yaml the first time the game asks for it.
///
/// A rewarded video becomes available <see cref="AdConfig.fillDelay"/> seconds after the start and again
/// <see cref="AdConfig.refillDelay"/> seconds after each video. Shown, it covers the screen with an overlay
/// that counts <see cref="AdConfig.videoSeconds"/> down and has a close button; the game stands still meanwhile,
/// as it does on a phone while the video's own screen is in front. Watched to its end it grants the reward;
/// closed earlier it grants none.
///
/// Notifications are queued and delivered on the main thread during the next frame, before Update, the way the
/// mobile service delivers them. Tests and the autoplay bot may set <see cref="script"/> to decide the answers
/// instead (see <see cref="AdScript"/>), or post single notifications with the Notify operations.
/// </summary>
public sealed class AdMediation : EngineSystem
{
    /// <summary>The placement of a show without a placement name.</summary>
    public const string DefaultPlacement = "DefaultRewardedVideo";

    public const string OverlayTemplate = "Prefabs/platform/RewardedVideo";
    public const string BannerTemplate = "Prefabs/platform/Banner";

    private readonly Queue<Action> _pending = new();
    private readonly Dictionary<string, string> _metaData = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<double>> _shows = new(StringComparer.Ordinal);
    private readonly AdConfig _config;
    private AdScript? _script;
    private bool _available;
    private float _fillIn;
    private Video? _video;
    private GameObject? _banner;
    private bool _bannerLoaded;
    private bool _bannerVisible;

    public AdMediation()
    {
        AdConfig? config = null;
        try
        {
            config = Resources.Load<AdConfig>(AdConfig.AssetPath);
        }
        catch (FileNotFoundException)
        {
            Debug.LogWarning("ads: no assets/" + AdConfig.AssetPath + "; the ad stand-in starts with its default settings and no application key");
        }
        _config = config ?? new AdConfig();
        appKey = _config.appKey ?? "";
        _fillIn = _config.fillDelay;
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

    /// <summary>The settings it runs with.</summary>
    public AdConfig config => _config;

    public bool tracksNetworkState { get; private set; }

    public bool paused { get; private set; }

    /// <summary>Banner loads asked for in this run.</summary>
    public int bannerRequests { get; private set; }

    public BannerSize bannerSize { get; private set; }

    public BannerPosition bannerPosition { get; private set; }

    /// <summary>The banner is loaded and not hidden.</summary>
    public bool bannerVisible => _bannerLoaded && _bannerVisible;

    /// <summary>The banner strip's object, made once a run when the first banner loads and kept across scene loads; null before.</summary>
    public GameObject? bannerObject => _banner;

    /// <summary>Notifications waiting for the next frame.</summary>
    public int pendingNotifications => _pending.Count;

    /// <summary>Rewarded videos shown in this run, scripted ones included.</summary>
    public int videosShown { get; private set; }

    /// <summary>A video (not a scripted one) is on the screen.</summary>
    public bool isShowingVideo => _video is not null;

    /// <summary>Seconds the video on the screen still plays before it grants its reward; 0 when none plays.</summary>
    public float videoRemaining => _video is null ? 0f : MathF.Max(0f, _config.videoSeconds - _video.elapsed);

    /// <summary>The overlay of the video on the screen, or null.</summary>
    public RewardedVideoOverlay? videoOverlay => _video?.overlay;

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

    /// <summary>Starts or stops watching the network; once it starts, the service reports whether a video is ready.</summary>
    public void ShouldTrackNetworkState(bool track)
    {
        tracksNetworkState = track;
        if (!track) return;
        if (IsRewardedVideoAvailable()) NotifyRewardedVideoAvailable();
        else if (_script is not null) NotifyRewardedVideoUnavailable();
    }

    public void SetMetaData(string key, string value) => _metaData[key] = value;

    public string? GetMetaData(string key) => _metaData.GetValueOrDefault(key);

    public void OnApplicationPause(bool isPaused) => paused = isPaused;

    // ---- rewarded videos ----

    public bool IsRewardedVideoAvailable() => _script?.available ?? (_available && _video is null);

    public bool IsRewardedVideoPlacementCapped(string placementName)
    {
        if (_script is not null) return _script.capped.Contains(placementName);
        var cap = _config.CapOf(placementName);
        if (cap is null || cap.shows <= 0) return false;
        if (!_shows.TryGetValue(placementName, out var times)) return false;
        double now = Time.realtimeSinceStartupAsDouble;
        double window = cap.minutes * 60.0;
        int recent = 0;
        foreach (var t in times)
            if (cap.minutes <= 0f || now - t < window) recent++;
        return recent >= cap.shows;
    }

    /// <summary>Shows a rewarded video on the default placement.</summary>
    public void ShowRewardedVideo() => ShowRewardedVideo(DefaultPlacement);

    /// <summary>Shows a rewarded video; the outcome comes back as notifications.</summary>
    public void ShowRewardedVideo(string placementName)
    {
        var info = new AdInfo();
        if (_video is not null)
        {
            NotifyRewardedVideoShowFailed(new AdError(526, "A video is already showing"), info);
            return;
        }
        if (!IsRewardedVideoAvailable())
        {
            NotifyRewardedVideoShowFailed(new AdError(509, "No ads to show"), info);
            return;
        }
        if (IsRewardedVideoPlacementCapped(placementName))
        {
            NotifyRewardedVideoShowFailed(new AdError(524, "Placement " + placementName + " is capped"), info);
            return;
        }
        var placement = new AdPlacement(placementName);
        CountShow(placementName);
        if (_script is { } s)
        {
            ShowScripted(s, placement, info);
            return;
        }
        _available = false;
        _fillIn = -1f;
        NotifyRewardedVideoUnavailable();
        _video = new Video(placement, info, Time.timeScale);
        Time.timeScale = 0f;
        _video.overlay = OpenOverlay();
        NotifyRewardedVideoOpened(info);
    }

    /// <summary>Closes the video on the screen (its overlay's close button); before its end it grants no reward.</summary>
    public void CloseVideo()
    {
        var v = _video;
        if (v is null) return;
        _video = null;
        if (v.overlay != null) Object.Destroy(v.overlay.gameObject);
        Time.timeScale = v.timeScale;
        NotifyRewardedVideoClosed(v.info);
        if (v.watched && _config.rewardAfterClose) NotifyRewardedVideoRewarded(v.placement, v.info);
        _fillIn = _config.refillDelay;
    }

    // ---- banner ----

    /// <summary>Asks for a banner; it shows as a strip at the bottom once loaded, in the next frame.</summary>
    public void LoadBanner(BannerSize size, BannerPosition position)
    {
        bannerRequests++;
        bannerSize = size;
        bannerPosition = position;
        _bannerVisible = true;
        if (_script?.bannerFails == true)
        {
            NotifyBannerLoadFailed(new AdError(606, "No fill"));
            return;
        }
        Post(() =>
        {
            _bannerLoaded = true;
            _banner ??= OpenBanner(position);
            ApplyBannerVisibility();
            BannerLoaded?.Invoke(new AdInfo("banner"));
        });
    }

    public void DisplayBanner()
    {
        _bannerVisible = true;
        ApplyBannerVisibility();
    }

    public void HideBanner()
    {
        _bannerVisible = false;
        ApplyBannerVisibility();
    }

    // ---- notifications ----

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
        if (!paused) Advance(Time.unscaledDeltaTime);
        // what a handler posts while the queue drains waits for the next frame
        for (int n = _pending.Count; n > 0; n--)
        {
            var deliver = _pending.Dequeue();
            try { deliver(); }
            catch (Exception e) when (e is not ContentException) { Debug.LogException(e); }
        }
    }

    // ---- inside ----

    private void Advance(float dt)
    {
        if (_script is null && !_available && _video is null && _fillIn >= 0f)
        {
            _fillIn -= dt;
            if (_fillIn <= 0f)
            {
                _fillIn = -1f;
                _available = true;
                NotifyRewardedVideoAvailable();
            }
        }
        var v = _video;
        if (v is null) return;
        v.elapsed += dt;
        if (!v.watched && v.elapsed >= _config.videoSeconds)
        {
            v.watched = true;
            if (!_config.rewardAfterClose) NotifyRewardedVideoRewarded(v.placement, v.info);
            // without an overlay nobody can press close: the video closes itself at its end
            if (v.overlay == null) CloseVideo();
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

    private void Post(Action deliver) => _pending.Enqueue(deliver);

    private void CountShow(string placementName)
    {
        videosShown++;
        if (!_shows.TryGetValue(placementName, out var times)) _shows[placementName] = times = new List<double>();
        times.Add(Time.realtimeSinceStartupAsDouble);
    }

    private RewardedVideoOverlay? OpenOverlay()
    {
        var template = Resources.Load(OverlayTemplate);
        if (template is null)
        {
            Debug.LogWarning("ads: no template " + OverlayTemplate + "; the video plays unseen and closes itself at its end");
            return null;
        }
        var go = Object.Instantiate(template);
        go.name = template.name;
        Object.DontDestroyOnLoad(go);
        return go.GetComponent<RewardedVideoOverlay>();
    }

    private GameObject? OpenBanner(BannerPosition position)
    {
        var template = Resources.Load(BannerTemplate);
        if (template is null)
        {
            Debug.LogWarning("ads: no template " + BannerTemplate + "; the banner is not drawn");
            return null;
        }
        var go = Object.Instantiate(template);
        go.name = template.name;
        Object.DontDestroyOnLoad(go);
        go.GetComponent<AdBannerStrip>()?.Place(position, _config.bannerHeight);
        return go;
    }

    private void ApplyBannerVisibility()
    {
        if (_banner != null && _banner.activeSelf != bannerVisible) _banner.SetActive(bannerVisible);
    }

    private sealed class Video(AdPlacement placement, AdInfo info, float timeScale)
    {
        public readonly AdPlacement placement = placement;
        public readonly AdInfo info = info;
        public readonly float timeScale = timeScale;
        public RewardedVideoOverlay? overlay;
        public float elapsed;
        public bool watched;
    }
}
