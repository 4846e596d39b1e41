namespace HoleTown.Game;

/// <summary>
/// Shows where the rest is. While the play runs, the objects that fit the hole now but lie outside the visible
/// field (the picture less the HUD's top and bottom bands) get markers on the field's edge, on the line from the
/// hole toward them: a round badge with how many lie that way and a tip that points at them. Objects whose
/// markers would stand close together share one; the biggest groups, the nearest first among equals, get the few
/// markers there are. The markers fade in when nothing that fits is in view and fade out when something is; when
/// few objects are left in the stage they stay, dimmed, beside what is in view. Nothing of the rules changes.
/// </summary>
public class EdgeMarkers : Script
{
    /// <summary>Room for groups before the biggest are chosen; beyond it an object joins the nearest group.</summary>
    private const int GroupRoom = 32;

    /// <summary>The first marker: a rectangle with a fading group, children named "Pointer..." that are turned toward the objects, and a count label.</summary>
    [SerializeField] private RectTransform? _marker;

    /// <summary>The most markers shown at once; copies of the first are made beside it.</summary>
    [SerializeField] private int _count = 5;

    /// <summary>Canvas units at the top and at the bottom of the screen that the HUD covers: no marker goes there, and what lies under them is out of view.</summary>
    [SerializeField] private float _topBand = 200f;
    [SerializeField] private float _bottomBand = 330f;

    /// <summary>Canvas units from the field's edges to a marker's centre, so that the whole marker and its tip show.</summary>
    [SerializeField] private float _inset = 86f;

    /// <summary>Objects whose markers would stand nearer than this, in canvas units, share one.</summary>
    [SerializeField] private float _groupDistance = 180f;

    /// <summary>Seconds a marker takes to fade fully in or out.</summary>
    [SerializeField] private float _fadeSeconds = 0.4f;

    /// <summary>With no more objects than this left in the stage, the markers stay at <see cref="_dimAlpha"/> while fitting objects are in view.</summary>
    [SerializeField] private int _fewLeft = 3;
    [SerializeField] private float _dimAlpha = 0.4f;

    private static readonly string[] s_counts = CountTexts();

    private GameManager? _gm;
    private Canvas? _canvas;
    private Camera? _camera;
    private Slot[] _slots = [];
    private readonly Group[] _groups = new Group[GroupRoom];
    private int _groupCount;
    private readonly int[] _chosen = new int[GroupRoom];
    private readonly List<float> _footprints = new();
    private int _inView;

    /// <summary>Fitting objects in the visible field at the last look; the look stops at the first when many objects are left.</summary>
    public int inView => _inView;

    /// <summary>The markers, shown or not (for tests and bots).</summary>
    public int markerCount => _slots.Length;

    /// <summary>Marker <paramref name="i"/>'s rectangle, how opaque it is now, and how many objects it stands for.</summary>
    public (RectTransform rect, float alpha, int count) Marker(int i) => (_slots[i].Rect, _slots[i].Alpha, _slots[i].Count);

    /// <summary>Marker <paramref name="i"/>'s direction on screen toward its objects (a unit vector, y up).</summary>
    public Vector2 MarkerDirection(int i) => _slots[i].Direction;

    protected override void CheckContent(ContentCheck check)
    {
        if (_marker is null) check.FieldError(this, nameof(_marker), "EdgeMarkers needs its first marker: _marker: { ref: path/to/Marker }");
        if (_count < 1 || _count > GroupRoom) check.FieldError(this, nameof(_count), $"EdgeMarkers: _count must be 1 to {GroupRoom}, not {_count}");
        if (!(_topBand >= 0f) || !(_bottomBand >= 0f) || !(_inset >= 0f) || !(_groupDistance >= 0f))
            check.Error(this, "EdgeMarkers: _topBand, _bottomBand, _inset and _groupDistance must be 0 or more");
        if (!(_fadeSeconds >= 0f)) check.FieldError(this, nameof(_fadeSeconds), "EdgeMarkers: _fadeSeconds must be 0 or more");
        if (!(_dimAlpha >= 0f && _dimAlpha <= 1f)) check.FieldError(this, nameof(_dimAlpha), "EdgeMarkers: _dimAlpha must be 0 to 1");
    }

    protected override void Awake()
    {
        _gm = GameManager.Init();
        _canvas = GetComponentInParent<Canvas>()?.rootCanvas;
        if (_marker is null) return;
        _slots = new Slot[Math.Clamp(_count, 1, GroupRoom)];
        _slots[0] = Slot.Of(_marker);
        for (int i = 1; i < _slots.Length; i++)
        {
            var copy = Instantiate(_marker.gameObject, _marker.parent);
            copy.name = _marker.name + " " + (i + 1);
            _slots[i] = Slot.Of((RectTransform)copy.transform);
        }
        foreach (var s in _slots) s.Hide();
    }

    protected override void LateUpdate()
    {
        if (_gm is null || _slots.Length == 0) return;
        var io = _gm.work.io;
        if (_camera == null) _camera = Camera.main;
        var hole = io.transHole;
        if (io.state != IoPartState.Play || _camera == null || hole == null || _canvas == null)
        {
            // only the play shows them: the offers and the result come at once, without a fade
            _inView = 0;
            foreach (var s in _slots) s.Hide();
            return;
        }

        float scale = _canvas.scaleFactor;
        if (!(scale > 0f)) return;
        var field = new Box(0f, _bottomBand * scale, Screen.width, Screen.height - _topBand * scale);
        var inner = field.Shrunk(_inset * scale);
        var view = _camera.projection;
        var holeOnScreen = view.WorldToScreenPoint(hole.position);
        var origin = inner.Clamp(new Vector2(holeOnScreen.X, holeOnScreen.Y));
        int remaining = io.allItems - io.dropItems;
        Look(io, hole, view, field, inner, origin, scale, stopAtFirstInView: remaining > _fewLeft);
        float target = _inView == 0 ? 1f : remaining <= _fewLeft ? _dimAlpha : 0f;
        int shown = Choose();
        Assign(shown, inner, origin, scale, target);
    }

    /// <summary>
    /// One pass over the stage's objects: counts the fitting ones in view and groups the others by where their
    /// markers would stand. With <paramref name="stopAtFirstInView"/> it stops at the first in view: then the
    /// markers go, and where they would stand does not matter.
    /// </summary>
    private void Look(IoPart io, Transform hole, in ScreenProjection view, Box field, Box inner, Vector2 origin, float scale, bool stopAtFirstInView)
    {
        var items = io.placedItems;
        if (_footprints.Count > items.Count) _footprints.Clear();
        // PERF: an object's footprint is worked out once; objects keep their size in play
        for (int i = _footprints.Count; i < items.Count; i++) _footprints.Add(items[i] == null ? float.MaxValue : Footprint.Of(items[i]));
        float holeSize = hole.localScale.X;
        var holeAt = hole.position;
        float join = _groupDistance * scale;
        _inView = 0;
        _groupCount = 0;
        for (int i = 0; i < items.Count; i++)
        {
            if (_footprints[i] > holeSize) continue;
            var d = items[i];
            if (d == null || d.state != DropdNumber.State.Play || !d.gameObject.activeInHierarchy) continue;
            var p = d.transform.position;
            if (p.Y < -0.1f) continue;   // on its way down the hole
            // PERF: the camera's view taken once a frame, not asked again for each of a thousand objects
            var v = view.WorldToScreenPoint(p);
            var at = new Vector2(v.X, v.Y);
            if (v.Z > 0f && field.Contains(at))
            {
                _inView++;
                if (stopAtFirstInView)
                {
                    _groupCount = 0;   // the markers fade out where they stand
                    return;
                }
                continue;
            }
            if (v.Z <= 0f) at = origin - (at - origin);   // behind the camera: the picture turns it round
            var edge = inner.Toward(origin, at);
            float dx = p.X - holeAt.X, dz = p.Z - holeAt.Z;
            Join(edge, at, dx * dx + dz * dz, join);
        }
    }

    private void Join(Vector2 edge, Vector2 at, float distance, float join)
    {
        int best = -1;
        float bestGap = float.MaxValue;
        for (int g = 0; g < _groupCount; g++)
        {
            float gap = Vector2.DistanceSquared(_groups[g].Edge, edge);
            if (gap < bestGap) { bestGap = gap; best = g; }
        }
        if (best < 0 || (bestGap > join * join && _groupCount < GroupRoom))
        {
            _groups[_groupCount++] = new Group { Edge = edge, Sum = at, Count = 1, Nearest = distance };
            return;
        }
        ref var group = ref _groups[best];
        group.Count++;
        group.Edge += (edge - group.Edge) / group.Count;
        group.Sum += at;
        if (distance < group.Nearest) group.Nearest = distance;
    }

    /// <summary>Puts the biggest groups, the nearest first among equals, at the front of <see cref="_chosen"/>; returns how many get a marker.</summary>
    private int Choose()
    {
        for (int g = 0; g < _groupCount; g++) _chosen[g] = g;
        int shown = Math.Min(_groupCount, _slots.Length);
        for (int k = 0; k < shown; k++)
        {
            int top = k;
            for (int j = k + 1; j < _groupCount; j++)
                if (Ahead(_groups[_chosen[j]], _groups[_chosen[top]])) top = j;
            (_chosen[k], _chosen[top]) = (_chosen[top], _chosen[k]);
        }
        return shown;
    }

    private static bool Ahead(in Group a, in Group b) => a.Count != b.Count ? a.Count > b.Count : a.Nearest < b.Nearest;

    /// <summary>
    /// Gives each chosen group a marker: the one already showing nearest to it, so that a marker glides along the
    /// edge instead of jumping, else the faintest; the markers left over fade out where they stand.
    /// </summary>
    private void Assign(int shown, Box inner, Vector2 origin, float scale, float target)
    {
        foreach (var s in _slots) s.Taken = false;
        float reach = 2f * _groupDistance * scale;
        for (int k = 0; k < shown; k++)
        {
            ref var group = ref _groups[_chosen[k]];
            var towards = group.Sum / group.Count;
            var at = inner.Toward(origin, towards);
            int pick = -1;
            float best = reach * reach;
            for (int i = 0; i < _slots.Length; i++)
            {
                var s = _slots[i];
                if (s.Taken || s.Alpha <= 0f) continue;
                float gap = Vector2.DistanceSquared(s.At, at);
                if (gap < best) { best = gap; pick = i; }
            }
            if (pick < 0)
            {
                float faintest = float.MaxValue;
                for (int i = 0; i < _slots.Length; i++)
                    if (!_slots[i].Taken && _slots[i].Alpha < faintest) { faintest = _slots[i].Alpha; pick = i; }
            }
            var slot = _slots[pick];
            slot.Taken = true;
            slot.Place(at, Direction(towards - at, at - origin), group.Count, scale);
            slot.Fade(target, _fadeSeconds);
        }
        foreach (var s in _slots)
            if (!s.Taken) s.Fade(0f, _fadeSeconds);
    }

    /// <summary>The way a marker points: toward its objects, else outward from the hole, else up.</summary>
    private static Vector2 Direction(Vector2 toObjects, Vector2 outward)
    {
        if (toObjects.LengthSquared() > 1e-6f) return Vector2.Normalize(toObjects);
        if (outward.LengthSquared() > 1e-6f) return Vector2.Normalize(outward);
        return Vector2.UnitY;
    }

    private static string[] CountTexts()
    {
        var texts = new string[100];
        for (int i = 0; i < texts.Length; i++) texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return texts;
    }

    /// <summary>A rectangle on screen in pixels (origin lower-left).</summary>
    private readonly record struct Box(float X0, float Y0, float X1, float Y1)
    {
        public bool Contains(Vector2 p) => p.X >= X0 && p.X <= X1 && p.Y >= Y0 && p.Y <= Y1;

        /// <summary>Smaller on every side; never turned inside out (a side too short keeps only its middle).</summary>
        public Box Shrunk(float by)
        {
            float bx = MathF.Min(by, (X1 - X0) * 0.5f), byy = MathF.Min(by, (Y1 - Y0) * 0.5f);
            return new Box(X0 + bx, Y0 + byy, X1 - bx, Y1 - byy);
        }

        public Vector2 Clamp(Vector2 p) => new(Math.Clamp(p.X, X0, MathF.Max(X0, X1)), Math.Clamp(p.Y, Y0, MathF.Max(Y0, Y1)));

        /// <summary>Where the line from <paramref name="from"/> (inside) toward <paramref name="to"/> leaves the box, or <paramref name="to"/> itself when it lies inside.</summary>
        public Vector2 Toward(Vector2 from, Vector2 to)
        {
            var d = to - from;
            float k = 1f;
            if (d.X > 1e-4f) k = MathF.Min(k, (X1 - from.X) / d.X);
            else if (d.X < -1e-4f) k = MathF.Min(k, (X0 - from.X) / d.X);
            if (d.Y > 1e-4f) k = MathF.Min(k, (Y1 - from.Y) / d.Y);
            else if (d.Y < -1e-4f) k = MathF.Min(k, (Y0 - from.Y) / d.Y);
            return Clamp(from + d * MathF.Max(0f, k));
        }
    }

    /// <summary>Objects whose markers would stand close together: the mean of their edge points, the sum of their screen points.</summary>
    private struct Group
    {
        public Vector2 Edge;
        public Vector2 Sum;
        public int Count;
        public float Nearest;
    }

    /// <summary>One marker on the canvas and what it shows now.</summary>
    private sealed class Slot
    {
        public required RectTransform Rect;
        public Transform[] Pointers = [];
        public Text? Label;
        public CanvasGroup? Fader;
        public Vector2 At;
        public Vector2 Direction = Vector2.UnitX;
        public float Alpha;
        public int Count = -1;
        public bool Taken;

        public static Slot Of(RectTransform rect) => new()
        {
            Rect = rect,
            Pointers = PointersOf(rect),
            Label = rect.GetComponentInChildren<Text>(true),
            Fader = rect.GetComponent<CanvasGroup>(),
        };

        /// <summary>Puts the marker at a screen point, turned toward its objects, showing their number.</summary>
        public void Place(Vector2 screen, Vector2 direction, int count, float scale)
        {
            At = screen;
            Direction = direction;
            Rect.anchoredPosition = screen / scale;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(direction.Y, direction.X));
            foreach (var p in Pointers) p.localRotation = turn;
            if (count != Count)
            {
                Count = count;
                if (Label is not null) Label.text = count < s_counts.Length ? s_counts[count] : "99+";
            }
        }

        private static Transform[] PointersOf(RectTransform rect)
        {
            var found = new List<Transform>();
            for (int i = 0; i < rect.childCount; i++)
                if (rect.GetChild(i).name.StartsWith("Pointer", StringComparison.Ordinal)) found.Add(rect.GetChild(i));
            return found.ToArray();
        }

        public void Fade(float target, float seconds)
        {
            float step = seconds > 0f ? Time.deltaTime / seconds : 1f;
            Alpha = Alpha < target ? MathF.Min(target, Alpha + step) : MathF.Max(target, Alpha - step);
            if (Alpha <= 0f)
            {
                Hide();
                return;
            }
            if (!Rect.gameObject.activeSelf) Rect.gameObject.SetActive(true);
            if (Fader is not null) Fader.alpha = Alpha;
        }

        public void Hide()
        {
            Alpha = 0f;
            if (Fader is not null) Fader.alpha = 0f;
            if (Rect.gameObject.activeSelf) Rect.gameObject.SetActive(false);
        }
    }
}
