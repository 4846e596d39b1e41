using System.Numerics;

namespace HoleTown.Engine;

/// <summary>A perspective camera. <see cref="main"/> is the first enabled camera tagged "MainCamera".</summary>
public sealed class Camera : Behaviour
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);

    public static Camera? main
    {
        get
        {
            var go = GameObject.FindWithTag("MainCamera");
            return go?.GetComponent<Camera>();
        }
    }
}
