using HoleTown.Platform;

namespace HoleTown.Game;

/// <summary>
/// The pause of a stage or the town, on the manager's canvas: the pause key (or a window that loses the focus
/// during a stage) stops the game's time and opens the panel, whose buttons resume, switch the sound (the
/// save's <c>SoundOff</c>), the music, the ghost and fullscreen, or quit. While the panel is open the time scale is held
/// at 0; resuming gives back the time scale the game had, so a pause over the open item shop leaves the shop's
/// stop in place. A rewarded video on the screen is a pause of its own, and none opens over it. Closing the
/// window writes the save, as QUIT does.
/// </summary>
public class PauseMenu : Script
{
    public const string PauseAction = "Pause";
    public const string FullscreenAction = "Fullscreen";

    [SerializeField] private GameObject? _panel;
    [SerializeField] private Text? _soundLabel;
    [SerializeField] private Text? _musicLabel;
    [SerializeField] private Text? _fullscreenLabel;
    [SerializeField] private Text? _ghostLabel;
    private GameManager _gm = null!;
    private float _timeScaleBefore = 1f;
    private bool _hadFocus;
    private int _shown = -1;

    /// <summary>Whether the pause panel is open.</summary>
    public bool isPaused => _panel is { activeSelf: true };

    /// <summary>Whether the game is in a stage or the town, where it may pause.</summary>
    public bool canPause => Place() is SceneType.IoPart or SceneType.CityPart && !AdMediation.Agent.isShowingVideo;

    /// <summary>
    /// Whether the active scene is a stage or the town, by its name as the stage set-up tells them apart (the
    /// town has no set-up of its own, so the record's scene type is not set there).
    /// </summary>
    public static SceneType Place() => GameManager.SceneTypeOf(SceneManager.GetActiveScene().name);

    protected override void Start()
    {
        _gm = GameManager.Init();
        _panel?.SetActive(false);
        Desktop.windowClosing += OnWindowClosing;
    }

    protected override void OnDestroy() => Desktop.windowClosing -= OnWindowClosing;

    protected override void Update()
    {
        // the actions of assets/input/bindings.yaml; the manager lives in every scene, so these work anywhere
        if (Controls.WasPressed(PauseAction)) OnPauseKey();
        if (Controls.WasPressed(FullscreenAction)) ToggleFullscreen();
        bool focus = Desktop.hasFocus;
        if (_hadFocus && !focus && !isPaused && canPause && Place() == SceneType.IoPart)
        {
            Debug.Log("pause: the window lost the focus");
            Pause();
        }
        _hadFocus = focus;
        if (!isPaused) return;
        Time.timeScale = 0f;
        ShowSwitches();
    }

    /// <summary>The pause key: resumes when paused; else closes an open panel that has a close button (the item shop, the video), else pauses.</summary>
    public void OnPauseKey()
    {
        if (isPaused) Resume();
        else if (Controls.PressCancel()) { }
        else if (canPause) Pause();
    }

    public void Pause()
    {
        if (isPaused) return;
        if (_panel is null)
        {
            Debug.LogError($"PauseMenu on '{name}': no pause panel (_panel)");
            return;
        }
        _timeScaleBefore = Time.timeScale;
        Time.timeScale = 0f;
        _panel.SetActive(true);
        FitToPlace();
        _shown = -1;
        ShowSwitches();
        Debug.Log("pause");
    }

    public void Resume()
    {
        if (!isPaused) return;
        _panel!.SetActive(false);
        Time.timeScale = _timeScaleBefore;
        Debug.Log("resume");
    }

    /// <summary>Sound on or off: the save's SoundOff, written at once.</summary>
    public void ToggleSound()
    {
        var save = _gm.SaveData;
        save.SoundOff = !save.SoundOff;
        Sound.muted = save.SoundOff;
        save.Save();
        ShowSwitches();
    }

    public void ToggleMusic()
    {
        Desktop.musicOn = !Desktop.musicOn;
        ShowSwitches();
    }

    /// <summary>The ghost of a stage's best clear on or off, kept in the settings.</summary>
    public void ToggleGhost()
    {
        Desktop.ghostOn = !Desktop.ghostOn;
        ShowSwitches();
    }

    /// <summary>Fullscreen on or off; also the F11 and Alt+Enter keys, in every scene.</summary>
    public void ToggleFullscreen()
    {
        Desktop.ToggleFullscreen();
        ShowSwitches();
    }

    /// <summary>Writes the save and ends the game, as closing the window does.</summary>
    public void Quit()
    {
        _gm.SaveData.Save();
        Debug.Log("quit from the pause panel");
        Application.Quit();
    }

    private void OnWindowClosing()
    {
        _gm.SaveData.Save();
        Debug.Log("the window was closed: save written");
    }

    /// <summary>
    /// The ghost races a stage's best clear, so its switch shows in a stage only: in the town the panel closes
    /// up over it, QUIT taking its place.
    /// </summary>
    private void FitToPlace()
    {
        var panel = _panel!.transform.Find("Panel");
        var ghost = panel?.Find("Ghost");
        if (panel is not RectTransform box || ghost is not RectTransform ghostRect || panel.Find("Quit") is not RectTransform quit
            || panel.Find("Fullscreen") is not RectTransform above) return;
        bool stage = Place() == SceneType.IoPart;
        if (ghost.gameObject.activeSelf == stage) return;
        float step = ghostRect.anchoredPosition.Y - above.anchoredPosition.Y;   // one button's room, down the panel
        ghost.gameObject.SetActive(stage);
        quit.anchoredPosition = new Vector2(quit.anchoredPosition.X, quit.anchoredPosition.Y + (stage ? step : -step));
        box.sizeDelta = new Vector2(box.sizeDelta.X, box.sizeDelta.Y + (stage ? -step : step));
    }

    /// <summary>The switches' labels, written only when a switch changed.</summary>
    private void ShowSwitches()
    {
        bool sound = !_gm.SaveData.SoundOff, music = Desktop.musicOn, full = Desktop.fullscreen, ghost = Desktop.ghostOn;
        int state = (sound ? 1 : 0) | (music ? 2 : 0) | (full ? 4 : 0) | (ghost ? 8 : 0);
        if (state == _shown) return;
        _shown = state;
        if (_soundLabel is not null) _soundLabel.text = sound ? "SOUND: ON" : "SOUND: OFF";
        if (_musicLabel is not null) _musicLabel.text = music ? "MUSIC: ON" : "MUSIC: OFF";
        if (_fullscreenLabel is not null) _fullscreenLabel.text = full ? "FULLSCREEN: ON" : "FULLSCREEN: OFF";
        if (_ghostLabel is not null) _ghostLabel.text = ghost ? "GHOST: ON" : "GHOST: OFF";
    }
}
