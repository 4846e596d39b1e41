using HoleTown.Platform;

namespace HoleTown.Game;

/// <summary>
/// The title screen, the first scene: it brings the manager into being, initialises analytics (on iOS once the
/// tracking question has an answer) and opens the stage of the saved level.
/// </summary>
public class Title : Script, ITrackingAuthorizationListener
{
    private GameManager _gm = null!;
    public bool AnalyticsInitialized;
    private bool _warnedLevel;

    protected override void Awake() => _gm = GameManager.Init();

    protected override void Start()
    {
        AnalyticsInitialized = false;
        if (Application.platform == RuntimePlatform.IPhonePlayer)
        {
            Analytics.RequestTrackingAuthorization(this);
            return;
        }
        AnalyticsInitialized = true;
        Analytics.Initialize();
    }

    protected override void Update()
    {
        if (!AnalyticsInitialized) return;
        var names = _gm.data.iOLevelSceneNames;
        int i = _gm.SaveData.Level;
        if (i >= names.Count) i = Random.Range(1, names.Count);
        else if (i < 1)
        {
            // entry 0 is no stage: a save with a level below 1 starts over at the first stage
            if (!_warnedLevel) Debug.LogWarning("Title: the save's level " + i + " is below 1; opening the first stage");
            _warnedLevel = true;
            i = 1;
        }
        // a stage the build lacks gives way to the next one it has (the manager says so once)
        if (_gm.StageScene(i) is { } scene) _gm.ChangeScene(scene);
    }

    public void OnTrackingNotDetermined() => InitializeAnalytics();

    public void OnTrackingRestricted() => InitializeAnalytics();

    public void OnTrackingDenied() => InitializeAnalytics();

    public void OnTrackingAuthorized() => InitializeAnalytics();

    /// <summary>The analytics service's ready notification; nothing waits for it.</summary>
    public void OnSdkReady() { }

    private void InitializeAnalytics()
    {
        AnalyticsInitialized = true;
        Analytics.Initialize();
    }
}
