using System.Numerics;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;
using HoleTown.Engine.Core;
using HoleTown.Engine.Rendering;

namespace HoleTown.Engine.Raylib;

/// <summary>
/// The sun's pass: the depth of every shadow-casting mesh as the sun sees it, over the circle of ground the
/// camera shows, into a depth texture of its own that the lit pass samples. Without a framebuffer for it (an
/// old driver) the picture is drawn without shadows.
/// </summary>
internal sealed class ShadowPass : IDisposable
{
    /// <summary>Side of the square shadow map, in texels.</summary>
    public const int Size = 1024;

    /// <summary>The texture slot the lit pass reads the shadow map from.</summary>
    public const int Slot = 10;

    private readonly MeshCache _meshes;
    private readonly ShapeDetail _detail;
    private readonly Rl.Shader _shader;
    private readonly int _locViewProj, _locModels;
    private readonly List<(int key, int order, GpuMesh gpu, Matrix4x4 model)> _casters = new();
    private static readonly Comparison<(int key, int order, GpuMesh gpu, Matrix4x4 model)> ByMesh =
        (a, b) => a.key != b.key ? a.key.CompareTo(b.key) : a.order.CompareTo(b.order);
    private readonly Matrix4x4[] _models = new Matrix4x4[LitShader.Instances];
    private readonly uint _fbo;
    private readonly bool _ready;
    private (Vector3 centre, float radius) _area;
    // what the map in the depth texture was drawn for
    private bool _kept;
    private readonly List<(MeshRenderer r, Matrix4x4 world, Mesh mesh, int version)> _looseSeen = new();
    private (Vector3 centre, float radius, Vector3 dir, int casters) _keptKey;

    public ShadowPass(MeshCache meshes, ShapeDetail detail)
    {
        _meshes = meshes;
        _detail = detail;
        _shader = LoadShaderFromMemory(ShaderSource.Load("depth.vert.glsl", ("INSTANCES", LitShader.Instances)), ShaderSource.Load("depth.frag.glsl"));
        if (!IsShaderValid(_shader)) throw new InvalidOperationException("the shadow shader did not compile");
        _locViewProj = GetShaderLocation(_shader, "viewProj");
        _locModels = GetShaderLocation(_shader, "models");
        (_fbo, DepthTexture, _ready) = CreateShadowTarget();
    }

    /// <summary>The depth texture the lit pass samples.</summary>
    public uint DepthTexture { get; }

    /// <summary>Whether this frame's picture has shadows (a map could be made and the sun casts them).</summary>
    public bool ThisFrame { get; private set; }

    /// <summary>The sun's view and projection of this frame, in raylib's layout, for the lit pass's lookups.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    /// <summary>Shadow-map texels per world unit this frame, which decides how finely round shapes are cast.</summary>
    public float TexelsPerUnit => Size / (2f * _area.radius);

    /// <summary>Once a frame, before anything is merged or drawn: the ground the shadows cover.</summary>
    public void Frame(Camera? cam) => _area = cam is not null ? ShadowArea(cam) : (Vector3.Zero, 1f);

    /// <summary>
    /// Renders the sun's depth of every caster but the smallest (<see cref="ShapeDetail.LeastCaster"/>) within the
    /// sun's view: the merged ones from the batches, the rest those of one mesh together. Runs before the main
    /// picture, outside any other render target. The map of the frame before is kept when nothing it shows could
    /// have changed: the same ground and sun, no merge of casters made again, and no loose caster this frame or
    /// the one before. False when this frame has no shadows.
    /// </summary>
    public bool Draw(Light? light, StaticBatches batches, in Sizing sizing, in Frustum view, DrawTally tally, int frame)
    {
        ThisFrame = _ready && (light is null || light.shadows != LightShadows.None);
        if (!ThisFrame)
        {
            _kept = false;
            return false;
        }

        var dir = SunDirection(light);
        var (centre, radius) = _area;
        var key = (centre, radius, dir, batches.DepthVersion);
        bool sameLoose = SameLooseCasters(batches, sizing);
        // PERF: a still picture (the start panel, a pause, the result) does not draw the sun's view again
        if (_kept && sameLoose && key == _keptKey) return true;
        _keptKey = key;

        float reach = radius * 2f + 30f;
        var sun = new Rl.Camera3D
        {
            Position = Convert.Point(centre - dir * reach),
            Target = Convert.Point(centre),
            Up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY,
            FovY = radius * 2f,
            Projection = Rl.CameraProjection.Orthographic,
        };

        // Nothing may sample the depth texture while it is being drawn.
        Rl.Rlgl.ActiveTextureSlot(Slot);
        Rl.Rlgl.DisableTexture();
        Rl.Rlgl.ActiveTextureSlot(0);
        // A render target made of the depth texture alone, so that raylib sets the viewport and aspect for it.
        var target = new Rl.RenderTexture2D { Id = _fbo };
        target.Texture.Width = Size;
        target.Texture.Height = Size;
        target.Depth.Id = DepthTexture;
        target.Depth.Width = Size;
        target.Depth.Height = Size;
        BeginTextureMode(target);
        ClearBackground(Rl.Color.White);
        Rl.Rlgl.SetClipPlanes(0.1, reach * 2f);
        BeginMode3D(sun);
        var viewProj = Convert.Then(Rl.Rlgl.GetMatrixModelview(), Rl.Rlgl.GetMatrixProjection());
        var frustum = new Frustum(viewProj);
        Rl.Rlgl.EnableShader(_shader.Id);
        Rl.Rlgl.SetUniformMatrix(_locViewProj, viewProj);
        // a merge's corners are in world space already
        Rl.Rlgl.SetUniformMatrix(_locModels, Matrix4x4.Identity);
        tally.SunPass(true);
        var toward = Convert.Point(dir);
        foreach (var b in batches.Batches)
        {
            var parts = b.Depth;
            for (int p = 0; p < parts.Count; p++)
                if (frustum.Overlaps(parts.Bounds[p]) && view.Overlaps(Shadow(parts.Bounds[p], toward))) tally.Submit(parts.Meshes[p]);
        }
        _casters.Clear();
        var list = batches.Loose;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!Casts(r, sizing, out var mesh, out var world)) continue;
            var box = _detail.Box(mesh, world);
            if (!frustum.Overlaps(box) || !view.Overlaps(Shadow(box, toward))) continue;
            float size = _detail.RoundSize(mesh, world);
            if (size > 0f) mesh = _detail.For(mesh, _detail.LevelFor(mesh, sizing.CasterSize(size)));
            if (!_meshes.TryGet(mesh, frame, out var gpu)) continue;
            _casters.Add((gpu.Key, i, gpu, Convert.Model(world)));
        }
        SubmitByMesh(tally);
        tally.SunPass(false);
        Rl.Rlgl.DisableVertexArray();
        Rl.Rlgl.DisableShader();
        EndMode3D();
        EndTextureMode();
        LightViewProjection = viewProj;
        _kept = true;
        return true;
    }

    /// <summary>
    /// Whether the loose renderers that cast a shadow worth drawing are those of the frame before, in the same
    /// places (by their matrices: a thing set in place again where it stood is still) with the same meshes (a runtime mesh such as the ground round the hole changes its version);
    /// records this frame's for the next.
    /// </summary>
    private bool SameLooseCasters(StaticBatches batches, in Sizing sizing)
    {
        var list = batches.Loose;
        bool same = true;
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!Casts(r, sizing, out var mesh, out var world)) continue;
            var seen = (r, world, mesh, mesh.version);
            if (n < _looseSeen.Count)
            {
                if (same && !Same(_looseSeen[n], seen)) same = false;
                _looseSeen[n] = seen;
            }
            else
            {
                same = false;
                _looseSeen.Add(seen);
            }
            n++;
        }
        if (n != _looseSeen.Count) same = false;
        _looseSeen.RemoveRange(n, _looseSeen.Count - n);
        return same;
    }

    private static bool Same((MeshRenderer r, Matrix4x4 world, Mesh mesh, int version) a, (MeshRenderer r, Matrix4x4 world, Mesh mesh, int version) b) =>
        ReferenceEquals(a.r, b.r) && a.world == b.world && ReferenceEquals(a.mesh, b.mesh) && a.version == b.version;

    private bool Casts(MeshRenderer r, in Sizing sizing, out Mesh mesh, out Matrix4x4 world)
    {
        world = default;
        mesh = null!;
        if (r.shadowCastingMode != ShadowCastingMode.On || r.color.a < 0.5f) return false;
        var m = Drawables.MeshOf(r);
        if (m is null) return false;
        mesh = m;
        world = r.transform.localToWorldMatrix;
        return sizing.Texels(_detail.Longest(mesh, world)) >= ShapeDetail.LeastCaster;
    }

    public void Dispose()
    {
        if (_ready)
        {
            Rl.Rlgl.UnloadFramebuffer(_fbo);
            Rl.Rlgl.UnloadTexture(DepthTexture);
        }
        UnloadShader(_shader);
    }

    /// <summary>
    /// The loose casters, those of one mesh together, in draws of up to <see cref="LitShader.Instances"/>.
    /// PERF: as in the lit pass, a draw of a small shape costs a software renderer about as much to set up as to draw.
    /// </summary>
    private unsafe void SubmitByMesh(DrawTally tally)
    {
        _casters.Sort(ByMesh);
        int n = 0;
        for (int i = 0; i < _casters.Count; i++)
        {
            var (_, _, gpu, model) = _casters[i];
            _models[n++] = model;
            if (n == LitShader.Instances || i + 1 == _casters.Count || !ReferenceEquals(_casters[i + 1].gpu, gpu))
            {
                fixed (Matrix4x4* models = _models) Rl.Rlgl.SetUniformMatrices(_locModels, models, n);
                tally.Submit(gpu, n);
                n = 0;
            }
        }
    }

    /// <summary>The lowest a shadow is looked for: the floor of a hole of the first size, seen down its opening.</summary>
    private const float Lowest = -4f;

    /// <summary>
    /// The box (in raylib's space) that holds a caster's box and its shadow as far down as <see cref="Lowest"/>: a
    /// caster whose box this is lies out of the camera's view casts nothing the picture shows. With the sun
    /// near the horizon, a box that reaches everywhere.
    /// </summary>
    internal static (Vector3 min, Vector3 max) Shadow((Vector3 min, Vector3 max) box, Vector3 toward)
    {
        if (toward.Y > -0.05f) return (new Vector3(float.MinValue), new Vector3(float.MaxValue));
        float along = (box.max.Y - Lowest) / -toward.Y;
        if (along <= 0f) return box;
        var moved = toward * along;
        return (Vector3.Min(box.min, box.min + moved), Vector3.Max(box.max, box.max + moved));
    }

    /// <summary>Where the sun's light goes: the light's forward, or a slanting sun from above where the scene has no light.</summary>
    public static Vector3 SunDirection(Light? light) =>
        light is not null ? Vector3.Normalize(light.transform.forward) : Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));

    /// <summary>
    /// The circle of ground (at the height the camera looks down to) that the picture shows, as far as 60 units
    /// out: the corners of the view, cast onto that plane.
    /// </summary>
    private static (Vector3 centre, float radius) ShadowArea(Camera cam)
    {
        var t = cam.transform;
        var origin = t.position;
        var forward = t.forward;
        float groundY = Math.Min(0f, origin.Y - 1f);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        Span<Vector2> corners = [new(0, 0), new(1, 0), new(0, 1), new(1, 1), new(0.5f, 0.5f)];
        foreach (var c in corners)
        {
            var ray = cam.ViewportPointToRay(new Vector3(c, 0));
            float dist = ray.direction.Y < -1e-3f ? (groundY - ray.origin.Y) / ray.direction.Y : 60f;
            var hit = ray.GetPoint(Math.Clamp(dist, 1f, 60f));
            min = Vector3.Min(min, hit);
            max = Vector3.Max(max, hit);
        }
        min = Vector3.Min(min, origin + forward);
        max = Vector3.Max(max, origin + forward);
        var centre = (min + max) / 2f;
        float radius = MathF.Max((max - min).Length() / 2f, 4f) + 2f;
        return (centre, radius);
    }

    private static (uint fbo, uint depth, bool ok) CreateShadowTarget()
    {
        uint fbo = Rl.Rlgl.LoadFramebuffer();
        if (fbo == 0) return (0, 0, false);
        Rl.Rlgl.EnableFramebuffer(fbo);
        uint depth = Rl.Rlgl.LoadTextureDepth(Size, Size, false);
        Rl.Rlgl.FramebufferAttach(fbo, depth, Rl.FramebufferAttachType.Depth, Rl.FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rl.Rlgl.FramebufferComplete(fbo);
        Rl.Rlgl.DisableFramebuffer();
        if (!ok) Debug.LogWarning("shadows: the shadow map could not be created; drawing without shadows");
        return (fbo, depth, ok);
    }
}
