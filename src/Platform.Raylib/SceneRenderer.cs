using System.Numerics;
using LastBase.Platform.Rendering;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;

namespace LastBase.Platform.Raylib;

/// <summary>
/// Draws the rendering model of the running engine: every active camera in order of depth, each with the opaque
/// meshes, soft contact shadows, then transparent meshes, sprites, lines and particles from back to front, and
/// the glow effect when the camera asks for it.
///
/// This world is left-handed (+X right, +Y up, +Z forward). Surfaces are shaded in world space with this world's
/// own model matrices; only the view matrix turns camera space round its X-Y plane (z → -z) so that OpenGL's camera,
/// which looks down -Z, sees what this world's camera sees, with right still on the right.
/// </summary>
sealed unsafe partial class SceneRenderer : IDisposable
{
    const int RlQuads = 0x0007;
    const int GlowDownscale = 4;

    readonly GpuCache cache;
    readonly StaticBatches statics = new();
    // The surface shader without and with a texture read, both also with the share of the surface's own light in
    // the alpha channel (for a camera's own target), and for the separate glow pass.
    readonly SurfaceProgram plain = new(textured: false, glowPass: false), textured = new(textured: true, glowPass: false),
        plainMasked = new(textured: false, glowPass: false, glowMask: true), texturedMasked = new(textured: true, glowPass: false, glowMask: true),
        glowOnly = new(textured: true, glowPass: true);
    readonly SurfaceProgram[] programs;
    bool glowPassOn, maskOn, drawingOpaque;
    readonly Raylib_cs.Shader blur;
    readonly Raylib_cs.Shader compose;
    readonly Raylib_cs.Shader picture;
    readonly int locGlowTexture, locGlowScale;
    Raylib_cs.Material material;
    readonly int locBlurDir;
    readonly Raylib_cs.Texture2D softDisc;

    // What this frame draws, gathered once in hierarchy order.
    readonly List<Camera> cameras = new();
    readonly List<MeshRenderer> meshes = new();
    readonly List<SpriteRenderer> sprites = new();
    readonly List<LineRenderer> lines = new();
    readonly List<ParticleSystem> particles = new();
    readonly List<Renderer> shadowCasters = new();
    Light? light;

    readonly List<(float layer, float order, float distance, int kind, object item)> transparent = new();

    Matrix4x4 view, projection;
    Vector3 cameraPosition, cameraRight, cameraUp;

    public SceneRenderer(GpuCache cache)
    {
        this.cache = cache;
        programs = [plain, textured, plainMasked, texturedMasked, glowOnly];
        material = RL.LoadMaterialDefault();
        material.Shader = plain.Shader;
        blur = RL.LoadShaderFromMemory(null, Shaders.BlurFragment);
        locBlurDir = RL.GetShaderLocation(blur, "direction");
        compose = RL.LoadShaderFromMemory(null, Shaders.ComposeFragment);
        picture = RL.LoadShaderFromMemory(null, Shaders.PictureFragment);
        locGlowTexture = RL.GetShaderLocation(compose, "glowTexture");
        locGlowScale = RL.GetShaderLocation(compose, "glowScale");
        softDisc = MakeSoftDisc(64);
    }

    /// <summary>A white disc whose alpha falls off smoothly to its rim: contact shadows and particles.</summary>
    static Raylib_cs.Texture2D MakeSoftDisc(int size)
    {
        var img = RL.GenImageColor(size, size, new RColor(0, 0, 0, 0));
        var px = (RColor*)img.Data;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var a = Math.Clamp(1f - d, 0f, 1f);
                a = a * a * (3f - 2f * a);
                px[y * size + x] = new RColor((byte)255, (byte)255, (byte)255, (byte)(a * 255));
            }
        var tex = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        RL.SetTextureFilter(tex, Raylib_cs.TextureFilter.Bilinear);
        return tex;
    }

    public void Collect(Engine engine)
    {
        cameras.Clear(); meshes.Clear(); sprites.Clear(); lines.Clear(); particles.Clear(); shadowCasters.Clear();
        light = null;
        foreach (var root in engine.AllRoots()) Walk(root);
        cameras.Sort((a, b) => a.depth.CompareTo(b.depth));
        DrawStats.Scene(meshes);
        statics.Update(meshes);
    }

    void Walk(GameObject go)
    {
        if (!go.activeInHierarchy) return;
        foreach (var c in go.components)
        {
            switch (c)
            {
                case MeshRenderer mr when mr.enabled && mr.mesh is not null: meshes.Add(mr); if (mr.castShadow) shadowCasters.Add(mr); break;
                case SpriteRenderer sr when sr.enabled && sr.sprite is not null: sprites.Add(sr); if (sr.castShadow) shadowCasters.Add(sr); break;
                case LineRenderer lr when lr.enabled && lr.positions.Length > 1: lines.Add(lr); break;
                case ParticleSystem ps when ps.isActiveAndEnabled: particles.Add(ps); break;
                case Camera cam when cam.isActiveAndEnabled: cameras.Add(cam); break;
                case Light l when l.isActiveAndEnabled: light ??= l; break;
            }
        }
        foreach (var child in go.transform.Children) Walk(child.gameObject);
    }

    /// <summary>Draws every camera into the current frame buffer of <paramref name="width"/>×<paramref name="height"/>.</summary>
    public void Draw(int width, int height)
    {
        if (cameras.Count == 0) RL.ClearBackground(new RColor(0, 0, 0, 255));
        else
        {
            SetLightUniforms();
            foreach (var cam in cameras) DrawCamera(cam, width, height);
        }
        Begin2DScreen(width, height);
    }

    /// <summary>Leaves the screen's own 2D projection in place for the interface painted next (the glow pass
    /// restored it as a side effect of its texture passes; without glow nothing did).</summary>
    static void Begin2DScreen(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0.0, 1.0);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    void SetLightUniforms()
    {
        var dir = light is not null ? light.direction : Vector3.Normalize(new Vector3(0.35f, -1f, 0.5f));
        if (dir.LengthSquared() < 1e-8f) dir = -Vector3.UnitY;
        dir = Vector3.Normalize(dir);
        var col = light is not null ? light.color * light.intensity : new Color(1f, 0.96f, 0.88f);
        var amb = light?.ambient ?? new Color(0.42f, 0.45f, 0.52f);
        foreach (var program in programs)
            program.SetLight(dir, new Vector3(col.r, col.g, col.b), new Vector3(amb.r, amb.g, amb.b));
    }

    static (int x, int y, int w, int h) Viewport(Camera cam, int width, int height)
    {
        var r = cam.rect;
        int x = (int)MathF.Round(Math.Clamp(r.x, 0, 1) * width), y = (int)MathF.Round(Math.Clamp(r.y, 0, 1) * height);
        int x2 = (int)MathF.Round(Math.Clamp(r.x + r.width, 0, 1) * width), y2 = (int)MathF.Round(Math.Clamp(r.y + r.height, 0, 1) * height);
        return (x, y, Math.Max(0, x2 - x), Math.Max(0, y2 - y));
    }

    /// <summary>The share of the window's pixels the world is drawn at: below 1, a camera that clears its picture
    /// draws it smaller into its own target, which is then scaled up over its viewport (the interface is painted
    /// afterwards at the window's own resolution).</summary>
    public float RenderScale
    {
        get => renderScale;
        set => renderScale = float.IsFinite(value) ? Math.Clamp(value, MinRenderScale, 1f) : 1f;
    }

    public const float MinRenderScale = 0.25f;
    float renderScale = 1f;

    void DrawCamera(Camera cam, int width, int height)
    {
        var (vx, vy, vw, vh) = Viewport(cam, width, height);
        if (vw == 0 || vh == 0) return;
        Rlgl.DrawRenderBatchActive();
        // A camera that clears its picture and glows, or is drawn at a lower resolution, draws into a target of its
        // own whose alpha channel keeps the share of each pixel's colour that is the surfaces' own light, so the glow
        // needs no second pass over the scene and no second output (which cost about as much as the glow). The target
        // has the (scaled) window's size and the camera uses its lower-left part, so cameras of any viewport share it.
        var clears = cam.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox;
        var scaled = renderScale < 1f && clears;
        int sw = vw, sh = vh;
        if (scaled)
        {
            sw = Math.Max(1, (int)MathF.Round(vw * renderScale));
            sh = Math.Max(1, (int)MathF.Round(vh * renderScale));
        }
        // With nothing emissive to see there is no glow to blur.
        var glows = cam.glow && AnythingGlows(cam);
        var own = (glows || scaled) && clears
            && EnsureSceneTarget(scaled ? Math.Max(1, (int)MathF.Ceiling(width * renderScale)) : width,
                                 scaled ? Math.Max(1, (int)MathF.Ceiling(height * renderScale)) : height);
        if (!own) (sw, sh) = (vw, vh);
        if (own)
        {
            Rlgl.EnableFramebuffer(sceneFbo);
            Rlgl.Viewport(0, 0, sw, sh);
            // The background does not glow.
            var bg = ToRl(cam.backgroundColor with { a = 1f });
            Rlgl.ClearColor(bg.R, bg.G, bg.B, 0);
            Rlgl.ClearScreenBuffers();
            maskOn = true;
        }
        else
        {
            var full = vx == 0 && vy == 0 && vw == width && vh == height;
            if (!full) { Rlgl.EnableScissorTest(); Rlgl.Scissor(vx, vy, vw, vh); }
            switch (cam.clearFlags)
            {
                case CameraClearFlags.SolidColor:
                case CameraClearFlags.Skybox:
                    RL.ClearBackground(ToRl(cam.backgroundColor with { a = 1f }));
                    break;
                case CameraClearFlags.Depth:
                    Rlgl.ColorMask(false, false, false, false);
                    Rlgl.ClearScreenBuffers();
                    Rlgl.ColorMask(true, true, true, true);
                    break;
            }
            if (!full) Rlgl.DisableScissorTest();
            Rlgl.Viewport(vx, vy, vw, vh);
        }

        SetupMatrices(cam, vw / (float)vh);
        Begin3D();
        DrawOpaque(cam, glowPass: false);
        // In the own target the shadows, sprites, lines, particles and see-through surfaces leave the share of own
        // light as it is (an emissive see-through surface adds its own; see DrawTransparent).
        if (own) Rlgl.ColorMask(true, true, true, false);
        DrawShadows(cam);
        DrawTransparent(cam, glowPass: false);
        End3D();
        Rlgl.ColorMask(true, true, true, true);

        var topY = height - vy - vh;
        if (own)
        {
            maskOn = false;
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, width, height);
            // The glow is blurred first; the picture with the glow added then replaces what is under the viewport in
            // one pass, scaled up to it when it was drawn smaller.
            var picture = SceneTexture(sceneColor);
            Rlgl.DisableColorBlend();
            if (glows)
            {
                var glow = BlurGlow(picture, sw, sh, sw, sh);
                RL.BeginShaderMode(compose);
                RL.SetShaderValueTexture(compose, locGlowTexture, glow);
                RL.SetShaderValue(compose, locGlowScale, new Vector2(sceneW / (float)sw, sceneH / (float)sh), Raylib_cs.ShaderUniformDataType.Vec2);
            }
            else RL.BeginShaderMode(this.picture);
            // Pixel for pixel the picture is read unfiltered (one texel a pixel instead of four); the blur reads it
            // filtered.
            if (!scaled) PictureFilter(0x2600 /* NEAREST */);
            RL.DrawTexturePro(picture, new RRect(0, 0, sw, -sh), new RRect(vx, topY, vw, vh), Vector2.Zero, 0f, new RColor(255, 255, 255, 255));
            RL.EndShaderMode();
            if (!scaled) PictureFilter(0x2601 /* LINEAR */);
            Rlgl.EnableColorBlend();
        }
        else
        {
            Rlgl.Viewport(0, 0, width, height);
            if (glows) DrawGlow(cam, vx, topY, vw, vh);
        }
    }

    void SetupMatrices(Camera cam, float aspect)
    {
        var t = cam.transform;
        cameraPosition = t.position;
        cameraRight = t.right;
        cameraUp = t.up;
        view = cam.ViewMatrix * Matrix4x4.CreateScale(1f, 1f, -1f);
        float near = MathF.Max(cam.nearClipPlane, 1e-3f), far = MathF.Max(cam.farClipPlane, near + 1e-3f);
        projection = default;
        if (cam.orthographic)
        {
            var top = cam.orthographicSize;
            var right = top * aspect;
            projection.M11 = 1f / right;
            projection.M22 = 1f / top;
            projection.M33 = -2f / (far - near);
            projection.M43 = -(far + near) / (far - near);
            projection.M44 = 1f;
        }
        else
        {
            var f = 1f / MathF.Tan(Math.Clamp(cam.fieldOfView, 1f, 179f) * 0.5f * Mathf.Deg2Rad);
            projection.M11 = f / aspect;
            projection.M22 = f;
            projection.M33 = (far + near) / (near - far);
            projection.M34 = -1f;
            projection.M43 = 2f * far * near / (near - far);
        }
    }

    void Begin3D()
    {
        // As raylib's own 3D mode does: only the projection is kept on rlgl's (shared) matrix stack; the model-view
        // is simply replaced and reset to identity afterwards.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PushMatrix();
        // raylib's matrices are the transposes of System.Numerics' row-vector matrices.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
    }

    static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    static bool Culled(Camera cam, Component c) => (cam.cullingMask & (1 << (c.gameObject.layer & 31))) == 0;

    /// <summary>The camera's opaque meshes (on their own or merged) inside its view, with their window rectangles
    /// and depths (for the glow pass).</summary>
    readonly List<(MeshRenderer? renderer, StaticBatches.Batch? batch, Vector4 screen, float near, float far)> visibleOpaque = new();
    readonly List<(Vector4 screen, float far)> glowing = new();

    /// <summary>Opaque surfaces are closed and wound outwards, so the faces turned away from the camera are not
    /// drawn: the software renderer sets up and shades about half as many triangles. This world's view matrix turns
    /// OpenGL's winding round, so the faces culled are GL's front faces.</summary>
    void DrawOpaque(Camera cam, bool glowPass)
    {
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullOutward);
        // Opaque surfaces replace what is behind them: no blending (which reads every pixel back), and in a camera's
        // own target their alpha is the share of their own light, not coverage.
        Rlgl.DisableColorBlend();
        drawingOpaque = true;
        try { DrawOpaqueFaces(cam, glowPass); }
        finally
        {
            drawingOpaque = false;
            Rlgl.EnableColorBlend();
            // raylib's own drawing (the interface, the picture's quads) expects its back-face setting.
            Rlgl.SetCullFace(CullInward);
            Rlgl.DisableBackfaceCulling();
        }
    }

    const int CullOutward = 0, CullInward = 1;

    void DrawOpaqueFaces(Camera cam, bool glowPass)
    {
        glowPassOn = glowPass;
        if (!glowPass)
        {
            visibleOpaque.Clear();
            glowing.Clear();
            var viewProjection = view * projection;
            foreach (var b in statics.Batches) BatchInView(b);
            foreach (var b in statics.Moving) BatchInView(b);
            foreach (var mr in statics.Loose)
            {
                if (Culled(cam, mr)) continue;
                var b = mr.bounds;
                if (!InView(b, viewProjection, out var screen, out var near, out var far)) continue;
                visibleOpaque.Add((mr, null, screen, near, far));
                if (IsEmissive(mr.material)) glowing.Add((screen, far));
            }
            // Near to far by their farthest point: what stands on the ground is drawn before the ground behind it,
            // so the software renderer's depth test skips shading the ground's hidden pixels.
            visibleOpaque.Sort(static (a, b) => a.far.CompareTo(b.far));
            foreach (var (mr, batch, _, _, _) in visibleOpaque)
                if (batch is not null) DrawBatch(batch);
                else DrawMesh(mr!, mr!.material);
            return;

            void BatchInView(StaticBatches.Batch b)
            {
                if ((cam.cullingMask & (1 << (b.Key.Layer & 31))) == 0) return;
                if (!InView(b.Bounds, viewProjection, out var screen, out var near, out var far)) return;
                visibleOpaque.Add((null, b, screen, near, far));
                if (b.Key.Emissive) glowing.Add((screen, far));
            }
        }
        // Only emissive surfaces and what may stand in front of them: a surface that covers no glowing one on the
        // screen, or lies behind all that it covers, cannot hide any glow.
        foreach (var (mr, batch, screen, near, _) in visibleOpaque)
        {
            var draw = batch?.Key.Emissive ?? IsEmissive(mr!.material);
            if (!draw)
                foreach (var (g, far) in glowing)
                    if (near <= far && screen.X <= g.Z && g.X <= screen.Z && screen.Y <= g.W && g.Y <= screen.W) { draw = true; break; }
            if (!draw) continue;
            if (batch is not null) DrawBatch(batch);
            else DrawMesh(mr!, mr!.material);
        }
    }

    /// <summary>Whether any emissive surface the camera's layers show is drawn this frame (merged, moving, on its
    /// own or see-through).</summary>
    bool AnythingGlows(Camera cam)
    {
        foreach (var b in statics.Batches) if (b.Key.Emissive && (cam.cullingMask & (1 << (b.Key.Layer & 31))) != 0) return true;
        foreach (var b in statics.Moving) if (b.Key.Emissive && (cam.cullingMask & (1 << (b.Key.Layer & 31))) != 0) return true;
        foreach (var mr in statics.Loose) if (IsEmissive(mr.material) && !Culled(cam, mr)) return true;
        foreach (var mr in meshes) if (mr.material.transparent && IsEmissive(mr.material) && !Culled(cam, mr)) return true;
        return false;
    }

    static bool IsEmissive(Material m) => m.emission.r + m.emission.g + m.emission.b > 0;

    /// <summary>Whether a world box can be seen through the view-projection; when it can, its extent in
    /// normalised device coordinates (x/y min, x/y max, clamped) and its nearest and farthest depth.</summary>
    static bool InView(Bounds b, Matrix4x4 viewProjection, out Vector4 screen, out float near, out float far)
    {
        screen = default; near = float.MaxValue; far = float.MinValue;
        int outLeft = 0, outRight = 0, outBottom = 0, outTop = 0, outNear = 0, outFar = 0;
        float minX = 1, minY = 1, maxX = -1, maxY = -1;
        var behind = false;
        var c = b.center; var e = b.extents;
        for (var i = 0; i < 8; i++)
        {
            var p = new Vector3(c.X + ((i & 1) == 0 ? -e.X : e.X), c.Y + ((i & 2) == 0 ? -e.Y : e.Y), c.Z + ((i & 4) == 0 ? -e.Z : e.Z));
            var q = Vector4.Transform(new Vector4(p, 1f), viewProjection);
            if (q.X < -q.W) outLeft++;
            if (q.X > q.W) outRight++;
            if (q.Y < -q.W) outBottom++;
            if (q.Y > q.W) outTop++;
            if (q.Z < -q.W) outNear++;
            if (q.Z > q.W) outFar++;
            near = MathF.Min(near, q.W); far = MathF.Max(far, q.W);
            if (q.W <= 1e-5f) { behind = true; continue; }
            minX = MathF.Min(minX, q.X / q.W); maxX = MathF.Max(maxX, q.X / q.W);
            minY = MathF.Min(minY, q.Y / q.W); maxY = MathF.Max(maxY, q.Y / q.W);
        }
        if (outLeft == 8 || outRight == 8 || outBottom == 8 || outTop == 8 || outNear == 8 || outFar == 8) return false;
        // A box reaching behind the camera may cover any part of the screen.
        screen = behind ? new Vector4(-1, -1, 1, 1) : new Vector4(Math.Max(minX, -1), Math.Max(minY, -1), Math.Min(maxX, 1), Math.Min(maxY, 1));
        return true;
    }

    void DrawMesh(MeshRenderer mr, Material mat)
    {
        if (!cache.TryGetMesh(mr.mesh!, out var gpu)) return;
        var c = mat.EffectiveColor;
        var program = Program(mat.mainTexture);
        program.SetSurface(new Vector4(c.r, c.g, c.b, c.a), new Vector3(mat.emission.r, mat.emission.g, mat.emission.b),
            mat.shading == ShadingMode.Lit, new Vector4(mat.mainTextureScale, mat.mainTextureOffset.X, mat.mainTextureOffset.Y), drawingOpaque);
        DrawGpu(program, gpu, mat.mainTexture, mr.transform.localToWorldMatrix);
    }

    /// <summary>A merged mesh: its vertices are in world space already.</summary>
    void DrawBatch(StaticBatches.Batch b)
    {
        var k = b.Key;
        var program = Program(k.Texture);
        program.SetSurface(k.Tint, k.Emission, k.Lit, k.Uv, drawingOpaque);
        foreach (var gpu in b.Gpu) if (gpu.TriangleCount > 0) DrawGpu(program, gpu, k.Texture, Matrix4x4.Identity);
    }

    /// <summary>The variant of the surface shader for a surface with or without a texture, or for the glow pass.</summary>
    SurfaceProgram Program(Texture2D? texture) =>
        glowPassOn ? glowOnly : maskOn ? (texture is null ? plainMasked : texturedMasked) : texture is null ? plain : textured;

    void DrawGpu(SurfaceProgram program, Raylib_cs.Mesh gpu, Texture2D? texture, Matrix4x4 model)
    {
        var maps = material.Maps;
        var defaultTexture = maps[0].Texture;
        maps[0].Color = new RColor(255, 255, 255, 255);
        if (texture is not null) maps[0].Texture = cache.GetTexture(texture);
        material.Shader = program.Shader;
        DrawStats.Mesh(gpu.VertexCount);
        // A mirroring model matrix turns the winding round.
        var mirrored = model.GetDeterminant() < 0;
        if (mirrored) Rlgl.SetCullFace(CullInward);
        RL.DrawMesh(gpu, material, Matrix4x4.Transpose(model));
        if (mirrored) Rlgl.SetCullFace(CullOutward);
        maps[0].Texture = defaultTexture;
        verticesUnflushed += gpu.VertexCount;
        if (verticesUnflushed >= FlushEvery) FlushDrawing();
    }

    /// <summary>Vertices sent after which the drawing is handed to the renderer (<see cref="GraphicsRenderer.Flush"/>):
    /// a software renderer prepares a frame's triangles on the main thread and shades them on its own threads only
    /// once they are handed over, so handing them over in parts lets both work at once.</summary>
    const int FlushEvery = 30000;
    int verticesUnflushed;

    void FlushDrawing()
    {
        verticesUnflushed = 0;
        GraphicsRenderer.Flush();
    }

    void DrawShadows(Camera cam)
    {
        if (shadowCasters.Count == 0) return;
        Rlgl.DisableDepthMask();
        BeginWorldQuads(softDisc.Id);
        var viewProjection = view * projection;
        foreach (var r in shadowCasters)
        {
            if (Culled(cam, r)) continue;
            var b = r.bounds;
            var ground = MathF.Min(0f, b.min.Y);
            var radius = MathF.Max(MathF.Max(b.extents.X, b.extents.Z) * 1.2f, 0.05f);
            if (!InView(new Bounds(new Vector3(b.center.X, ground, b.center.Z), new Vector3(2 * radius, 0.1f, 2 * radius)), viewProjection, out _, out _, out _)) continue;
            var lift = b.min.Y - ground;
            var alpha = 0.5f * Math.Clamp(1f - lift / (radius * 4f), 0.15f, 1f);
            var y = ground + 0.015f;
            Rlgl.Color4ub(0, 0, 0, (byte)(alpha * 255));
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(b.center.X - radius, y, b.center.Z - radius);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(b.center.X - radius, y, b.center.Z + radius);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b.center.X + radius, y, b.center.Z + radius);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(b.center.X + radius, y, b.center.Z - radius);
        }
        Rlgl.End();
        EndQuads();
        Rlgl.EnableDepthMask();
    }

    public static RColor ToRl(Color c) => new(B(c.r), B(c.g), B(c.b), B(c.a));

    public void Dispose()
    {
        foreach (var (a, b) in glowTargets.Values) { RL.UnloadRenderTexture(a); RL.UnloadRenderTexture(b); }
        if (glowSource.Id != 0) RL.UnloadRenderTexture(glowSource);
        ReleaseSceneTarget();
        statics.Dispose();
        RL.UnloadTexture(softDisc);
        RL.UnloadShader(blur);
        RL.UnloadShader(compose);
        RL.UnloadShader(picture);
        material.Shader = default;
        foreach (var program in programs) program.Dispose();
    }
}
