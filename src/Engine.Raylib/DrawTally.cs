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
        int triangles = gpu.Count / 3;
        DrawCalls++;
        Triangles += triangles;
        if (!_sun) return;
        SunDrawCalls++;
        SunTriangles += triangles;
    }
}
