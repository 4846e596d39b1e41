using System.Collections;
using HoleTown.Platform;

namespace HoleTown.Game;

/// <summary>
/// The manager's side of the ad service: it alone listens to the service's notifications, keeps the
/// availability flags the stage screens read and pairs a video's rewarded and closed notifications, which may
/// come in either order, into one success, which goes to the screen that asked for the video by play state.
/// A video of the revive offer closed without a reward counts as a failed show once no late reward has come for
/// a second, so that the offer, which hides itself before its video, never leaves the play stuck. The result's
/// reward panel stays open through such a close: the player may watch again or decline.
/// </summary>
public partial class GameManager
{
    /// <summary>How long a close without reward waits for a late reward before it counts as a failure (real seconds).</summary>
    public const float CloseWithoutRewardGrace = 1f;

    private int _videoSerial;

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
        _videoSerial++;
        Debug.Log("Reward: RewardSuccess: state: " + work.io.state);
        switch (work.io.state)
        {
            case IoPartState.ResultEvent:
                if (work.io.uiResult != null) work.io.uiResult!.OnRewardSuccess();
                break;
            case IoPartState.TimeupRevive:
                if (work.io.uiRevive != null) work.io.uiRevive!.OnRewardSuccess();
                break;
        }
    }

    private void OnRewardFailed()
    {
        _isRewarded = false;
        _videoSerial++;
        Debug.Log("Reward: RewardFailed: state: " + work.io.state);
        switch (work.io.state)
        {
            case IoPartState.ResultEvent:
                if (work.io.uiResult != null) work.io.uiResult!.OnRewardFailed();
                break;
            case IoPartState.TimeupRevive:
                if (work.io.uiRevive != null) work.io.uiRevive!.OnRewardFailed();
                break;
        }
    }

    private void RewardedVideoOnAdOpenedEvent(AdInfo adInfo)
    {
        Debug.Log("REWARD: VIDEO OpenEvent");
        _isAdVisible = true;
        _videoSerial++;
    }

    private void RewardedVideoOnAdClosedEvent(AdInfo adInfo)
    {
        Debug.Log("REWARD: VIDEO CloseEvent");
        _isAdVisible = false;
        if (_isRewarded) OnRewardSuccess();
        else if (work.io.state == IoPartState.TimeupRevive) StartCoroutine(CloseWithoutReward(_videoSerial));
    }

    /// <summary>A close of the revive's video that no reward follows within the grace time is a failed show.</summary>
    private IEnumerator CloseWithoutReward(int serial)
    {
        yield return new WaitForSecondsRealtime(CloseWithoutRewardGrace);
        if (serial != _videoSerial || _isRewarded || _isAdVisible || work.io.state != IoPartState.TimeupRevive) yield break;
        Debug.Log("REWARD: VIDEO closed without reward");
        OnRewardFailed();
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
