/*
 * Looks up raylib meshes and textures by their source objects in weak tables, so the cache does
 * not keep a source alive. Beside each table a list holds the same entries strongly, because the
 * native handles must stay reachable after the source is collected. TryGetMesh and GetTexture
 * upload or refresh a copy on demand, while EndFrame counts its calls and on every 300th walks the
 * lists to unload copies whose source is gone. Uploading and unloading both need the window's
 * OpenGL context, so Dispose has to run before the window closes.
 */
using System.Runtime.CompilerServices;
using LastBase.Platform.Rendering;
using RL = Raylib_cs.Raylib;

namespace LastBase.Platform.Raylib;

/// <summary>
/// Keeps the GPU copies of meshes and textures. A copy is made on first use and remade when the source's version
/// changes; copies of sources that were collected are released every few seconds.
/// </summary>
sealed unsafe class GpuCache : IDisposable
{
    sealed class MeshEntry
    {
        public Raylib_cs.Mesh Gpu;
        public int Version;
        /// <summary>
        /// Weak because the list keeps this entry alive: a strong reference would hold the mesh
        /// too, and the sweep would never find it gone.
        /// </summary>
        public WeakReference<Mesh> Source = null!;
    }

    sealed class TextureEntry
    {
        public Raylib_cs.Texture2D Gpu;
        public int Version;
        public FilterMode Filter;
        public TextureWrapMode Wrap;
        public WeakReference<Texture2D> Source = null!;
    }

    readonly ConditionalWeakTable<Mesh, MeshEntry> meshes = new();
    readonly ConditionalWeakTable<Texture2D, TextureEntry> textures = new();
    readonly List<MeshEntry> meshList = new();
    readonly List<TextureEntry> textureList = new();
    int framesSinceSweep;

    /// <summary>The uploaded copy of a mesh; meshes without triangles give false.</summary>
    public bool TryGetMesh(Mesh mesh, out Raylib_cs.Mesh gpu)
    {
        gpu = default;
        if (mesh.triangles.Length < 3 || mesh.vertices.Length == 0) return false;
        if (meshes.TryGetValue(mesh, out var e))
        {
            if (e.Version == mesh.version) { gpu = e.Gpu; return true; }
            // Frees the old buffers before the handle is overwritten. The entry is changed in
            // place, so the table and the list go on sharing one current handle.
            RL.UnloadMesh(e.Gpu);
            e.Gpu = Upload(mesh);
            e.Version = mesh.version;
            gpu = e.Gpu;
            return true;
        }
        e = new MeshEntry { Gpu = Upload(mesh), Version = mesh.version, Source = new WeakReference<Mesh>(mesh) };
        meshes.Add(mesh, e);
        meshList.Add(e);
        gpu = e.Gpu;
        return true;
    }

    /// <summary>Uploads the mesh: shared vertices drawn through 16-bit indices where they fit, else a plain
    /// triangle list (one vertex per corner), so meshes of any size can be drawn.</summary>
    static Raylib_cs.Mesh Upload(Mesh m)
    {
        var indexed = MeshGeometry.Indexed(m);
        var corners = MeshGeometry.CornerCount(m);
        var gpu = MeshGeometry.Allocate(MeshGeometry.VertexCount(m), corners, indexed, MeshGeometry.HasColors(m));
        // Without a world matrix the vertices stay in the mesh's own space. Indices and Colors are
        // null unless Allocate was asked for them, and Write skips what is null. A quad of 4
        // vertices with normals and 6 corners takes 4 vertices and 6 indices; without normals it
        // takes 6 vertices and no indices.
        MeshGeometry.Write(m, null, gpu.Vertices, gpu.Normals, gpu.TexCoords, gpu.Colors, gpu.Indices, 0, 0);
        RL.UploadMesh(ref gpu, false);
        return gpu;
    }

    /// <summary>
    /// A new version sends the pixels again; a changed filter or wrap mode alone only resets the
    /// sampling of the existing copy.
    /// </summary>
    public Raylib_cs.Texture2D GetTexture(Texture2D tex)
    {
        if (textures.TryGetValue(tex, out var e))
        {
            if (e.Version != tex.version)
            {
                RL.UnloadTexture(e.Gpu);
                e.Gpu = Upload(tex);
                e.Version = tex.version;
            }
            else if (e.Filter != tex.filterMode || e.Wrap != tex.wrapMode) ApplySampling(e.Gpu, tex);
            e.Filter = tex.filterMode;
            e.Wrap = tex.wrapMode;
            return e.Gpu;
        }
        e = new TextureEntry { Gpu = Upload(tex), Version = tex.version, Filter = tex.filterMode, Wrap = tex.wrapMode, Source = new WeakReference<Texture2D>(tex) };
        textures.Add(tex, e);
        textureList.Add(e);
        return e.Gpu;
    }

    static Raylib_cs.Texture2D Upload(Texture2D tex)
    {
        var img = new Raylib_cs.Image
        {
            Width = tex.width, Height = tex.height, Mipmaps = 1,
            Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
        };
        // Taken from raylib's allocator because UnloadImage below frees it; managed memory would
        // break that call.
        var bytes = (byte*)RL.MemAlloc((uint)(tex.width * tex.height * 4));
        for (var y = 0; y < tex.height; y++)
        {
            // Turns the rows over, as the source's first row is the bottom one. With width 2 and
            // height 3, y = 0 gives row 4, so its first pixel starts at byte 16.
            var row = (tex.height - 1 - y) * tex.width;
            for (var x = 0; x < tex.width; x++)
            {
                var c = tex.pixels[y * tex.width + x];
                var o = (row + x) * 4;
                bytes[o] = c.r; bytes[o + 1] = c.g; bytes[o + 2] = c.b; bytes[o + 3] = c.a;
            }
        }
        img.Data = bytes;
        var gpu = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        // Has to precede ApplySampling, which picks trilinear filtering from the mipmap count this
        // call updates.
        if (tex.filterMode == FilterMode.Bilinear) RL.GenTextureMipmaps(ref gpu);
        ApplySampling(gpu, tex);
        return gpu;
    }

    static void ApplySampling(Raylib_cs.Texture2D gpu, Texture2D tex)
    {
        // Smooth textures have mipmaps, so patterns seen from afar (ground tiles) do not shimmer.
        RL.SetTextureFilter(gpu, tex.filterMode == FilterMode.Point ? Raylib_cs.TextureFilter.Point
            : gpu.Mipmaps > 1 ? Raylib_cs.TextureFilter.Trilinear : Raylib_cs.TextureFilter.Bilinear);
        RL.SetTextureWrap(gpu, tex.wrapMode == TextureWrapMode.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
    }

    /// <summary>Once in a while, releases copies whose source is gone.</summary>
    public void EndFrame()
    {
        if (++framesSinceSweep < 300) return;
        framesSinceSweep = 0;
        // Runs backwards so that RemoveAt does not shift entries still to be visited. The weak
        // table needs no removal, since it drops a collected key itself.
        for (var i = meshList.Count - 1; i >= 0; i--)
            if (!meshList[i].Source.TryGetTarget(out _)) { RL.UnloadMesh(meshList[i].Gpu); meshList.RemoveAt(i); }
        for (var i = textureList.Count - 1; i >= 0; i--)
            if (!textureList[i].Source.TryGetTarget(out _)) { RL.UnloadTexture(textureList[i].Gpu); textureList.RemoveAt(i); }
    }

    public void Dispose()
    {
        foreach (var e in meshList) RL.UnloadMesh(e.Gpu);
        foreach (var e in textureList) RL.UnloadTexture(e.Gpu);
        meshList.Clear();
        textureList.Clear();
    }
}
