namespace HoleTown.Game;

/// <summary>The town button of a stage's pre-start panel: leaves the stage for the town.</summary>
public class TownButton : Script
{
    public const string TownScene = "City01";

    public void OnClick() => GameManager.Init().ChangeScene(TownScene);
}
