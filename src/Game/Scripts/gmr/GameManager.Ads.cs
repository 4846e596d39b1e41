using HoleTown.Engine;
using HoleTown.Platform;

namespace HoleTown.Game;

/// <summary>
/// The manager's side of the ad service: it alone listens to the service's notifications, keeps the
/// availability flags the stage screens read and pairs a video's rewarded and closed notifications, which may
/// come in either order, into one success.
/// </summary>
public partial class GameManager
{
    /// <summary>Requests the bottom banner, once per run.</summary>
    public void AdBanner()
    {
        if (ads.banner.available) return;
        ads.banner.available = true;
        AdMediation.Agent.LoadBanner(BannerSize.Banner, BannerPosition.Bottom);
    }

    private void AwakeAdMediation()
    {
        var agent = AdMediation.Agent;
        agent.RewardedVideoOpened += RewardedVideoOnAdOpenedEvent;
        agent.RewardedVideoClosed += RewardedVideoOnAdClosedEvent;
        agent.RewardedVideoAvailable += RewardedVideoOnAdAvailable;
        agent.RewardedVideoUnavailable += RewardedVideoOnAdUnavailable;
        agent.RewardedVideoShowFailed += RewardedVideoOnAdShowFailedEvent;
        agent.RewardedVideoRewarded += RewardedVideoOnAdRewardedEvent;
        agent.RewardedVideoClicked += RewardedVideoOnAdClickedEvent;
        agent.BannerLoaded += BannerOnAdLoadedEvent;
        agent.BannerLoadFailed += BannerOnAdLoadFailedEvent;
        agent.BannerClicked += BannerOnAdClickedEvent;
        agent.BannerScreenPresented += BannerOnAdScreenPresentedEvent;
        agent.BannerScreenDismissed += BannerOnAdScreenDismissedEvent;
        agent.BannerLeftApplication += BannerOnAdLeftApplicationEvent;
    }

    private void AdsStart()
    {
        ads.reward.enableReward = false;
        InitAdMediation();
    }

    private void InitAdMediation()
    {
        var agent = AdMediation.Agent;
        agent.ShouldTrackNetworkState(true);
        agent.SetMetaData("AdMob_TFUA", "true");
    }

    private static void ForwardApplicationPause(bool pause) => AdMediation.Agent.OnApplicationPause(pause);

    private void OnRewardSuccess()
    {
        _isRewarded = false;
        Debug.Log("Reward: RewardSuccess: state: " + work.io.state);
    }

    private void OnRewardFailed()
    {
        _isRewarded = false;
        Debug.Log("Reward: RewardFailed: state: " + work.io.state);
    }

    private void RewardedVideoOnAdOpenedEvent(AdInfo adInfo)
    {
        Debug.Log("REWARD: VIDEO OpenEvent");
        _isAdVisible = true;
    }

    private void RewardedVideoOnAdClosedEvent(AdInfo adInfo)
    {
        Debug.Log("REWARD: VIDEO CloseEvent");
        _isAdVisible = false;
        if (_isRewarded) OnRewardSuccess();
    }

    private void RewardedVideoOnAdAvailable(AdInfo adInfo)
    {
        Debug.Log("REWARD: VIDEO available!!");
        ads.reward.enableReward = true;
    }

    private void RewardedVideoOnAdUnavailable()
    {
        Debug.Log("REWARD: VIDEO unavailable....");
        ads.reward.enableReward = false;
    }

    private void RewardedVideoOnAdShowFailedEvent(AdError error, AdInfo adInfo)
    {
        Debug.Log("REWARD: VIDEO FailedEvent.... :" + error.code + " :" + error.description);
        OnRewardFailed();
    }

    private void RewardedVideoOnAdRewardedEvent(AdPlacement placement, AdInfo adInfo)
    {
        Debug.Log("REWARD: VIDEO RewardedEvent!!!");
        _isRewarded = true;
        if (!_isAdVisible) OnRewardSuccess();
    }

    private void RewardedVideoOnAdClickedEvent(AdPlacement placement, AdInfo adInfo) => Debug.Log("REWARD: VIDEO AdClickEvent");

    private void BannerOnAdLoadedEvent(AdInfo adInfo) => Debug.Log("ADBAR: BannerOnAdLoadedEvent ");

    private void BannerOnAdLoadFailedEvent(AdError? error) => Debug.Log("ADBAR: BannerOnAdLoadFailedEvent:  " + error);

    private void BannerOnAdClickedEvent(AdInfo adInfo) => Debug.Log("ADBAR: BannerOnAdClickedEvent ");

    private void BannerOnAdScreenPresentedEvent(AdInfo adInfo) => Debug.Log("ADBAR: BannerOnAdScreenPresentedEvent ");

    private void BannerOnAdScreenDismissedEvent(AdInfo adInfo) => Debug.Log("ADBAR: BannerOnAdScreenDismissedEvent ");

    private void BannerOnAdLeftApplicationEvent(AdInfo adInfo) => Debug.Log("ADBAR: BannerOnAdLeftApplicationEvent ");
}
