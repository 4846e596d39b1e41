using HoleTown.Engine.Core;

namespace HoleTown.Platform;

// The banner: loading it, the strip it shows as, and showing or hiding it.
public sealed partial class AdMediation
{
    public const string BannerTemplate = "Prefabs/platform/Banner";

    private GameObject? _banner;
    private bool _bannerLoaded;
    private bool _bannerVisible;

    /// <summary>Banner loads asked for in this run.</summary>
    public int bannerRequests { get; private set; }

    public BannerSize bannerSize { get; private set; }

    public BannerPosition bannerPosition { get; private set; }

    /// <summary>The banner is loaded and not hidden.</summary>
    public bool bannerVisible => _bannerLoaded && _bannerVisible;

    /// <summary>The banner strip's object, made once a run when the first banner loads and kept across scene loads; null before.</summary>
    public GameObject? bannerObject => _banner;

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

    private GameObject? OpenBanner(BannerPosition position)
    {
        var go = OpenKept(BannerTemplate, "the banner is not drawn");
        go?.GetComponent<AdBannerStrip>()?.Place(position, _config.bannerHeight);
        return go;
    }

    private void ApplyBannerVisibility()
    {
        if (_banner != null && _banner.activeSelf != bannerVisible) _banner.SetActive(bannerVisible);
    }
}
