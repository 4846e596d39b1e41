using System.Diagnostics;
using System.Globalization;

namespace HoleTown.Newcomer;

/// <summary>The newcomer's hand on the mouse: xdotool moves and presses, in the window's own pixels.</summary>
public sealed class Hand(string window)
{
    public bool Down { get; private set; }
    public int X { get; private set; }
    public int Y { get; private set; }

    public void MoveTo(int x, int y)
    {
        X = x;
        Y = y;
        Run("mousemove", "--window", window, Num(x), Num(y));
    }

    public void Press(int x, int y)
    {
        X = x;
        Y = y;
        Run("mousemove", "--window", window, Num(x), Num(y), "mousedown", "1");
        Down = true;
    }

    public void Release()
    {
        if (!Down) return;
        Run("mouseup", "1");
        Down = false;
    }

    /// <summary>A tap as a finger makes it: down, a tenth of a second, up (a press and release in one frame is lost).</summary>
    public void Tap(int x, int y)
    {
        Release();
        Run("mousemove", "--window", window, Num(x), Num(y), "mousedown", "1", "sleep", "0.1", "mouseup", "1");
    }

    /// <summary>
    /// Sets the lever to the screen direction (dx, dy) at full length: the finger goes down at (px, py), or lifts
    /// and goes down there again, and drags <paramref name="lever"/> pixels that way. The game adds up the
    /// pointer's moves while pressed into the lever and cuts it at its full length, so dragging on from a lever
    /// already pushed another way would leave it pointing between the two, more so the shorter the game's full
    /// lever is against this drag; a fresh press starts from a lever of nil, whatever the game's full length.
    /// The lift, the press and the drag go in separate frames (a frame or two apart): the move back to the touch
    /// point must not count into the new lever, and a drag in the frame of the press is not counted at all.
    /// </summary>
    public void Steer(int px, int py, double dx, double dy, int lever)
    {
        int tx = px + (int)Math.Round(dx * lever), ty = py + (int)Math.Round(dy * lever);
        if (Down && tx == X && ty == Y) return;
        string[] lift = Down ? ["mouseup", "1", "mousemove", "--window", window, Num(px), Num(py)] : ["mousemove", "--window", window, Num(px), Num(py)];
        Run([.. lift, "sleep", "0.04", "mousedown", "1", "sleep", "0.04", "mousemove", "--window", window, Num(tx), Num(ty)]);
        Down = true;
        X = tx;
        Y = ty;
        PressX = px;
        PressY = py;
    }

    /// <summary>Where the finger last went down.</summary>
    public int PressX { get; private set; }
    public int PressY { get; private set; }

    public void Key(string key) => Run("key", "--window", window, key);

    static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    static void Run(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool", args) { UseShellExecute = false, RedirectStandardError = true };
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start (is it installed?)");
        p.StandardError.ReadToEnd();
        p.WaitForExit();
    }
}
