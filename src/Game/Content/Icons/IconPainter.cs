/*
 * Keeps a square picture in memory as floating-point colours and paints shapes into it. Every
 * shape method reduces to Fill: it supplies a test for whether a point is inside, a colour, and a
 * box that limits the pixels visited. Fill measures coverage and blends the result over the
 * existing pixels, so the order of calls is the drawing order. Outline works on what has been
 * painted so far, and ToTexture copies the picture out.
 */
namespace LastBase.Game.Content.Icons;

using System.Numerics;
using LastBase.Platform;
using LastBase.Platform.Rendering;

/// <summary>
/// Paints clean vector shapes into a square picture with anti-aliased edges (4 × 4 samples per pixel). Shape
/// coordinates run from 0 to 1 across the picture with y up. Each shape is blended over what is there.
/// </summary>
public sealed class IconPainter
{
    /// <summary>
    /// Samples per side of a pixel, so coverage comes in steps of 1/16.
    /// </summary>
    const int Samples = 4;
    readonly int size;
    /// <summary>
    /// Stored row by row at y * size + x, with the alpha in W. The colours are not multiplied by
    /// alpha, which is why the blends below divide by the resulting alpha.
    /// </summary>
    readonly Vector4[] pixels;

    public IconPainter(int size = 128)
    {
        this.size = size;
        pixels = new Vector4[size * size];
    }

    /// <summary>Fills where <paramref name="inside"/> holds within the box (x0, y0)–(x1, y1), coloured by
    /// <paramref name="paint"/> at each point.</summary>
    public void Fill(Func<float, float, bool> inside, Func<float, float, Color> paint, float x0 = 0, float y0 = 0, float x1 = 1, float y1 = 1)
    {
        // The box is widened by a pixel and clamped to the picture. At size 128, x from 0.5 to 0.6
        // visits columns 63 to 78. The caller's box must enclose its shape, since parts further
        // out are not painted.
        int px0 = Math.Max(0, (int)MathF.Floor(x0 * size) - 1), px1 = Math.Min(size - 1, (int)MathF.Ceiling(x1 * size) + 1);
        int py0 = Math.Max(0, (int)MathF.Floor(y0 * size) - 1), py1 = Math.Min(size - 1, (int)MathF.Ceiling(y1 * size) + 1);
        for (var py = py0; py <= py1; py++)
        for (var px = px0; px <= px1; px++)
        {
            var hits = 0;
            for (var sy = 0; sy < Samples; sy++)
            for (var sx = 0; sx < Samples; sx++)
            {
                // Samples sit at the centres of the sub-cells: 0.125, 0.375, 0.625 and 0.875 of a
                // pixel.
                var x = (px + (sx + 0.5f) / Samples) / size;
                var y = (py + (sy + 0.5f) / Samples) / size;
                if (inside(x, y)) hits++;
            }
            if (hits == 0) continue;
            // Colour is taken once per pixel, at its centre. On an edge pixel that point can lie
            // just outside the shape, so a paint function must cope with it.
            var cx = (px + 0.5f) / size; var cy = (py + 0.5f) / size;
            var c = paint(cx, cy);
            var a = c.a * hits / (float)(Samples * Samples);
            ref var d = ref pixels[py * size + px];
            // The new colour goes over the old: with a = 0.5 on a pixel of alpha 0.5, the result
            // is 0.5 + 0.5 * 0.5 = 0.75.
            var outA = a + d.W * (1 - a);
            // A fully transparent colour on an empty pixel gives zero here, and the division below
            // would fail to give a colour.
            if (outA <= 0) continue;
            var rgb = (new Vector3(c.r, c.g, c.b) * a + new Vector3(d.X, d.Y, d.Z) * d.W * (1 - a)) / outA;
            d = new Vector4(rgb, outA);
        }
    }

    public void Fill(Func<float, float, bool> inside, Color c, float x0 = 0, float y0 = 0, float x1 = 1, float y1 = 1) =>
        Fill(inside, (_, _) => c, x0, y0, x1, y1);

    public void Circle(float cx, float cy, float r, Color c) =>
        Fill((x, y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r, c, cx - r, cy - r, cx + r, cy + r);

    /// <summary>A circle shaded from a light top-left to its colour at the bottom right.</summary>
    public void Ball(float cx, float cy, float r, Color c)
    {
        // The blend runs along the diagonal: 0.5 at the centre, and clamped to 0 at the upper left
        // rim and 1 at the lower right.
        var hi = Color.Lerp(c, Color.white, 0.45f);
        Fill((x, y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r,
            (x, y) => Color.Lerp(hi, c, Math.Clamp(((x - cx) - (y - cy)) / (2 * r) + 0.5f, 0, 1)), cx - r, cy - r, cx + r, cy + r);
    }

    public void Ring(float cx, float cy, float r0, float r1, Color c) =>
        Fill((x, y) => { var d = (x - cx) * (x - cx) + (y - cy) * (y - cy); return d <= r1 * r1 && d >= r0 * r0; }, c, cx - r1, cy - r1, cx + r1, cy + r1);

    public void Rect(float x0, float y0, float x1, float y1, Color c, float radius = 0f) =>
        Fill((x, y) => InRoundRect(x, y, x0, y0, x1, y1, radius), c, x0, y0, x1, y1);

    static bool InRoundRect(float x, float y, float x0, float y0, float x1, float y1, float r)
    {
        if (x < x0 || x > x1 || y < y0 || y > y1) return false;
        if (r <= 0) return true;
        // Distance into the corner zone on each axis, zero between the zones. With radius 0.1, a
        // point 0.02 from both sides gives 0.08 and 0.08, and 0.0128 > 0.01 puts it outside. The
        // radius should be at most half the shorter side.
        var qx = MathF.Max(MathF.Max(x0 + r - x, x - (x1 - r)), 0);
        var qy = MathF.Max(MathF.Max(y0 + r - y, y - (y1 - r)), 0);
        return qx * qx + qy * qy <= r * r;
    }

    /// <summary>A filled polygon (any simple polygon, by the even-odd rule) given as x, y pairs.</summary>
    public void Poly(Color c, params float[] xy)
    {
        var n = xy.Length / 2;
        // The limits start reversed so that points between 0 and 1 replace them. With no points
        // the box stays reversed and nothing is painted.
        float minX = 1, minY = 1, maxX = 0, maxY = 0;
        for (var i = 0; i < n; i++)
        {
            minX = MathF.Min(minX, xy[2 * i]); maxX = MathF.Max(maxX, xy[2 * i]);
            minY = MathF.Min(minY, xy[2 * i + 1]); maxY = MathF.Max(maxY, xy[2 * i + 1]);
        }
        Fill((x, y) => InPoly(xy, x, y), c, minX, minY, maxX, maxY);
    }

    public void PolyShaded(Color light, Color dark, params float[] xy)
    {
        var n = xy.Length / 2;
        float minX = 1, minY = 1, maxX = 0, maxY = 0;
        for (var i = 0; i < n; i++)
        {
            minX = MathF.Min(minX, xy[2 * i]); maxX = MathF.Max(maxX, xy[2 * i]);
            minY = MathF.Min(minY, xy[2 * i + 1]); maxY = MathF.Max(maxY, xy[2 * i + 1]);
        }
        // Shades from light at the highest point to dark at the lowest; the lower bound on the
        // height avoids dividing by zero for a flat shape.
        Fill((x, y) => InPoly(xy, x, y), (x, y) => Color.Lerp(light, dark, (maxY - y) / MathF.Max(maxY - minY, 1e-3f)), minX, minY, maxX, maxY);
    }

    static bool InPoly(float[] xy, float x, float y)
    {
        var n = xy.Length / 2;
        var inside = false;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            float xi = xy[2 * i], yi = xy[2 * i + 1], xj = xy[2 * j], yj = xy[2 * j + 1];
            // Counts the edges crossed by a ray going right from the point; an odd count means
            // inside. A horizontal edge fails the first test, so the division is not reached with
            // yj equal to yi.
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    }

    /// <summary>A stroke of width 2 × <paramref name="r"/> with round ends from (ax, ay) to (bx, by).</summary>
    public void Line(float ax, float ay, float bx, float by, float r, Color c)
    {
        var dx = bx - ax; var dy = by - ay;
        // The lower bound lets a line of zero length come out as a dot of radius r.
        var len2 = MathF.Max(dx * dx + dy * dy, 1e-9f);
        Fill((x, y) =>
        {
            // The nearest position along the stroke, clamped to its ends; the clamping is what
            // rounds them.
            var t = Math.Clamp(((x - ax) * dx + (y - ay) * dy) / len2, 0, 1);
            var ex = x - (ax + t * dx); var ey = y - (ay + t * dy);
            return ex * ex + ey * ey <= r * r;
        }, c, MathF.Min(ax, bx) - r, MathF.Min(ay, by) - r, MathF.Max(ax, bx) + r, MathF.Max(ay, by) + r);
    }

    /// <summary>Lines through the points in turn.</summary>
    public void Path(float r, Color c, params float[] xy)
    {
        // Segments are painted one by one, so a translucent colour is blended twice where they
        // meet. The path is not closed.
        for (var i = 0; i + 3 < xy.Length; i += 2) Line(xy[i], xy[i + 1], xy[i + 2], xy[i + 3], r, c);
    }

    /// <summary>A soft dark halo under everything painted so far, so light icons read on light panels.</summary>
    public void Outline(float width, Color c)
    {
        // Reads come from a copy, so a halo already written does not spread from pixel to pixel.
        var copy = (Vector4[])pixels.Clone();
        var w = Math.Max(1, (int)MathF.Round(width * size));
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var best = 0f;
            for (var dy = -w; dy <= w && best < 1; dy++)
            for (var dx = -w; dx <= w; dx++)
            {
                if (dx * dx + dy * dy > w * w) continue;
                int sx = x + dx, sy = y + dy;
                if (sx < 0 || sy < 0 || sx >= size || sy >= size) continue;
                best = MathF.Max(best, copy[sy * size + sx].W);
            }
            var d = copy[y * size + x];
            var a = best * c.a;
            // The halo goes underneath: an opaque pixel keeps its colour, and an empty one takes
            // the halo's strength. Shapes painted after this call get no halo.
            var outA = d.W + a * (1 - d.W);
            if (outA <= 0) continue;
            var rgb = (new Vector3(d.X, d.Y, d.Z) * d.W + new Vector3(c.r, c.g, c.b) * a * (1 - d.W)) / outA;
            pixels[y * size + x] = new Vector4(rgb, outA);
        }
    }

    public Texture2D ToTexture(string name)
    {
        var tex = new Texture2D(size, size) { name = name };
        for (var i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            tex.pixels[i] = (Color32)new Color(p.X, p.Y, p.Z, p.W);
        }
        tex.Apply();
        return tex;
    }
}
