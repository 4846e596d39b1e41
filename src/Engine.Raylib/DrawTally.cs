namespace HoleTown.Engine.Raylib;

/// <summary>Draw calls and triangles of a frame, over both passes: every mesh is drawn through <see cref="Submit"/>.</summary>
internal sealed class DrawTally
{
    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }

    public void Reset() => DrawCalls = Triangles = 0;

    public void Submit(GpuMesh gpu)
    {
        gpu.Draw();
        DrawCalls++;
        Triangles += gpu.Count / 3;
    }
}
