namespace HoleTown.Game;

/// <summary>A development button that restarts the current scene.</summary>
public class DebugUI : Script
{
    private GameManager? _gm;

    protected override void Start() => _gm = GameManager.Init();

    /// <summary>Reloads the current scene one second from now; ignored while a scene change is pending.</summary>
    public void OnRetryScene()
    {
        if (_gm is null) return;
        _gm.ChangeScene(_gm.SceneName);
    }
}
