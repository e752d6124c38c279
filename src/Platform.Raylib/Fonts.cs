using System.Numerics;
using System.Text;
using LastBase.Platform.Text;
using LastBase.Platform.UI;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RColor = Raylib_cs.Color;

namespace LastBase.Platform.Raylib;

/// <summary>
/// Vazirmatn Regular and Bold, rasterised at a few sizes so that text stays crisp from small labels to titles and
/// when the window grows: each line is drawn from the smallest atlas at least as large as it needs, scaled down a
/// little with bilinear filtering. The glyphs cover ASCII, Latin-1 punctuation, the Arabic block and both Arabic
/// presentation-form blocks that the shaper produces. Zero-width marks and format controls are not drawn and take
/// no room (in display order a mark would land beside its letter, not on it).
/// </summary>
sealed unsafe class FontSet : IFontMetrics, IDisposable
{
    static readonly int[] AtlasSizes = [18, 28, 42, 64, 96];
    const float LineFactor = 1.5f;

    readonly Raylib_cs.Font[] regular;
    readonly Raylib_cs.Font[] bold;
    readonly Dictionary<int, int>[] regularIndex;
    readonly Dictionary<int, int>[] boldIndex;
    readonly bool owned;

    /// <summary>True when the font files were found and loaded; false means raylib's small built-in font is used.</summary>
    public bool Loaded => owned;

    public FontSet(string? regularPath, string? boldPath)
    {
        var codepoints = Codepoints();
        regular = new Raylib_cs.Font[AtlasSizes.Length];
        bold = new Raylib_cs.Font[AtlasSizes.Length];
        regularIndex = new Dictionary<int, int>[AtlasSizes.Length];
        boldIndex = new Dictionary<int, int>[AtlasSizes.Length];
        owned = regularPath is not null && File.Exists(regularPath);
        var boldFile = boldPath is not null && File.Exists(boldPath) ? boldPath : regularPath;
        for (var i = 0; i < AtlasSizes.Length; i++)
        {
            if (owned)
            {
                regular[i] = Load(regularPath!, AtlasSizes[i], codepoints);
                bold[i] = Load(boldFile!, AtlasSizes[i], codepoints);
            }
            else
            {
                regular[i] = bold[i] = RL.GetFontDefault();
            }
            regularIndex[i] = Index(regular[i]);
            boldIndex[i] = Index(bold[i]);
        }
    }

    /// <summary>Finds the font files beside the program (fonts/), else in the repository's .fonts cache.</summary>
    public static (string? regular, string? bold) Locate()
    {
        foreach (var dir in new[] { Path.Combine(AppContext.BaseDirectory, "fonts"), FindCache() })
        {
            if (dir is null) continue;
            var r = Path.Combine(dir, "Vazirmatn-Regular.ttf");
            var b = Path.Combine(dir, "Vazirmatn-Bold.ttf");
            if (File.Exists(r)) return (r, File.Exists(b) ? b : null);
        }
        return (null, null);

        static string? FindCache()
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                var c = Path.Combine(d.FullName, ".fonts");
                if (Directory.Exists(c)) return c;
            }
            return null;
        }
    }

    static Raylib_cs.Font Load(string path, int size, int[] codepoints)
    {
        var font = RL.LoadFontEx(path, size, codepoints, codepoints.Length);
        RL.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Bilinear);
        return font;
    }

    static Dictionary<int, int> Index(Raylib_cs.Font f)
    {
        var d = new Dictionary<int, int>(f.GlyphCount);
        for (var i = 0; i < f.GlyphCount; i++) d.TryAdd(f.Glyphs[i].Value, i);
        return d;
    }

    static int[] Codepoints()
    {
        var set = new SortedSet<int>();
        for (var c = 0x20; c < 0x7F; c++) set.Add(c);
        for (var c = 0xA0; c <= 0xFF; c++) set.Add(c);
        for (var c = 0x600; c <= 0x6FF; c++) set.Add(c);
        foreach (var c in ArabicShaper.PresentationCodepoints) set.Add(c);
        // Presentation forms the shaper does not produce but typed or stored text may hold.
        for (var c = 0xFE80; c <= 0xFEFC; c++) set.Add(c);
        foreach (var c in "–—‘’“”•…‹›€−×÷«»٪٫٬") set.Add(c);
        return set.ToArray();
    }

    /// <summary>Characters that draw nothing and take no room.</summary>
    public static bool IsZeroWidth(int cp) =>
        cp is >= 0x064B and <= 0x065F or 0x0670 or >= 0x06D6 and <= 0x06ED and not 0x06DE and not 0x06E9
            or >= 0x200B and <= 0x200F or >= 0x202A and <= 0x202E or >= 0x2060 and <= 0x2069 or 0xFEFF
            or >= 0xFE00 and <= 0xFE0F or '\r' or '\n';

    int Pick(float fontSize)
    {
        for (var i = 0; i < AtlasSizes.Length; i++) if (AtlasSizes[i] >= fontSize * 0.95f) return i;
        return AtlasSizes.Length - 1;
    }

    bool TryGlyph(int atlas, bool isBold, int cp, out int index)
    {
        var map = isBold ? boldIndex[atlas] : regularIndex[atlas];
        if (map.TryGetValue(cp, out index)) return true;
        return map.TryGetValue('?', out index);
    }

    float Advance(Raylib_cs.Font f, int index)
    {
        var g = f.Glyphs[index];
        return g.AdvanceX != 0 ? g.AdvanceX : f.Recs[index].Width;
    }

    public float MeasureWidth(string text, float fontSize, bool isBold)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return 0;
        float w = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (IsZeroWidth(cp)) continue;
            if (cp == '\t') cp = ' ';
            w += AdvanceOf(cp, isBold);
        }
        return w * fontSize;
    }

    /// <summary>The advance of a character per pixel of font size, from the largest atlas. Advances are whole
    /// pixels in each atlas; taking them from one atlas keeps widths proportional to the size, so a line measured
    /// at the canvas's size and drawn at the window's scaled size takes the same share of its box.</summary>
    float AdvanceOf(int cp, bool isBold)
    {
        var top = AtlasSizes.Length - 1;
        var font = isBold ? bold[top] : regular[top];
        return TryGlyph(top, isBold, cp, out var gi) ? Advance(font, gi) / font.BaseSize : 0f;
    }

    public float LineHeight(float fontSize) => fontSize * LineFactor;

    /// <summary>Draws one display-order line with its top-left corner at <paramref name="topLeft"/> (window
    /// pixels); the glyphs sit in the middle of the line's height.</summary>
    public void Draw(string text, Vector2 topLeft, float fontSize, bool isBold, RColor color)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return;
        var atlas = Pick(fontSize);
        var font = isBold ? bold[atlas] : regular[atlas];
        var scale = fontSize / font.BaseSize;
        var x = topLeft.X;
        var y = MathF.Round(topLeft.Y + (LineHeight(fontSize) - fontSize) * 0.5f);
        var pad = font.GlyphPadding;
        float tw = font.Texture.Width, th = font.Texture.Height;
        // One batch of quads per line, straight from the atlas (what raylib's glyph drawing does, without a draw
        // call per glyph).
        SceneRenderer.BeginQuads(font.Texture.Id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (IsZeroWidth(cp)) continue;
            if (cp == '\t') cp = ' ';
            if (!TryGlyph(atlas, isBold, cp, out var gi)) continue;
            if (cp != ' ')
            {
                var g = font.Glyphs[gi];
                var rec = font.Recs[gi];
                float x0 = MathF.Round(x) + (g.OffsetX - pad) * scale, y0 = y + (g.OffsetY - pad) * scale;
                float x1 = x0 + (rec.Width + 2 * pad) * scale, y1 = y0 + (rec.Height + 2 * pad) * scale;
                float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th;
                float u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y1);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y1);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, y0);
            }
            x += AdvanceOf(cp, isBold) * fontSize;
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
    }

    public void Dispose()
    {
        if (!owned) return;
        foreach (var f in regular) RL.UnloadFont(f);
        foreach (var f in bold) RL.UnloadFont(f);
    }
}
