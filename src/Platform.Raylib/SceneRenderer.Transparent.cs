/*
 * Draws a camera's see-through meshes, sprites, lines and particles over its opaque picture,
 * sorted together and without writing depth. DrawTransparent gathers and sorts them in
 * transparent, joins neighbouring meshes of one surface in drawOrder, then calls the drawing
 * method each kind number stands for. Sprites, lines and particles share one open quad batch
 * through BeginWorldQuads; meshes bypass it, so EndQuads has to run before each mesh and after the
 * last item. The camera's position, axes and matrices must be set by SetupMatrices beforehand.
 */
using System.Numerics;
using LastBase.Platform.Rendering;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;

namespace LastBase.Platform.Raylib;

sealed unsafe partial class SceneRenderer
{
    void DrawTransparent(Camera cam, bool glowPass)
    {
        transparent.Clear();
        var fwd = cam.transform.forward;
        // Depth along the view direction, not straight-line distance: a point 3 to the side and 10
        // ahead counts as 10.
        float Dist(Vector3 p) => Vector3.Dot(p - cameraPosition, fwd);
        var viewProjection = view * projection;
        foreach (var mr in meshes)
        {
            if (Culled(cam, mr) || !mr.material.transparent) continue;
            var emissive = IsEmissive(mr.material);
            if (glowPass && !emissive) continue;
            // A clear surface that does not shine changes nothing where it is drawn (the contact-shadow carriers).
            if (!emissive && mr.material.EffectiveColor.a <= 0f) continue;
            var bounds = mr.bounds;
            if (!InView(bounds, viewProjection, out _, out _, out _)) continue;
            // Kinds are 0 mesh, 1 sprite, 2 line and 3 particles; the casts in the draw loop rely
            // on this pairing with the item.
            transparent.Add((SortingLayers.ValueOf(mr.sortingLayerName), mr.sortingOrder, Dist(bounds.center), 0, mr));
        }
        if (!glowPass)
        {
            foreach (var sr in sprites) if (!Culled(cam, sr)) transparent.Add((SortingLayers.ValueOf(sr.sortingLayerName), sr.sortingOrder, Dist(sr.transform.position), 1, sr));
            foreach (var lr in lines) if (!Culled(cam, lr)) transparent.Add((SortingLayers.ValueOf(lr.sortingLayerName), lr.sortingOrder, Dist(lr.bounds.center), 2, lr));
            foreach (var ps in particles) if (!Culled(cam, ps) && ps.particleCount > 0) transparent.Add((0, 0, Dist(ps.transform.position), 3, ps));
        }
        if (transparent.Count == 0) return;
        // Sorting layers first, then order in layer, then far to near.
        transparent.Sort((a, b) =>
        {
            var c = a.layer.CompareTo(b.layer);
            if (c != 0) return c;
            c = a.order.CompareTo(b.order);
            // Comparing b with a puts distance 12 before 5. List.Sort is not stable, so items
            // equal in all three values come in no guaranteed order.
            return c != 0 ? c : b.distance.CompareTo(a.distance);
        });
        // Consecutive see-through meshes of one surface (the contact shadows of a crowd, say) become one draw.
        drawOrder.Clear();
        for (var i = 0; i < transparent.Count;)
        {
            var (_, _, _, kind, item) = transparent[i];
            if (kind == 0 && StaticBatches.Runnable((MeshRenderer)item))
            {
                var key = SurfaceKey.Of((MeshRenderer)item);
                runMembers.Clear();
                runMembers.Add((MeshRenderer)item);
                var j = i + 1;
                // Only neighbours in the sorted order join, which keeps the back-to-front order:
                // mesh, mesh, sprite, mesh of one surface becomes a batch of two, the sprite and a
                // single mesh.
                while (j < transparent.Count && transparent[j].kind == 0 && transparent[j].item is MeshRenderer next
                       && SurfaceKey.Of(next) == key && StaticBatches.Runnable(next))
                    runMembers.Add((MeshRenderer)transparent[j++].item);
                if (runMembers.Count > 1)
                {
                    drawOrder.Add((4, statics.MergeRun(runMembers, key)));
                    i = j;
                    continue;
                }
            }
            drawOrder.Add((kind, item));
            i++;
        }
        // The depth test stays on, so opaque surfaces still hide these items, but they write no
        // depth and so cannot cut holes in see-through things drawn after them.
        Rlgl.DisableDepthMask();
        if (glowPass) RL.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        // Program picks the glow-only shader from this flag; DrawGlow clears it after the pass.
        glowPassOn = glowPass;
        foreach (var (kind, item) in drawOrder)
        {
            switch (kind)
            {
                case 0:
                    // Meshes are drawn at once while quads wait in the batch, so the batch goes
                    // out first, or farther quads would land on top of this mesh.
                    EndQuads();
                    var mr = (MeshRenderer)item;
                    var glows = OwnLight(IsEmissive(mr.material), true);
                    DrawMesh(mr, mr.material);
                    OwnLight(glows, false);
                    break;
                case 1: DrawSprite((SpriteRenderer)item); break;
                case 2: DrawLine((LineRenderer)item); break;
                case 3: DrawParticles((ParticleSystem)item); break;
                case 4:
                    EndQuads();
                    var batch = (StaticBatches.Batch)item;
                    var runGlows = OwnLight(batch.Key.Emissive, true);
                    DrawBatch(batch);
                    OwnLight(runGlows, false);
                    break;
            }
        }
        EndQuads();
        Rlgl.DrawRenderBatchActive();
        if (glowPass) RL.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Around an emissive see-through surface in a camera's own target (<paramref name="emissive"/>, before
    /// and after it is drawn): it also blends its coverage into the share of own light (the alpha channel, which the
    /// other see-through things leave alone), so it glows. True when it did so before the surface.</summary>
    bool OwnLight(bool emissive, bool before)
    {
        if (!maskOn || !emissive) return false;
        // The before flag doubles as the alpha write switch: true opens it for the surface, false
        // returns it to the closed state DrawCamera set for this stage.
        Rlgl.ColorMask(true, true, true, before);
        return true;
    }

    readonly List<(int kind, object item)> drawOrder = new();
    readonly List<MeshRenderer> runMembers = new();

    void DrawSprite(SpriteRenderer sr)
    {
        var s = sr.sprite!;
        var tex = cache.GetTexture(s.texture);
        var size = s.size;
        var col = sr.color * sr.material.EffectiveColor;
        Vector3 origin, ax, ay;
        if (sr.billboard)
        {
            // A billboard takes only position and scale from its transform; its rotation is
            // ignored in favour of the camera's axes.
            var scale = sr.transform.lossyScale;
            origin = sr.transform.position;
            ax = cameraRight * size.X * scale.X;
            ay = cameraUp * size.Y * scale.Y;
        }
        else
        {
            var m = sr.transform.localToWorldMatrix;
            origin = sr.transform.position;
            ax = Vector3.TransformNormal(new Vector3(size.X, 0, 0), m);
            ay = Vector3.TransformNormal(new Vector3(0, size.Y, 0), m);
        }
        // The pivot is a fraction of the size: with width 2 and pivot 0.5 the left edge lies 1
        // unit left of the origin.
        var p0 = origin - ax * s.pivot.X - ay * s.pivot.Y;
        // Sprite rectangles count rows from the bottom; the uploaded picture runs top-down.
        float u0 = s.rect.x / s.texture.width, u1 = (s.rect.x + s.rect.width) / s.texture.width;
        // For a rectangle at y 20, 30 high, in a texture of 100 rows, v0 is 0.5 at its top edge
        // and v1 is 0.8 at its bottom.
        float v0 = 1f - (s.rect.y + s.rect.height) / s.texture.height, v1 = 1f - s.rect.y / s.texture.height;
        if (sr.flipX) (u0, u1) = (u1, u0);
        if (sr.flipY) (v0, v1) = (v1, v0);
        BeginWorldQuads(tex.Id);
        Rlgl.Color4ub(B(col.r), B(col.g), B(col.b), B(col.a));
        Vertex(p0, u0, v1);
        Vertex(p0 + ay, u0, v0);
        Vertex(p0 + ax + ay, u1, v0);
        Vertex(p0 + ax, u1, v1);
        Rlgl.End();
    }

    // The batch of world quads being filled: sprites, lines and particles drawn one after the other with the same
    // texture and blending share one batch (one draw call) instead of one each.
    bool quadsOpen, quadsAdditive;
    uint quadsTexture;

    /// <summary>Starts world quads with this texture and blending: in the open batch when it has them, else in a
    /// batch of their own. End each piece with <c>Rlgl.End()</c>; <see cref="EndQuads"/> draws the batch.</summary>
    void BeginWorldQuads(uint texture, bool additive = false)
    {
        if (quadsOpen && texture == quadsTexture && additive == quadsAdditive)
        {
            Rlgl.Begin(RlQuads);
            return;
        }
        EndQuads();
        if (additive) RL.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        BeginQuads(texture);
        (quadsOpen, quadsTexture, quadsAdditive) = (true, texture, additive);
    }

    /// <summary>Draws the open batch of world quads, if any, and puts the blending back.</summary>
    void EndQuads()
    {
        if (!quadsOpen) return;
        quadsOpen = false;
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        if (quadsAdditive) RL.EndBlendMode();
    }

    /// <summary>
    /// Flushes what waits under the old texture, then leaves a quad list open that the caller must
    /// close with Rlgl.End().
    /// </summary>
    internal static void BeginQuads(uint texture)
    {
        DrawStats.Quads();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(texture);
        Rlgl.Begin(RlQuads);
    }

    static void Vertex(Vector3 p, float u, float v) { Rlgl.TexCoord2f(u, v); Rlgl.Vertex3f(p.X, p.Y, p.Z); }
    static byte B(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    void DrawLine(LineRenderer lr)
    {
        var pts = lr.positions;
        var n = pts.Length;
        var m = lr.useWorldSpace ? Matrix4x4.Identity : lr.transform.localToWorldMatrix;
        var tint = lr.material.EffectiveColor;
        // Four points make four segments in a loop, the last running from point 3 back to 0
        // through the modulo, and three otherwise. Walk admits only lines of two or more points,
        // so the divisions by this count never meet zero.
        var segments = lr.loop ? n : n - 1;
        BeginWorldQuads(Rlgl.GetTextureIdDefault());
        for (var i = 0; i < segments; i++)
        {
            var a = Vector3.Transform(pts[i], m);
            var b = Vector3.Transform(pts[(i + 1) % n], m);
            // Progress counts segments, not length: of four, the second runs from 0.25 to 0.5
            // however long it is.
            float t0 = i / (float)segments, t1 = (i + 1) / (float)segments;
            var dir = b - a;
            if (dir.LengthSquared() < 1e-10f) continue;
            var toCam = cameraPosition - (a + b) * 0.5f;
            var side = Vector3.Cross(dir, toCam);
            // A segment pointing straight at the camera has a cross product near zero, which
            // cannot be normalised; the camera's up axis takes its place.
            side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) : cameraUp;
            var w0 = Mathf.LerpUnclamped(lr.startWidth, lr.endWidth, t0) * 0.5f;
            var w1 = Mathf.LerpUnclamped(lr.startWidth, lr.endWidth, t1) * 0.5f;
            var c0 = Color.Lerp(lr.startColor, lr.endColor, t0) * tint;
            var c1 = Color.Lerp(lr.startColor, lr.endColor, t1) * tint;
            Rlgl.Color4ub(B(c0.r), B(c0.g), B(c0.b), B(c0.a)); Vertex(a - side * w0, 0, 0);
            Rlgl.Color4ub(B(c1.r), B(c1.g), B(c1.b), B(c1.a)); Vertex(b - side * w1, 1, 0);
            Vertex(b + side * w1, 1, 1);
            Rlgl.Color4ub(B(c0.r), B(c0.g), B(c0.b), B(c0.a)); Vertex(a + side * w0, 0, 1);
        }
        Rlgl.End();
    }

    void DrawParticles(ParticleSystem ps)
    {
        var m = ps.simulateInWorldSpace ? Matrix4x4.Identity : ps.transform.localToWorldMatrix;
        BeginWorldQuads(softDisc.Id, ps.additive);
        foreach (var p in ps.Particles)
        {
            // Only the centre goes through the matrix, so the transform's scale and rotation do
            // not alter a particle's size or facing.
            var c = Vector3.Transform(p.position, m);
            var h = p.size * 0.5f;
            var ax = cameraRight * h;
            var ay = cameraUp * h;
            var col = p.color;
            Rlgl.Color4ub(B(col.r), B(col.g), B(col.b), B(col.a));
            Vertex(c - ax - ay, 0, 1);
            Vertex(c - ax + ay, 0, 0);
            Vertex(c + ax + ay, 1, 0);
            Vertex(c + ax - ay, 1, 1);
        }
        Rlgl.End();
    }
}
