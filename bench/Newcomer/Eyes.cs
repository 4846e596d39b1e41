namespace HoleTown.Newcomer;

/// <summary>What one look shows, as a newcomer tells the screens apart: by the colours of the buttons and panels.</summary>
public enum Screen
{
    /// <summary>Nothing known: a scene change, the title, a banner.</summary>
    Other,
    /// <summary>The stage before START: the big orange button at the lower left.</summary>
    PreStart,
    /// <summary>The play: the HUD's bars over a lit field.</summary>
    Play,
    /// <summary>A cream panel with a green button: the revive offer (red title) or the reward bar (orange title).</summary>
    Offer,
    /// <summary>The stand-in video: a dark screen with a white pill (SKIP, later CLOSE) at the upper right.</summary>
    Video,
    /// <summary>The result's orange button in the middle (NEXT STAGE).</summary>
    NextStage,
    /// <summary>The result's slate button in the middle (TRY AGAIN).</summary>
    TryAgain,
}

/// <summary>A row-by-row find: the rows where a colour runs at least so wide, their middle and extent.</summary>
public readonly record struct Band(bool Found, int X, int Y, int Left, int Right, int Top, int Bottom)
{
    public int Width => Right - Left + 1;
    public int Height => Bottom - Top + 1;
}

/// <summary>A group of object pixels on the field: where it is and how big it looks.</summary>
public struct Blob
{
    public float X, Y;
    public int Cells;
    public int Extent;
    public bool Fits;
}

/// <summary>
/// The newcomer's eyes: what a person can tell from the picture alone. The window shows the game's 9:16 picture
/// letter-boxed, so places are judged as fractions of that picture; colours are the ones the screens are drawn in.
/// </summary>
public sealed class Eyes
{
    static readonly Rgb Orange = Rgb.Hex("#FF7A2F");
    static readonly Rgb Cream = Rgb.Hex("#FFF8EC");
    static readonly Rgb Green = Rgb.Hex("#43A047");
    static readonly Rgb NoThanksGrey = Rgb.Hex("#7A8699");
    static readonly Rgb TitleRed = Rgb.Hex("#E5484D");
    static readonly Rgb Slate = Rgb.Hex("#3C4A5A");
    static readonly Rgb SlateDark = Rgb.Hex("#232E3A");
    static readonly Rgb TimerBlue = Rgb.Hex("#5BC0EB");
    static readonly Rgb ShareYellow = Rgb.Hex("#FFC83D");
    static readonly Rgb PriceGreen = Rgb.Hex("#3DBE6B");

    Frame _f = new();
    // the picture inside the window
    int _ox, _oy, _pw, _ph;

    public int PictureLeft => _ox;
    public int PictureTop => _oy;
    public int PictureWidth => _pw;
    public int PictureHeight => _ph;

    public void See(Frame f)
    {
        _f = f;
        double s = Math.Min(f.Width / 1080.0, f.Height / 1920.0);
        _pw = (int)(1080 * s);
        _ph = (int)(1920 * s);
        _ox = (f.Width - _pw) / 2;
        _oy = (f.Height - _ph) / 2;
    }

    public int Px(double fx) => _ox + (int)(fx * _pw);
    public int Py(double fy) => _oy + (int)(fy * _ph);

    // ---------------------------------------------------------------- screens and buttons

    public Band OrangeButton { get; private set; }
    public Band SlateButton { get; private set; }
    public Band GreenButton { get; private set; }
    public Band Panel { get; private set; }
    public bool OfferIsRevive { get; private set; }

    public Screen Classify()
    {
        // a cream panel covering much of the middle: an offer (revive or reward bar)
        Panel = FindBand(Cream, 6, Py(0.1), Py(0.85), _pw / 2, 4);
        if (Panel.Found && Panel.Height > _ph / 5)
        {
            GreenButton = FindBand(Green, 28, Panel.Top, Panel.Bottom, Panel.Width / 3, 2);
            if (GreenButton.Found)
            {
                OfferIsRevive = Count(TitleRed, 30, Panel.Left, Panel.Top, Panel.Right, Panel.Top + Panel.Height / 4, 2) > 20;
                return Screen.Offer;
            }
        }
        if (IsVideo()) return Screen.Video;
        OrangeButton = FindOrange(Py(0.62), Py(0.97), _pw / 4);
        if (OrangeButton.Found)
            return OrangeButton.X < Px(0.42) ? Screen.PreStart : Screen.NextStage;
        SlateButton = FindSlate(Py(0.62), Py(0.95), (int)(_pw * 0.4));
        // with its white label: under an offer's dimming the button and its label are both dark
        if (SlateButton.Found && Math.Abs(SlateButton.X - Px(0.5)) < _pw / 8
            && SlateButton.Width < _pw * 0.8 && SlateButton.Height > _ph * 0.012 && SlateButton.Height < _ph * 0.1
            && Count(new Rgb(255, 255, 255), 12, SlateButton.Left, SlateButton.Top, SlateButton.Right, SlateButton.Bottom + SlateButton.Height, 1) > 30)
            return Screen.TryAgain;
        if (Timer.Found || FindBand(TimerBlue, 22, Py(0), Py(0.11), _pw / 30, 1).Found) return Screen.Play;
        return Screen.Other;
    }

    bool IsVideo()
    {
        // the stand-in video darkens the whole picture and shows one white pill at the upper right
        long sum = 0;
        int n = 0;
        for (int y = Py(0.2); y < Py(0.9); y += 8)
            for (int x = Px(0.05); x < Px(0.95); x += 8) { sum += _f.R(x, y) + _f.G(x, y) + _f.B(x, y); n++; }
        if (n == 0 || sum / n > 3 * 70) return false;
        return Count(new Rgb(255, 255, 255), 6, Px(0.8), Py(0), Px(1) - 1, Py(0.07), 2) > 40;
    }

    /// <summary>The white pill of the video (SKIP or CLOSE), and the yellow progress of its reward.</summary>
    public (int X, int Y, int Progress) VideoParts()
    {
        var pill = FindBand(new Rgb(255, 255, 255), 6, Py(0), Py(0.07), _pw / 12, 1, Px(0.75), Px(1) - 1);
        var bar = FindBand(ShareYellow, 30, Py(0.3), Py(0.8), 2, 1);
        return (pill.Found ? pill.X : Px(0.93), pill.Found ? pill.Y : Py(0.03), bar.Found ? bar.Width : 0);
    }

    /// <summary>Where "No thanks" is written under the offer's green button.</summary>
    public (int X, int Y) NoThanks()
    {
        int top = GreenButton.Bottom + 2, bottom = Math.Min(Panel.Bottom, GreenButton.Bottom + GreenButton.Height * 2);
        long sx = 0, sy = 0;
        int n = 0;
        for (int y = top; y <= bottom; y++)
            for (int x = Panel.Left; x <= Panel.Right; x++)
                if (_f.Near(x, y, NoThanksGrey, 24)) { sx += x; sy += y; n++; }
        return n > 10 ? ((int)(sx / n), (int)(sy / n)) : (GreenButton.X, GreenButton.Bottom + GreenButton.Height);
    }

    /// <summary>The price button of the hole-size panel (the first of the three) while it can be bought.</summary>
    public Band SizePrice() => FindBand(PriceGreen, 20, Py(0.2), Py(0.34), _pw / 10, 2, Px(0), Px(0.34));

    Band FindOrange(int y0, int y1, int minRun)
    {
        // the lit button and its darker cover while it waits: a red-orange of high red, middling green, low blue
        return FindBandBy(y0, y1, minRun, 3, Px(0), Px(1) - 1, (r, g, b) => r > 180 && g > 70 && g < 150 && b < 90 && r - g > 70);
    }

    Band FindSlate(int y0, int y1, int minRun) =>
        FindBandBy(y0, y1, minRun, Math.Max(6, _ph / 60), Px(0), Px(1) - 1, solid: true, match: (r, g, b) =>
            (Math.Abs(r - Slate.R) <= 12 && Math.Abs(g - Slate.G) <= 12 && Math.Abs(b - Slate.B) <= 12)
            || (Math.Abs(r - SlateDark.R) <= 8 && Math.Abs(g - SlateDark.G) <= 8 && Math.Abs(b - SlateDark.B) <= 8));

    Band FindBand(Rgb c, int tol, int y0, int y1, int minRun, int minRows, int x0 = -1, int x1 = -1) =>
        FindBandBy(y0, y1, minRun, minRows, x0 < 0 ? Px(0) : x0, x1 < 0 ? Px(1) - 1 : x1,
            (r, g, b) => Math.Abs(r - c.R) <= tol && Math.Abs(g - c.G) <= tol && Math.Abs(b - c.B) <= tol);

    /// <summary>
    /// Rows from y0 to y1 whose longest run of matching pixels is at least minRun wide (small gaps, such as the
    /// letters on a button, are bridged); found when at least minRows rows match.
    /// </summary>
    Band FindBandBy(int y0, int y1, int minRun, int minRows, int x0, int x1, Func<int, int, int, bool> match, bool solid = false)
    {
        y0 = Math.Clamp(y0, 0, _f.Height - 1);
        y1 = Math.Clamp(y1, 0, _f.Height - 1);
        x0 = Math.Clamp(x0, 0, _f.Width - 1);
        x1 = Math.Clamp(x1, 0, _f.Width - 1);
        int gapMax = Math.Max(4, _pw / 40);
        int rows = 0, top = -1, bottom = -1, left = int.MaxValue, right = -1;
        long cx = 0;
        for (int y = y0; y <= y1; y++)
        {
            var (bestL, bestR) = LongestRun(y, x0, x1, gapMax, match);
            if (bestL < 0 || bestR - bestL + 1 < minRun)
            {
                // a solid find is one block of rows: the first, not whatever else lower down has its colour
                if (solid && rows >= minRows) break;
                if (solid) { rows = 0; top = -1; left = int.MaxValue; right = -1; cx = 0; }
                continue;
            }
            if (solid)
            {
                // a button's rows above and below its label are all of its colour, unlike scattered shadows
                int hits = 0;
                for (int x = bestL; x <= bestR; x++)
                {
                    int i = (y * _f.Width + x) * 3;
                    if (match(_f.Rgb[i], _f.Rgb[i + 1], _f.Rgb[i + 2])) hits++;
                }
                if (hits < (bestR - bestL + 1) * 9 / 10)
                {
                    if (rows >= minRows) break;
                    rows = 0; top = -1; left = int.MaxValue; right = -1; cx = 0;
                    continue;
                }
            }
            rows++;
            if (top < 0) top = y;
            bottom = y;
            left = Math.Min(left, bestL);
            right = Math.Max(right, bestR);
            cx += (bestL + bestR) / 2;
        }
        if (rows < minRows) return default;
        return new Band(true, (int)(cx / rows), (top + bottom) / 2, left, right, top, bottom);
    }

    int Count(Rgb c, int tol, int x0, int y0, int x1, int y1, int step)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y <= Math.Min(_f.Height - 1, y1); y += step)
            for (int x = Math.Max(0, x0); x <= Math.Min(_f.Width - 1, x1); x += step)
                if (_f.Near(x, y, c, tol)) n++;
        return n;
    }

    // ---------------------------------------------------------------- the HUD's two bars

    /// <summary>The timer bar's fill as first seen full in this play: its row, left end and full width.</summary>
    public Band Timer { get; private set; }
    /// <summary>The share bar: its row and both ends.</summary>
    public Band ShareBar { get; private set; }

    public void ForgetBars()
    {
        Timer = default;
        ShareBar = default;
    }

    /// <summary>Measures both bars on a look at the play's start (the timer's fill shows where the bar is).</summary>
    public bool LearnBars()
    {
        var blue = FindBand(TimerBlue, 22, Py(0), Py(0.11), _pw / 25, 3);
        if (!blue.Found) return false;
        // read the timer on a row near the fill's top, above the "mm:ss" written across it
        int timerRow = blue.Top + Math.Max(1, blue.Height / 5);
        // its full width is the fill and the pale track left of it together, so that a first look taken a
        // moment late does not shorten the play
        var t = RunAt(timerRow, blue.Left - 2, Px(0.9), (r, g, b) => Near(r, g, b, TimerBlue, 22) || Light(r, g, b));
        // the share bar: the light bar above the timer, from the coin counter to the gem counter
        Band share = default;
        for (int y = _oy + 1; y < blue.Top - 2; y++)
        {
            var run = RunAt(y, Px(0.15), Px(0.85), (r, g, b) => Light(r, g, b) || Near(r, g, b, ShareYellow, 30));
            if (run.Found && run.Width > _pw / 3)
            {
                if (!share.Found) share = run with { Top = y };
                share = share with { Bottom = y };
            }
        }
        if (!share.Found) return false;
        int shareRow = share.Top + Math.Max(1, (share.Bottom - share.Top) / 5);
        var s = RunAt(shareRow, Px(0.1), Px(0.9), (r, g, b) => Light(r, g, b) || Near(r, g, b, ShareYellow, 30));
        Timer = t with { Y = timerRow };
        ShareBar = s with { Y = shareRow };
        return Timer.Found && ShareBar.Found && Timer.Width > _pw / 5;
    }

    /// <summary>The share of the stage swallowed, 0 to 1, from the yellow fill of the top bar.</summary>
    public double Share()
    {
        if (!ShareBar.Found) return 0;
        // the fill is one run from the bar's left end (the percentage written over it bridged); a yellow thing
        // seen through the track or past its end is no fill
        int gapMax = Math.Max(4, _pw / 12), last = -1;
        for (int x = ShareBar.Left; x <= ShareBar.Right; x++)
        {
            if (_f.Near(x, ShareBar.Y, ShareYellow, 30)) last = x;
            else if (x - Math.Max(last, ShareBar.Left + _pw / 20) > gapMax) break;
        }
        if (last < 0) return 0;
        return Math.Clamp((last - ShareBar.Left + 1) / (double)ShareBar.Width, 0, 1);
    }

    /// <summary>The time left as a fraction of the play's time, from the blue fill of the timer bar.</summary>
    public double TimeLeft()
    {
        if (!Timer.Found) return 0;
        int last = -1;
        for (int x = Timer.Left; x <= Timer.Right + 2 && x < _f.Width; x++)
            if (_f.Near(x, Timer.Y, TimerBlue, 22)) last = x;
        if (last < 0) return 0;
        return Math.Clamp((last - Timer.Left + 1) / (double)Timer.Width, 0, 1);
    }

    /// <summary>The bars are there and lit (not under the result's dimming).</summary>
    public bool BarsLit()
    {
        if (!ShareBar.Found) return false;
        int lit = 0, n = 0;
        for (int x = ShareBar.Left; x <= ShareBar.Right; x += 3, n++)
        {
            int r = _f.R(x, ShareBar.Y), g = _f.G(x, ShareBar.Y), b = _f.B(x, ShareBar.Y);
            if (Light(r, g, b) || Near(r, g, b, ShareYellow, 30)) lit++;
        }
        return n > 0 && lit > n * 6 / 10;
    }

    Band RunAt(int y, int x0, int x1, Func<int, int, int, bool> match)
    {
        if (y < 0 || y >= _f.Height) return default;
        x0 = Math.Clamp(x0, 0, _f.Width - 1);
        x1 = Math.Clamp(x1, 0, _f.Width - 1);
        int gapMax = Math.Max(4, _pw / 12); // bridges the percentage and the mm:ss written over the bars
        var (bestL, bestR) = LongestRun(y, x0, x1, gapMax, match);
        return bestL < 0 ? default : new Band(true, (bestL + bestR) / 2, y, bestL, bestR, y, y);
    }

    /// <summary>The longest run of matching pixels of row y between x0 and x1, gaps up to gapMax bridged; (-1, -1) when none match.</summary>
    (int left, int right) LongestRun(int y, int x0, int x1, int gapMax, Func<int, int, int, bool> match)
    {
        int bestL = -1, bestR = -1, runL = -1, lastHit = -1;
        for (int x = x0; x <= x1; x++)
        {
            int i = (y * _f.Width + x) * 3;
            if (!match(_f.Rgb[i], _f.Rgb[i + 1], _f.Rgb[i + 2])) continue;
            if (runL < 0 || x - lastHit > gapMax) runL = x;
            lastHit = x;
            if (x - runL > bestR - bestL) { bestL = runL; bestR = x; }
        }
        return (bestL, bestR);
    }

    static bool Near(int r, int g, int b, Rgb c, int tol) => Math.Abs(r - c.R) <= tol && Math.Abs(g - c.G) <= tol && Math.Abs(b - c.B) <= tol;

    // the bars' pale track, drawn half see-through over sky or grass
    static bool Light(int r, int g, int b) => r > 205 && g > 215 && b > 200 && Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) < 40;

    // ---------------------------------------------------------------- the field

    // PERF: the field is read on a coarse grid, into buffers kept from look to look
    int _step, _gw, _gh;
    byte[] _cls = [];
    int[] _label = [], _queue = [];
    readonly List<Blob> _blobs = new(256);
    readonly int[] _bins = new int[4096];
    readonly Rgb[] _ground = new Rgb[3];
    int _groundCount;

    const byte Masked = 0, Ground = 1, Outside = 2, Dark = 3, Thing = 4, Wallish = 5, Marker = 6, Rim = 7;

    int _fieldTop;

    public float HoleX { get; private set; }
    public float HoleY { get; private set; }
    public float HoleR { get; private set; }
    public bool HoleSeen { get; private set; }
    public IReadOnlyList<Blob> Blobs => _blobs;
    /// <summary>The orange markers at the field's edge that point toward what fits and lies out of view.</summary>
    public IReadOnlyList<Blob> Markers => _markers;
    readonly List<Blob> _markers = new(8);
    public int GroundColours => _groundCount;
    public Rgb GroundColour(int i) => _ground[i];

    /// <summary>
    /// Reads the field: the hole (the biggest dark disc), the ground's colours (the commonest ones), and groups
    /// of pixels of neither kind as objects; the HUD, the hole's ring and the pointer's own joystick left out.
    /// </summary>
    public void ReadField(int pressX, int pressY, bool pressed, int leverPx, double fit)
    {
        _step = Math.Max(2, _pw / 270);
        _gw = _pw / _step;
        _gh = _ph / _step;
        int n = _gw * _gh;
        if (_cls.Length != n) { _cls = new byte[n]; _label = new int[n]; _queue = new int[n]; }
        int fieldTop = Timer.Found ? Timer.Bottom + _ph / 40 : Py(0.1);
        _fieldTop = fieldTop;
        int joyR = _pw / 5; // the joystick drawing: its background and the handle on its rim

        // the ground: the commonest colours of the field
        Array.Clear(_bins);
        for (int gy = 0; gy < _gh; gy++)
        {
            int y = _oy + gy * _step;
            for (int gx = 0; gx < _gw; gx++)
            {
                int x = _ox + gx * _step;
                if (InHud(x, y, fieldTop)) continue;
                int i = (y * _f.Width + x) * 3;
                _bins[(_f.Rgb[i] >> 4 << 8) | (_f.Rgb[i + 1] >> 4 << 4) | (_f.Rgb[i + 2] >> 4)]++;
            }
        }
        _groundCount = 0;
        int total = 0;
        foreach (var c in _bins) total += c;
        for (int k = 0; k < 3; k++)
        {
            int best = -1;
            for (int b = 0; b < _bins.Length; b++)
                if (_bins[b] > 0 && (best < 0 || _bins[b] > _bins[best])) best = b;
            if (best < 0 || _bins[best] < total * (k == 0 ? 0.05 : 0.12)) break;
            var g = new Rgb((best >> 8) * 16 + 8, ((best >> 4) & 15) * 16 + 8, (best & 15) * 16 + 8);
            _bins[best] = 0;
            if (g.R + g.G + g.B < 3 * 50) continue; // the hole itself is never the ground
            _ground[_groundCount++] = g;
        }

        // classify every grid point
        for (int gy = 0; gy < _gh; gy++)
        {
            int y = _oy + gy * _step;
            for (int gx = 0; gx < _gw; gx++)
            {
                int x = _ox + gx * _step;
                int idx = gy * _gw + gx;
                if (InHud(x, y, fieldTop)) { _cls[idx] = Masked; continue; }
                int i = (y * _f.Width + x) * 3;
                int r = _f.Rgb[i], g = _f.Rgb[i + 1], b = _f.Rgb[i + 2];
                bool inJoy = pressed && Sq(x - pressX) + Sq(y - pressY) < joyR * joyR;
                _cls[idx] = Classify(r, g, b, inJoy);
            }
        }

        FindHole();
        if (HoleSeen)
        {
            // the hole's rim, its ring gauge and the score numbers that rise from it
            float rr = HoleR * 1.5f;
            for (int gy = 0; gy < _gh; gy++)
                for (int gx = 0; gx < _gw; gx++)
                {
                    float x = _ox + gx * _step, y = _oy + gy * _step;
                    float dx = x - HoleX, dy = y - HoleY;
                    bool ring = dx * dx + dy * dy < rr * rr;
                    bool above = Math.Abs(dx) < HoleR * 1.2f && dy < 0 && dy > -HoleR * 2.8f;
                    if (ring || above) _cls[gy * _gw + gx] = Masked;
                }
        }
        Group(fit);
    }

    bool InHud(int x, int y, int fieldTop)
    {
        if (y < fieldTop || y > Py(0.945)) return true;
        return x > Px(0.49) && y > Py(0.83); // the item bar
    }

    byte Classify(int r, int g, int b, bool inJoystick)
    {
        int max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b));
        if (max < 50) return Dark;
        // the hole seen through the joystick's see-through white
        if (inJoystick && max < 125 && max - min < 20) return Dark;
        // sky and water beyond the field's rim
        if (b > r + 35 && b > 150 && g > r) return Outside;
        // the edge markers' badges, in the buttons' orange
        if (Math.Abs(r - Orange.R) <= 14 && Math.Abs(g - Orange.G) <= 18 && Math.Abs(b - Orange.B) <= 18) return Marker;
        for (int k = 0; k < _groundCount; k++)
        {
            var c = _ground[k];
            // the ground lit or in shadow: a multiple of its colour
            double s = (r * c.R + g * c.G + b * c.B) / (double)(c.R * c.R + c.G * c.G + c.B * c.B);
            if (s > 0.3 && s < 1.12
                && Math.Abs(r - s * c.R) < 16 && Math.Abs(g - s * c.G) < 16 && Math.Abs(b - s * c.B) < 16) return Ground;
            if (inJoystick)
            {
                // the joystick's see-through white over the ground
                double t = ((r - c.R) / (255.0 - c.R + 1) + (g - c.G) / (255.0 - c.G + 1) + (b - c.B) / (255.0 - c.B + 1)) / 3;
                if (t > 0.05 && t < 0.9
                    && Math.Abs(r - (c.R + t * (255 - c.R))) < 18 && Math.Abs(g - (c.G + t * (255 - c.G))) < 18
                    && Math.Abs(b - (c.B + t * (255 - c.B))) < 18) return Ground;
            }
        }
        // the field's rim: light grey walls
        if (min > 170 && max - min < 22) return Wallish;
        return Thing;
    }

    // where the hole was last seen, a hint for the next few looks
    float _hintX, _hintY;
    int _hintAge = int.MaxValue;

    /// <summary>Forgets where the hole was (a new play).</summary>
    public void ForgetHole() { HoleSeen = false; _hintAge = int.MaxValue; }

    void FindHole()
    {
        bool hint = ++_hintAge <= 5;
        Array.Fill(_label, 0);
        int bestCells = 0, bestL = 0, bestT = 0, bestR = 0, bestB = 0;
        float bestScore = 0;
        for (int start = 0; start < _cls.Length; start++)
        {
            if (_cls[start] != Dark || _label[start] != 0) continue;
            var (cells, l, t, r, b) = Flood(start, Dark);
            // the hole: big, round, and near the middle, where the camera keeps it
            float cx = (l + r) / 2f, cy = (t + b) / 2f;
            float ex = hint ? (_hintX - _ox) / _step : _gw / 2f, ey = hint ? (_hintY - _oy) / _step : _gh * 0.45f;
            float off = MathF.Sqrt(Sq(cx - ex) + Sq(cy - ey)) / _gw;
            float fill = cells / (float)((r - l + 1) * (b - t + 1));
            float score = cells * fill / (1 + 2 * off);
            if (cells >= 12 && score > bestScore) { bestScore = score; bestCells = cells; bestL = l; bestT = t; bestR = r; bestB = b; }
        }
        HoleSeen = bestCells > 0;
        if (!HoleSeen) return;
        HoleX = _ox + (bestL + bestR) / 2f * _step;
        HoleY = _oy + (bestT + bestB) / 2f * _step;
        HoleR = (bestR - bestL + 1) * _step / 2f;
        _hintX = HoleX;
        _hintY = HoleY;
        _hintAge = 0;
    }

    void Group(double fit)
    {
        _blobs.Clear();
        _markers.Clear();
        Array.Fill(_label, 0);
        // a marker: a badge of orange about a twelfth of the picture wide, near the edge of the field in view
        float badge = _pw * 0.09f;
        for (int start = 0; start < _cls.Length; start++)
        {
            if (_cls[start] != Marker || _label[start] != 0) continue;
            var (cells, l, t, r, b) = Flood(start, Marker);
            int w = (r - l + 1) * _step, h = (b - t + 1) * _step;
            bool badgeSized = w > badge * 0.6f && h > badge * 0.6f && w < badge * 1.8f && h < badge * 1.8f
                && cells * _step * _step > badge * badge * 0.35f;
            if (badgeSized)
            {
                _markers.Add(new Blob { X = _ox + (l + r) / 2f * _step, Y = _oy + (t + b) / 2f * _step, Cells = cells, Extent = Math.Max(w, h) });
                // its white edge, its number and their soft edges are the marker's too
                int grow = (int)(badge * 0.2f / _step);
                for (int gy = Math.Max(0, t - grow); gy <= Math.Min(_gh - 1, b + grow); gy++)
                    for (int gx = Math.Max(0, l - grow); gx <= Math.Min(_gw - 1, r + grow); gx++)
                        if (_cls[gy * _gw + gx] is Wallish or Thing) _cls[gy * _gw + gx] = Masked;
            }
            else
                for (int i = 0; i < cells; i++) _cls[_queue[i]] = Thing; // an orange object (the fill's cells are the queue's first)
        }
        Array.Fill(_label, 0);
        float holeD = HoleSeen ? 2 * HoleR : _pw / 6f;
        for (int start = 0; start < _cls.Length; start++)
        {
            byte c = _cls[start];
            if ((c != Thing && c != Dark && c != Wallish) || _label[start] != 0) continue;
            var (cells, l, t, r, b) = Flood(start, 255);
            if (cells < 5) continue;
            int w = (r - l + 1) * _step, h = (b - t + 1) * _step;
            int extent = Math.Max(w, h);
            // long thin things are the rim's walls and kerbs, not objects; their light cells are the rim, which
            // nothing beyond is reached across
            if (extent > 2.5f * holeD || (Math.Max(w, h) > 4 * Math.Min(w, h) && extent > holeD))
            {
                for (int i = 0; i < cells; i++)
                    if (_cls[_queue[i]] == Wallish) _cls[_queue[i]] = Rim;
                continue;
            }
            if (cells * _step * _step < extent * extent / 12) continue;
            _blobs.Add(new Blob
            {
                X = _ox + (l + r) / 2f * _step,
                Y = _oy + (t + b) / 2f * _step,
                Cells = cells,
                Extent = extent,
                Fits = extent <= fit * holeD,
            });
        }
    }

    // 8-connected fill from start over cells of class want (255: any object-like class); labels them
    (int cells, int l, int t, int r, int b) Flood(int start, byte want)
    {
        int head = 0, tail = 0, cells = 0;
        int l = int.MaxValue, t = int.MaxValue, r = -1, b = -1;
        _queue[tail++] = start;
        _label[start] = 1;
        while (head < tail)
        {
            int idx = _queue[head++];
            int gx = idx % _gw, gy = idx / _gw;
            cells++;
            if (gx < l) l = gx;
            if (gx > r) r = gx;
            if (gy < t) t = gy;
            if (gy > b) b = gy;
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int nx = gx + dx, ny = gy + dy;
                    if (nx < 0 || ny < 0 || nx >= _gw || ny >= _gh) continue;
                    int ni = ny * _gw + nx;
                    if (_label[ni] != 0) continue;
                    byte c = _cls[ni];
                    bool ok = want == 255 ? c is Thing or Dark or Wallish : c == want;
                    if (!ok) continue;
                    _label[ni] = 1;
                    _queue[tail++] = ni;
                }
        }
        return (cells, l, t, r, b);
    }

    /// <summary>
    /// How much of a ray from the hole, in the screen direction (dx, dy), runs over what lies beyond the field
    /// (sky, water, walls): 0 is open ground, 1 the rim right ahead.
    /// </summary>
    public double Blocked(double dx, double dy, double reach)
    {
        if (!HoleSeen) return 0;
        int hits = 0, n = 0;
        for (double s = HoleR * 1.3; s < HoleR * 1.3 + reach; s += _step)
        {
            int x = (int)(HoleX + dx * s), y = (int)(HoleY + dy * s);
            int gx = (x - _ox) / _step, gy = (y - _oy) / _step;
            n++;
            // off the picture, or under the HUD's bands: the camera stops at the field's edge, so a hole that
            // close to the screen's edge has the field's edge right there
            if (gx < 0 || gy < 0 || gx >= _gw || gy >= _gh || y < _fieldTop || y > Py(0.945)) { hits++; continue; }
            byte c = _cls[gy * _gw + gx];
            if (c == Rim) return 1; // across the kerb: outside the field, however thin the kerb looks
            if (c is Outside or Wallish) hits++;
        }
        return n == 0 ? 0 : hits / (double)n;
    }

    static int Sq(int v) => v * v;
    static float Sq(float v) => v * v;
}
