namespace HoleTown.Platform;

/// <summary>Banner sizes the ad stand-in knows; the standard one is a 320 × 50 strip.</summary>
public enum BannerSize { Banner, Large, Rectangle, Smart }
