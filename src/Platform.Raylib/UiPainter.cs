using System.Numerics;
using LastBase.Platform.Rendering;
using LastBase.Platform.UI;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;

namespace LastBase.Platform.Raylib;

/// <summary>Paints an interface draw list over the 3D picture: rounded rectangles with borders, sprites (whole,
/// nine-sliced or partly filled), text lines and nested clipping by scissor.</summary>
sealed unsafe class UiPainter(GpuCache cache, FontSet fonts)
{
    readonly Stack<(int x, int y, int w, int h)> clips = new();

    public void Paint(UiDrawList list, int width, int height)
    {
        clips.Clear();
        foreach (var cmd in list.Commands)
        {
            switch (cmd.kind)
            {
                case UiDrawKind.Rect: PaintRect(cmd); break;
                case UiDrawKind.Sprite: PaintSprite(cmd); break;
                case UiDrawKind.Text:
                    if (cmd.text is { Length: > 0 } t)
                        fonts.Draw(t, new Vector2(cmd.rect.x, cmd.rect.y), cmd.fontSize, cmd.bold, SceneRenderer.ToRl(cmd.color));
                    break;
                case UiDrawKind.PushClip:
                {
                    var r = cmd.rect;
                    int x = (int)MathF.Floor(r.x), y = (int)MathF.Floor(r.y);
                    int x2 = (int)MathF.Ceiling(r.xMax), y2 = (int)MathF.Ceiling(r.yMax);
                    if (clips.TryPeek(out var outer))
                    {
                        x = Math.Max(x, outer.x); y = Math.Max(y, outer.y);
                        x2 = Math.Min(x2, outer.x + outer.w); y2 = Math.Min(y2, outer.y + outer.h);
                    }
                    var clip = (x, y, Math.Max(0, x2 - x), Math.Max(0, y2 - y));
                    clips.Push(clip);
                    Scissor(clip);
                    break;
                }
                case UiDrawKind.PopClip:
                    if (clips.Count == 0) break;
                    clips.Pop();
                    if (clips.TryPeek(out var prev)) Scissor(prev);
                    else RL.EndScissorMode();
                    break;
            }
        }
        if (clips.Count > 0) RL.EndScissorMode();
    }

    static void Scissor((int x, int y, int w, int h) c)
    {
        RL.EndScissorMode();
        RL.BeginScissorMode(c.x, c.y, c.w, c.h);
    }

    void PaintRect(in UiDrawCommand cmd)
    {
        var r = cmd.rect;
        if (r.width <= 0 || r.height <= 0) return;
        if (cmd.fillAmount < 1f)
        {
            if (cmd.fillAmount <= 0f) return;
            if (cmd.fillMethod == ImageFillMethod.Radial360 || cmd.cornerRadius <= 0) { PaintFilled(cmd, null); return; }
            // A rounded bar keeps its rounded ends: the whole shape is painted through a scissor over the filled part.
            var part = FillPart(cmd);
            int x = (int)MathF.Floor(part.x), y = (int)MathF.Floor(part.y);
            int x2 = (int)MathF.Ceiling(part.xMax), y2 = (int)MathF.Ceiling(part.yMax);
            if (clips.TryPeek(out var outer))
            {
                x = Math.Max(x, outer.x); y = Math.Max(y, outer.y);
                x2 = Math.Min(x2, outer.x + outer.w); y2 = Math.Min(y2, outer.y + outer.h);
            }
            if (x2 <= x || y2 <= y) return;
            Scissor((x, y, x2 - x, y2 - y));
            PaintRect(cmd with { fillAmount = 1f });
            if (clips.TryPeek(out var restore)) Scissor(restore);
            else RL.EndScissorMode();
            return;
        }
        var rect = new RRect(r.x, r.y, r.width, r.height);
        var radius = Math.Clamp(cmd.cornerRadius, 0f, MathF.Min(r.width, r.height) * 0.5f);
        var roundness = radius <= 0 ? 0f : radius * 2f / MathF.Min(r.width, r.height);
        var segments = Math.Clamp((int)(radius * 0.6f), 4, 16);
        if (cmd.color.a > 0)
        {
            if (roundness > 0) RL.DrawRectangleRounded(rect, roundness, segments, SceneRenderer.ToRl(cmd.color));
            else RL.DrawRectangleRec(rect, SceneRenderer.ToRl(cmd.color));
        }
        if (cmd.borderWidth > 0 && cmd.borderColor.a > 0)
        {
            // raylib strokes outside the rectangle; inset it so the border lies within the command's rectangle.
            var bw = MathF.Min(cmd.borderWidth, MathF.Min(r.width, r.height) * 0.5f);
            var inner = new RRect(r.x + bw, r.y + bw, r.width - 2 * bw, r.height - 2 * bw);
            var innerRadius = MathF.Max(0, radius - bw);
            var innerRound = innerRadius <= 0 || inner.Width <= 0 || inner.Height <= 0 ? 0f : innerRadius * 2f / MathF.Min(inner.Width, inner.Height);
            if (innerRound > 0) RL.DrawRectangleRoundedLinesEx(inner, innerRound, segments, bw, SceneRenderer.ToRl(cmd.borderColor));
            else RL.DrawRectangleLinesEx(rect, bw, SceneRenderer.ToRl(cmd.borderColor));
        }
    }

    void PaintSprite(in UiDrawCommand cmd)
    {
        var r = cmd.rect;
        if (r.width <= 0 || r.height <= 0 || cmd.fillAmount <= 0f) return;
        if (cmd.sprite is not { } s) { PaintRect(cmd with { kind = UiDrawKind.Rect }); return; }
        var tex = cache.GetTexture(s.texture);
        if (cmd.fillAmount < 1f) { PaintFilled(cmd, tex); return; }
        var col = SceneRenderer.ToRl(cmd.color);
        float tw = tex.Width, th = tex.Height;
        var src = SourceRect(s);
        SceneRenderer.BeginQuads(tex.Id);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        if (cmd.sliced && s.border != Vector4.Zero)
        {
            // Nine slices: the corners keep their pixel size (shrunk together when the rectangle is too small),
            // the edges stretch along one axis and the middle along both. Border: left, bottom, right, top.
            float bl = s.border.X, bb = s.border.Y, br = s.border.Z, bt = s.border.W;
            var k = MathF.Min(1f, MathF.Min(r.width / MathF.Max(bl + br, 1e-3f), r.height / MathF.Max(bt + bb, 1e-3f)));
            float[] xs = [r.x, r.x + bl * k, r.xMax - br * k, r.xMax];
            float[] ys = [r.y, r.y + bt * k, r.yMax - bb * k, r.yMax];
            float[] us = [src.X / tw, (src.X + bl) / tw, (src.X + src.Width - br) / tw, (src.X + src.Width) / tw];
            float[] vs = [src.Y / th, (src.Y + bt) / th, (src.Y + src.Height - bb) / th, (src.Y + src.Height) / th];
            for (var j = 0; j < 3; j++)
                for (var i = 0; i < 3; i++)
                    if (xs[i + 1] > xs[i] && ys[j + 1] > ys[j])
                        QuadUv(xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1]);
        }
        else QuadUv(r.x, r.y, r.xMax, r.yMax, src.X / tw, src.Y / th, (src.X + src.Width) / tw, (src.Y + src.Height) / th);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }

    static void QuadUv(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        // The order raylib's own textured quads use (top-left, bottom-left, bottom-right, top-right).
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, y0);
    }

    /// <summary>The filled part of a horizontally or vertically filled rectangle (window y grows downwards, so a
    /// vertical fill from the start grows up from the bottom edge).</summary>
    static Rect FillPart(in UiDrawCommand cmd)
    {
        var r = cmd.rect;
        var f = Math.Clamp(cmd.fillAmount, 0f, 1f);
        if (cmd.fillMethod == ImageFillMethod.Horizontal)
        {
            var w = r.width * f;
            return new Rect(cmd.fillFromEnd ? r.xMax - w : r.x, r.y, w, r.height);
        }
        var h = r.height * f;
        return new Rect(r.x, cmd.fillFromEnd ? r.y : r.yMax - h, r.width, h);
    }

    /// <summary>The sprite's part of the uploaded (top-down) picture.</summary>
    static RRect SourceRect(Sprite s) =>
        new(s.rect.x, s.texture.height - s.rect.y - s.rect.height, s.rect.width, s.rect.height);

    /// <summary>A partly filled rectangle or sprite: horizontal and vertical fills cut the rectangle, radial fills
    /// sweep clockwise from the top (anticlockwise when filling from the end).</summary>
    void PaintFilled(in UiDrawCommand cmd, Raylib_cs.Texture2D? tex)
    {
        var r = cmd.rect;
        var f = Math.Clamp(cmd.fillAmount, 0f, 1f);
        RRect uv = new(0, 0, 1, 1);
        if (tex is { } t && cmd.sprite is { } s)
        {
            var src = SourceRect(s);
            uv = new RRect(src.X / t.Width, src.Y / t.Height, src.Width / t.Width, src.Height / t.Height);
        }
        var col = SceneRenderer.ToRl(cmd.color);
        // Either winding: the fan's direction depends on the fill direction.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        SceneRenderer.BeginQuads(tex?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        switch (cmd.fillMethod)
        {
            case ImageFillMethod.Horizontal:
            case ImageFillMethod.Vertical:
            {
                var part = FillPart(cmd);
                Quad(r, uv, part.x, part.y, part.xMax, part.yMax);
                break;
            }
            default:
            {
                var c = r.center;
                const int steps = 72;
                var sweep = f * MathF.Tau;
                var dirSign = cmd.fillFromEnd ? -1f : 1f;
                var n = Math.Max(1, (int)MathF.Ceiling(steps * f));
                var prev = EdgePoint(r, 0f);
                for (var i = 1; i <= n; i++)
                {
                    var a = sweep * i / n * dirSign;
                    var p = EdgePoint(r, a);
                    // Each slice is a quad with its last corner doubled (raylib batches textures as quads).
                    Corner(r, uv, c);
                    Corner(r, uv, prev);
                    Corner(r, uv, p);
                    Corner(r, uv, p);
                    prev = p;
                }
                break;
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Where a ray from the centre at an angle from straight up (clockwise on screen) leaves the rectangle.</summary>
    static Vector2 EdgePoint(Rect r, float angle)
    {
        var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        var hx = r.width * 0.5f; var hy = r.height * 0.5f;
        var tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : hx / MathF.Abs(d.X);
        var ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : hy / MathF.Abs(d.Y);
        return r.center + d * MathF.Min(tx, ty);
    }

    static void Corner(Rect r, RRect uv, Vector2 p)
    {
        var u = uv.X + (p.X - r.x) / r.width * uv.Width;
        var v = uv.Y + (p.Y - r.y) / r.height * uv.Height;
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    static void Quad(Rect r, RRect uv, float x0, float y0, float x1, float y1)
    {
        Corner(r, uv, new(x0, y0)); Corner(r, uv, new(x0, y1)); Corner(r, uv, new(x1, y1)); Corner(r, uv, new(x1, y0));
    }
}
