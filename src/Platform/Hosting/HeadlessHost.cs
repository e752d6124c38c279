using LastBase.Platform.Audio;
using LastBase.Platform.Storage;

namespace LastBase.Platform.Hosting;

/// <summary>
/// Runs the engine without a window or sound card: each frame advances a fixed amount of time, input comes from a
/// script, preferences live in memory (unless given), the UTC clock is manual and the audio device records. Tests,
/// tools and benchmarks run the real scenes on it, fast and the same every time.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public Engine Engine { get; }
    public ScriptedInput Input { get; } = new();
    public ManualClock Clock { get; }
    public NullAudioDevice Audio { get; } = new();
    public float FrameTime { get; set; }
    /// <summary>Whether the UTC clock moves with the frames (by the frame time each frame).</summary>
    public bool ClockFollowsFrames { get; set; } = true;

    public IPreferences Prefs => Engine.Prefs;

    public HeadlessHost(int fps = 60, IPreferences? prefs = null, string? saveDir = null, int seed = 1, DateTime? start = null)
    {
        Clock = new ManualClock(start ?? new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc));
        var folder = new SaveFolder(saveDir ?? Path.Combine(Path.GetTempPath(), "lastbase-test-" + Guid.NewGuid().ToString("N")[..12]));
        Engine = new Engine(prefs ?? new MemoryPreferences(), folder, Clock, seed, Audio)
        {
            InputSource = Input,
            CatchExceptions = false,
        };
        FrameTime = 1f / fps;
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            if (ClockFollowsFrames) Clock.Advance(TimeSpan.FromSeconds(FrameTime));
            Engine.Step(FrameTime);
            Audio.Update(FrameTime);
        }
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of game time.</summary>
    public void Run(float seconds) => Step(Math.Max(1, (int)MathF.Ceiling(seconds / FrameTime - 1e-4f)));

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Runs frames until the scripted input is used up.</summary>
    public void RunInput(int extraFrames = 1)
    {
        while (Input.Pending > 0) Step();
        Step(extraFrames);
    }

    public void Pause() => Engine.SetPaused(true);
    public void Resume() => Engine.SetPaused(false);

    public void Dispose() => Engine.Dispose();
}
