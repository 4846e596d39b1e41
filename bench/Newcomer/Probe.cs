/*
 * Reads saved PPM pictures one by one into a single reused Frame, has one Eyes object examine
 * each, and prints a summary line, plus a field line where the picture qualifies.
 */
namespace HoleTown.Newcomer;

/// <summary>What the eyes make of pictures saved earlier: the screen, the bars and the field, for checking them.</summary>
public static class Probe
{
    public static int Run(IReadOnlyList<string> files)
    {
        var eyes = new Eyes();
        var frame = new Frame();
        foreach (var file in files)
        {
            // ReadPpm throws on a picture that is not binary PPM or is cut short, and nothing here
            // catches it, so the files after it go unread.
            using (var s = File.OpenRead(file)) frame.ReadPpm(s);
            eyes.See(frame);
            eyes.ForgetBars();
            var screen = eyes.Classify();
            bool bars = eyes.LearnBars();
            Console.WriteLine($"{file}: {frame.Width}x{frame.Height}, {screen}, bars {(bars ? "learnt" : "not found")}"
                + $" (timer row {eyes.Timer.Y} {eyes.Timer.Left}..{eyes.Timer.Right}, share row {eyes.ShareBar.Y} {eyes.ShareBar.Left}..{eyes.ShareBar.Right}),"
                + $" lit {eyes.BarsLit()}, share {eyes.Share() * 100:0} %, time {eyes.TimeLeft() * 100:0} %");
            // Learnt bars are enough on their own, so the field is also read when Classify
            // returned something other than Play.
            if (screen == Screen.Play || bars)
            {
                eyes.ReadField(0, 0, false, 0, 0.85);
                Console.WriteLine($"  hole {(eyes.HoleSeen ? $"{eyes.HoleX:0},{eyes.HoleY:0} r {eyes.HoleR:0}" : "unseen")}, ground {string.Join(" ", Enumerable.Range(0, eyes.GroundColours).Select(eyes.GroundColour))}, {eyes.Blobs.Count} blobs, {eyes.Blobs.Count(b => b.Fits)} fit, {eyes.Markers.Count} markers");
            }
        }
        return 0;
    }
}
