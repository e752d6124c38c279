using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace LastBase.Platform.Raylib;

/// <summary>One compiled variant of the surface shader (<see cref="Shaders.SurfaceFragment"/>) with its uniform
/// locations and the values last sent to it, so each uniform is sent only when it changes.</summary>
sealed class SurfaceProgram : IDisposable
{
    public readonly Raylib_cs.Shader Shader;
    readonly int locTint, locUv, locEmission, locLightDir, locLightColor, locAmbient, locLit, locOpaque;
    Vector4 lastTint = new(-1), lastUv = new(-1);
    Vector3 lastEmission = new(-1);
    int lastLit = -1;
    float lastOpaque = -1;

    public SurfaceProgram(bool textured, bool glowPass, bool glowMask = false)
    {
        Shader = RL.LoadShaderFromMemory(Shaders.SurfaceVertex, Shaders.SurfaceFragment(textured, glowPass, glowMask));
        locOpaque = RL.GetShaderLocation(Shader, "opaque");
        locTint = RL.GetShaderLocation(Shader, "tint");
        locUv = RL.GetShaderLocation(Shader, "uvTransform");
        locEmission = RL.GetShaderLocation(Shader, "emission");
        locLightDir = RL.GetShaderLocation(Shader, "lightDir");
        locLightColor = RL.GetShaderLocation(Shader, "lightColor");
        locAmbient = RL.GetShaderLocation(Shader, "ambient");
        locLit = RL.GetShaderLocation(Shader, "lit");
    }

    public void SetLight(Vector3 direction, Vector3 colour, Vector3 ambient)
    {
        RL.SetShaderValue(Shader, locLightDir, direction, Raylib_cs.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, locLightColor, colour, Raylib_cs.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, locAmbient, ambient, Raylib_cs.ShaderUniformDataType.Vec3);
    }

    /// <summary>Sends the surface's uniforms, each only when it changed: most surfaces share lighting, emission and
    /// tiling. <paramref name="opaque"/>: an opaque surface (in a camera's own target its alpha is the share of its
    /// own light, a see-through one's its coverage).</summary>
    public void SetSurface(Vector4 tint, Vector3 emission, bool lit, Vector4 uv, bool opaque)
    {
        var o = opaque ? 1f : 0f;
        if (locOpaque >= 0 && o != lastOpaque) { RL.SetShaderValue(Shader, locOpaque, o, Raylib_cs.ShaderUniformDataType.Float); lastOpaque = o; }
        if (tint != lastTint) { RL.SetShaderValue(Shader, locTint, tint, Raylib_cs.ShaderUniformDataType.Vec4); lastTint = tint; }
        if (emission != lastEmission) { RL.SetShaderValue(Shader, locEmission, emission, Raylib_cs.ShaderUniformDataType.Vec3); lastEmission = emission; }
        var l = lit ? 1 : 0;
        if (l != lastLit) { RL.SetShaderValue(Shader, locLit, l, Raylib_cs.ShaderUniformDataType.Int); lastLit = l; }
        if (uv != lastUv) { RL.SetShaderValue(Shader, locUv, uv, Raylib_cs.ShaderUniformDataType.Vec4); lastUv = uv; }
    }

    public void Dispose() => RL.UnloadShader(Shader);
}
