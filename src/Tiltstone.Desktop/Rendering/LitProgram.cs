using System.Numerics;
using Raylib_cs;
using Material = Raylib_cs.Material;

namespace Tiltstone.Desktop.Rendering;

/// <summary>
/// One build of the lighting shader with its material and uniform locations. The point lights a draw
/// is given are remembered, so that a run of shapes lit by the same lights sends them once.
/// </summary>
internal sealed class LitProgram : IDisposable
{
    public readonly Shader Shader;
    public Material Material;
    public readonly int Emissive, Tiling, Scroll, Scale, Ambient, SkyTint, SunDir, SunColor,
        PointCount, PointPos, PointColor, PointRange, FogColor, Fog, View;
    /// <summary>Which of the frame's point lights were last sent (a bit each); -1 after a new frame's lights.</summary>
    public int SentLights = -1;

    /// <summary>Whether this build shades with point lights; without, none are sent.</summary>
    public readonly bool PointLights;

    public LitProgram(bool blendPlanes, bool textured = true, bool pointLights = true, bool fog = true)
    {
        PointLights = pointLights;
        Shader = Raylib.LoadShaderFromMemory(LightingShader.Vertex, LightingShader.Fragment(blendPlanes, textured, pointLights, fog));
        Emissive = Loc("uEmissive");
        Tiling = Loc("uTiling");
        Scroll = Loc("uScroll");
        Scale = Loc("uScale");
        Ambient = Loc("uAmbient");
        SkyTint = Loc("uSkyTint");
        SunDir = Loc("uSunDir");
        SunColor = Loc("uSunColor");
        PointCount = Loc("uPointCount");
        PointPos = Loc("uPointPos");
        PointColor = Loc("uPointColor");
        PointRange = Loc("uPointRange");
        FogColor = Loc("uFogColor");
        Fog = Loc("uFog");
        View = Loc("viewPos");
        unsafe { Shader.Locs[(int)ShaderLocationIndex.VectorView] = View; }
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    public void Set(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
    public void Set(int loc, Vector2 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec2);
    public void Set(int loc, float v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float);

    /// <summary>Sends the lights picked by <paramref name="mask"/> (bit i: light i of the frame's), unless they were the last sent.</summary>
    public void SendLights(int mask, ReadOnlySpan<Vector3> pos, ReadOnlySpan<Vector3> color, ReadOnlySpan<float> range)
    {
        if (mask == SentLights) return;
        SentLights = mask;
        Span<Vector3> p = stackalloc Vector3[LightingShader.MaxPointLights];
        Span<Vector3> c = stackalloc Vector3[LightingShader.MaxPointLights];
        Span<float> r = stackalloc float[LightingShader.MaxPointLights];
        int n = 0;
        for (int i = 0; i < pos.Length && n < LightingShader.MaxPointLights; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            (p[n], c[n], r[n]) = (pos[i], color[i], range[i]);
            n++;
        }
        Raylib.SetShaderValue(Shader, PointCount, n, ShaderUniformDataType.Int);
        if (n == 0) return;
        Raylib.SetShaderValueV(Shader, PointPos, p, ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(Shader, PointColor, c, ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(Shader, PointRange, r, ShaderUniformDataType.Float, n);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
