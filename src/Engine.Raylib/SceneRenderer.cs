using System.Numerics;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace HoleTown.Engine.Raylib;

/// <summary>
/// Draws the 3D picture: every enabled mesh renderer lit by the scene's directional light (diffuse light plus
/// an ambient that blends a sky and a ground colour by the way a surface faces), then the line strips.
/// Opaque meshes first, then see-through ones from far to near. Shapes that stand still are drawn merged
/// (<see cref="StaticBatches"/>); the rest one by one, each draw setting only its matrices and colour.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        // merged shapes only, under raylib's names so that they get its fixed slots: the corner in its shape's
        // own space, and which shape of the merge it belongs to
        in vec3 vertexTangent;
        in float vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 mvps[48];
        uniform int merged;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec3 fragPosition;
        flat out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            // each shape projected by its own matrix, merged or not, so that touching faces keep their order
            gl_Position = merged != 0 ? mvps[int(vertexTexCoord + 0.5)] * vec4(vertexTangent, 1.0) : mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 fragNormal;
        in vec3 fragPosition;
        flat in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform mat4 lightVP;
        uniform sampler2D shadowMap;
        uniform int shadowOn;
        uniform float shadowTexel;
        out vec4 finalColor;

        // 1 in full light, 0 in the shadow of another object; four taps soften the edge.
        float sunlight(vec3 n, float facing)
        {
            if (shadowOn == 0) return 1.0;
            vec4 p = lightVP * vec4(fragPosition, 1.0);
            vec3 q = p.xyz / p.w * 0.5 + 0.5;
            if (q.x <= 0.0 || q.x >= 1.0 || q.y <= 0.0 || q.y >= 1.0 || q.z >= 1.0) return 1.0;
            float bias = max(0.004 * (1.0 - facing), 0.0012);
            // four taps half a texel apart: soft enough edges at a third of the cost of a 3 × 3 kernel
            float lit = 0.0;
            for (int x = 0; x <= 1; x++)
                for (int y = 0; y <= 1; y++)
                    lit += q.z - bias > texture(shadowMap, q.xy + (vec2(x, y) - 0.5) * shadowTexel).r ? 0.0 : 1.0;
            return lit / 4.0;
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float facing = dot(n, -lightDir);
            float diffuse = max(facing, 0.0);
            if (diffuse > 0.0) diffuse *= sunlight(n, facing);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            // a merged shape carries its colour in its vertices, a single one in colDiffuse
            vec4 base = colDiffuse * fragColor;
            vec3 c = base.rgb * (ambient + lightColor * diffuse);
            // A faint rim keeps the outline of a shape against one of the same colour.
            vec3 v = normalize(viewPos - fragPosition);
            // PERF: a cube by multiplication; pow() costs a logarithm and an exponential per pixel in software
            float rim = 1.0 - max(dot(n, v), 0.0);
            c += vec3(0.12) * (rim * rim * rim);
            finalColor = vec4(c, base.a);
        }
        """;

    // The sun's depth only: no lighting, no colour target.
    private const string DepthVertexShader = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 viewProj;
        uniform mat4 matModel;
        void main()
        {
            gl_Position = viewProj * (matModel * vec4(vertexPosition, 1.0));
        }
        """;

    private const string DepthFragmentShader = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    private readonly MeshCache _meshes = new();
    private readonly ShapeDetail _detail;
    private readonly StaticBatches _batches;
    private readonly Rl.Shader _shader, _depthShader;
    private const int ShadowSize = 1024;
    private const int ShadowSlot = 10;
    private readonly int _locMvp, _locMvps, _locMerged, _locModel, _locNormal, _locColor;
    private readonly Matrix4x4[] _mvps = new Matrix4x4[StaticBatches.MaxMembersPerPart];
    private Matrix4x4 _view, _projection;
    private readonly int _locLightDir, _locLightColor, _locSky, _locGround, _locView;
    private readonly int _locLightVP, _locShadowMap, _locShadowOn, _locShadowTexel;
    private readonly int _locDepthViewProj, _locDepthModel;
    private readonly uint _shadowFbo, _shadowDepth;
    private readonly bool _shadowsReady;
    private bool _shadowsThisFrame;
    private (Vector3 centre, float radius) _shadowArea;
    private Sizing _sizing;
    private int _drawCalls, _triangles;
    private readonly List<(float distance, MeshRenderer renderer)> _transparent = new();
    private static readonly Comparison<(float distance, MeshRenderer renderer)> FarFirst = (a, b) => b.distance.CompareTo(a.distance);
    private readonly List<(float distance, StaticBatches.Parts parts, int index)> _nearFirst = new();
    private static readonly Comparison<(float distance, StaticBatches.Parts parts, int index)> NearFirst = (a, b) => a.distance.CompareTo(b.distance);
    private Vector3[] _line = new Vector3[256];
    private Vector3[] _side = new Vector3[256];

    public SceneRenderer()
    {
        _shader = LoadShaderFromMemory(VertexShader, FragmentShader);
        if (!IsShaderValid(_shader)) throw new InvalidOperationException("the lighting shader did not compile");
        _depthShader = LoadShaderFromMemory(DepthVertexShader, DepthFragmentShader);
        if (!IsShaderValid(_depthShader)) throw new InvalidOperationException("the shadow shader did not compile");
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
        _locDepthViewProj = GetShaderLocation(_depthShader, "viewProj");
        _locDepthModel = GetShaderLocation(_depthShader, "matModel");
        SetShaderValue(_shader, _locShadowTexel, 1f / ShadowSize, Rl.ShaderUniformDataType.Float);
        (_shadowFbo, _shadowDepth, _shadowsReady) = CreateShadowTarget();
        _detail = new ShapeDetail(_meshes);
        _batches = new StaticBatches(_meshes, _detail);
    }

    /// <summary>Draw calls and triangles of the last frame (both passes) and renderers drawn merged.</summary>
    public (int drawCalls, int triangles, int merged) Stats => (_drawCalls, _triangles, _batches.MergedCount);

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
        _drawCalls = _triangles = 0;
        _shadowArea = cam is not null ? ShadowArea(cam) : (Vector3.Zero, 1f);
        _sizing = new Sizing(cam, pictureHeight, ShadowSize / (2f * _shadowArea.radius));
        _batches.Update(drawables, _sizing, frame);
    }

    /// <summary>
    /// Renders the depth of every shadow-casting mesh as the sun sees it, over the part of the ground the
    /// camera shows. Runs before the main picture, outside any other render target.
    /// </summary>
    public void DrawShadows(Drawables drawables, Camera cam, int frame)
    {
        var light = drawables.Sun;
        _shadowsThisFrame = _shadowsReady && (light is null || light.shadows != LightShadows.None);
        SetShaderValue(_shader, _locShadowOn, 0, Rl.ShaderUniformDataType.Int);
        if (!_shadowsThisFrame) return;

        var dir = SunDirection(light);
        var (centre, radius) = _shadowArea;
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
        Rl.Rlgl.ActiveTextureSlot(ShadowSlot);
        Rl.Rlgl.DisableTexture();
        Rl.Rlgl.ActiveTextureSlot(0);
        // A render target made of the depth texture alone, so that raylib sets the viewport and aspect for it.
        var target = new Rl.RenderTexture2D { Id = _shadowFbo };
        target.Texture.Width = ShadowSize;
        target.Texture.Height = ShadowSize;
        target.Depth.Id = _shadowDepth;
        target.Depth.Width = ShadowSize;
        target.Depth.Height = ShadowSize;
        BeginTextureMode(target);
        ClearBackground(Rl.Color.White);
        Rl.Rlgl.SetClipPlanes(0.1, reach * 2f);
        BeginMode3D(sun);
        var viewProj = ViewProjection();
        var frustum = new Frustum(viewProj);
        Rl.Rlgl.EnableShader(_depthShader.Id);
        Rl.Rlgl.SetUniformMatrix(_locDepthViewProj, viewProj);
        Rl.Rlgl.SetUniformMatrix(_locDepthModel, Matrix4x4.Identity);
        foreach (var b in _batches.Batches) SubmitVisible(b.Depth, frustum);
        var loose = _batches.Loose;
        for (int i = 0; i < loose.Count; i++)
        {
            var r = loose[i];
            if (r.shadowCastingMode != ShadowCastingMode.On || r.color.a < 0.5f) continue;
            var mesh = Drawables.MeshOf(r);
            if (mesh is null) continue;
            var world = r.transform.localToWorldMatrix;
            float size = _detail.RoundSize(mesh, world);
            if (size > 0f) mesh = _detail.For(mesh, ShapeDetail.LevelFor(_sizing.Texels(size)));
            if (!_meshes.TryGet(mesh, frame, out var gpu)) continue;
            Rl.Rlgl.SetUniformMatrix(_locDepthModel, Convert.Model(world));
            Submit(gpu);
        }
        Rl.Rlgl.DisableVertexArray();
        Rl.Rlgl.DisableShader();
        EndMode3D();
        EndTextureMode();
        SetShaderValueMatrix(_shader, _locLightVP, viewProj);
    }

    public void Draw(Drawables drawables, Camera cam, int frame)
    {
        var light = drawables.Sun;
        var dir = SunDirection(light);
        var lightColor = light is not null ? Convert.Rgb(light.color) * light.intensity : new Vector3(0.7f);
        var sky = light is not null ? Convert.Rgb(light.ambientSky) : new Vector3(0.42f, 0.45f, 0.5f);
        var ground = light is not null ? Convert.Rgb(light.ambientGround) : new Vector3(0.25f, 0.23f, 0.22f);
        var camPos = cam.transform.position;
        SetShaderValue(_shader, _locLightDir, Vector3.Normalize(Convert.Point(dir)), Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _locLightColor, lightColor, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _locSky, sky, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _locGround, ground, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _locView, Convert.Point(camPos), Rl.ShaderUniformDataType.Vec3);
        if (_shadowsThisFrame)
        {
            SetShaderValue(_shader, _locShadowOn, 1, Rl.ShaderUniformDataType.Int);
            Rl.Rlgl.EnableShader(_shader.Id);
            int slot = ShadowSlot;
            Rl.Rlgl.ActiveTextureSlot(ShadowSlot);
            Rl.Rlgl.EnableTexture(_shadowDepth);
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
        DrawLines(drawables, camPos);
        if (frame % 120 == 0) _meshes.Sweep(frame);
    }

    public void Dispose()
    {
        _batches.Dispose();
        _meshes.Dispose();
        if (_shadowsReady)
        {
            Rl.Rlgl.UnloadFramebuffer(_shadowFbo);
            Rl.Rlgl.UnloadTexture(_shadowDepth);
        }
        UnloadShader(_depthShader);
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

    /// <summary>The view and projection that BeginMode3D set, as one matrix in raylib's layout.</summary>
    private static Matrix4x4 ViewProjection() =>
        Rl.Raymath.MatrixMultiply(Rl.Rlgl.GetMatrixModelview(), Rl.Rlgl.GetMatrixProjection());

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
            Submit(parts.Meshes[p]);
        }
    }

    /// <summary>Model, view and projection multiplied in the order raylib's own mesh drawing uses.</summary>
    private Matrix4x4 Mvp(in Matrix4x4 model) =>
        Rl.Raymath.MatrixMultiply(Rl.Raymath.MatrixMultiply(model, _view), _projection);

    private void SetMerged(int merged) => Rl.Rlgl.SetUniform(_locMerged, &merged, (int)Rl.ShaderUniformDataType.Int, 1);

    private void SubmitVisible(StaticBatches.Parts parts, in Frustum frustum)
    {
        for (int p = 0; p < parts.Count; p++)
            if (frustum.Overlaps(parts.Bounds[p])) Submit(parts.Meshes[p]);
    }

    private void Submit(GpuMesh gpu)
    {
        gpu.Draw();
        _drawCalls++;
        _triangles += gpu.Count / 3;
    }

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
        Submit(gpu);
    }

    private static Vector3 SunDirection(Light? light) =>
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
        uint depth = Rl.Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false);
        Rl.Rlgl.FramebufferAttach(fbo, depth, Rl.FramebufferAttachType.Depth, Rl.FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rl.Rlgl.FramebufferComplete(fbo);
        Rl.Rlgl.DisableFramebuffer();
        if (!ok) Debug.LogWarning("shadows: the shadow map could not be created; drawing without shadows");
        return (fbo, depth, ok);
    }

    /// <summary>Each strip as a band facing the camera, its corners shared between neighbouring segments.</summary>
    private void DrawLines(Drawables drawables, Vector3 camPos)
    {
        var lines = drawables.Strips;
        if (lines.Length == 0) return;
        Rl.Rlgl.DisableBackfaceCulling();
        for (int li = 0; li < lines.Length; li++)
        {
            var line = lines[li];
            int n = line.positionCount;
            if (n < 2) continue;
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
                var prev = _line[Math.Max(i - 1, 0)];
                var next = _line[Math.Min(i + 1, total - 1)];
                var tangent = next - prev;
                var toCam = camPos - _line[i];
                var side = Vector3.Cross(tangent, toCam);
                float len = side.Length();
                float half = Drawables.WidthAt(line, total > 1 ? i / (float)(total - 1) : 0f) * 0.5f;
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
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(Vector3 p, Rl.Color c)
    {
        Rl.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rl.Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
