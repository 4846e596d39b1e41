namespace HoleTown.Game;

/// <summary>The buttons of the revive offer and its countdown; the offer's timeline shows it, a choice hides it.</summary>
public class ReviveUI : Script
{
    private GameManager _gm = null!;
    [SerializeField] private CountdownTimer? _csTimer;
    [SerializeField] private Button? _reviveButton;
    [SerializeField] private Button? _noThanksButton;

    /// <summary>The offer's buttons, for the autoplay bot.</summary>
    public Button? reviveButton => _reviveButton;

    public Button? noThanksButton => _noThanksButton;

    protected override void Awake()
    {
        _gm = GameManager.Init();
        _gm.work.io.uiReviveO = this;
    }

    public void OnClickRevive()
    {
        _gm.work.io.uiRevive?.OnClickRevive();
        if (_csTimer != null)
        {
            _csTimer.StopTimer();
            _csTimer.StartTimer();
        }
        DispOff();
    }

    public void OnClickNoThanks()
    {
        _gm.work.io.uiRevive?.OnClickNoThanks();
        DispOff();
    }

    public void DispOff() => gameObject.SetActive(false);
}
