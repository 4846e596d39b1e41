namespace HoleTown.Engine.Raylib;

/// <summary>
/// Draw calls and triangles of a frame, over both passes and of the sun's pass alone: every mesh is drawn
/// through <see cref="Submit"/>.
/// </summary>
internal sealed class DrawTally
{
    private bool _sun;

    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }
    public int SunDrawCalls { get; private set; }
    public int SunTriangles { get; private set; }

    public void Reset()
    {
        DrawCalls = Triangles = SunDrawCalls = SunTriangles = 0;
        _sun = false;
    }

    /// <summary>Whether what is submitted from now on is drawn for the sun's pass.</summary>
    public void SunPass(bool on) => _sun = on;

    public void Submit(GpuMesh gpu)
    {
        gpu.Draw();
        Count(gpu.Count / 3);
    }

    /// <summary>One draw of <paramref name="instances"/> shapes of one mesh.</summary>
    public void Submit(GpuMesh gpu, int instances)
    {
        gpu.DrawInstanced(instances);
        Count(gpu.Count / 3 * instances);
    }

    private void Count(int triangles)
    {
        DrawCalls++;
        Triangles += triangles;
        if (!_sun) return;
        SunDrawCalls++;
        SunTriangles += triangles;
    }
}
