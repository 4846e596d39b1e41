using HoleTown.Platform;

namespace HoleTown.Game;

/// <summary>
/// The music: one loop in the stages and one in the town, none elsewhere. It is silent while the sound is off
/// (the save's SoundOff) or the music is switched off, and quieter while a rewarded video plays.
/// </summary>
public class GameMusic : Script
{
    [SerializeField] private AudioClip? _stageLoop;
    [SerializeField] private AudioClip? _townLoop;
    [SerializeField] private float _volume = 0.5f;

    /// <summary>The loudness under a rewarded video, against <see cref="_volume"/>.</summary>
    [SerializeField] private float _underVideo = 0.3f;

    private GameManager _gm = null!;

    protected override void Start() => _gm = GameManager.Init();

    protected override void Update()
    {
        var loop = PauseMenu.Place() switch
        {
            SceneType.IoPart => _stageLoop,
            SceneType.CityPart => _townLoop,
            _ => null,
        };
        if (_gm.SaveData.SoundOff || !Desktop.musicOn) loop = null;
        if (loop is null) MusicPlayer.Stop();
        else MusicPlayer.Play(loop);
        MusicPlayer.volume = AdMediation.Agent.isShowingVideo ? _volume * _underVideo : _volume;
    }
}
