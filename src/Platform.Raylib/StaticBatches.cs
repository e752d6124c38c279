using System.Numerics;
using LastBase.Platform.Rendering;

namespace LastBase.Platform.Raylib;

/// <summary>How an opaque surface is drawn, by value: renderers that agree on it (and on their layer) can be drawn in
/// one call. Copies of one material made per building compare equal.</summary>
readonly record struct SurfaceKey(Vector4 Tint, Vector3 Emission, bool Lit, Vector4 Uv, Texture2D? Texture, int Layer)
{
    public static SurfaceKey Of(MeshRenderer mr)
    {
        var mat = mr.material;
        var c = mat.EffectiveColor;
        return new SurfaceKey(new Vector4(c.r, c.g, c.b, c.a), new Vector3(mat.emission.r, mat.emission.g, mat.emission.b),
            mat.shading == ShadingMode.Lit, new Vector4(mat.mainTextureScale, mat.mainTextureOffset.X, mat.mainTextureOffset.Y),
            mat.mainTexture, mr.gameObject.layer);
    }

    public bool Emissive => Emission.X + Emission.Y + Emission.Z > 0;

    /// <summary>The surface a merged mesh of this one is drawn with, and the colour its vertices are painted with
    /// instead: a plain surface (no emission, a colour within 0..1) gives its colour to the vertices, so plain
    /// surfaces of every colour share one merged mesh and one draw call. The tiling of an untextured surface is
    /// never read, so it does not keep surfaces apart either.</summary>
    public (SurfaceKey key, Vector3 paint) ForMerging()
    {
        var key = Texture is null ? this with { Uv = new Vector4(1, 1, 0, 0) } : this;
        var rgb = new Vector3(Tint.X, Tint.Y, Tint.Z);
        if (Emissive || rgb != Vector3.Clamp(rgb, Vector3.Zero, Vector3.One)) return (key, Vector3.One);
        return (key with { Tint = new Vector4(1, 1, 1, Tint.W) }, rgb);
    }
}

/// <summary>
/// Merges the opaque meshes that have stood still for a while into one world-space mesh per surface and ground
/// cell, so the many motionless parts of a scene cost a few draw calls instead of one each. A renderer joins its
/// merged mesh after its mesh, world matrix and surface have stayed the same for some frames; when any of them
/// changes, or it is no longer drawn, it leaves again and the merged mesh is rebuilt in the same frame, so the
/// picture never shows it twice or in an old place. Renderers that keep moving are drawn on their own; one that
/// leaves often waits longer each time before it joins again, so a part that stops and starts does not rebuild its
/// cell every few frames.
/// </summary>
sealed unsafe class StaticBatches : IDisposable
{
    const float CellSize = 10f;
    const int FirstWait = 30, LongestWait = 960;
    const int ForgetAfter = 300;

    internal sealed class Track
    {
        public Mesh? Mesh;
        public int MeshVersion, TransformVersion;
        public Matrix4x4 Matrix;
        public SurfaceKey Key;
        /// <summary>The surface of the merged mesh it joins, and the colour its vertices take there.</summary>
        public SurfaceKey Merge;
        public Vector3 Paint = Vector3.One;
        public int Stable;
        public int Wait = FirstWait;
        public long Seen;
        public Batch? Batch;
        public Bounds Bounds;
    }

    public sealed class Batch(SurfaceKey key, (int x, int z) cell, object? group = null)
    {
        /// <summary>The surface; a run of see-through parts takes the surface of its members each frame.</summary>
        public SurfaceKey Key => RunKey ?? key;
        internal SurfaceKey? RunKey;
        internal readonly (int x, int z) Cell = cell;
        /// <summary>For large parts, what they share instead of a cell (see <see cref="Join"/>); null for the small
        /// parts of a ground cell.</summary>
        internal readonly object? Group = group;
        internal readonly List<(MeshRenderer renderer, Track track)> Members = new();
        public List<Raylib_cs.Mesh> Gpu { get; private set; } = new();
        public Bounds Bounds;
        internal bool Dirty;
        // Moving batches: the capacity of each piece, the frame they were last filled in.
        internal List<(int vertices, int corners)> Capacity { get; private set; } = new();
        internal long Used;
        internal readonly List<Piece> Pieces = new();

        // Batches written every frame (moving parts, see-through runs) use two sets of buffers in turn, so a frame
        // never writes a buffer the frame before still draws from: a renderer still filling that frame's pixels
        // would otherwise have to finish it before the write.
        List<Raylib_cs.Mesh> otherGpu = new();
        List<(int vertices, int corners)> otherCapacity = new();

        internal void Turn()
        {
            (Gpu, otherGpu) = (otherGpu, Gpu);
            (Capacity, otherCapacity) = (otherCapacity, Capacity);
        }

        internal void ReleaseGpu()
        {
            foreach (var g in Gpu) Raylib_cs.Raylib.UnloadMesh(g);
            foreach (var g in otherGpu) Raylib_cs.Raylib.UnloadMesh(g);
            Gpu.Clear();
            otherGpu.Clear();
            Capacity.Clear();
            otherCapacity.Clear();
        }
    }

    /// <summary>Parts this small that move are merged anew every frame: writing their vertices costs less than a
    /// draw call each (a drone's frame with its four rotor rings has about 740).</summary>
    const int MovingMeshVertices = 1024;

    readonly Dictionary<SurfaceKey, Batch> movingByKey = new();
    readonly List<Batch> moving = new();
    readonly List<Batch> movingFree = new();

    /// <summary>The small moving parts of this frame, merged per surface (world space, no model matrix).</summary>
    public IReadOnlyList<Batch> Moving => moving;

    readonly Dictionary<MeshRenderer, Track> tracks = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<(SurfaceKey, int, int, object?), Batch> byCell = new();
    // A token per parent of large parts, compared by reference (scene objects that were destroyed compare equal).
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<Transform, object> groups = new();
    readonly List<Batch> batches = new();
    readonly List<MeshRenderer> loose = new();
    readonly List<MeshRenderer> forget = new();
    long frame;

    /// <summary>The merged meshes, each drawn with its key's surface and no model matrix.</summary>
    public IReadOnlyList<Batch> Batches => batches;
    /// <summary>The opaque renderers of this frame that are not merged, in the order they were given.</summary>
    public IReadOnlyList<MeshRenderer> Loose => loose;

    /// <summary>Takes this frame's drawn mesh renderers (transparent ones are left out) and brings the merged meshes
    /// up to date with them.</summary>
    public void Update(List<MeshRenderer> meshes)
    {
        frame++;
        loose.Clear();
        foreach (var mr in meshes)
        {
            if (mr.material.transparent) continue;
            if (!tracks.TryGetValue(mr, out var t)) tracks[mr] = t = new Track { TransformVersion = -1 };
            t.Seen = frame;
            var mesh = mr.mesh!;
            var key = SurfaceKey.Of(mr);
            var same = ReferenceEquals(mesh, t.Mesh) && mesh.version == t.MeshVersion && key == t.Key;
            var tv = mr.transform.version;
            if (!same || tv != t.TransformVersion)
            {
                // A transform may be set again to where it already was: only a different matrix counts as a move.
                var m = mr.transform.localToWorldMatrix;
                same &= m == t.Matrix;
                t.Matrix = m;
                t.TransformVersion = tv;
            }
            if (!same)
            {
                t.Mesh = mesh; t.MeshVersion = mesh.version; t.Key = key;
                (t.Merge, t.Paint) = key.ForMerging();
                t.Stable = 0;
                if (t.Batch is { } b)
                {
                    Leave(b, mr);
                    t.Batch = null;
                    t.Wait = Math.Min(t.Wait * 2, LongestWait);
                }
            }
            else if (t.Stable < int.MaxValue) t.Stable++;
            if (t.Batch is null)
            {
                if (t.Stable >= t.Wait && Mergeable(mesh, t.Matrix)) Join(mr, t);
                else loose.Add(mr);
            }
        }
        MergeMoving();
        // Members that were not drawn this frame (switched off, destroyed) leave their merged mesh.
        foreach (var b in batches)
            for (var i = b.Members.Count - 1; i >= 0; i--)
                if (b.Members[i].track.Seen != frame)
                {
                    b.Members[i].track.Batch = null;
                    b.Members.RemoveAt(i);
                    b.Dirty = true;
                }
        for (var i = batches.Count - 1; i >= 0; i--)
        {
            var b = batches[i];
            if (!b.Dirty) continue;
            b.Dirty = false;
            if (b.Members.Count == 0)
            {
                Release(b);
                batches.RemoveAt(i);
                byCell.Remove((b.Key, b.Cell.x, b.Cell.z, b.Group));
                continue;
            }
            Rebuild(b);
        }
        if (frame % ForgetAfter == 0)
        {
            forget.Clear();
            foreach (var (mr, t) in tracks) if (frame - t.Seen > ForgetAfter && t.Batch is null) forget.Add(mr);
            foreach (var mr in forget) tracks.Remove(mr);
        }
    }

    /// <summary>Takes the small parts out of <see cref="Loose"/> and writes them, per surface, into buffers kept
    /// from frame to frame.</summary>
    void MergeMoving()
    {
        moving.Clear();
        var kept = 0;
        for (var i = 0; i < loose.Count; i++)
        {
            var mr = loose[i];
            var t = tracks[mr];
            var mesh = t.Mesh!;
            if (MeshGeometry.VertexCount(mesh) > MovingMeshVertices || !Mergeable(mesh, t.Matrix)) { loose[kept++] = mr; continue; }
            if (!movingByKey.TryGetValue(t.Merge, out var b)) movingByKey[t.Merge] = b = new Batch(t.Merge, default);
            if (b.Used != frame) { b.Used = frame; b.Members.Clear(); moving.Add(b); }
            b.Members.Add((mr, t));
        }
        loose.RemoveRange(kept, loose.Count - kept);
        FillMoving();
        if (frame % ForgetAfter == 0)
        {
            movingFree.Clear();
            foreach (var b in movingByKey.Values) if (frame - b.Used > ForgetAfter) movingFree.Add(b);
            foreach (var b in movingFree) { movingByKey.Remove(b.Key); b.Members.Clear(); b.ReleaseGpu(); }
        }
    }

    /// <summary>Writes a batch's members into its pieces, growing a piece's buffers when they are too small.</summary>
    void Fill(Batch b)
    {
        Prepare(b);
        for (var piece = 0; piece < b.Pieces.Count; piece++) WritePiece(b, piece);
        Upload(b);
    }

    /// <summary>Turns the batch to its other set of buffers, works out its bounds and splits its members into
    /// pieces, making each piece's buffers large enough (on the thread that owns the GPU context).</summary>
    static void Prepare(Batch b)
    {
        b.Turn();
        b.Pieces.Clear();
        b.Bounds = b.Members[0].renderer.bounds;
        for (var i = 1; i < b.Members.Count; i++) b.Bounds.Encapsulate(b.Members[i].renderer.bounds);
        var start = 0;
        while (start < b.Members.Count)
        {
            var piece = b.Pieces.Count;
            var end = NextPiece(b, start, out var vertices, out var corners, out _);
            if (piece == b.Gpu.Count || b.Capacity[piece].vertices < vertices || b.Capacity[piece].corners < corners)
            {
                var cap = (Math.Min(MeshGeometry.MaxIndexedVertices, Math.Max(vertices * 3 / 2, 1024)), Math.Max(corners * 3 / 2, 3072));
                var fresh = MeshGeometry.Allocate(cap.Item1, cap.Item2, indexed: true, colors: true);
                Raylib_cs.Raylib.UploadMesh(ref fresh, true);
                if (piece == b.Gpu.Count) { b.Gpu.Add(fresh); b.Capacity.Add(cap); }
                else { Raylib_cs.Raylib.UnloadMesh(b.Gpu[piece]); b.Gpu[piece] = fresh; b.Capacity[piece] = cap; }
            }
            b.Pieces.Add(new Piece { Start = start, End = end, Vertices = vertices, Corners = corners });
            start = end;
        }
    }

    /// <summary>Writes members <paramref name="from"/> to <paramref name="to"/> (excluded) of a piece into its buffers in
    /// memory, the first at vertex <paramref name="at"/> and corner <paramref name="indexAt"/>. Runs of members
    /// write to places of their own, so they may be written on several threads at once.</summary>
    static void WriteMembers(Batch b, int piece, int from, int to, int at, int indexAt)
    {
        var gpu = b.Gpu[piece];
        for (var i = from; i < to; i++)
        {
            var t = b.Members[i].track;
            MeshGeometry.Write(t.Mesh!, t.Matrix, gpu.Vertices, gpu.Normals, gpu.TexCoords, gpu.Colors, gpu.Indices, at, indexAt, t.Paint);
            at += MeshGeometry.VertexCount(t.Mesh!);
            indexAt += MeshGeometry.CornerCount(t.Mesh!);
        }
    }

    static void WritePiece(Batch b, int piece) => WriteMembers(b, piece, b.Pieces[piece].Start, b.Pieces[piece].End, 0, 0);

    /// <summary>Sends the written pieces to the GPU; pieces beyond what this frame needs draw nothing.</summary>
    static void Upload(Batch b)
    {
        for (var piece = 0; piece < b.Pieces.Count; piece++)
        {
            var gpu = b.Gpu[piece];
            var (at, indexAt) = (b.Pieces[piece].Vertices, b.Pieces[piece].Corners);
            Raylib_cs.Raylib.UpdateMeshBuffer(gpu, 0, gpu.Vertices, at * 3 * sizeof(float), 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(gpu, 1, gpu.TexCoords, at * 2 * sizeof(float), 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(gpu, 2, gpu.Normals, at * 3 * sizeof(float), 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(gpu, 3, gpu.Colors, at * 4, 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(gpu, 6, gpu.Indices, indexAt * sizeof(ushort), 0);
            // Only this frame's corners are drawn (and its vertices counted); the buffers keep their full size.
            gpu.TriangleCount = indexAt / 3;
            gpu.VertexCount = at;
            b.Gpu[piece] = gpu;
        }
        for (var i = b.Pieces.Count; i < b.Gpu.Count; i++) { var g = b.Gpu[i]; g.TriangleCount = 0; b.Gpu[i] = g; }
    }

    /// <summary>A run of a batch's members written into one set of buffers, and what was written.</summary>
    internal struct Piece
    {
        public int Start, End, Vertices, Corners;
    }

    /// <summary>Vertices to merge in a frame from which the moving parts are written on several threads (fewer are
    /// written faster on this one), and about how many vertices each thread's run of members holds.</summary>
    const int ParallelFrom = 16384, VerticesPerRun = 4096;

    readonly List<(Batch batch, int piece, int from, int to, int at, int indexAt)> runsToWrite = new();

    /// <summary>Writes the moving batches of this frame: their buffers are prepared and sent on this thread, their
    /// vertices written in runs of members on several threads when there are many.</summary>
    void FillMoving()
    {
        runsToWrite.Clear();
        var total = 0;
        foreach (var b in moving)
        {
            Prepare(b);
            for (var piece = 0; piece < b.Pieces.Count; piece++)
            {
                var p = b.Pieces[piece];
                total += p.Vertices;
                int from = p.Start, at = 0, indexAt = 0, runAt = 0, runIndexAt = 0;
                for (var i = p.Start; i < p.End; i++)
                {
                    var mesh = b.Members[i].track.Mesh!;
                    at += MeshGeometry.VertexCount(mesh);
                    indexAt += MeshGeometry.CornerCount(mesh);
                    if (at - runAt >= VerticesPerRun || i == p.End - 1)
                    {
                        runsToWrite.Add((b, piece, from, i + 1, runAt, runIndexAt));
                        (from, runAt, runIndexAt) = (i + 1, at, indexAt);
                    }
                }
            }
        }
        if (total >= ParallelFrom && runsToWrite.Count > 1)
            Parallel.For(0, runsToWrite.Count, j =>
            {
                var r = runsToWrite[j];
                WriteMembers(r.batch, r.piece, r.from, r.to, r.at, r.indexAt);
            });
        else
            foreach (var r in runsToWrite) WriteMembers(r.batch, r.piece, r.from, r.to, r.at, r.indexAt);
        foreach (var b in moving) Upload(b);
    }

    // Runs of see-through parts: consecutive in the drawing order and alike in surface, merged anew every frame.
    readonly List<Batch> runs = new();
    readonly Dictionary<MeshRenderer, Track> runTracks = new(ReferenceEqualityComparer.Instance);
    readonly List<MeshRenderer> runForget = new();
    int runsUsed;
    long runFrame;

    /// <summary>Whether a see-through part may join a run: small enough to be written anew every frame.</summary>
    public static bool Runnable(MeshRenderer mr) =>
        MeshGeometry.VertexCount(mr.mesh!) <= MovingMeshVertices && Mergeable(mr.mesh!, mr.transform.localToWorldMatrix);

    /// <summary>Merges see-through parts that are drawn one after the other with the same surface into one mesh of
    /// this frame (world space). Parts of one surface blend alike in any order, so the picture is the same as
    /// drawing them one by one, in one draw call instead of many.</summary>
    public Batch MergeRun(List<MeshRenderer> members, SurfaceKey key)
    {
        if (runFrame != frame) { runFrame = frame; runsUsed = 0; }
        if (runsUsed == runs.Count) runs.Add(new Batch(key, default));
        var b = runs[runsUsed++];
        b.Members.Clear();
        foreach (var mr in members)
        {
            if (!runTracks.TryGetValue(mr, out var t)) runTracks[mr] = t = new Track();
            t.Mesh = mr.mesh;
            t.Matrix = mr.transform.localToWorldMatrix;
            t.Seen = frame;
            b.Members.Add((mr, t));
        }
        b.RunKey = key;
        Fill(b);
        if (frame % ForgetAfter == 0 && runsUsed == 1)
        {
            runForget.Clear();
            foreach (var (mr, t) in runTracks) if (frame - t.Seen > ForgetAfter) runForget.Add(mr);
            foreach (var mr in runForget) runTracks.Remove(mr);
        }
        return b;
    }

    static bool Mergeable(Mesh mesh, Matrix4x4 m) =>
        mesh.triangles.Length >= 3 && mesh.vertices.Length > 0 && MeshGeometry.VertexCount(mesh) <= MeshGeometry.MaxIndexedVertices
        && Matrix4x4.Invert(m, out _) && float.IsFinite(m.GetDeterminant());

    void Join(MeshRenderer mr, Track t)
    {
        t.Bounds = mr.bounds;
        // What is larger than a cell (a block of the ground or the woods, a wall round a field) is merged apart from
        // the small parts of the cell, which come and go (and each time the whole merged mesh is made again), with
        // the other large parts under the same object: the meshes of one block, one per colour, become one.
        var large = MathF.Max(t.Bounds.size.X, t.Bounds.size.Z) > CellSize;
        var cell = large
            ? (t.Merge, 0, 0, mr.transform.parent is { } parent ? groups.GetValue(parent, _ => new object()) : byCell)
            : (t.Merge, (int)MathF.Floor(t.Bounds.center.X / CellSize), (int)MathF.Floor(t.Bounds.center.Z / CellSize), (object?)null);
        if (!byCell.TryGetValue(cell, out var b))
        {
            byCell[cell] = b = new Batch(t.Merge, (cell.Item2, cell.Item3), cell.Item4);
            batches.Add(b);
        }
        b.Members.Add((mr, t));
        b.Dirty = true;
        t.Batch = b;
    }

    static void Leave(Batch b, MeshRenderer mr)
    {
        for (var i = 0; i < b.Members.Count; i++)
            if (ReferenceEquals(b.Members[i].renderer, mr)) { b.Members.RemoveAt(i); break; }
        b.Dirty = true;
    }

    /// <summary>Remakes the merged mesh from its members, in pieces of at most 65535 vertices for 16-bit indices.</summary>
    void Rebuild(Batch b)
    {
        b.ReleaseGpu();
        DrawStats.Remerged(b.Members);
        var first = b.Members[0].track;
        b.Bounds = first.Bounds;
        var start = 0;
        while (start < b.Members.Count)
        {
            var end = NextPiece(b, start, out var vertices, out var corners, out var colors);
            var gpu = MeshGeometry.Allocate(vertices, corners, indexed: true, colors);
            int at = 0, indexAt = 0;
            for (var i = start; i < end; i++)
            {
                var t = b.Members[i].track;
                MeshGeometry.Write(t.Mesh!, t.Matrix, gpu.Vertices, gpu.Normals, gpu.TexCoords, gpu.Colors, gpu.Indices, at, indexAt, t.Paint);
                at += MeshGeometry.VertexCount(t.Mesh!);
                indexAt += MeshGeometry.CornerCount(t.Mesh!);
                b.Bounds.Encapsulate(t.Bounds);
            }
            Raylib_cs.Raylib.UploadMesh(ref gpu, false);
            b.Gpu.Add(gpu);
            start = end;
        }
    }

    /// <summary>The members from <paramref name="start"/> on that fit one piece of at most 65535 vertices (the end
    /// of the run), with the piece's vertex and corner counts and whether any member has vertex colours.</summary>
    static int NextPiece(Batch b, int start, out int vertices, out int corners, out bool colors)
    {
        var end = start;
        vertices = corners = 0;
        colors = false;
        while (end < b.Members.Count)
        {
            var track = b.Members[end].track;
            var mesh = track.Mesh!;
            var n = MeshGeometry.VertexCount(mesh);
            if (vertices + n > MeshGeometry.MaxIndexedVertices && end > start) break;
            vertices += n;
            corners += MeshGeometry.CornerCount(mesh);
            colors |= MeshGeometry.HasColors(mesh) || track.Paint != Vector3.One;
            end++;
        }
        return end;
    }

    static void Release(Batch b)
    {
        b.ReleaseGpu();
        foreach (var (_, t) in b.Members) t.Batch = null;
        b.Members.Clear();
    }

    public void Dispose()
    {
        foreach (var b in batches) Release(b);
        batches.Clear();
        foreach (var b in movingByKey.Values) { b.Members.Clear(); b.ReleaseGpu(); }
        movingByKey.Clear();
        foreach (var b in runs) { b.Members.Clear(); b.ReleaseGpu(); }
        runs.Clear();
        runTracks.Clear();
        moving.Clear();
        byCell.Clear();
        tracks.Clear();
    }
}
