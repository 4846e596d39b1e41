using HoleTown.Engine;

namespace HoleTown.Platform;

/// <summary>The ad stand-in's own settings, read from assets/platform/ads.yaml when it starts.</summary>
public sealed class AdConfig : ScriptableObject
{
    public const string AssetPath = "platform/ads.yaml";

    /// <summary>The application key the mediation starts with.</summary>
    public string appKey = "";
}
