/*
 * Turns line strips into triangles through raylib's immediate-mode batch. For each strip, Draw
 * fills _line with world-space points, then _side with half-width offsets, and last emits two
 * triangles per segment from both. The order matters, since an offset reads the points on either
 * side of its own. Both arrays are scratch space reused between strips and calls, so only their
 * first total entries are current.
 */
using System.Numerics;
using Rl = Raylib_cs;
using HoleTown.Engine.Core;
using HoleTown.Engine.Rendering;

namespace HoleTown.Engine.Raylib;

/// <summary>Draws the line strips: each as a band facing the camera, its corners shared between neighbouring segments.</summary>
internal sealed class LineStrips
{
    private Vector3[] _line = new Vector3[256];
    private Vector3[] _side = new Vector3[256];

    public void Draw(Drawables drawables, Vector3 camPos)
    {
        var lines = drawables.Strips;
        if (lines.Length == 0) return;
        Rl.Rlgl.DisableBackfaceCulling();
        for (int li = 0; li < lines.Length; li++)
        {
            var line = lines[li];
            int n = line.positionCount;
            if (n < 2) continue;
            // A loop repeats its first point at the end: 4 points give a total of 5, and i % n
            // maps index 4 back to 0.
            int total = line.loop ? n + 1 : n;
            if (_line.Length < total)
            {
                _line = new Vector3[total * 2];
                _side = new Vector3[total * 2];
            }
            var raw = Drawables.PositionsOf(line);
            var m = line.transform.localToWorldMatrix;
            for (int i = 0; i < total; i++)
            {
                var p = raw[i % n];
                _line[i] = line.useWorldSpace ? p : Vector3.Transform(p, m);
            }
            for (int i = 0; i < total; i++)
            {
                // Clamping gives the two ends a one-sided tangent; inner points use the chord
                // between their neighbours.
                var prev = _line[Math.Max(i - 1, 0)];
                var next = _line[Math.Min(i + 1, total - 1)];
                var tangent = next - prev;
                var toCam = camPos - _line[i];
                var side = Vector3.Cross(tangent, toCam);
                float len = side.Length();
                float half = Drawables.WidthAt(line, total > 1 ? i / (float)(total - 1) : 0f) * 0.5f;
                // Coinciding neighbours, or a line pointing at the camera, leave no sideways
                // direction: the band narrows to nothing there instead of dividing by zero.
                _side[i] = len > 1e-8f ? side / len * half : Vector3.Zero;
            }
            Rl.Rlgl.Begin(Rl.DrawMode.Triangles);
            for (int i = 0; i + 1 < total; i++)
            {
                float t0 = i / (float)(total - 1), t1 = (i + 1) / (float)(total - 1);
                var c0 = Convert.Color(line.color * Color.Lerp(line.startColor, line.endColor, t0));
                var c1 = Convert.Color(line.color * Color.Lerp(line.startColor, line.endColor, t1));
                var a0 = Convert.Point(_line[i] - _side[i]); var b0 = Convert.Point(_line[i] + _side[i]);
                var a1 = Convert.Point(_line[i + 1] - _side[i + 1]); var b1 = Convert.Point(_line[i + 1] + _side[i + 1]);
                Vertex(a0, c0); Vertex(b0, c0); Vertex(b1, c1);
                Vertex(a0, c0); Vertex(b1, c1); Vertex(a1, c1);
            }
            Rl.Rlgl.End();
        }
        // Vertices are queued and culling applies when they are drawn, so the batch is flushed
        // before culling returns.
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(Vector3 p, Rl.Color c)
    {
        Rl.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rl.Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
