using System.Numerics;

namespace LastBase.Platform.Rendering;

/// <summary>Triangle geometry with optional per-vertex colours. Meshes are shared between renderers; a renderer
/// never changes the mesh it draws.</summary>
public sealed class Mesh
{
    public string name = "";
    public Vector3[] vertices = [];
    public Vector3[] normals = [];
    public Vector2[] uv = [];
    public Color32[]? colors;
    public int[] triangles = [];
    public Bounds bounds;
    /// <summary>Increases when the geometry is replaced, so the backend re-uploads it.</summary>
    public int version;

    public Mesh() { }
    public Mesh(string name) { this.name = name; }

    public int vertexCount => vertices.Length;

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { bounds = default; return; }
        var min = vertices[0]; var max = vertices[0];
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Area-weighted normals per vertex; meshes that should look faceted keep separate vertices per face.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var fn = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (var i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
    }

    /// <summary>Marks the geometry as changed after its arrays were edited.</summary>
    public void MarkChanged() { version++; RecalculateBounds(); }
}

/// <summary>How a surface is shaded.</summary>
public enum ShadingMode
{
    /// <summary>Lit by the scene's directional light and ambient light.</summary>
    Lit,
    /// <summary>Flat colour, no lighting (markers, glows, interface-like 3D parts).</summary>
    Unlit,
}

/// <summary>The look of a surface: a main colour, named colour properties and flags. Copies of templates get
/// their own materials, so tinting one building does not tint the rest.</summary>
public sealed class Material
{
    Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    // Set while the colour table is shared with a copy: the first change then takes a table of its own.
    bool colorsShared;
    public string name = "";
    public ShadingMode shading = ShadingMode.Lit;
    /// <summary>Drawn after opaque surfaces, blended by alpha.</summary>
    public bool transparent;
    /// <summary>Adds light of its own colour (glowing crystals, energy walls); picked up by the glow effect.</summary>
    public Color emission = Color.black;
    public Texture2D? mainTexture;
    /// <summary>How often the texture repeats across the surface's texture coordinates, and where it starts.</summary>
    public Vector2 mainTextureScale = Vector2.One;
    public Vector2 mainTextureOffset = Vector2.Zero;
    /// <summary>Draw order among transparent surfaces of one sorting layer.</summary>
    public int renderQueue = 2000;

    public Material() { }
    public Material(Color color, ShadingMode shading = ShadingMode.Lit) { this.color = color; this.shading = shading; }

    public Color color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public void SetColor(string property, Color value)
    {
        if (colorsShared)
        {
            colors = new Dictionary<string, Color>(colors, StringComparer.Ordinal);
            colorsShared = false;
        }
        colors[property] = value;
    }
    public Color GetColor(string property) => colors.TryGetValue(property, out var c) ? c : Color.white;
    public bool HasProperty(string property) => colors.ContainsKey(property);

    /// <summary>The colour the surface is drawn with: the main colour times "_TintColor" when that is set.</summary>
    public Color EffectiveColor => colors.TryGetValue("_TintColor", out var tint) ? color * tint : color;

    public Material Clone()
    {
        // The copy shares the colour table until either of them changes a colour (most copies never do).
        colorsShared = true;
        return (Material)MemberwiseClone();
    }
}

public enum FilterMode { Point, Bilinear }

/// <summary>What a texture shows outside 0..1: the edge pixels (clamp, right for icons and sprites) or itself again.</summary>
public enum TextureWrapMode { Clamp, Repeat }

/// <summary>An RGBA picture made by code (icons, sprites, terrain detail). Row 0 is the bottom row.</summary>
public sealed class Texture2D
{
    public readonly int width, height;
    public readonly Color32[] pixels;
    public FilterMode filterMode = FilterMode.Bilinear;
    public TextureWrapMode wrapMode = TextureWrapMode.Clamp;
    public string name = "";
    /// <summary>Increases on <see cref="Apply"/>, so the backend re-uploads the picture.</summary>
    public int version;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        this.width = width;
        this.height = height;
        pixels = new Color32[width * height];
    }

    public Color32 GetPixel(int x, int y) => pixels[Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)];
    public void SetPixel(int x, int y, Color32 c) { if (x >= 0 && y >= 0 && x < width && y < height) pixels[y * width + x] = c; }
    public void Fill(Color32 c) => Array.Fill(pixels, c);
    public void Apply() => version++;
}

/// <summary>A picture cut from a texture, with a pivot and, for panels, borders that do not stretch.</summary>
public sealed class Sprite
{
    public string name;
    public readonly Texture2D texture;
    /// <summary>The part of the texture in pixels.</summary>
    public readonly Rect rect;
    /// <summary>Pivot in 0..1 of the rectangle.</summary>
    public readonly Vector2 pivot;
    public readonly float pixelsPerUnit;
    /// <summary>Left, bottom, right, top border widths in pixels for nine-slice drawing.</summary>
    public readonly Vector4 border;

    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string name = "")
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
        this.name = name.Length > 0 ? name : texture.name;
    }

    public static Sprite Create(Texture2D texture, string name = "", float pixelsPerUnit = 100f, Vector4 border = default) =>
        new(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), pixelsPerUnit, border, name);

    public Vector2 size => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);
    public override string ToString() => $"Sprite {name}";
}

/// <summary>Named sorting layers, drawn in their order; "Default" is always first.</summary>
public static class SortingLayers
{
    static readonly List<string> names = ["Default"];

    public static IReadOnlyList<string> Names => names;

    public static void Define(params string[] layerNames)
    {
        foreach (var n in layerNames) if (!names.Contains(n)) names.Add(n);
    }

    /// <summary>The draw position of a layer; unknown names sort with "Default".</summary>
    public static int ValueOf(string name)
    {
        var i = names.IndexOf(name);
        return i < 0 ? 0 : i;
    }
}

/// <summary>A sprite atlas: sprites looked up by name.</summary>
public sealed class SpriteAtlas
{
    readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    readonly Dictionary<string, Func<Sprite>> makers = new(StringComparer.Ordinal);

    public void Add(Sprite s) => sprites[s.name] = s;
    /// <summary>Registers a sprite that is drawn the first time it is asked for.</summary>
    public void AddLazy(string name, Func<Sprite> make) => makers[name] = make;

    public Sprite? GetSprite(string name)
    {
        if (sprites.TryGetValue(name, out var s)) return s;
        if (!makers.TryGetValue(name, out var make)) return null;
        s = make();
        s.name = name;
        sprites[name] = s;
        return s;
    }

    public bool Contains(string name) => sprites.ContainsKey(name) || makers.ContainsKey(name);
    public IEnumerable<string> Names => sprites.Keys.Union(makers.Keys);
}
