using System.Numerics;
using HoleTown.Engine.Core;

namespace HoleTown.Engine.Rendering;

/// <summary>
/// How a camera sees at one moment: its place, its turn and its view, taken once so that many points can be
/// put on the screen in one frame without asking the camera, its transform and the screen again for each.
/// It gives the points the camera's own conversions give while the camera and the screen stay as they were.
/// </summary>
public readonly struct ScreenProjection
{
    private readonly Vector3 _position;
    private readonly Quaternion _inverseRotation;
    private readonly bool _orthographic;
    private readonly float _orthographicSize;
    private readonly float _tanHalfFov;
    private readonly int _pixelWidth, _pixelHeight;

    public ScreenProjection(Vector3 position, Quaternion rotation, bool orthographic, float orthographicSize, float fieldOfView, int pixelWidth, int pixelHeight)
    {
        _position = position;
        _inverseRotation = Quaternion.Inverse(rotation);
        _orthographic = orthographic;
        _orthographicSize = orthographicSize;
        _tanHalfFov = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        _pixelWidth = pixelWidth;
        _pixelHeight = pixelHeight;
    }

    /// <summary>The screen point (pixels, origin lower-left) of a world point; z is its depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * _pixelWidth, v.Y * _pixelHeight, v.Z);
    }

    /// <summary>Like <see cref="WorldToScreenPoint"/>, with x and y from 0 to 1 across the screen.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - _position, _inverseRotation);
        float aspect = _pixelWidth / (float)_pixelHeight;
        float x, y;
        if (_orthographic)
        {
            x = local.X / (_orthographicSize * aspect);
            y = local.Y / _orthographicSize;
        }
        else
        {
            float depth = MathF.Abs(local.Z) < 1e-6f ? (local.Z < 0 ? -1e-6f : 1e-6f) : local.Z;
            x = local.X / (depth * _tanHalfFov * aspect);
            y = local.Y / (depth * _tanHalfFov);
        }
        return new Vector3((x + 1f) * 0.5f, (y + 1f) * 0.5f, local.Z);
    }
}
