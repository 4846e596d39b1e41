using HoleTown.Platform;

namespace HoleTown.Game;

/// <summary>
/// The result root of a stage. Hidden from the first frame until the clear event shows it; then it hides the
/// banner, plays the success or the retry timeline, lets it wait at its pause point until every swallowed
/// object is back on its shelf, offers the reward bar at the timeline's end and finally closes the play:
/// analytics, the next level after a clear, the save, the banner, and the scene change.
/// </summary>
public class Result : Script
{
    public enum State
    {
        None = 0,
        DropWait = 1,
        Wait = 2,
        TimelineWait = 3,
        Pending = 4,
    }

    public const string RewardPlacement = "DefaultRewardedVideo";

    private State _state;
    [SerializeField] private TimelinePlayer? _timeLineSuccess;
    [SerializeField] private TimelinePlayer? _timeLineRetry;
    private TimelinePlayer? _nowPlay;

    /// <summary>The result may close; set by <see cref="End"/>, <see cref="EndReward"/> and the reward panel.</summary>
    internal bool _endTimeline;
    private GameManager _gm = null!;

    public State state => _state;

    /// <summary>The timeline that was started, or null before.</summary>
    public TimelinePlayer? nowPlay => _nowPlay;

    protected override void Start()
    {
        _gm = GameManager.Init();
        var io = _gm.work.io;
        io.result = gameObject;
        io.csResult = this;
        _state = State.Wait;
        _endTimeline = false;
        gameObject.SetActive(false);
    }

    protected override void Update()
    {
        var io = _gm.work.io;
        switch (_state)
        {
            case State.Wait:
                AdMediation.Agent.HideBanner();
                io.isResult = true;
                var timeline = io.clear ? _timeLineSuccess : _timeLineRetry;
                if (timeline != null)
                {
                    timeline!.Play();
                    _nowPlay = timeline;
                    _state = State.TimelineWait;
                }
                break;
            case State.TimelineWait:
                if (io.endReleaseItem && _nowPlay != null && _nowPlay!.state != PlayState.Playing) _nowPlay.Resume();
                if (_endTimeline) Close(io);
                break;
        }
    }

    /// <summary>Pauses (true) or resumes (false) the started timeline.</summary>
    public void Pause(bool pause)
    {
        if (_nowPlay == null) return;
        if (pause) _nowPlay!.Pause();
        else _nowPlay!.Resume();
    }

    /// <summary>The end of the result timeline: opens the reward panel when a video can be shown, else lets the result close.</summary>
    public void End()
    {
        var ad = AdMediation.Agent;
        Debug.Log("REWARD_STAT_DEFAULT: " + ad.IsRewardedVideoAvailable() + ad.IsRewardedVideoPlacementCapped(RewardPlacement));
        if (!ad.IsRewardedVideoAvailable() || ad.IsRewardedVideoPlacementCapped(RewardPlacement))
        {
            _endTimeline = true;
            return;
        }
        var ui = _gm.work.io.uiResult;
        if (ui == null || ui!.ResultReward == null)
        {
            // without a reward panel there is nothing to wait for
            Debug.LogError("Result: no reward panel (ResultUI.ResultReward) in this stage");
            _endTimeline = true;
            return;
        }
        ui.ResultReward!.SetActive(true);
    }

    /// <summary>Lets the result close without the reward offer.</summary>
    public void EndReward() => _endTimeline = true;

    private void Close(IoPart io)
    {
        var ad = AdMediation.Agent;
        if (io.clear)
        {
            GameManager.ProgressionEventComplete(io.level, io.playCount);
            var names = _gm.data.iOLevelSceneNames;
            int count = names.Count;
            // one up, without running past the list (a level of int.MaxValue would wrap round)
            io.level = Math.Max(Math.Min(io.level, count - 1), 0) + 1;
            int index;
            if (io.level >= count)
            {
                io.level = count;
                index = Random.Range(1, count);
            }
            else index = io.level;
            _gm.LevelSave();
            ad.DisplayBanner();
            _gm.ChangeScene(_gm.StageScene(index) ?? _gm.SceneName);
        }
        else
        {
            GameManager.ProgressionEventFail(io.level, io.playCount);
            _gm.LevelSave();
            ad.DisplayBanner();
            _gm.ChangeScene(_gm.SceneName);
        }
        _state = State.Pending;
    }
}
