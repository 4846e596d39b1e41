using System.Globalization;
using HoleTown.Engine.Core;
using HoleTown.Engine.UI;
namespace HoleTown.Platform;

/// <summary>
/// The screen of a rewarded video on the desktop: it covers the game, counts the video's seconds down and has
/// a close button. Closing before the count reaches zero gives up the reward. The back key presses the close
/// button at any time; the submit key only once the video has played to its end.
/// </summary>
public sealed class RewardedVideoOverlay : Script
{
    [SerializeField] private Text? _countdown;
    [SerializeField] private Text? _closeLabel;
    [SerializeField] private Button? _closeButton;
    [SerializeField] private RectTransform? _progress;

    private int _shown = -1;
    private float _progressWidth;

    /// <summary>The close button, for the autoplay bot.</summary>
    public Button? closeButton => _closeButton;

    protected override void Start()
    {
        _progressWidth = _progress?.rect.width ?? 0f;
        Refresh();
    }

    protected override void Update() => Refresh();

    /// <summary>The close button: ends the video, with its reward when it has played to its end.</summary>
    public void OnClickClose() => AdMediation.Agent.CloseVideo();

    private void Refresh()
    {
        var agent = AdMediation.Agent;
        float remaining = agent.videoRemaining;
        float total = agent.config.videoSeconds;
        if (_progress != null && total > 0f)
            _progress.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, _progressWidth * (1f - remaining / total));
        int whole = (int)MathF.Ceiling(remaining);
        if (whole == _shown) return;
        _shown = whole;
        if (_countdown != null)
            _countdown.text = whole > 0 ? "Reward in " + whole.ToString(CultureInfo.InvariantCulture) + " s" : "Reward granted";
        if (_closeLabel != null) _closeLabel.text = whole > 0 ? "SKIP" : "CLOSE";
        // Enter and the pad's A press CLOSE once the reward is granted, never SKIP (Escape presses either)
        if (_closeButton != null) _closeButton.main = whole <= 0;
    }
}
