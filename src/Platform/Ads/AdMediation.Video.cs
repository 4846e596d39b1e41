using Object = HoleTown.Engine.Core.Object;
using HoleTown.Engine.Core;

namespace HoleTown.Platform;

// Rewarded videos: when one is ready, placement caps, showing one under its overlay, and closing it.
public sealed partial class AdMediation
{
    /// <summary>The placement of a show without a placement name.</summary>
    public const string DefaultPlacement = "DefaultRewardedVideo";

    public const string OverlayTemplate = "Prefabs/platform/RewardedVideo";

    private readonly Dictionary<string, List<double>> _shows = new(StringComparer.Ordinal);
    private bool _available;
    private float _fillIn;
    private Video? _video;

    /// <summary>Rewarded videos shown in this run, scripted ones included.</summary>
    public int videosShown { get; private set; }

    /// <summary>A video (not a scripted one) is on the screen.</summary>
    public bool isShowingVideo => _video is not null;

    /// <summary>Seconds the video on the screen still plays before it grants its reward; 0 when none plays.</summary>
    public float videoRemaining => _video is null ? 0f : MathF.Max(0f, _config.videoSeconds - _video.elapsed);

    /// <summary>The overlay of the video on the screen, or null.</summary>
    public RewardedVideoOverlay? videoOverlay => _video?.overlay;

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
        _video.overlay = OpenKept(OverlayTemplate, "the video plays unseen and closes itself at its end")
            ?.GetComponent<RewardedVideoOverlay>();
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

    /// <summary>The frame's step in real time: a video fills in, and the one on the screen plays on.</summary>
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

    private void CountShow(string placementName)
    {
        videosShown++;
        if (!_shows.TryGetValue(placementName, out var times)) _shows[placementName] = times = new List<double>();
        times.Add(Time.realtimeSinceStartupAsDouble);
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
