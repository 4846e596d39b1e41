using System.Numerics;
using HoleTown.Engine.Core;

namespace HoleTown.Engine.Rendering;

/// <summary>
/// A strip of line segments through its points, drawn as a flat band of <see cref="startWidth"/> (world units,
/// not scaled by the transform) that faces the camera. The points are in the object's local space unless
/// <see cref="useWorldSpace"/> is set, so they move, turn and grow with the object. Only the first
/// <see cref="positionCount"/> points are drawn; fewer than two draw nothing.
/// </summary>
public sealed class LineRenderer : Renderer
{
    [SerializeField, ContentKey("positions")] private Vector3[] _positions = Array.Empty<Vector3>();
    [SerializeField, ContentKey("positionCount")] private int _positionCount = -1;

    public float startWidth = 0.1f;

    /// <summary>Width at the last point; a negative value means the same as <see cref="startWidth"/>.</summary>
    public float endWidth = -1f;

    public float widthMultiplier = 1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    public bool useWorldSpace;

    /// <summary>Joins the last point back to the first.</summary>
    public bool loop;

    /// <summary>The number of points drawn (the positions given in the scene file, unless set).</summary>
    public int positionCount
    {
        get => _positionCount < 0 ? _positions.Length : Math.Min(_positionCount, _positions.Length);
        set
        {
            int n = Math.Max(0, value);
            if (_positions.Length < n) Array.Resize(ref _positions, n);
            _positionCount = n;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)positionCount)
            throw new ArgumentOutOfRangeException(nameof(index), $"{name}: point {index} is outside the line's {positionCount} points");
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)positionCount)
            throw new ArgumentOutOfRangeException(nameof(index), $"{name}: point {index} is outside the line's {positionCount} points");
        return _positions[index];
    }

    /// <summary>Copies the first <see cref="positionCount"/> points (or fewer, when the array is shorter).</summary>
    public void SetPositions(Vector3[] positions)
    {
        int n = Math.Min(positionCount, positions.Length);
        Array.Copy(positions, _positions, n);
    }

    internal Vector3[] RawPositions => _positions;

    internal float WidthAt(float t)
    {
        float end = endWidth < 0f ? startWidth : endWidth;
        return (startWidth + (end - startWidth) * t) * widthMultiplier;
    }

    protected override void OnEnable() => EngineContext.Current.System<RenderSystem>().LineRenderers.Add(this);

    protected override void OnDisable() => EngineContext.Current.GetSystem<RenderSystem>()?.LineRenderers.Remove(this);
}
