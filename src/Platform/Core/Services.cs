using System.Collections.Concurrent;

namespace LastBase.Platform;

/// <summary>The current time in UTC; injectable so tests control it.</summary>
public interface IClock
{
    DateTime UtcNow { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that only moves when told to.</summary>
public sealed class ManualClock(DateTime start) : IClock
{
    public ManualClock() : this(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc)) { }
    public DateTime UtcNow { get; set; } = DateTime.SpecifyKind(start, DateTimeKind.Utc);
    public void Advance(TimeSpan by) => UtcNow += by;
}

public static class Clock
{
    public static DateTime UtcNow => (Engine.Current?.Clock ?? fallback).UtcNow;
    static readonly SystemClock fallback = new();
}

/// <summary>A seedable random source (xoshiro128** seeded by splitmix), the same sequence on every machine.</summary>
public sealed class RandomSource
{
    uint s0, s1, s2, s3;

    public RandomSource(int seed) { Reseed(seed); }
    public RandomSource() : this(Environment.TickCount) { }

    public void Reseed(int seed)
    {
        ulong x = (ulong)(uint)seed;
        s0 = Next32(ref x); s1 = Next32(ref x); s2 = Next32(ref x); s3 = Next32(ref x);
        static uint Next32(ref ulong state)
        {
            state += 0x9E3779B97F4A7C15UL;
            var z = state;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return (uint)((z ^ (z >> 31)) >> 32);
        }
    }

    public uint NextUInt()
    {
        var result = RotL(s1 * 5, 7) * 9;
        var t = s1 << 9;
        s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3; s2 ^= t; s3 = RotL(s3, 11);
        return result;
        static uint RotL(uint v, int k) => (v << k) | (v >> (32 - k));
    }

    /// <summary>A float in [0, 1].</summary>
    public float value => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>A double in [0, 1).</summary>
    public double NextDouble() => (NextUInt() >> 5) * (1.0 / 134217728.0);

    /// <summary>An integer in [min, max); min when max ≤ min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        var span = (uint)(max - min);
        return min + (int)(((ulong)NextUInt() * span) >> 32);
    }

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * value;
}

/// <summary>The running engine's random source.</summary>
public static class Rng
{
    static RandomSource S => Engine.Current?.Random ?? fallback;
    static readonly RandomSource fallback = new();
    public static float value => S.value;
    public static int Range(int min, int max) => S.Range(min, max);
    public static float Range(float min, float max) => S.Range(min, max);
    public static void InitState(int seed) => S.Reseed(seed);
    public static System.Numerics.Vector2 insideUnitCircle
    {
        get
        {
            var a = S.Range(0f, MathF.PI * 2f);
            var r = MathF.Sqrt(S.value);
            return new System.Numerics.Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }
}

/// <summary>Plain log lines for the developer console. Lines go to every sink; tests read <see cref="Lines"/>.</summary>
public static class Log
{
    static readonly ConcurrentQueue<string> recent = new();
    static readonly List<Action<string>> sinks = new();
    const int Keep = 2000;

    public static bool ToConsole { get; set; } = true;

    /// <summary>The most recent lines, oldest first.</summary>
    public static IReadOnlyList<string> Lines => recent.ToArray();

    public static void Write(string line)
    {
        recent.Enqueue(line);
        while (recent.Count > Keep && recent.TryDequeue(out _)) { }
        if (ToConsole) Console.Error.WriteLine(line);
        lock (sinks) foreach (var s in sinks) s(line);
    }

    public static void Clear() { while (recent.TryDequeue(out _)) { } }

    public static void AddSink(Action<string> sink) { lock (sinks) sinks.Add(sink); }
    public static void RemoveSink(Action<string> sink) { lock (sinks) sinks.Remove(sink); }
}

/// <summary>The size of the window's drawing area in pixels, set by the host.</summary>
public static class Screen
{
    public static int width => Engine.Current?.ScreenWidth ?? 1280;
    public static int height => Engine.Current?.ScreenHeight ?? 720;
    public static float dpi => 96f;
    public static bool fullScreen
    {
        get => Engine.Current?.Display?.FullScreen ?? false;
        set { if (Engine.Current?.Display is { } d) d.FullScreen = value; }
    }
    public static void SetResolution(int w, int h, bool full) => Engine.Current?.Display?.SetResolution(w, h, full);

    /// <summary>The share of the window's pixels the world is drawn at (1 where the display cannot scale).</summary>
    public static float renderScale => Engine.Current?.Display is IScalableDisplay d ? d.RenderScale : 1f;

    /// <summary>Draws the world at <paramref name="scale"/> of the window's pixels, scaled up to fill it, and leaves
    /// the window as it is; false where the display cannot, where only its resolution can change.</summary>
    public static bool SetRenderScale(float scale)
    {
        if (Engine.Current?.Display is not IScalableDisplay d) return false;
        d.RenderScale = scale;
        return true;
    }
}

/// <summary>What the host's display can do; the headless host has none.</summary>
public interface IDisplay
{
    bool FullScreen { get; set; }
    void SetResolution(int width, int height, bool fullScreen);
    int TargetFrameRate { get; set; }
    /// <summary>Writes a picture of the next drawn frame to a PNG file.</summary>
    void CaptureScreenshot(string path);
    void Quit();
}

/// <summary>A display that draws the world at a fraction of its window's pixels into a picture of its own and
/// scales that up to fill the window, so fewer pixels are drawn while the window keeps its size.</summary>
public interface IScalableDisplay
{
    /// <summary>1 draws at the window's own resolution; less draws fewer pixels (clamped to what the display
    /// supports).</summary>
    float RenderScale { get; set; }
}

/// <summary>Application-level services: quitting, the target frame rate, screenshots.</summary>
public static class Application
{
    public static int targetFrameRate
    {
        get => Engine.Current?.Display?.TargetFrameRate ?? Engine.Current?.TargetFrameRate ?? 60;
        set
        {
            if (Engine.Current is { } e) e.TargetFrameRate = value;
            if (Engine.Current?.Display is { } d) d.TargetFrameRate = value;
        }
    }
    public static string version { get; set; } = "1.0.0";
    public static string identifier { get; set; } = "lastbase";
    public static bool isQuitting => Engine.Current?.QuitRequested ?? false;
    public static void Quit() => Engine.Current?.RequestQuit();
    /// <summary>Opens an address in the system's browser through <see cref="urlOpener"/> (the host sets it); without
    /// one the address is only logged.</summary>
    public static void OpenURL(string url)
    {
        Log.Write("open url: " + url);
        urlOpener?.Invoke(url);
    }

    /// <summary>How the host opens an address (the desktop starts the system's browser).</summary>
    public static Action<string>? urlOpener { get; set; }
    public static bool internetReachable { get; set; } = true;
}
