using Object = HoleTown.Engine.Core.Object;
using HoleTown.Engine.Content;
using HoleTown.Engine.Core;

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
/// <remarks>
/// One file a concern: this one the service itself (settings, network, metadata, pause, the frame's step),
/// AdMediation.Video.cs the rewarded videos and their caps, AdMediation.Banner.cs the banner,
/// AdMediation.Notifications.cs the queue and its events, AdMediation.Scripted.cs the scripted answers.
/// </remarks>
public sealed partial class AdMediation : EngineSystem
{
    private readonly Dictionary<string, string> _metaData = new(StringComparer.Ordinal);
    private readonly AdConfig _config;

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

    /// <summary>The application key the service started with (a setting, never logged).</summary>
    public string appKey { get; }

    /// <summary>The settings it runs with.</summary>
    public AdConfig config => _config;

    public bool tracksNetworkState { get; private set; }

    public bool paused { get; private set; }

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

    public override void DispatchInput()
    {
        if (!paused) Advance(Time.unscaledDeltaTime);
        DeliverPending();
    }

    /// <summary>Makes an object of the template that outlives scene loads, or logs what is missing and gives null.</summary>
    private static GameObject? OpenKept(string templatePath, string withoutIt)
    {
        var template = Resources.Load(templatePath);
        if (template is null)
        {
            Debug.LogWarning("ads: no template " + templatePath + "; " + withoutIt);
            return null;
        }
        var go = Object.Instantiate(template);
        go.name = template.name;
        Object.DontDestroyOnLoad(go);
        return go;
    }
}
