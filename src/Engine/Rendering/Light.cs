using HoleTown.Engine.Core;

namespace HoleTown.Engine.Rendering;

public enum LightType { Directional }

public enum LightShadows { None, Hard, Soft }

/// <summary>
/// The sun of a scene: shines along its transform's forward. The first enabled directional light lights the
/// picture; without one, a default light from above and to the side is used. The two ambient colours light
/// what the sun does not reach, blended by which way a surface faces (up: sky, down: ground).
/// </summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public LightShadows shadows = LightShadows.Soft;
    public Color ambientSky = new(0.42f, 0.45f, 0.5f);
    public Color ambientGround = new(0.25f, 0.23f, 0.22f);

    protected override void OnEnable() => EngineContext.Current.System<RenderSystem>().Lights.Add(this);

    protected override void OnDisable() => EngineContext.Current.GetSystem<RenderSystem>()?.Lights.Remove(this);
}
