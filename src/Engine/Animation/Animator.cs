using System.Numerics;
using HoleTown.Engine.Core;

namespace HoleTown.Engine.Animation;

public enum AnimatorClip
{
    /// <summary>Parameters only; nothing moves.</summary>
    None,
    /// <summary>The limbs swing back and forth about their axes, like legs and arms of a walker.</summary>
    Walk,
}

/// <summary>A transform that the walk swings: about <see cref="axis"/> (local), up to <see cref="amplitude"/> degrees either way.</summary>
[Serializable]
public sealed class AnimatorLimb
{
    public Transform? transform;
    public Vector3 axis = Vector3.UnitX;
    public float amplitude = 30f;

    /// <summary>Where in the swing this limb is, in degrees; 180 swings opposite to 0 (left and right leg).</summary>
    public float phase;
}

/// <summary>
/// Float parameters that the game sets, driving a simple procedural clip. With the Walk clip, the limbs swing
/// with a size and a pace in proportion to the parameter named <see cref="parameter"/> (clamped to 0..1):
/// 0 stands still in the rest pose, 1 is a full walk at <see cref="cyclesPerSecond"/>. The pose is applied
/// after LateUpdate's game code, from the values set during the frame.
/// </summary>
public sealed class Animator : Behaviour
{
    public AnimatorClip clip = AnimatorClip.Walk;

    /// <summary>The parameter that sets the walk's strength; empty: always full strength.</summary>
    public string parameter = "WalkSpeed";

    public float cyclesPerSecond = 2f;
    public float speed = 1f;
    public List<AnimatorLimb> limbs = new();

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private Quaternion[] _rest = Array.Empty<Quaternion>();
    private float _cycle;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    protected override void Awake() => CaptureRest();

    protected override void LateUpdate()
    {
        if (clip != AnimatorClip.Walk) return;
        if (_rest.Length != limbs.Count) CaptureRest();
        float weight = parameter.Length == 0 ? 1f : Mathf.Clamp01(GetFloat(parameter));
        _cycle += Time.deltaTime * cyclesPerSecond * speed * weight;
        _cycle -= MathF.Floor(_cycle);
        for (int i = 0; i < limbs.Count; i++)
        {
            var limb = limbs[i];
            if (limb.transform is null || !limb.transform) continue;
            float angle = limb.amplitude * weight * MathF.Sin((_cycle * 360f + limb.phase) * Mathf.Deg2Rad);
            var axis = limb.axis.LengthSquared() > 0 ? Vector3.Normalize(limb.axis) : Vector3.UnitX;
            limb.transform.localRotation = _rest[i] * Quaternion.CreateFromAxisAngle(axis, angle * Mathf.Deg2Rad);
        }
    }

    private void CaptureRest()
    {
        _rest = new Quaternion[limbs.Count];
        for (int i = 0; i < limbs.Count; i++)
            _rest[i] = limbs[i].transform is { } t && t ? t.localRotation : Quaternion.Identity;
    }
}
