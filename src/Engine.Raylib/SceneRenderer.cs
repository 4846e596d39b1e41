using System.Numerics;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;
using HoleTown.Engine.Core;
using HoleTown.Engine.Rendering;

namespace HoleTown.Engine.Raylib;

/// <summary>
/// Draws the 3D picture: every enabled mesh renderer lit by the scene's directional light (diffuse light plus
/// an ambient that blends a sky and a ground colour by the way a surface faces, in the shadows of
/// <see cref="ShadowPass"/>), then the line strips (<see cref="LineStrips"/>). Opaque meshes first, then
/// see-through ones from far to near. Shapes that stand still are drawn merged (<see cref="StaticBatches"/>);
/// the rest that are opaque by their mesh, up to <see cref="LitShader.Instances"/> of one mesh in a draw, each
/// with its own matrices and colour; see-through ones one by one. The shaders are in <c>Shaders/</c>.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly MeshCache _meshes = new();
    private readonly ShapeDetail _detail;
    private readonly StaticBatches _batches;
    private readonly ShadowPass _shadows;
    private readonly LineStrips _strips = new();
    private readonly DrawTally _tally = new();
    private readonly LitShader _mergedShader, _instancedShader, _singleShader;
    private readonly Matrix4x4[] _mvps = new Matrix4x4[StaticBatches.MaxMembersPerPart];
    private readonly Matrix4x4[] _models = new Matrix4x4[LitShader.Instances];
    private readonly Vector4[] _colors = new Vector4[LitShader.Instances];
    private readonly List<(int key, int order, GpuMesh gpu, Matrix4x4 model, Vector4 color)> _opaque = new();
    private static readonly Comparison<(int key, int order, GpuMesh gpu, Matrix4x4 model, Vector4 color)> ByMesh =
        (a, b) => a.key != b.key ? a.key.CompareTo(b.key) : a.order.CompareTo(b.order);
    private Matrix4x4 _view, _projection, _viewProjection;
    private Sizing _sizing;
    private float _aspect = 1f;
    private readonly List<(float distance, MeshRenderer renderer)> _transparent = new();
    private static readonly Comparison<(float distance, MeshRenderer renderer)> FarFirst = (a, b) => b.distance.CompareTo(a.distance);
    private readonly List<(float distance, StaticBatches.Parts parts, int index)> _nearFirst = new();
    private static readonly Comparison<(float distance, StaticBatches.Parts parts, int index)> NearFirst = (a, b) => a.distance.CompareTo(b.distance);

    public SceneRenderer()
    {
        _mergedShader = new LitShader(LitShader.Build.Merged);
        _instancedShader = new LitShader(LitShader.Build.Instanced);
        _singleShader = new LitShader(LitShader.Build.Single);
        _detail = new ShapeDetail(_meshes);
        _shadows = new ShadowPass(_meshes, _detail);
        _batches = new StaticBatches(_meshes, _detail);
    }

    /// <summary>Draw calls and triangles of the last frame (both passes, and the sun's pass of them) and renderers drawn merged.</summary>
    public (int drawCalls, int triangles, int sunCalls, int sunTriangles, int merged) Stats =>
        (_tally.DrawCalls, _tally.Triangles, _tally.SunDrawCalls, _tally.SunTriangles, _batches.MergedCount);

    /// <summary>The patches of still shapes merged anew in the last frame.</summary>
    public int MergesMade => _batches.MadeThisFrame;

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
    public void Prepare(Drawables drawables, Camera? cam, int pictureWidth, int pictureHeight, int frame)
    {
        _tally.Reset();
        _aspect = pictureWidth / (float)Math.Max(pictureHeight, 1);
        _shadows.Frame(cam);
        _sizing = new Sizing(cam, pictureHeight, _shadows.TexelsPerUnit);
        _batches.Update(drawables, _sizing, frame);
    }

    /// <summary>The sun's pass (<see cref="ShadowPass"/>), before the main picture; the lit pass then samples its map.</summary>
    public void DrawShadows(Drawables drawables, Camera cam, int frame)
    {
        _mergedShader.NoShadows();
        _instancedShader.NoShadows();
        _singleShader.NoShadows();
        if (!_shadows.Draw(drawables.Sun, _batches, _sizing, ViewOf(cam), _tally, frame)) return;
        _mergedShader.SunMap(_shadows.LightViewProjection);
        _instancedShader.SunMap(_shadows.LightViewProjection);
        _singleShader.SunMap(_shadows.LightViewProjection);
    }

    public void Draw(Drawables drawables, Camera cam, int frame)
    {
        var light = drawables.Sun;
        var dir = Vector3.Normalize(Convert.Point(ShadowPass.SunDirection(light)));
        var lightColor = light is not null ? Convert.Rgb(light.color) * light.intensity : new Vector3(0.7f);
        var sky = light is not null ? Convert.Rgb(light.ambientSky) : new Vector3(0.42f, 0.45f, 0.5f);
        var ground = light is not null ? Convert.Rgb(light.ambientGround) : new Vector3(0.25f, 0.23f, 0.22f);
        var camPos = cam.transform.position;
        uint map = _shadows.ThisFrame ? _shadows.DepthTexture : 0;
        _mergedShader.Frame(dir, lightColor, sky, ground, Convert.Point(camPos), map);
        _instancedShader.Frame(dir, lightColor, sky, ground, Convert.Point(camPos), map);
        _singleShader.Frame(dir, lightColor, sky, ground, Convert.Point(camPos), map);

        _view = Rl.Rlgl.GetMatrixModelview();
        _projection = Rl.Rlgl.GetMatrixProjection();
        _viewProjection = Convert.Then(_view, _projection);
        var frustum = new Frustum(_viewProjection);
        // PERF: opaque surfaces replace what is behind them; blending them would only cost a read per pixel
        Rl.Rlgl.DisableColorBlend();
        _mergedShader.Use();
        SubmitLitNearFirst(frustum, Convert.Point(camPos));

        _transparent.Clear();
        _opaque.Clear();
        var loose = _batches.Loose;
        for (int i = 0; i < loose.Count; i++)
        {
            var r = loose[i];
            if (r.color.a < 0.999f)
            {
                _transparent.Add((Vector3.DistanceSquared(r.transform.position, camPos), r));
                continue;
            }
            AddOpaque(r, i, frustum, frame);
        }
        _instancedShader.Use();
        SubmitOpaqueByMesh();
        _singleShader.Use();
        Rl.Rlgl.EnableColorBlend();
        if (_transparent.Count > 0)
        {
            _transparent.Sort(FarFirst);
            Rl.Rlgl.DisableDepthMask();
            foreach (var (_, r) in _transparent) DrawLit(r, frustum, frame);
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
        _mergedShader.Dispose();
        _instancedShader.Dispose();
        _singleShader.Dispose();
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
            fixed (Matrix4x4* m = _mvps) _mergedShader.Shapes(m, n);
            _tally.Submit(parts.Meshes[p]);
        }
    }

    /// <summary>
    /// The camera's view as the main pass will set it up (raylib's own matrices for the camera, with the clip
    /// planes and the picture's aspect), for culling in the sun's pass, which is drawn before it; made here, as the
    /// drawing's other matrices are, rather than by calls into the native library each frame.
    /// </summary>
    private Frustum ViewOf(Camera cam)
    {
        var c = CameraFor(cam);
        double near = Math.Max(0.01, cam.nearClipPlane), far = Math.Max(cam.nearClipPlane + 1, cam.farClipPlane);
        var view = Convert.LookAt(c.Position, c.Target, c.Up);
        Matrix4x4 projection;
        if (cam.orthographic)
        {
            double top = c.FovY / 2.0, right = top * _aspect;
            projection = Convert.Ortho(-right, right, -top, top, near, far);
        }
        else projection = Convert.Perspective(c.FovY * (Math.PI / 180.0), _aspect, near, far);
        return new Frustum(Convert.Then(view, projection));
    }

    /// <summary>Model, then view and projection: the same product for a merged shape and a single one.</summary>
    private Matrix4x4 Mvp(in Matrix4x4 model) => Convert.Then(model, _viewProjection);

    /// <summary>An opaque renderer that is not merged, at the detail its size asks for, for <see cref="SubmitOpaqueByMesh"/>.</summary>
    private void AddOpaque(MeshRenderer r, int order, in Frustum frustum, int frame)
    {
        if (!Detailed(r, frustum, frame, out var gpu, out var world)) return;
        _opaque.Add((gpu.Key, order, gpu, Convert.Model(world), LitShader.Rgba(Convert.Color(r.color))));
    }

    /// <summary>
    /// The opaque shapes that are not merged, those of one mesh together, in draws of up to
    /// <see cref="LitShader.Instances"/>.
    /// PERF: while the hole pushes things about, hundreds of them are loose, and a software renderer spends
    /// about as much on setting up a draw of a small shape as on drawing it.
    /// </summary>
    private void SubmitOpaqueByMesh()
    {
        _opaque.Sort(ByMesh);
        int n = 0;
        for (int i = 0; i < _opaque.Count; i++)
        {
            var (_, _, gpu, model, color) = _opaque[i];
            _mvps[n] = Mvp(model);
            _models[n] = model;
            _colors[n] = color;
            n++;
            if (n == LitShader.Instances || i + 1 == _opaque.Count || !ReferenceEquals(_opaque[i + 1].gpu, gpu))
            {
                fixed (Matrix4x4* mvps = _mvps) fixed (Matrix4x4* models = _models) fixed (Vector4* colors = _colors)
                    _instancedShader.Instanced(mvps, models, colors, n);
                _tally.Submit(gpu, n);
                n = 0;
            }
        }
    }

    /// <summary>
    /// A renderer's mesh at the detail its size on screen asks for, on the GPU, and its placement; false when it
    /// has none or lies out of view.
    /// </summary>
    private bool Detailed(MeshRenderer r, in Frustum frustum, int frame, out GpuMesh gpu, out Matrix4x4 world)
    {
        gpu = null!;
        world = default;
        var mesh = Drawables.MeshOf(r);
        if (mesh is null) return false;
        world = r.transform.localToWorldMatrix;
        if (!frustum.Overlaps(_detail.Box(mesh, world))) return false;
        float size = _detail.RoundSize(mesh, world);
        if (size > 0f) mesh = _detail.For(mesh, _detail.LevelFor(mesh, _sizing.Pixels(size, world.Translation)));
        return _meshes.TryGet(mesh, frame, out gpu);
    }

    /// <summary>One renderer on its own: its model and normal matrices and its colour, then its mesh.</summary>
    private void DrawLit(MeshRenderer r, in Frustum frustum, int frame)
    {
        if (!Detailed(r, frustum, frame, out var gpu, out var world)) return;
        var model = Convert.Model(world);
        Matrix4x4.Invert(model, out var inverse);
        _singleShader.Shape(Mvp(model), model, Matrix4x4.Transpose(inverse));
        _singleShader.SetColor(Convert.Color(r.color));
        _tally.Submit(gpu);
    }
}
