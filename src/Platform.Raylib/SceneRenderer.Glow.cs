using System.Numerics;
using LastBase.Platform.Rendering;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;

namespace LastBase.Platform.Raylib;

sealed unsafe partial class SceneRenderer
{
    // Glow: emissive surfaces drawn at a quarter of the size (plain surfaces black, so they hide what is behind
    // them), blurred once each way and added over the camera's picture.
    /// <summary>The blur targets for a viewport of this size (a quarter of it), kept per size so cameras of
    /// different sizes do not remake them every frame.</summary>
    (Raylib_cs.RenderTexture2D a, Raylib_cs.RenderTexture2D b) GlowTargets(int w, int h)
    {
        var key = (Math.Max(1, w / GlowDownscale), Math.Max(1, h / GlowDownscale));
        if (glowTargets.TryGetValue(key, out var t)) return t;
        t = (RL.LoadRenderTexture(key.Item1, key.Item2), RL.LoadRenderTexture(key.Item1, key.Item2));
        RL.SetTextureFilter(t.a.Texture, Raylib_cs.TextureFilter.Bilinear);
        RL.SetTextureFilter(t.b.Texture, Raylib_cs.TextureFilter.Bilinear);
        glowTargets[key] = t;
        return t;
    }

    readonly Dictionary<(int, int), (Raylib_cs.RenderTexture2D a, Raylib_cs.RenderTexture2D b)> glowTargets = new();

    /// <summary>Blurs the lower-left <paramref name="srcW"/>×<paramref name="srcH"/> of an emission picture at a
    /// quarter of the viewport's size, once each way, and adds it over the viewport.</summary>
    void ComposeGlow(Raylib_cs.Texture2D emission, int srcW, int srcH, int x, int topY, int w, int h)
    {
        var a = BlurGlow(emission, srcW, srcH, w, h);
        float gw = a.Width, gh = a.Height;
        RL.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        RL.DrawTexturePro(a, new RRect(0, 0, gw, -gh), new RRect(x, topY, w, h), Vector2.Zero, 0f, new RColor(255, 255, 255, 255));
        RL.EndBlendMode();
    }

    /// <summary>The lower-left <paramref name="srcW"/>×<paramref name="srcH"/> of an emission picture blurred at a
    /// quarter of the viewport's size, once each way, its taps 2.1 texels apart: as wide as two blurs with taps 1.5
    /// apart, in half the passes (each pass waits for the one before it to be finished).</summary>
    Raylib_cs.Texture2D BlurGlow(Raylib_cs.Texture2D emission, int srcW, int srcH, int w, int h)
    {
        var (a, b) = GlowTargets(w, h);
        float gw = a.Texture.Width, gh = a.Texture.Height;
        BlurInto(emission, b, new Vector2(2.1f / gw, 0), srcW, srcH);
        BlurInto(b.Texture, a, new Vector2(0, 2.1f / gh));
        return a.Texture;
    }

    /// <summary>The glow of a camera drawn over what earlier cameras drew: the emissive surfaces, and what may
    /// hide them, are drawn again into a small target of their own.</summary>
    void DrawGlow(Camera cam, int x, int topY, int w, int h)
    {
        var full = LoadGlowSource(w, h);
        RL.BeginTextureMode(full);
        RL.ClearBackground(new RColor(0, 0, 0, 255));
        Begin3D();
        DrawOpaque(cam, glowPass: true);
        DrawTransparent(cam, glowPass: true);
        glowPassOn = false;
        End3D();
        RL.EndTextureMode();
        ComposeGlow(full.Texture, full.Texture.Width, full.Texture.Height, x, topY, w, h);
    }

    Raylib_cs.RenderTexture2D glowSource;

    Raylib_cs.RenderTexture2D LoadGlowSource(int w, int h)
    {
        var gw = Math.Max(1, w / 2);
        var gh = Math.Max(1, h / 2);
        if (glowSource.Id != 0 && glowSource.Texture.Width == gw && glowSource.Texture.Height == gh) return glowSource;
        if (glowSource.Id != 0) RL.UnloadRenderTexture(glowSource);
        glowSource = RL.LoadRenderTexture(gw, gh);
        RL.SetTextureFilter(glowSource.Texture, Raylib_cs.TextureFilter.Bilinear);
        return glowSource;
    }

    void BlurInto(Raylib_cs.Texture2D from, Raylib_cs.RenderTexture2D to, Vector2 direction, int sourceW = 0, int sourceH = 0)
    {
        if (sourceW <= 0) { sourceW = from.Width; sourceH = from.Height; }
        RL.BeginTextureMode(to);
        RL.BeginShaderMode(blur);
        RL.SetShaderValue(blur, locBlurDir, direction, Raylib_cs.ShaderUniformDataType.Vec2);
        RL.DrawTexturePro(from, new RRect(0, 0, sourceW, -sourceH), new RRect(0, 0, to.Texture.Width, to.Texture.Height), Vector2.Zero, 0f, new RColor(255, 255, 255, 255));
        RL.EndShaderMode();
        RL.EndTextureMode();
    }
}
