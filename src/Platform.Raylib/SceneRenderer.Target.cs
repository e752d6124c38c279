using System.Numerics;
using LastBase.Platform.Rendering;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;

namespace LastBase.Platform.Raylib;

sealed unsafe partial class SceneRenderer
{
    // The camera's own target: colour (its alpha the share of own light, for the glow) and depth.
    uint sceneFbo, sceneColor, sceneDepth;
    int sceneW, sceneH;
    bool sceneTargetFailed;

    bool EnsureSceneTarget(int w, int h)
    {
        if (sceneTargetFailed) return false;
        if (sceneFbo != 0 && sceneW == w && sceneH == h) return true;
        ReleaseSceneTarget();
        sceneFbo = Rlgl.LoadFramebuffer();
        sceneColor = Rlgl.LoadTexture(null, w, h, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
        sceneDepth = Rlgl.LoadTextureDepth(w, h, true);
        Rlgl.FramebufferAttach(sceneFbo, sceneColor, Raylib_cs.FramebufferAttachType.ColorChannel0, Raylib_cs.FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(sceneFbo, sceneDepth, Raylib_cs.FramebufferAttachType.Depth, Raylib_cs.FramebufferAttachTextureType.Renderbuffer, 0);
        if (!Rlgl.FramebufferComplete(sceneFbo))
        {
            // Without such targets the glow falls back to a second pass.
            Log.Write("glow: no render target of its own; the glow is drawn in a second pass");
            ReleaseSceneTarget();
            sceneTargetFailed = true;
            return false;
        }
        // Read filtered: the glow is blurred from it, the picture may be scaled up to the window.
        PictureFilter(0x2601 /* LINEAR */);
        sceneW = w; sceneH = h;
        return true;
    }

    void PictureFilter(int filter)
    {
        Rlgl.TextureParameters(sceneColor, 0x2801 /* MIN_FILTER */, filter);
        Rlgl.TextureParameters(sceneColor, 0x2800 /* MAG_FILTER */, filter);
    }

    void ReleaseSceneTarget()
    {
        if (sceneFbo == 0) return;
        Rlgl.UnloadFramebuffer(sceneFbo);
        Rlgl.UnloadTexture(sceneColor);
        sceneFbo = sceneColor = sceneDepth = 0;
        sceneW = sceneH = 0;
    }

    Raylib_cs.Texture2D SceneTexture(uint id) => new()
    {
        Id = id, Width = sceneW, Height = sceneH, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
    };
}
