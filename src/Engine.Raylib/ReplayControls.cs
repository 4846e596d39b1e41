using System.Globalization;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.Hosting.Recording;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace HoleTown.Engine.Raylib;

/// <summary>
/// The controls of a replay in the window: a bar along the window's bottom with Leave, Pause (Play), Step and the
/// speeds 1×, 2× and 4×, and the frame reached. Keys: Space pauses and plays on, Right or . steps one frame
/// while paused, 1, 2 and 4 set the speed, Escape leaves. The recording alone steers the game: the mouse and keys
/// only work the controls.
/// </summary>
public sealed class ReplayControls : IPlaybackPace
{
    private const int BarHeight = 62;
    private const int ButtonHeight = 30;
    private const int MaxButtonWidth = 74;
    private const int Gap = 6;
    private const int TextSize = 16;
    private static readonly string[] Labels = ["Leave", "Pause", "Step", "1×", "2×", "4×"];
    // PERF: the labels in the form raylib reads, made once; the progress line only when a frame was played
    private static readonly byte[][] LabelText = Array.ConvertAll(Labels, Fonts.Utf8);
    private static readonly byte[] PlayText = Fonts.Utf8("Play");

    private readonly GameHost _host;
    private readonly RaylibBackend _window;
    private bool _paused;
    private int _speed = 1;
    private bool _step;
    private int _shownFrame = -1;
    private byte[] _progress = Fonts.Utf8("");
    private PlayRecording.Playback? _playback;

    public ReplayControls(GameHost host, RaylibBackend window)
    {
        _host = host;
        _window = window;
        window.Overlay = Draw;
    }

    public bool Paused => _paused;

    public int Speed => _speed;

    public int FramesNow(PlayRecording.Playback playback)
    {
        _playback = playback;
        ReadKeys();
        ReadClicks();
        if (!_paused) return _speed;
        if (!_step) return 0;
        _step = false;
        return 1;
    }

    /// <summary>
    /// From the window library's queue of presses: a key that went down and up within one poll (a quick tap, or a
    /// slow frame at 4×) is in it although it was never seen held.
    /// </summary>
    private void ReadKeys()
    {
        for (var key = (Rl.KeyboardKey)GetKeyPressed(); key != Rl.KeyboardKey.Null; key = (Rl.KeyboardKey)GetKeyPressed())
        {
            switch (key)
            {
                case Rl.KeyboardKey.Space: _paused = !_paused; break;
                case Rl.KeyboardKey.Right or Rl.KeyboardKey.Period: Step(); break;
                case Rl.KeyboardKey.One or Rl.KeyboardKey.Kp1: _speed = 1; break;
                case Rl.KeyboardKey.Two or Rl.KeyboardKey.Kp2: _speed = 2; break;
                case Rl.KeyboardKey.Four or Rl.KeyboardKey.Kp4: _speed = 4; break;
                case Rl.KeyboardKey.Escape: Leave(); break;
            }
        }
    }

    private void ReadClicks()
    {
        if (!_window.ClickedSinceLastLook()) return;
        var at = GetMousePosition();
        for (int i = 0; i < Labels.Length; i++)
        {
            if (!CheckCollisionPointRec(at, Button(i))) continue;
            switch (i)
            {
                case 0: Leave(); break;
                case 1: _paused = !_paused; break;
                case 2: Step(); break;
                case 3: _speed = 1; break;
                case 4: _speed = 2; break;
                case 5: _speed = 4; break;
            }
        }
    }

    private void Step()
    {
        _paused = true;
        _step = true;
    }

    private void Leave() => _host.RequestEnd("the replay was left");

    /// <summary>The buttons share the window's width, up to a size.</summary>
    private static Rl.Rectangle Button(int i)
    {
        int width = Math.Min(MaxButtonWidth, (GetScreenWidth() - (Labels.Length + 1) * Gap) / Labels.Length);
        return new(Gap + i * (width + Gap), GetScreenHeight() - Gap - ButtonHeight, width, ButtonHeight);
    }

    private void Draw()
    {
        int h = GetScreenHeight();
        var font = _window.Font(HoleTown.Engine.UI.FontStyle.Bold);
        DrawRectangle(0, h - BarHeight, GetScreenWidth(), BarHeight, new Rl.Color(12, 14, 20, 235));
        var mouse = GetMousePosition();
        for (int i = 0; i < Labels.Length; i++)
        {
            var r = Button(i);
            bool on = (i == 1 && _paused) || (i >= 3 && _speed == (i == 3 ? 1 : i == 4 ? 2 : 4));
            var fill = on ? new Rl.Color(230, 170, 40, 255) : CheckCollisionPointRec(mouse, r) ? new Rl.Color(90, 96, 112, 255) : new Rl.Color(58, 62, 74, 255);
            DrawRectangleRec(r, fill);
            var label = i == 1 && _paused ? PlayText : LabelText[i];
            var size = Fonts.Measure(font, label, TextSize);
            Fonts.Draw(font, label, new System.Numerics.Vector2(MathF.Round(r.X + (r.Width - size.X) / 2), MathF.Round(r.Y + (r.Height - size.Y) / 2)),
                TextSize, on ? Rl.Color.Black : Rl.Color.RayWhite);
        }
        if (_playback is { } p)
        {
            if (p.Played != _shownFrame)
            {
                // the text changes only when a frame was played
                _shownFrame = p.Played;
                _progress = Fonts.Utf8(string.Create(CultureInfo.InvariantCulture, $"REPLAY   frame {p.Played} of {p.Recording.FrameCount}"));
            }
            Fonts.Draw(font, _progress, new System.Numerics.Vector2(Gap + 2, h - BarHeight + 5), TextSize, Rl.Color.RayWhite);
        }
    }
}
