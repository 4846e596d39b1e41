using System.Numerics;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;
using HoleTown.Engine.Core;

namespace HoleTown.Engine.Raylib;

/// <summary>
/// One build of the lighting shader (<c>Shaders/lit.*.glsl</c>) with its locations looked up once: the build for
/// merged shapes, whose corners are already in world space and are projected by their shape's matrix from an
/// array, the one for shapes of one mesh drawn together with their matrices and colours in arrays, or the one
/// for a shape drawn alone with its model and normal matrices.
/// PERF: a build each instead of one that chooses per corner: a software renderer's vertex shader works out
/// both sides of such a choice for every corner.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    private readonly Rl.Shader _shader;
    /// <summary>The shapes one draw of the instanced build takes: 9 four-vectors each, within the 256 a GL 3.3 vertex shader is promised.</summary>
    public const int Instances = 24;

    public enum Build { Merged, Instanced, Single }

    private readonly int _locMvp, _locMvps, _locModel, _locNormal, _locColor, _locModels, _locColors;
    private readonly int _locLightDir, _locLightColor, _locSky, _locGround, _locView;
    private readonly int _locLightVP, _locShadowMap, _locShadowOn;

    public LitShader(Build build)
    {
        Merged = build == Build.Merged;
        // the shader's room for a merge's matrices is the merging code's own limit
        _shader = LoadShaderFromMemory(
            ShaderSource.Load("lit.vert.glsl", ("MERGED", Merged ? 1 : 0), ("MERGED_SHAPES", StaticBatches.MaxMembersPerPart),
                ("INSTANCED", build == Build.Instanced ? 1 : 0), ("INSTANCES", Instances)),
            ShaderSource.Load("lit.frag.glsl"));
        if (!IsShaderValid(_shader)) throw new InvalidOperationException($"the lighting shader ({build}) did not compile");
        CheckAttributeSlots();
        int Loc(string name) => GetShaderLocation(_shader, name);
        (_locMvp, _locMvps, _locModel, _locNormal, _locColor) = (Loc("mvp"), Loc("mvps"), Loc("matModel"), Loc("matNormal"), Loc("colDiffuse"));
        (_locModels, _locColors) = (Loc("models"), Loc("colors"));
        (_locLightDir, _locLightColor, _locSky, _locGround, _locView) =
            (Loc("lightDir"), Loc("lightColor"), Loc("ambientSky"), Loc("ambientGround"), Loc("viewPos"));
        (_locLightVP, _locShadowMap, _locShadowOn) = (Loc("lightVP"), Loc("shadowMap"), Loc("shadowOn"));
        SetShaderValue(_shader, Loc("shadowTexel"), 1f / ShadowPass.Size, Rl.ShaderUniformDataType.Float);
        // a merged shape carries its colour in its corners, shapes drawn together theirs in an array
        if (build != Build.Single)
        {
            Use();
            SetColor(new Rl.Color(255, 255, 255, 255));
        }
    }

    public bool Merged { get; }

    /// <summary>Shadows off until the sun's pass has drawn its map this frame.</summary>
    public void NoShadows() => SetShaderValue(_shader, _locShadowOn, 0, Rl.ShaderUniformDataType.Int);

    public void SunMap(in Matrix4x4 lightViewProjection) => SetShaderValueMatrix(_shader, _locLightVP, lightViewProjection);

    /// <summary>The frame's light, ambient and eye, and the sun's map when there are shadows.</summary>
    public void Frame(Vector3 lightDir, Vector3 lightColor, Vector3 sky, Vector3 ground, Vector3 eye, uint shadowMap)
    {
        SetShaderValue(_shader, _locLightDir, lightDir, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _locLightColor, lightColor, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _locSky, sky, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _locGround, ground, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _locView, eye, Rl.ShaderUniformDataType.Vec3);
        if (shadowMap == 0) return;
        SetShaderValue(_shader, _locShadowOn, 1, Rl.ShaderUniformDataType.Int);
        Rl.Rlgl.EnableShader(_shader.Id);
        int slot = ShadowPass.Slot;
        Rl.Rlgl.ActiveTextureSlot(ShadowPass.Slot);
        Rl.Rlgl.EnableTexture(shadowMap);
        Rl.Rlgl.SetUniform(_locShadowMap, &slot, (int)Rl.ShaderUniformDataType.Int, 1);
        Rl.Rlgl.ActiveTextureSlot(0);
    }

    public void Use() => Rl.Rlgl.EnableShader(_shader.Id);

    /// <summary>A merge's shapes' matrices (model, view and projection each).</summary>
    public void Shapes(Matrix4x4* mvps, int count) => Rl.Rlgl.SetUniformMatrices(_locMvps, mvps, count);

    /// <summary>The matrices and colours of shapes of one mesh drawn together (model, view and projection; model).</summary>
    public void Instanced(Matrix4x4* mvps, Matrix4x4* models, Vector4* colors, int count)
    {
        Rl.Rlgl.SetUniformMatrices(_locMvps, mvps, count);
        Rl.Rlgl.SetUniformMatrices(_locModels, models, count);
        Rl.Rlgl.SetUniform(_locColors, colors, (int)Rl.ShaderUniformDataType.Vec4, count);
    }

    /// <summary>A single shape's matrices.</summary>
    public void Shape(in Matrix4x4 mvp, in Matrix4x4 model, in Matrix4x4 normal)
    {
        Rl.Rlgl.SetUniformMatrix(_locMvp, mvp);
        Rl.Rlgl.SetUniformMatrix(_locModel, model);
        Rl.Rlgl.SetUniformMatrix(_locNormal, normal);
    }

    /// <summary>A single shape's colour; the shader must be in use.</summary>
    public void SetColor(Rl.Color c)
    {
        var v = Rgba(c);
        Rl.Rlgl.SetUniform(_locColor, &v, (int)Rl.ShaderUniformDataType.Vec4, 1);
    }

    /// <summary>A colour as the shader reads it.</summary>
    public static Vector4 Rgba(Rl.Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    public void Dispose() => UnloadShader(_shader);

    /// <summary>The merged and single meshes feed their vertices to the slots raylib binds its shader inputs to.</summary>
    private void CheckAttributeSlots()
    {
        bool ok = _shader.Locs[(int)Rl.ShaderLocationIndex.VertexPosition] == GpuMesh.PositionSlot &&
                  _shader.Locs[(int)Rl.ShaderLocationIndex.VertexNormal] == GpuMesh.NormalSlot &&
                  _shader.Locs[(int)Rl.ShaderLocationIndex.VertexColor] == GpuMesh.ColorSlot;
        if (Merged)
            ok = ok && _shader.Locs[(int)Rl.ShaderLocationIndex.VertexTangent] == GpuMesh.LocalSlot &&
                 _shader.Locs[(int)Rl.ShaderLocationIndex.VertexTexcoord01] == GpuMesh.MemberSlot;
        if (!ok) throw new InvalidOperationException("the lighting shader's inputs are not in raylib's usual slots");
    }
}
