using System.Numerics;
namespace HoleTown.Game;

/// <summary>
/// Keeps the town's labels in the scene (a plot's "STAGE 3", a building's waiting coins) out from under the
/// HUD: as the camera follows the walker, a label that comes near a shown panel of the HUD fades out, so that
/// no label is ever drawn half under the counters, the hint or a pop-up. Labels under a <see cref="SeeThrough"/>
/// are left to it.
/// </summary>
public class TownLabels : Script
{
    /// <summary>The HUD's panels that labels keep clear of; each counts only while it is shown.</summary>
    [SerializeField] private List<RectTransform> _panels = new();

    /// <summary>Gap between a label and a panel, as a share of the screen's height, over which the label fades in.</summary>
    [SerializeField] private float _margin = 0.015f;

    // a bold capital is about this share of the line's height wide
    private const float CharWidth = 0.66f;

    private TextMesh[] _labels = [];
    private float[] _alpha = [];
    private float[] _shown = [];
    private Vector4[] _boxes = [];

    protected override void Start()
    {
        var labels = new List<TextMesh>();
        foreach (var label in FindObjectsOfType<TextMesh>(includeInactive: true))
            if (label.GetComponentInParent<SeeThrough>() is null) labels.Add(label);
        _labels = labels.ToArray();
        _alpha = new float[_labels.Length];
        _shown = new float[_labels.Length];
        for (int i = 0; i < _labels.Length; i++)
        {
            _alpha[i] = _labels[i].color.a;
            _shown[i] = 1f;
        }
        _boxes = new Vector4[_panels.Count];
    }

    protected override void LateUpdate()
    {
        // after the camera has followed the walker, so the labels are judged where this frame draws them
        var cam = Camera.main;
        if (cam is null) return;
        int panels = 0;
        foreach (var panel in _panels)
            if (panel != null && panel.gameObject.activeInHierarchy) _boxes[panels++] = panel.worldBox;
        float margin = MathF.Max(1f, _margin * Screen.height);
        for (int i = 0; i < _labels.Length; i++)
        {
            var label = _labels[i];
            if (label == null || !label.isActiveAndEnabled) continue;
            float shown = 1f;
            if (ScreenBox(label, cam) is { } ink)
                for (int p = 0; p < panels && shown > 0f; p++) shown = MathF.Min(shown, Mathf.Clamp01(Gap(ink, _boxes[p]) / margin));
            if (shown == _shown[i]) continue;
            // PERF: a colour is written only when the label's share changes
            _shown[i] = shown;
            var c = label.color;
            c.a = _alpha[i] * shown;
            label.color = c;
        }
    }

    /// <summary>
    /// The box a label's letters take on the screen (pixels, origin lower-left: xMin, yMin, xMax, yMax), estimated
    /// from its line height and length; null when it is behind the camera.
    /// </summary>
    public static Vector4? ScreenBox(TextMesh label, Camera cam)
    {
        var p = cam.WorldToScreenPoint(label.transform.position);
        if (p.Z <= cam.nearClipPlane) return null;
        float tanHalf = MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        float toPixels = cam.orthographic ? Screen.height / (2f * cam.orthographicSize) : Screen.height / (2f * p.Z * tanHalf);
        float line = label.characterSize * label.fontSize / 10f * MathF.Abs(label.transform.lossyScale.Y) * toPixels;
        int lines = 1, longest = 0, run = 0;
        foreach (char ch in label.text)
        {
            if (ch == '\n') { lines++; run = 0; continue; }
            longest = Math.Max(longest, ++run);
        }
        float w = longest * line * CharWidth, h = lines * line;
        int col = (int)label.anchor % 3, row = (int)label.anchor / 3;
        float x = p.X - w * col * 0.5f;
        float y = p.Y - h * (1f - row * 0.5f);
        return new Vector4(x, y, x + w, y + h);
    }

    /// <summary>How far apart two boxes are (0 when they touch or overlap).</summary>
    private static float Gap(Vector4 a, Vector4 b)
    {
        float dx = MathF.Max(0f, MathF.Max(b.X - a.Z, a.X - b.Z));
        float dy = MathF.Max(0f, MathF.Max(b.Y - a.W, a.Y - b.W));
        return MathF.Max(dx, dy);
    }
}
