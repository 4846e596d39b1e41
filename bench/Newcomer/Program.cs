/*
 * Plays the game by looking at pictures of its window and answering with taps and drags, then
 * prints one line of results per try. The arguments become Options for a single Player, whose Run
 * calls PlayOne for each try. PlayOne reaches the pre-start panel, taps START, repeats a timed
 * cycle of look, decide and steer until the play ends, then works through the result screens to
 * the next pre-start panel. Look fills the shared _frame and _eyes, so whatever is read from _eyes
 * belongs to the latest picture and a Look has to come first. A GameGoneException abandons the
 * whole run with exit code 1.
 */
using System.Diagnostics;
using System.Globalization;
using HoleTown.Newcomer;

// A newcomer at the real window: real mouse input through xdotool, and nothing but screenshots to go by.
// Started by bench/newcomer.sh, which brings up Xvfb and the game; see docs/BALANCE.md.
if (args is ["--probe", .. var files]) return Probe.Run(files);
var options = Options.Parse(args);
// Parse has already printed what there is to say, and gives null for --help as well as for a bad
// option, so both exit with 2.
if (options is null) return 2;
var player = new Player(options);
// Cancelling the event keeps the process alive after Ctrl+C, so that the loops notice the stop and
// Run's finally block can still lift the finger.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; player.Stop(); };
try
{
    return player.Run();
}
catch (GameGoneException e)
{
    Console.Error.WriteLine($"newcomer: {e.Message}");
    return 1;
}

namespace HoleTown.Newcomer
{
    /// <summary>
    /// Ends the run and not just the current try: it is caught only at the top level, after Run has
    /// released the hand.
    /// </summary>
    public sealed class GameGoneException(string message) : Exception(message);

    public enum BuySize { Never, AfterFirst, Always }

    /// <summary>
    /// Stages 0 means no limit, which the command line can only give by leaving the option out. A
    /// null Shots turns off keeping pictures. Lever is a fraction of the window's width, Reaction
    /// and ShotSeconds are seconds.
    /// </summary>
    public sealed record Options(
        string Window, int Tries, int Stages, bool Blind, int Seed, string? Shots, double Lever, double Reaction,
        double LookRate, double Fit, BuySize BuySize, bool Videos, bool Verbose, double ShotSeconds)
    {
        const string Usage = """
            usage: Newcomer --window ID [options]
              --window ID        the game's X window (xdotool search --name HoleTown)
              --tries N          tries to play in all [default: 5]
              --stages N         stop once N stages are cleared [default: no limit]
              --mode M           aimed (toward the densest group of things that fit) or blind (back-and-forth sweeps) [default: aimed]
              --seed N           seed of the newcomer's own small random choices [default: 1]
              --shots DIR        keep the looks of each try's last seconds as PNGs in DIR/try-N (with what was seen marked)
              --shots-seconds S  how many of the last seconds to keep [default: 5]
              --lever F          drag from the touch point for full lever, as a fraction of the window's width [default: 0.12]
              --reaction S       seconds from a look to the hand's move [default: 0.2]
              --look-rate HZ     looks a second [default: 5]
              --fit F            a thing fits when it looks at most F times the hole's width [default: 0.85]
              --buy-size W       buy the hole-size upgrade before START when offered: never, after-first (on every try but the very first), always [default: after-first]
              --videos           watch the revive and reward videos (a newcomer declines them by default)
              --verbose          a line per look
            or: Newcomer --probe FILE.ppm ...   what the eyes make of saved pictures (convert a PNG with: convert X.png X.ppm)
            """;

        /// <summary>
        /// Returns null once the usage has been printed. Problems inside are thrown as
        /// FormatException and reported in one place; an option given twice keeps its last value.
        /// </summary>
        public static Options? Parse(string[] args)
        {
            string? window = null, shots = null;
            int tries = 5, stages = 0, seed = 1;
            bool blind = false, videos = false, verbose = false;
            double lever = 0.12, reaction = 0.2, rate = 5, fit = 0.85, shotSeconds = 5;
            var buy = BuySize.AfterFirst;
            try
            {
                for (int i = 0; i < args.Length; i++)
                {
                    // Moves i onto the value, so the loop's own i++ then lands on the next option.
                    // When no value follows, i has not moved and the message names the option
                    // itself.
                    string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} wants a value");
                    double Num(double lo, double hi)
                    {
                        // The name is taken before Next moves i; afterwards args[i] would be the
                        // value.
                        string name = args[i], s = Next();
                        // The range test is written as a negated "inside" so that NaN, which
                        // parses as a number but fails both comparisons, is refused too. The
                        // invariant culture makes 0.12 read the same under any locale.
                        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !(v >= lo && v <= hi))
                            throw new FormatException($"{name} {s}: want a number from {lo} to {hi}");
                        return v;
                    }
                    switch (args[i])
                    {
                        case "--window": window = Next(); break;
                        // The cast drops a fraction, so 2.7 plays 2 tries.
                        case "--tries": tries = (int)Num(1, 1000); break;
                        case "--stages": stages = (int)Num(1, 100); break;
                        case "--mode":
                            string m = Next();
                            blind = m switch { "aimed" => false, "blind" => true, _ => throw new FormatException($"--mode {m}: want aimed or blind") };
                            break;
                        case "--seed": seed = (int)Num(0, int.MaxValue); break;
                        case "--shots": shots = Next(); break;
                        case "--shots-seconds": shotSeconds = Num(0.2, 600); break;
                        case "--lever": lever = Num(0.001, 0.5); break;
                        case "--reaction": reaction = Num(0, 2); break;
                        case "--look-rate": rate = Num(0.5, 30); break;
                        case "--fit": fit = Num(0.1, 3); break;
                        case "--buy-size":
                            string b = Next();
                            buy = b switch
                            {
                                "never" => BuySize.Never,
                                "after-first" => BuySize.AfterFirst,
                                "always" => BuySize.Always,
                                _ => throw new FormatException($"--buy-size {b}: want never, after-first or always"),
                            };
                            break;
                        case "--videos": videos = true; break;
                        case "--verbose": verbose = true; break;
                        case "-h" or "--help": Console.WriteLine(Usage); return null;
                        default: throw new FormatException($"unknown option {args[i]}");
                    }
                }
                if (window is null) throw new FormatException("--window is missing");
            }
            catch (FormatException e)
            {
                Console.Error.WriteLine($"newcomer: {e.Message}");
                Console.Error.WriteLine(Usage);
                return null;
            }
            return new Options(window, tries, stages, blind, seed, shots, lever, reaction, rate, fit, buy, videos, verbose, shotSeconds);
        }
    }

    /// <summary>What one try came to, as read from the screen.</summary>
    public sealed record TryResult(bool Cleared, double Share, double Seconds, double TimeLeft, double FullTime,
        int Revives, bool BoughtSize, double LookRate, double LookMs);

    /// <summary>
    /// Everything here belongs to the thread that calls Run, except _stop, which Stop may set from
    /// another.
    /// </summary>
    public sealed class Player
    {
        readonly Options _o;
        readonly Camera _camera;
        readonly Hand _hand;
        readonly Eyes _eyes = new();
        readonly IBrain _brain;
        /// <summary>
        /// The one picture buffer, overwritten by each Look; a picture that must last longer has to
        /// be copied, as Keep does.
        /// </summary>
        readonly Frame _frame = new();
        /// <summary>
        /// Volatile because the Ctrl+C handler sets it on its own thread while the loops here poll
        /// it.
        /// </summary>
        volatile bool _stop;
        // the share bar looks full from here on (its round end leaves the last pixels unfilled)
        const double Full = 0.985;

        // the last seconds of a try, for looking at afterwards
        readonly Queue<(Frame Frame, string Marks)> _recent = new();
        /// <summary>
        /// Frames that dropped out of _recent, reused by Keep so that a long play does not allocate
        /// a new picture for each look.
        /// </summary>
        readonly Stack<Frame> _spare = new();

        public Player(Options o)
        {
            _o = o;
            _camera = new Camera(o.Window);
            _hand = new Hand(o.Window);
            // One brain serves all tries and is told of each new play through Begin, so its random
            // choices run on from try to try instead of restarting from the seed.
            _brain = o.Blind ? new BlindBrain() : new AimedBrain(new Random(o.Seed));
        }

        public void Stop() => _stop = true;

        public int Run()
        {
            int clears = 0;
            try
            {
                for (int t = 1; t <= _o.Tries && !_stop; t++)
                {
                    // The stage is counted from this run's clears, not read off the screen. A lost
                    // try repeats its stage: after a clear and then a time-up, the third try is
                    // again stage 2.
                    int stage = clears + 1;
                    var r = PlayOne(t);
                    // Null comes only from a stop; a game that does not respond shows up as an
                    // exception instead.
                    if (r is null) break;
                    string line = r.Cleared
                        ? $"try {t} stage {stage}: cleared 100 % in {r.Seconds:0.0} s, {r.TimeLeft * 100:0} % of {r.FullTime:0} s left"
                        : $"try {t} stage {stage}: time up at {r.Share * 100:0} %";
                    line += $"  ({r.LookRate:0.0} looks/s, {r.LookMs:0} ms a look{(r.Revives > 0 ? $", {r.Revives} revive(s)" : "")}{(r.BoughtSize ? ", bought the hole size" : "")})";
                    Console.WriteLine(line);
                    if (r.Cleared) clears++;
                    if (_o.Stages > 0 && clears >= _o.Stages) break;
                }
            }
            finally
            {
                // Runs after a normal end, a stop and an exception alike, so the finger is not
                // left down in the window.
                _hand.Release();
            }
            return 0;
        }

        // ------------------------------------------------------------------ one try

        TryResult? PlayOne(int tryNumber)
        {
            // Pictures of the try before must not end up in this try's folder. PlayOne ends on the
            // next pre-start panel, which is where the next call expects to begin.
            _recent.Clear();
            // 1. the stage's pre-start panel, getting through whatever stands before it
            if (!GetTo(Screen.PreStart, 120, out _)) return null;
            bool bought = false;
            if (_o.BuySize == BuySize.Always || (_o.BuySize == BuySize.AfterFirst && tryNumber > 1))
            {
                // Reads the picture in which GetTo has just found the panel, so no further look
                // may come between.
                var price = _eyes.SizePrice();
                if (price.Found)
                {
                    _hand.Tap(price.X, price.Y);
                    bought = true;
                    Thread.Sleep(600);
                    // The panel is looked at afresh after the purchase, because the START position
                    // below is taken from the latest picture.
                    if (!GetTo(Screen.PreStart, 20, out _)) return null;
                }
            }
            // 2. START
            var start = _eyes.OrangeButton;
            _hand.Tap(start.X, start.Y);
            // Zero point of the try's seconds and of the waits for START and for the bars.
            double t0 = _camera.Now;
            // Without its bars the loop below treats the next look as the first of the play and
            // learns them again; positions from the last try would otherwise be kept.
            _eyes.ForgetBars();
            _eyes.ForgetHole();
            _brain.Begin();

            // 3. the play, until the screen says it is over
            int pressX = _eyes.Px(0.5), pressY = _eyes.Py(0.75);
            // Full lever in pixels: 0.12 of a window 500 wide is 60.
            int leverPx = (int)Math.Round(_o.Lever * _frame.Width);
            var samples = new List<(double T, double Left)>();
            // share is the best confirmed so far. The -1 in clearAt and lastSeen stands for "not
            // yet".
            double share = 0, timeLeft = 1, clearAt = -1, lastSeen = -1;
            int looks = 0, revives = 0, unlit = 0, ended = 0, costed = 0;
            double lookCost = 0;
            double nextLook = _camera.Now, firstLook = -1, lastLook = 0;
            Push pending = Push.None;
            // At most one push waits here, and double.MaxValue means none does. Each new decision
            // replaces one that has not been applied yet.
            double pendingDue = double.MaxValue;
            bool played = false;
            while (!_stop)
            {
                double now = _camera.Now;
                // Comes before the look, so that a push already due moves the hand first.
                if (now >= pendingDue)
                {
                    Apply(pending, ref pressX, ref pressY, leverPx);
                    pendingDue = double.MaxValue;
                }
                if (now < nextLook)
                {
                    // Sleeps to whichever comes first, the look or the push. The floor of 1 ms
                    // keeps a remainder that truncates to 0 from turning the loop into a busy
                    // wait.
                    Thread.Sleep(Math.Max(1, (int)((Math.Min(nextLook, pendingDue) - now) * 1000)));
                    continue;
                }
                // Keeps an even beat but does not make up for missed looks. At 5 looks a second, a
                // look due at 1.0 s and taken at 1.5 s sets the next to 1.5 s, and the one after
                // to 1.7 s, with no burst for those lost.
                nextLook = Math.Max(nextLook + 1 / _o.LookRate, now);
                double lookStart = _camera.Now;
                Look();
                looks++;
                if (firstLook < 0) firstLook = _frame.Time;
                lastLook = _frame.Time;
                var screen = Trace(_eyes.Classify(), "play");
                if (screen == Screen.Offer && _eyes.OfferIsRevive)
                {
                    // The finger may still be steering, and has to come up before a button can be
                    // tapped.
                    _hand.Release();
                    if (_o.Videos)
                    {
                        _hand.Tap(_eyes.GreenButton.X, _eyes.GreenButton.Y);
                        // False means only that a stop was asked for; the check after the loop
                        // then returns null.
                        if (!WatchVideo()) break;
                        revives++;
                        // Dimmed looks from before the offer must not count towards ending the
                        // play that goes on.
                        unlit = 0;
                        continue;
                    }
                    var (nx, ny) = _eyes.NoThanks();
                    _hand.Tap(nx, ny);
                    break;
                }
                // Tapping again waits until 2 s after the last tap. Each new tap also moves t0, so
                // the try's seconds run from the tap that took.
                if (screen == Screen.PreStart)
                {
                    // START did not take: press it again
                    if (_camera.Now - t0 > 2) { _hand.Tap(_eyes.OrangeButton.X, _eyes.OrangeButton.Y); t0 = _camera.Now; }
                    continue;
                }
                if (!_eyes.Timer.Found)
                {
                    // the first look of the play: the timer is full and the share nil
                    bool learnt = _eyes.LearnBars();
                    if (_o.Verbose) Console.WriteLine($"  bars {(learnt ? "learnt" : "not found")}: timer row {_eyes.Timer.Y} {_eyes.Timer.Left}..{_eyes.Timer.Right}, share row {_eyes.ShareBar.Y} {_eyes.ShareBar.Left}..{_eyes.ShareBar.Right}");
                    if (!learnt)
                    {
                        if (_camera.Now - t0 > 10) throw new GameGoneException("no HUD bars seen 10 s after START");
                        continue;
                    }
                }
                // Two looks at a result screen are needed, so one misreading does not end the
                // play. ended is not reset, so the two need not be in a row, unlike the unlit
                // looks below.
                if (played && screen is Screen.NextStage or Screen.TryAgain && ++ended >= 2) break;
                if (!_eyes.BarsLit())
                {
                    // the result's dimming, a banner or an offer over the play: it is over
                    if (++unlit >= 2 && played) break;
                    // bars learnt on a picture in between: learn them again
                    if (!played && unlit >= 10) { _eyes.ForgetBars(); unlit = 0; }
                    continue;
                }
                unlit = 0;
                played = true;
                // what two looks in a row agree on: one look's misreading (a yellow thing behind the bar) is no share
                double seen = _eyes.Share();
                // Takes the lower of this look and the last, and does not fall back. Readings of
                // 0.10, 0.60 and 0.12 give 0, 0.10 and 0.12: the stray 0.60 has no second look to
                // back it.
                share = Math.Max(share, Math.Min(seen, Math.Max(lastSeen, 0)));
                timeLeft = _eyes.TimeLeft();
                if (timeLeft > 0.01 && timeLeft < 0.99) samples.Add((_frame.Time, timeLeft));
                // the bar full on two looks in a row: the stage is cleared
                if (seen >= Full && lastSeen >= Full) { clearAt = _frame.Time; Keep(""); break; }
                lastSeen = seen;
                _eyes.ReadField(pressX, pressY, _hand.Down, leverPx, _o.Fit);
                var push = _brain.Decide(_eyes, _frame.Time, share);
                // Zeroing the lever makes Apply's dot product 0, so even an unchanged heading no
                // longer passes for the same one and the finger is put down at a new PressPoint.
                if (_hand.Down && _eyes.HoleSeen && Dist(_eyes.HoleX, _eyes.HoleY, pressX, pressY) < _eyes.PictureWidth / 5 + _eyes.HoleR * 1.5)
                {
                    // the joystick drawn over the hole hides it and what is near it: the next push puts the finger down elsewhere
                    _leverX = _leverY = 0;
                }
                pending = push;
                // Counted from the time of the picture and not from the end of the decision, so
                // the time spent on reading the picture is part of the reaction.
                pendingDue = _frame.Time + _o.Reaction;
                Keep(Marks(push));
                // Only looks that got as far as a decision are costed, which is why they have
                // their own count beside looks.
                lookCost += _camera.Now - lookStart;
                costed++;
                if (_o.Verbose)
                    Console.WriteLine($"  {_frame.Time - t0,6:0.00} s: share {share * 100:0} %, time {timeLeft * 100:0} %, hole {(_eyes.HoleSeen ? $"{_eyes.HoleX:0},{_eyes.HoleY:0} r {_eyes.HoleR:0}" : "unseen")}, {_eyes.Blobs.Count} blobs ({_eyes.Blobs.Count(b => b.Fits)} fit), {push.Why} {push.X:0.00},{push.Y:0.00}");
            }
            _hand.Release();
            if (_stop) return null;
            // Looks are counted by the gaps between them: 11 looks over 2 s are 10 gaps, a rate of
            // 5.
            double rate = looks > 1 ? (looks - 1) / Math.Max(1e-6, lastLook - firstLook) : 0;
            double full = FullTime(samples);

            // 4. through the result: the reward bar, the result's button, on to the next pre-start panel
            bool? cleared = null;
            // One limit for all the screens after the play, videos included; it does not start
            // again with each screen.
            double until = _camera.Now + 150;
            double lastTap = 0;
            while (!_stop && _camera.Now < until)
            {
                Look();
                var screen = Trace(_eyes.Classify(), "result");
                double now = _camera.Now;
                if (screen == Screen.Offer)
                {
                    if (_o.Videos) { _hand.Tap(_eyes.GreenButton.X, _eyes.GreenButton.Y); WatchVideo(); }
                    else { var (nx, ny) = _eyes.NoThanks(); _hand.Tap(nx, ny); Thread.Sleep(400); }
                    continue;
                }
                if (screen == Screen.Video) { WatchVideo(); continue; }
                if (screen is Screen.NextStage or Screen.TryAgain)
                {
                    // NEXT STAGE is shown only after a clear; what follows it cannot undo that
                    cleared = cleared == true || screen == Screen.NextStage;
                    var b = screen == Screen.NextStage ? _eyes.OrangeButton : _eyes.SlateButton;
                    // The button can still be on the screen for some looks after the tap, so it is
                    // tapped at most once in 1.5 s.
                    if (now - lastTap > 1.5) { _hand.Tap(b.X, b.Y); lastTap = now; }
                }
                else if (screen == Screen.PreStart) break;
                Thread.Sleep(150);
            }
            if (_stop) return null;
            // The loop ends here both on finding the panel and on running out of time; only the
            // clock tells them apart.
            if (_camera.Now >= until) throw new GameGoneException("no pre-start panel came back within 150 s of the play's end");
            SaveShots(tryNumber);
            // The button on the result screen decides. The share bar is asked only when neither
            // result screen was seen.
            bool won = cleared ?? share >= Full;
            // A clear is timed at the second full look; otherwise the last look of the play stands
            // in for the end.
            double seconds = clearAt > 0 ? clearAt - t0 : lastLook - t0;
            // Time left is reported as 0 for a lost try, and the full time may be NaN when the
            // timer gave too few usable looks.
            return new TryResult(won, share, seconds, won ? timeLeft : 0, full, revives, bought, rate, costed > 0 ? lookCost / costed * 1000 : 0);
        }

        static double Dist(double ax, double ay, double bx, double by) => Math.Sqrt((ax - bx) * (ax - bx) + (ay - by) * (ay - by));

        // a place on the field to put the finger down: low on the screen, as far from the hole as it goes
        (int X, int Y) PressPoint()
        {
            (double, double)[] spots = [(0.5, 0.75), (0.2, 0.72), (0.8, 0.72), (0.2, 0.55), (0.8, 0.55), (0.5, 0.3)];
            (int, int) best = (_eyes.Px(0.5), _eyes.Py(0.75));
            // Starting below zero lets the first spot win even at distance 0. With the hole unseen
            // each distance is 0, and the strict comparison then keeps that first spot, low in the
            // middle.
            double far = -1;
            foreach (var (fx, fy) in spots)
            {
                int x = _eyes.Px(fx), y = _eyes.Py(fy);
                double d = _eyes.HoleSeen ? Dist(x, y, _eyes.HoleX, _eyes.HoleY) : 0;
                if (d > far) { far = d; best = (x, y); }
            }
            return best;
        }

        // the play's full time from how fast the timer bar empties (a straight line through its looks, leaving out
        // its last tenth, where the fill's round ends keep it from shrinking evenly), in whole seconds as the HUD counts
        static double FullTime(List<(double T, double Left)> all)
        {
            var s = all.Where(p => p.Left > 0.1 && p.Left < 0.97).ToList();
            // Two points would always fit a line perfectly, however badly they were read, so at
            // least three are asked for.
            if (s.Count < 3) return double.NaN;
            double mt = s.Average(p => p.T), ml = s.Average(p => p.Left);
            double num = s.Sum(p => (p.T - mt) * (p.Left - ml)), den = s.Sum(p => (p.T - mt) * (p.T - mt));
            // No spread in time, or a bar that does not shrink, gives no usable slope.
            if (den <= 0 || num >= 0) return double.NaN;
            // The least-squares slope is num / den, the share of the bar lost per second, so a
            // whole bar takes -den / num. Bars of 0.9, 0.8 and 0.7 at 6, 12 and 18 s give num -1.2
            // and den 72, hence 60 s.
            return Math.Round(-den / num);
        }

        // the lever's direction as last set, to tell a new heading from the same one
        double _leverX, _leverY;

        /// <summary>
        /// Carries out a push that has fallen due. The dot product with the last lever is the
        /// cosine of the angle between them if both have length 1: 5 degrees gives 0.996, above the
        /// limit of about 0.990, and the hand stays; 10 degrees gives 0.985 and it moves. The press
        /// point goes back by ref because the next look needs to know where the finger is.
        /// </summary>
        void Apply(Push p, ref int pressX, ref int pressY, int leverPx)
        {
            if (!p.Any)
            {
                _hand.Release();
                return;
            }
            // a heading within a few degrees of the lever's is left as it is
            if (_hand.Down && p.X * _leverX + p.Y * _leverY > Math.Cos(8 * Math.PI / 180)) return;
            (pressX, pressY) = PressPoint();
            _hand.Steer(pressX, pressY, p.X, p.Y, leverPx);
            _leverX = p.X;
            _leverY = p.Y;
        }

        /// <summary>Looks until the screen shows <paramref name="want"/>, getting past the screens on the way.</summary>
        bool GetTo(Screen want, double seconds, out Screen last)
        {
            // The limit covers the whole wait, including the screens passed on the way. On true,
            // _eyes still holds the picture that showed the wanted screen, and callers read button
            // positions from it.
            double until = _camera.Now + seconds, lastTap = 0;
            last = Screen.Other;
            while (!_stop && _camera.Now < until)
            {
                Look();
                last = Trace(_eyes.Classify(), "waiting");
                if (last == want) return true;
                double now = _camera.Now;
                switch (last)
                {
                    // An offer met here is declined even with --videos, which counts only for
                    // offers during and after a play.
                    case Screen.Offer:
                        var (nx, ny) = _eyes.NoThanks();
                        _hand.Tap(nx, ny);
                        Thread.Sleep(400);
                        break;
                    case Screen.Video: WatchVideo(); break;
                    case Screen.NextStage or Screen.TryAgain when now - lastTap > 1.5:
                        var b = last == Screen.NextStage ? _eyes.OrangeButton : _eyes.SlateButton;
                        _hand.Tap(b.X, b.Y);
                        lastTap = now;
                        break;
                }
                Thread.Sleep(150);
            }
            // Running out of time throws, so false is left to mean that a stop was asked for.
            if (!_stop) throw new GameGoneException($"waited {seconds:0} s for the {want} screen; the last look was {last}");
            return false;
        }

        /// <summary>Sits through the stand-in video until its reward bar stops filling, then closes it.</summary>
        bool WatchVideo()
        {
            double until = _camera.Now + 40, still = -1;
            int lastProgress = -1;
            bool seen = false;
            while (!_stop && _camera.Now < until)
            {
                Thread.Sleep(250);
                Look();
                var screen = _eyes.Classify();
                if (screen != Screen.Video)
                {
                    // Any other screen after the video means it has closed. If no video has shown
                    // up yet, it gets 5 s of the 40 to appear before the wait is given up.
                    if (seen || _camera.Now > until - 35) return true;
                    continue;
                }
                seen = true;
                var (x, y, progress) = _eyes.VideoParts();
                // A bar still at 0 has not begun to fill, so it does not count as standing still.
                if (progress > 0 && progress == lastProgress)
                {
                    if (still < 0) still = _camera.Now;
                    // The bar must hold one reading for over 1.2 s before the tap. Resetting still
                    // gives the tap the same time to work before another is tried.
                    if (_camera.Now - still > 1.2) { _hand.Tap(x, y); still = -1; }
                }
                else still = -1;
                lastProgress = progress;
            }
            // Also true when the 40 s run out; the caller's next look then finds out what is on
            // the screen.
            return !_stop;
        }

        void Look()
        {
            // Throws on a failed picture so that no caller goes on to judge a stale one.
            if (!_camera.Look(_frame)) throw new GameGoneException($"cannot take a look at window {_o.Window}: {_camera.LastError}");
            _eyes.See(_frame);
        }

        Screen _traced = (Screen)(-1);

        // with --verbose, a line whenever the screen seen changes
        Screen Trace(Screen s, string where)
        {
            if (_o.Verbose && s != _traced) Console.WriteLine($"  [{_camera.Now:0.0} s, {where}] {s}{(s == Screen.Offer ? (_eyes.OfferIsRevive ? " (revive)" : " (reward)") : "")}");
            _traced = s;
            return s;
        }

        // ------------------------------------------------------------------ keeping the last seconds

        string Marks(Push p)
        {
            // Writes the marks as text records split by semicolons: a letter, then numbers split
            // by spaces. SaveShots reads them back by letter and position with int.Parse, so
            // coordinates are rounded here, Extent must print as a whole number, and a change of
            // layout has to be made in both places.
            if (_o.Shots is null) return "";
            var sb = new System.Text.StringBuilder();
            if (_eyes.HoleSeen) sb.Append(CultureInfo.InvariantCulture, $"H {_eyes.HoleX:0} {_eyes.HoleY:0} {_eyes.HoleR:0};");
            foreach (var b in _eyes.Blobs) sb.Append(CultureInfo.InvariantCulture, $"{(b.Fits ? 'F' : 'B')} {b.X:0} {b.Y:0} {b.Extent};");
            foreach (var m in _eyes.Markers) sb.Append(CultureInfo.InvariantCulture, $"M {m.X:0} {m.Y:0} {m.Extent};");
            if (p.Any && _eyes.HoleSeen)
                sb.Append(CultureInfo.InvariantCulture, $"P {_eyes.HoleX:0} {_eyes.HoleY:0} {_eyes.HoleX + p.X * 80:0} {_eyes.HoleY + p.Y * 80:0};");
            return sb.ToString();
        }

        void Keep(string marks)
        {
            if (_o.Shots is null) return;
            // 5 looks a second kept for 5 s make 25 pictures. Rounding up leaves at least one even
            // for the smallest settings.
            int keep = (int)Math.Ceiling(_o.LookRate * _o.ShotSeconds);
            while (_recent.Count >= keep) _spare.Push(_recent.Dequeue().Frame);
            var f = _spare.Count > 0 ? _spare.Pop() : new Frame();
            // A copy is needed because the next Look overwrites _frame.
            f.CopyFrom(_frame);
            _recent.Enqueue((f, marks));
        }

        void SaveShots(int tryNumber)
        {
            if (_o.Shots is null || _recent.Count == 0) return;
            string dir = Path.Combine(_o.Shots, $"try-{tryNumber}");
            Directory.CreateDirectory(dir);
            int i = 0;
            // The times in the file names count from the oldest picture kept, not from START.
            double t0 = _recent.Peek().Frame.Time;
            foreach (var (f, marks) in _recent)
            {
                i++;
                string ppm = Path.Combine(dir, $"look-{i:00}.ppm");
                f.WritePpm(ppm);
                // Arguments for ImageMagick's convert, passed as a list so that spaces in a path
                // need no quoting.
                var draw = new List<string> { ppm, "-fill", "none", "-strokewidth", "2" };
                foreach (var m in marks.Split(';', StringSplitOptions.RemoveEmptyEntries))
                {
                    var p = m.Split(' ');
                    int V(int k) => int.Parse(p[k], CultureInfo.InvariantCulture);
                    switch (p[0])
                    {
                        // convert wants a circle as its centre and a point on its rim: a hole at
                        // 200,300 with radius 40 becomes "circle 200,300 240,300".
                        case "H": draw.AddRange(["-stroke", "magenta", "-draw", $"circle {V(1)},{V(2)} {V(1) + V(3)},{V(2)}"]); break;
                        case "F" or "B" or "M":
                            // Half the extent to each side of the centre, in whole pixels: 25
                            // gives 12.
                            int h = V(3) / 2;
                            string colour = p[0] switch { "F" => "lime", "B" => "red", _ => "cyan" };
                            draw.AddRange(["-stroke", colour, "-draw", $"rectangle {V(1) - h},{V(2) - h} {V(1) + h},{V(2) + h}"]);
                            break;
                        // The stroke goes back to 2 afterwards, because convert's settings hold
                        // for all that is drawn later.
                        case "P": draw.AddRange(["-stroke", "blue", "-strokewidth", "4", "-draw", $"line {V(1)},{V(2)} {V(3)},{V(4)}", "-strokewidth", "2"]); break;
                    }
                }
                draw.Add(Path.Combine(dir, $"look-{i:00}-{f.Time - t0:00.0}s.png"));
                using (var p = Process.Start(new ProcessStartInfo("convert", draw) { UseShellExecute = false }))
                    p?.WaitForExit();
                // Only after the wait above, since convert reads this file while it runs.
                File.Delete(ppm);
            }
        }
    }
}
