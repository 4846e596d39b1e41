using System.Numerics;
using HoleTown.Engine.Core;

namespace HoleTown.Engine.Rendering;

/// <summary>
/// A camera looking along its transform's forward (+z). <see cref="main"/> is the first enabled camera tagged
/// "MainCamera"; it is the one the window draws. Screen points are pixels of the logical screen
/// (<see cref="Screen.width"/> × <see cref="Screen.height"/>) with the origin at the lower-left; the z of a
/// screen point is the distance in front of the camera along its forward axis. The conversions need no
/// window, so they work the same in headless runs.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);
    public bool orthographic;

    /// <summary>Half the height of the view in world units, when orthographic.</summary>
    public float orthographicSize = 5f;

    public static Camera? main
    {
        get
        {
            var fromList = EngineContext.Current.GetSystem<RenderSystem>()?.MainCamera();
            if (fromList is not null) return fromList;
            // Before any camera is enabled (the Awake steps of a scene load) look it up by tag.
            var go = GameObject.FindWithTag("MainCamera");
            return go?.GetComponent<Camera>();
        }
    }

    public int pixelWidth => Math.Max(1, Screen.width);
    public int pixelHeight => Math.Max(1, Screen.height);
    public float aspect => pixelWidth / (float)pixelHeight;

    protected override void OnEnable() => EngineContext.Current.System<RenderSystem>().Cameras.Add(this);

    protected override void OnDisable() => EngineContext.Current.GetSystem<RenderSystem>()?.Cameras.Remove(this);

    /// <summary>How the camera sees now, to put many points on the screen in one frame (see <see cref="ScreenProjection"/>).</summary>
    public ScreenProjection projection =>
        new(transform.position, transform.rotation, orthographic, orthographicSize, fieldOfView, pixelWidth, pixelHeight);

    /// <summary>The screen point (pixels, origin lower-left) of a world point; z is its depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => projection.WorldToScreenPoint(world);

    /// <summary>Like <see cref="WorldToScreenPoint"/>, with x and y from 0 to 1 across the screen.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world) => projection.WorldToViewportPoint(world);

    /// <summary>The world point at a screen point (pixels, origin lower-left) and a depth z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (x, y) = Ndc(screen);
        Vector3 local;
        if (orthographic) local = new Vector3(x * orthographicSize * aspect, y * orthographicSize, screen.Z);
        else
        {
            float t = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
            local = new Vector3(x * t * aspect * screen.Z, y * t * screen.Z, screen.Z);
        }
        return transform.position + Vector3.Transform(local, transform.rotation);
    }

    /// <summary>The ray from the near plane through a screen point (pixels, origin lower-left; z is ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var (x, y) = Ndc(screen);
        var rot = transform.rotation;
        if (orthographic)
        {
            var o = new Vector3(x * orthographicSize * aspect, y * orthographicSize, nearClipPlane);
            return new Ray(transform.position + Vector3.Transform(o, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        float t = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        var dir = new Vector3(x * t * aspect, y * t, 1f);
        return new Ray(transform.position + Vector3.Transform(dir * nearClipPlane, rot), Vector3.Transform(dir, rot));
    }

    public Ray ViewportPointToRay(Vector3 viewport) =>
        ScreenPointToRay(new Vector3(viewport.X * pixelWidth, viewport.Y * pixelHeight, viewport.Z));

    private (float x, float y) Ndc(Vector3 screen) => (screen.X / pixelWidth * 2f - 1f, screen.Y / pixelHeight * 2f - 1f);
}
