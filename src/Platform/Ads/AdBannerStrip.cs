using HoleTown.Engine.Core;
using HoleTown.Engine.UI;

namespace HoleTown.Platform;

/// <summary>The banner on the desktop: a strip along the bottom (or top) edge of the screen.</summary>
public sealed class AdBannerStrip : Script
{
    [SerializeField] private RectTransform? _strip;

    /// <summary>Puts the strip at the screen's edge with the given height in reference units.</summary>
    public void Place(BannerPosition position, float height)
    {
        if (_strip == null) return;
        float y = position == BannerPosition.Top ? 1f : 0f;
        _strip.anchorMin = new System.Numerics.Vector2(0f, y);
        _strip.anchorMax = new System.Numerics.Vector2(1f, y);
        _strip.pivot = new System.Numerics.Vector2(0.5f, y);
        _strip.anchoredPosition = System.Numerics.Vector2.Zero;
        _strip.sizeDelta = new System.Numerics.Vector2(0f, height);
    }
}
