using System.Numerics;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace HoleTown.Engine.Raylib;

/// <summary>
/// Draws the 3D picture: every enabled mesh renderer lit by the scene's directional light (diffuse light plus
/// an ambient that blends a sky and a ground colour by the way a surface faces), then the line strips.
/// Opaque meshes first, then see-through ones from far to near.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec3 fragPosition;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 fragNormal;
        in vec3 fragPosition;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 c = colDiffuse.rgb * (ambient + lightColor * diffuse);
            // A faint rim keeps the outline of a shape against one of the same colour.
            vec3 v = normalize(viewPos - fragPosition);
            c += vec3(0.12) * pow(1.0 - max(dot(n, v), 0.0), 3.0);
            finalColor = vec4(c, colDiffuse.a);
        }
        """;

    private readonly MeshCache _meshes = new();
    private readonly Rl.Shader _shader;
    private readonly Rl.Material _material;
    private readonly int _locLightDir, _locLightColor, _locSky, _locGround, _locView;
    private readonly List<(float distance, MeshRenderer renderer)> _transparent = new();
    private static readonly Comparison<(float distance, MeshRenderer renderer)> FarFirst = (a, b) => b.distance.CompareTo(a.distance);
    private Vector3[] _line = new Vector3[256];
    private Vector3[] _side = new Vector3[256];

    public SceneRenderer()
    {
        _shader = LoadShaderFromMemory(VertexShader, FragmentShader);
        if (!IsShaderValid(_shader)) throw new InvalidOperationException("the lighting shader did not compile");
        _locLightDir = GetShaderLocation(_shader, "lightDir");
        _locLightColor = GetShaderLocation(_shader, "lightColor");
        _locSky = GetShaderLocation(_shader, "ambientSky");
        _locGround = GetShaderLocation(_shader, "ambientGround");
        _locView = GetShaderLocation(_shader, "viewPos");
        _material = LoadMaterialDefault();
        _material.Shader = _shader;
    }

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

    public void Draw(RenderSystem rs, Camera cam, int frame)
    {
        var light = rs.MainLight();
        var dir = light is not null ? light.transform.forward : Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));
        var lightColor = light is not null ? Convert.Rgb(light.color) * light.intensity : new Vector3(0.75f);
        var sky = light is not null ? Convert.Rgb(light.ambientSky) : new Vector3(0.55f, 0.6f, 0.7f);
        var ground = light is not null ? Convert.Rgb(light.ambientGround) : new Vector3(0.35f, 0.32f, 0.3f);
        var camPos = cam.transform.position;
        SetShaderValue(_shader, _locLightDir, Vector3.Normalize(Convert.Point(dir)), Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _locLightColor, lightColor, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _locSky, sky, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _locGround, ground, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _locView, Convert.Point(camPos), Rl.ShaderUniformDataType.Vec3);

        _transparent.Clear();
        var list = rs.MeshRenderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.color.a < 0.999f)
            {
                _transparent.Add((Vector3.DistanceSquared(r.transform.position, camPos), r));
                continue;
            }
            DrawOne(r, frame);
        }
        if (_transparent.Count > 0)
        {
            _transparent.Sort(FarFirst);
            Rl.Rlgl.DisableDepthMask();
            foreach (var (_, r) in _transparent) DrawOne(r, frame);
            Rl.Rlgl.EnableDepthMask();
        }
        DrawLines(rs, camPos);
        if (frame % 120 == 0) _meshes.Sweep(frame);
    }

    public void Dispose()
    {
        _meshes.Dispose();
        UnloadShader(_shader);
    }

    private void DrawOne(MeshRenderer r, int frame)
    {
        var mesh = r.CurrentMesh();
        if (mesh is null || !_meshes.TryGet(mesh, frame, out var gpu)) return;
        _material.Maps[(int)Rl.MaterialMapIndex.Albedo].Color = Convert.Color(r.color);
        DrawMesh(gpu, _material, Convert.Model(r.transform.localToWorldMatrix));
    }

    /// <summary>Each strip as a band facing the camera, its corners shared between neighbouring segments.</summary>
    private void DrawLines(RenderSystem rs, Vector3 camPos)
    {
        var lines = rs.LineRenderers;
        if (lines.Count == 0) return;
        Rl.Rlgl.DisableBackfaceCulling();
        for (int li = 0; li < lines.Count; li++)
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
            var raw = line.RawPositions;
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
                float half = line.WidthAt(total > 1 ? i / (float)(total - 1) : 0f) * 0.5f;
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
