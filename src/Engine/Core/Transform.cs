using System.Numerics;

namespace HoleTown.Engine.Core;

/// <summary>
/// Position, rotation and scale of an object, relative to its parent. Every assignment to a position,
/// rotation or scale (local or world, equal value or not) and every re-parenting sets <see cref="hasChanged"/>
/// on this transform and its descendants; only code clears it.
/// </summary>
public class Transform : Component
{
    internal readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private bool _hasChanged = true;

    /// <summary>Bumped on every change of this transform or an ancestor; the physics compares it to notice moves made by code.</summary>
    internal uint _stamp;

    /// <summary>Told of the first change since it last looked: the physics, while a body or collider sits on this transform.</summary>
    internal ITransformListener? _listener;
    internal bool _listed;

    public bool hasChanged
    {
        get => _hasChanged;
        set => _hasChanged = value;
    }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; LocalPositionAssigned(); MarkChanged(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkChanged(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkChanged(); }
    }

    public Vector3 localEulerAngles
    {
        get => Mathf.ToEuler(_localRotation);
        set => localRotation = Mathf.Euler(value);
    }

    public Vector3 position
    {
        get => _parent is null ? _localPosition : Vector3.Transform(_localPosition, _parent.localToWorldMatrix);
        set
        {
            if (_parent is null) _localPosition = value;
            else
            {
                Matrix4x4.Invert(_parent.localToWorldMatrix, out var inv);
                _localPosition = Vector3.Transform(value, inv);
            }
            LocalPositionAssigned();
            MarkChanged();
        }
    }

    public Quaternion rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.rotation * _localRotation);
        set
        {
            _localRotation = _parent is null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * value);
            MarkChanged();
        }
    }

    public Vector3 eulerAngles
    {
        get => Mathf.ToEuler(rotation);
        set => rotation = Mathf.Euler(value);
    }

    /// <summary>The world scale, ignoring shear from rotated parents.</summary>
    public Vector3 lossyScale => _parent is null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                        Matrix4x4.CreateTranslation(_localPosition);
            return _parent is null ? local : local * _parent.localToWorldMatrix;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(localToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);

    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the scene root). With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept; without, the
    /// local values are kept and the world ones follow the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        if (parent == this) throw new InvalidOperationException($"{name} cannot be its own parent");
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"{name} cannot be parented to its own descendant");
        if (ReferenceEquals(parent, _parent))
        {
            MarkChanged();
            return;
        }

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            worldPos = position;
            worldRot = rotation;
            worldScale = lossyScale;
        }

        var ctx = EngineContext.Current;
        var oldScene = gameObject.scene;
        if (_parent is not null) _parent._children.Remove(this);
        else ctx.Scenes.DetachRoot(gameObject);

        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            gameObject._scene = null;
        }
        else
        {
            ctx.Scenes.AttachRoot(gameObject, oldScene.isLoaded ? oldScene : ctx.Scenes.ActiveScene);
        }

        if (worldPositionStays)
        {
            if (parent is null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                Matrix4x4.Invert(parent.localToWorldMatrix, out var inv);
                _localPosition = Vector3.Transform(worldPos, inv);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.rotation) * worldRot);
                var ps = parent.lossyScale;
                _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
            LocalPositionAssigned();
        }
        MarkChanged();
        if (!gameObject._isAsset) ctx.Lifecycle.RefreshHierarchy(gameObject);
    }

    /// <summary>The child with this name, or a descendant by a path such as "Body/Wheel".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t._children)
                if (c.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Sets the local values without marking a change: used when content builds an object.</summary>
    internal void SetLocalSilently(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        _localPosition = position;
        _localRotation = rotation;
        _localScale = scale;
    }

    internal void AttachChildSilently(Transform child)
    {
        child._parent = this;
        _children.Add(child);
    }

    /// <summary>After code assigned the local position (directly, through the world position or by re-parenting).</summary>
    internal virtual void LocalPositionAssigned() { }

    /// <summary>Hands this transform to its listener, once until the listener has looked at it.</summary>
    internal void Enlist()
    {
        if (_listed || _listener is null) return;
        _listed = true;
        _listener.TransformChanged(this);
    }

    private void MarkChanged()
    {
        _hasChanged = true;
        _stamp++;
        if (_listener is not null) Enlist();
        var kids = _children;
        for (int i = 0; i < kids.Count; i++) kids[i].MarkChanged();
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;
}

/// <summary>Keeps a list of the transforms that changed (moved, scaled, re-parented or re-layered) since it last looked.</summary>
internal interface ITransformListener
{
    void TransformChanged(Transform t);
}
