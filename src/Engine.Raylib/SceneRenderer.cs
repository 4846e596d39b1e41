using System.Numerics;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace HoleTown.Engine.Raylib;

/// <summary>
/// Draws the 3D picture: every enabled mesh renderer lit by the scene's directional light (diffuse light plus
/// an ambient that blends a sky and a ground colour by the way a surface faces, in the shadows of
/// <see cref="ShadowPass"/>), then the line strips (<see cref="LineStrips"/>). Opaque meshes first, then
/// see-through ones from far to near. Shapes that stand still are drawn merged (<see cref="StaticBatches"/>);
/// the rest one by one, each draw setting only its matrices and colour. The shaders are in <c>Shaders/</c>.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly MeshCache _meshes = new();
    private readonly ShapeDetail _detail;
    private readonly StaticBatches _batches;
    private readonly ShadowPass _shadows;
    private readonly LineStrips _strips = new();
    private readonly DrawTally _tally = new();
    private readonly Rl.Shader _shader;
    private readonly int _locMvp, _locMvps, _locMerged, _locModel, _locNormal, _locColor;
    private readonly Matrix4x4[] _mvps = new Matrix4x4[StaticBatches.MaxMembersPerPart];
    private Matrix4x4 _view, _projection;
    private readonly int _locLightDir, _locLightColor, _locSky, _locGround, _locView;
    private readonly int _locLightVP, _locShadowMap, _locShadowOn, _locShadowTexel;
    private Sizing _sizing;
    private readonly List<(float distance, MeshRenderer renderer)> _transparent = new();
    private static readonly Comparison<(float distance, MeshRenderer renderer)> FarFirst = (a, b) => b.distance.CompareTo(a.distance);
    private readonly List<(float distance, StaticBatches.Parts parts, int index)> _nearFirst = new();
    private static readonly Comparison<(float distance, StaticBatches.Parts parts, int index)> NearFirst = (a, b) => a.distance.CompareTo(b.distance);

    public SceneRenderer()
    {
        // the shader's room for a merge's matrices is the merging code's own limit
        _shader = LoadShaderFromMemory(
            ShaderSource.Load("lit.vert.glsl", ("MERGED_SHAPES", StaticBatches.MaxMembersPerPart)),
            ShaderSource.Load("lit.frag.glsl"));
        if (!IsShaderValid(_shader)) throw new InvalidOperationException("the lighting shader did not compile");
        _detail = new ShapeDetail(_meshes);
        _shadows = new ShadowPass(_meshes, _detail);
        CheckAttributeSlots(_shader);
        // PERF: every location is looked up once; a draw sets its matrices and colour, nothing else
        _locMvp = GetShaderLocation(_shader, "mvp");
        _locMvps = GetShaderLocation(_shader, "mvps");
        _locMerged = GetShaderLocation(_shader, "merged");
        _locModel = GetShaderLocation(_shader, "matModel");
        _locNormal = GetShaderLocation(_shader, "matNormal");
        _locColor = GetShaderLocation(_shader, "colDiffuse");
        _locLightDir = GetShaderLocation(_shader, "lightDir");
        _locLightColor = GetShaderLocation(_shader, "lightColor");
        _locSky = GetShaderLocation(_shader, "ambientSky");
        _locGround = GetShaderLocation(_shader, "ambientGround");
        _locView = GetShaderLocation(_shader, "viewPos");
        _locLightVP = GetShaderLocation(_shader, "lightVP");
        _locShadowMap = GetShaderLocation(_shader, "shadowMap");
        _locShadowOn = GetShaderLocation(_shader, "shadowOn");
        _locShadowTexel = GetShaderLocation(_shader, "shadowTexel");
        SetShaderValue(_shader, _locShadowTexel, 1f / ShadowPass.Size, Rl.ShaderUniformDataType.Float);
        _batches = new StaticBatches(_meshes, _detail);
    }

    /// <summary>Draw calls and triangles of the last frame (both passes, and the sun's pass of them) and renderers drawn merged.</summary>
    public (int drawCalls, int triangles, int sunCalls, int sunTriangles, int merged) Stats =>
        (_tally.DrawCalls, _tally.Triangles, _tally.SunDrawCalls, _tally.SunTriangles, _batches.MergedCount);

    /// <summary>The raylib camera for an engine camera, in raylib's space.</summary>
    public static Rl.Camera3D CameraFor(Camera cam)
    {
        var t = cam.transform;
        var pos = t.position;
        return new Rl.Camera3D
        {
            Position = Convert.Point(pos),
            Target = Convert.Point(pos + t.forward),
            Up = Convert.Point(t.up),
            FovY = cam.orthographic ? cam.orthographicSize * 2f : cam.fieldOfView,
            Projection = cam.orthographic ? Rl.CameraProjection.Orthographic : Rl.CameraProjection.Perspective,
        };
    }

    /// <summary>
    /// Once per frame, before drawing: the ground the shadows cover, how large things come out, and the merged
    /// meshes brought up to date with what moved, changed or went.
    /// </summary>
    public void Prepare(Drawables drawables, Camera? cam, int pictureHeight, int frame)
    {
        _tally.Reset();
        _shadows.Frame(cam);
        _sizing = new Sizing(cam, pictureHeight, _shadows.TexelsPerUnit);
        _batches.Update(drawables, _sizing, frame);
    }

    /// <summary>The sun's pass (<see cref="ShadowPass"/>), before the main picture; the lit pass then samples its map.</summary>
    public void DrawShadows(Drawables drawables, Camera cam, int frame)
    {
        SetShaderValue(_shader, _locShadowOn, 0, Rl.ShaderUniformDataType.Int);
        if (_shadows.Draw(drawables.Sun, _batches, _sizing, _tally, frame))
            SetShaderValueMatrix(_shader, _locLightVP, _shadows.LightViewProjection);
    }

    public void Draw(Drawables drawables, Camera cam, int frame)
    {
        var light = drawables.Sun;
        var dir = ShadowPass.SunDirection(light);
        var lightColor = light is not null ? Convert.Rgb(light.color) * light.intensity : new Vector3(0.7f);
        var sky = light is not null ? Convert.Rgb(light.ambientSky) : new Vector3(0.42f, 0.45f, 0.5f);
        var ground = light is not null ? Convert.Rgb(light.ambientGround) : new Vector3(0.25f, 0.23f, 0.22f);
        var camPos = cam.transform.position;
        SetShaderValue(_shader, _locLightDir, Vector3.Normalize(Convert.Point(dir)), Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _locLightColor, lightColor, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _locSky, sky, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _locGround, ground, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _locView, Convert.Point(camPos), Rl.ShaderUniformDataType.Vec3);
        if (_shadows.ThisFrame)
        {
            SetShaderValue(_shader, _locShadowOn, 1, Rl.ShaderUniformDataType.Int);
            Rl.Rlgl.EnableShader(_shader.Id);
            int slot = ShadowPass.Slot;
            Rl.Rlgl.ActiveTextureSlot(ShadowPass.Slot);
            Rl.Rlgl.EnableTexture(_shadows.DepthTexture);
            Rl.Rlgl.SetUniform(_locShadowMap, &slot, (int)Rl.ShaderUniformDataType.Int, 1);
            Rl.Rlgl.ActiveTextureSlot(0);
        }

        _view = Rl.Rlgl.GetMatrixModelview();
        _projection = Rl.Rlgl.GetMatrixProjection();
        var frustum = new Frustum(Rl.Raymath.MatrixMultiply(_view, _projection));
        Rl.Rlgl.EnableShader(_shader.Id);
        Rl.Rlgl.SetUniformMatrix(_locModel, Matrix4x4.Identity);
        Rl.Rlgl.SetUniformMatrix(_locNormal, Matrix4x4.Identity);
        SetColor(new Rl.Color(255, 255, 255, 255));
        SetMerged(1);
        // PERF: opaque surfaces replace what is behind them; blending them would only cost a read per pixel
        Rl.Rlgl.DisableColorBlend();
        SubmitLitNearFirst(frustum, Convert.Point(camPos));
        SetMerged(0);

        _transparent.Clear();
        var loose = _batches.Loose;
        for (int i = 0; i < loose.Count; i++)
        {
            var r = loose[i];
            if (r.color.a < 0.999f)
            {
                _transparent.Add((Vector3.DistanceSquared(r.transform.position, camPos), r));
                continue;
            }
            DrawLit(r, frame);
        }
        Rl.Rlgl.EnableColorBlend();
        if (_transparent.Count > 0)
        {
            _transparent.Sort(FarFirst);
            Rl.Rlgl.DisableDepthMask();
            foreach (var (_, r) in _transparent) DrawLit(r, frame);
            Rl.Rlgl.EnableDepthMask();
        }
        Rl.Rlgl.DisableVertexArray();
        Rl.Rlgl.DisableShader();
        _strips.Draw(drawables, camPos);
        if (frame % 120 == 0) _meshes.Sweep(frame);
    }

    public void Dispose()
    {
        _batches.Dispose();
        _meshes.Dispose();
        _shadows.Dispose();
        UnloadShader(_shader);
    }

    /// <summary>The merged and single meshes feed their vertices to the slots raylib binds its shader inputs to.</summary>
    private static void CheckAttributeSlots(Rl.Shader shader)
    {
        if (shader.Locs[(int)Rl.ShaderLocationIndex.VertexPosition] != GpuMesh.PositionSlot ||
            shader.Locs[(int)Rl.ShaderLocationIndex.VertexNormal] != GpuMesh.NormalSlot ||
            shader.Locs[(int)Rl.ShaderLocationIndex.VertexColor] != GpuMesh.ColorSlot ||
            shader.Locs[(int)Rl.ShaderLocationIndex.VertexTangent] != GpuMesh.LocalSlot ||
            shader.Locs[(int)Rl.ShaderLocationIndex.VertexTexcoord01] != GpuMesh.MemberSlot)
            throw new InvalidOperationException("the lighting shader's inputs are not in raylib's usual slots");
    }

    /// <summary>
    /// The visible parts of every merge, each with its shapes' matrices, the nearest first.
    /// PERF: a pixel hidden by one already drawn fails its depth test before it is lit, and lighting is most
    /// of what a software renderer spends on a pixel; in the town, where buildings stand behind each other,
    /// this takes about a tenth off a frame.
    /// </summary>
    private void SubmitLitNearFirst(in Frustum frustum, Vector3 eye)
    {
        _nearFirst.Clear();
        foreach (var b in _batches.Batches)
        {
            var parts = b.Lit;
            for (int p = 0; p < parts.Count; p++)
            {
                var (min, max) = parts.Bounds[p];
                if (frustum.Overlaps((min, max))) _nearFirst.Add((Vector3.DistanceSquared((min + max) * 0.5f, eye), parts, p));
            }
        }
        _nearFirst.Sort(NearFirst);
        foreach (var (_, parts, p) in _nearFirst)
        {
            var models = parts.Models[p];
            int n = parts.MemberCounts[p];
            for (int i = 0; i < n; i++) _mvps[i] = Mvp(models[i]);
            fixed (Matrix4x4* m = _mvps) Rl.Rlgl.SetUniformMatrices(_locMvps, m, n);
            _tally.Submit(parts.Meshes[p]);
        }
    }

    /// <summary>Model, view and projection multiplied in the order raylib's own mesh drawing uses.</summary>
    private Matrix4x4 Mvp(in Matrix4x4 model) =>
        Rl.Raymath.MatrixMultiply(Rl.Raymath.MatrixMultiply(model, _view), _projection);

    private void SetMerged(int merged) => Rl.Rlgl.SetUniform(_locMerged, &merged, (int)Rl.ShaderUniformDataType.Int, 1);

    private void SetColor(Rl.Color c)
    {
        var v = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        Rl.Rlgl.SetUniform(_locColor, &v, (int)Rl.ShaderUniformDataType.Vec4, 1);
    }

    /// <summary>One renderer on its own: its model and normal matrices and its colour, then its mesh.</summary>
    private void DrawLit(MeshRenderer r, int frame)
    {
        var mesh = Drawables.MeshOf(r);
        if (mesh is null) return;
        var world = r.transform.localToWorldMatrix;
        float size = _detail.RoundSize(mesh, world);
        if (size > 0f) mesh = _detail.For(mesh, ShapeDetail.LevelFor(_sizing.Pixels(size, world.Translation)));
        if (!_meshes.TryGet(mesh, frame, out var gpu)) return;
        var model = Convert.Model(world);
        Matrix4x4.Invert(model, out var inverse);
        Rl.Rlgl.SetUniformMatrix(_locMvp, Mvp(model));
        Rl.Rlgl.SetUniformMatrix(_locModel, model);
        Rl.Rlgl.SetUniformMatrix(_locNormal, Matrix4x4.Transpose(inverse));
        SetColor(Convert.Color(r.color));
        _tally.Submit(gpu);
    }
}
