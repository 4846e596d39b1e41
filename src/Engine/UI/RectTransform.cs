using System.Numerics;

namespace HoleTown.Engine;

/// <summary>The transform of a user-interface element: anchors in its parent's rectangle, a pivot, a size.</summary>
public sealed class RectTransform : Transform
{
    [SerializeField] private Vector2 m_AnchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 m_AnchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 m_Pivot = new(0.5f, 0.5f);
    [SerializeField] private Vector2 m_AnchoredPosition;
    [SerializeField] private Vector2 m_SizeDelta = new(100f, 100f);

    public Vector2 anchorMin { get => m_AnchorMin; set { m_AnchorMin = value; hasChanged = true; } }
    public Vector2 anchorMax { get => m_AnchorMax; set { m_AnchorMax = value; hasChanged = true; } }
    public Vector2 pivot { get => m_Pivot; set { m_Pivot = value; hasChanged = true; } }
    public Vector2 anchoredPosition { get => m_AnchoredPosition; set { m_AnchoredPosition = value; hasChanged = true; } }
    public Vector2 sizeDelta { get => m_SizeDelta; set { m_SizeDelta = value; hasChanged = true; } }
}
