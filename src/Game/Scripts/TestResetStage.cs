namespace HoleTown.Game;

/// <summary>
/// The reset scene of development: back to stage level 1 without gems or counted plays, then to the title.
/// The save record changes in memory only; the next save of the game writes it.
/// </summary>
public class TestResetStage : Script
{
    private GameManager _gm = null!;

    protected override void Awake() => _gm = GameManager.Init();

    protected override void Start()
    {
        var save = _gm.SaveData;
        save.Level = 1;
        save.item.gem = 0;
        save._levelPlayCount = 0;
        _gm.ChangeScene("Title");
    }
}
