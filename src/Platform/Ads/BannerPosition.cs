namespace HoleTown.Platform;

/// <summary>Where on the screen the banner stands.</summary>
public enum BannerPosition { Top, Bottom }
