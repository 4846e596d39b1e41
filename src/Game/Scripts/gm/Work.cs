namespace HoleTown.Game;

/// <summary>
/// The run-time state of the whole game, owned by the manager for the life of the application. Stage and town
/// components read and write it directly; it is never written to disk.
/// </summary>
public class Work
{
    public IoPart io = new();
    public CityPart city = new();
    public SceneType sceneType;
    public VJoyStick joystick = new();
    public DebugW debug = new();

    /// <summary>Canvas units per screen pixel, set by the stage HUD.</summary>
    public float m2sMagnification;
}
