using System.Diagnostics;

namespace LastBase.Platform.Raylib;

/// <summary>
/// Development: with LASTBASE_DRAW_STATS=1 the window logs, every 300 frames, what a frame sent to the GPU on
/// average (mesh draw calls and their vertices, batches of quads, vertices of motionless parts merged again) and
/// where its time went on the main thread (stepping the game, gathering the scene, drawing it, painting the
/// interface, presenting the frame, which is where the software renderer finishes what it was given), and once the
/// meshes with the most vertices by object name.
/// Off, it costs one test per count.
/// </summary>
static class DrawStats
{
    public static readonly bool On = Environment.GetEnvironmentVariable("LASTBASE_DRAW_STATS") == "1";
    const int Every = 300;

    public enum Phase { Step, Collect, Scene, Interface, Present }

    static readonly Stopwatch clock = Stopwatch.StartNew();
    static readonly double[] spent = new double[5];
    static long calls, vertices, quadBatches, remerged, frames;
    static double mark;

    public static void Mesh(int vertexCount)
    {
        if (!On) return;
        calls++;
        vertices += vertexCount;
    }

    /// <summary>A merged mesh of motionless parts made again (a part joined or left): its vertices.</summary>
    public static void Remerged(List<(LastBase.Platform.Rendering.MeshRenderer, StaticBatches.Track track)> members)
    {
        if (!On) return;
        foreach (var (_, t) in members) remerged += MeshGeometry.VertexCount(t.Mesh!);
    }

    public static void Quads()
    {
        if (On) quadBatches++;
    }

    /// <summary>Starts timing the next phase.</summary>
    public static void Start()
    {
        if (On) mark = clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>Ends a phase (and starts timing the next).</summary>
    public static void End(Phase phase)
    {
        if (!On) return;
        var now = clock.Elapsed.TotalMilliseconds;
        spent[(int)phase] += now - mark;
        mark = now;
    }

    /// <summary>At the first report: the 30 names of objects whose meshes hold the most vertices.</summary>
    public static void Scene(List<LastBase.Platform.Rendering.MeshRenderer> meshes)
    {
        if (!On || frames != Every - 1) return;
        var heaviest = meshes.GroupBy(m => m.gameObject.name + (m.material.transparent ? " (see-through)" : ""))
            .Select(g => (name: g.Key, count: g.Count(), vertices: g.Sum(m => m.mesh!.vertices.Length)))
            .OrderByDescending(g => g.vertices).Take(30);
        foreach (var (name, count, v) in heaviest) Log.Write($"draw stats: {name}: {count} meshes, {v} vertices");
    }

    public static void EndFrame()
    {
        if (!On || ++frames % Every != 0) return;
        const double n = Every;
        Log.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"draw stats: {calls / n:F0} mesh draws, {vertices / n:F0} vertices, {quadBatches / n:F0} quad batches, {remerged / n:F0} vertices merged again a frame; ms: step {spent[0] / n:F2}, gather {spent[1] / n:F2}, scene {spent[2] / n:F2}, interface {spent[3] / n:F2}, present {spent[4] / n:F2}"));
        calls = vertices = quadBatches = remerged = 0;
        Array.Clear(spent);
    }
}
