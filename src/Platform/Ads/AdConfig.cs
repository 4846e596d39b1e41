using HoleTown.Engine.Content;

namespace HoleTown.Platform;

/// <summary>The ad stand-in's own settings, read from assets/platform/ads.yaml when it starts.</summary>
public sealed class AdConfig : ScriptableObject
{
    public const string AssetPath = "platform/ads.yaml";

    /// <summary>The application key the mediation starts with.</summary>
    public string appKey = "";

    /// <summary>Seconds from the start until the first rewarded video is ready.</summary>
    public float fillDelay = 2f;

    /// <summary>Seconds after a video closed until the next one is ready.</summary>
    public float refillDelay = 3f;

    /// <summary>Seconds a rewarded video plays; the reward is granted when it has played to its end.</summary>
    public float videoSeconds = 5f;

    /// <summary>The reward notification comes after the close notification instead of before it.</summary>
    public bool rewardAfterClose;

    /// <summary>Caps of the named placements; a placement not listed is never capped.</summary>
    public List<AdPlacementCap> placements = new();

    /// <summary>Height of the bottom banner strip in reference units (the screen is 1080 wide).</summary>
    public float bannerHeight = 100f;

    /// <summary>The cap of a placement, or null when it has none.</summary>
    public AdPlacementCap? CapOf(string placementName)
    {
        foreach (var p in placements)
            if (p is not null && p.name == placementName) return p;
        return null;
    }

    protected override void CheckContent(ContentCheck check)
    {
        placements ??= new();
        if (fillDelay < 0f) check.FieldError(this, nameof(fillDelay), "fillDelay must not be negative");
        if (refillDelay < 0f) check.FieldError(this, nameof(refillDelay), "refillDelay must not be negative");
        if (videoSeconds < 0f) check.FieldError(this, nameof(videoSeconds), "videoSeconds must not be negative");
        for (int i = 0; i < placements.Count; i++)
        {
            var p = placements[i];
            if (p is null) { check.EntryError(placements, i, $"placements[{i}] is empty"); continue; }
            if (string.IsNullOrEmpty(p.name)) check.EntryError(placements, i, $"placements[{i}] needs a name");
            if (p.shows < 0) check.FieldError(p, nameof(p.shows), "shows must not be negative (0 means no cap)");
            if (p.minutes < 0f) check.FieldError(p, nameof(p.minutes), "minutes must not be negative (0 means the whole run)");
        }
    }
}

/// <summary>How often one placement may show a rewarded video: <see cref="shows"/> within <see cref="minutes"/>.</summary>
[Serializable]
public sealed class AdPlacementCap
{
    public string name = "";

    /// <summary>Shows allowed within the period; 0 means no cap.</summary>
    public int shows;

    /// <summary>Length of the period in minutes; 0 means the whole run.</summary>
    public float minutes;
}
