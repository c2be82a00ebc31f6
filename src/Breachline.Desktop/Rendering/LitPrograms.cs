using System.Numerics;
using Raylib_cs;

namespace Breachline.Desktop.Rendering;

/// <summary>What one variant of the lit program does (see <see cref="Shaders.LitVertex"/>).</summary>
[Flags]
internal enum LitFeatures
{
    None = 0,
    Textured = 1,
    Unlit = 2,
    Shadow = 4,
    MovingShadow = 8,
    Lamps = 16,
    /// <summary>A moving group's mesh: each vertex placed by its part's matrix (see <see cref="MovingBatches"/>).</summary>
    Parts = 32,
    All = 63,
}

/// <summary>
/// The lit program in each of its variants, built at start so no draw waits for a compile. The frame's own values
/// (sun, fog, shadow maps, lamps) go to a variant the first time it is used in a frame; a draw's own values (emission,
/// highlight, fill, texture scale) only when they differ from what that variant last had.
/// </summary>
internal sealed unsafe class LitPrograms : IDisposable
{
    internal sealed class Program
    {
        public Shader Shader;
        public LitFeatures Features;
        public int Frame = -1;
        // Which of the frame's lamps this variant was last given (a bit each; 0: none yet this frame).
        public int Lamps;
        public int ViewPos, SunDir, SunColor, AmbSky, AmbGround, FogColor, FogParams, Emission, Specular, Fill, TexScale, AlphaCut;
        public int PointCount, PointPos, PointColor, ShadowMap, ShadowTexel, LightVP, ShadowMap2, LightVP2, Parts;
        public Vector3 LastEmission = new(float.NaN);
        public float LastSpecular = float.NaN, LastFill = float.NaN, LastAlphaCut = float.NaN;
        public Vector2 LastTexScale = new(float.NaN);
    }

    private readonly Program?[] _programs = new Program?[(int)LitFeatures.All + 1];

    public LitPrograms()
    {
        for (var f = 0; f <= (int)LitFeatures.All; f++)
        {
            var features = (LitFeatures)f;
            // An unlit surface has no use for light: one program per texture and layout choice is enough.
            if ((features & LitFeatures.Unlit) != 0 && (features & ~(LitFeatures.Unlit | LitFeatures.Textured | LitFeatures.Parts)) != 0) continue;
            _programs[f] = Load(features);
        }
    }

    /// <summary>The variant for <paramref name="features"/> (unlit ones drop everything but the texture).</summary>
    public Program For(LitFeatures features)
    {
        if ((features & LitFeatures.Unlit) != 0) features &= LitFeatures.Unlit | LitFeatures.Textured | LitFeatures.Parts;
        return _programs[(int)features]!;
    }

    private static Program Load(LitFeatures f)
    {
        var s = Raylib.LoadShaderFromMemory(Shaders.LitVertex(f), Shaders.LitFragment(f));
        s.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(s, "matModel");
        s.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(s, "matNormal");
        int L(string name) => Raylib.GetShaderLocation(s, name);
        return new Program
        {
            Shader = s,
            Features = f,
            ViewPos = L("viewPos"),
            SunDir = L("sunDir"),
            SunColor = L("sunColor"),
            AmbSky = L("ambientSky"),
            AmbGround = L("ambientGround"),
            FogColor = L("fogColor"),
            FogParams = L("fogParams"),
            Emission = L("emission"),
            Specular = L("specular"),
            Fill = L("fill"),
            TexScale = L("texScale"),
            AlphaCut = L("alphaCut"),
            PointCount = L("pointCount"),
            PointPos = L("pointPos"),
            PointColor = L("pointColor"),
            ShadowMap = L("shadowMap"),
            ShadowTexel = L("shadowTexel"),
            LightVP = L("lightVP"),
            ShadowMap2 = L("shadowMap2"),
            LightVP2 = L("lightVP2"),
            Parts = L("parts"),
        };
    }

    /// <summary>Sets a draw's own values on <paramref name="p"/>, skipping those it already has.</summary>
    public static void SetLook(Program p, Vector3 emission, float specular, float fill, Vector2 texScale, float alphaCut)
    {
        // Only the textured variants have holes to cut.
        if (p.AlphaCut >= 0 && p.LastAlphaCut != alphaCut)
        {
            Raylib.SetShaderValue(p.Shader, p.AlphaCut, alphaCut, ShaderUniformDataType.Float);
            p.LastAlphaCut = alphaCut;
        }
        if (p.LastEmission != emission)
        {
            Raylib.SetShaderValue(p.Shader, p.Emission, emission, ShaderUniformDataType.Vec3);
            p.LastEmission = emission;
        }
        if (p.LastSpecular != specular)
        {
            Raylib.SetShaderValue(p.Shader, p.Specular, specular, ShaderUniformDataType.Float);
            p.LastSpecular = specular;
        }
        if (p.LastFill != fill)
        {
            Raylib.SetShaderValue(p.Shader, p.Fill, fill, ShaderUniformDataType.Float);
            p.LastFill = fill;
        }
        if (p.LastTexScale != texScale)
        {
            Raylib.SetShaderValue(p.Shader, p.TexScale, texScale, ShaderUniformDataType.Vec2);
            p.LastTexScale = texScale;
        }
    }

    /// <summary>Hands a moving group's part matrices to a <see cref="LitFeatures.Parts"/> variant.</summary>
    public static void SetParts(Shader shader, int location, float[] parts, int count)
    {
        fixed (float* p = parts) Raylib.SetShaderValueV(shader, location, p, ShaderUniformDataType.Vec4, count * 3);
    }

    public void Dispose()
    {
        for (var i = 0; i < _programs.Length; i++)
        {
            if (_programs[i] is { } p) Raylib.UnloadShader(p.Shader);
            _programs[i] = null;
        }
    }
}
