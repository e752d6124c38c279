/*
 * Keeps the engine's clocks as doubles and hands them out mostly as floats. While inFixedStep is
 * set, deltaTime and time answer from the fixed clock, so one piece of game code can serve both
 * kinds of step. The static Time holds no state: it forwards reads and writes to the running
 * engine's TimeState.
 */
namespace LastBase.Platform;

/// <summary>The engine's clocks for the current frame.</summary>
public sealed class TimeState
{
    /// <summary>
    /// Doubles, because float spacing grows with the value: from 131072 seconds (about 36 hours)
    /// neighbouring floats lie 1/64 second apart, too coarse for summing frame times.
    /// </summary>
    internal double timeD, unscaledTimeD, fixedTimeD, realtimeD;
    internal bool inFixedStep;
    float timeScaleValue = 1f;

    /// <summary>Game seconds of this frame (scaled, capped at <see cref="maximumDeltaTime"/>); inside a fixed step, the fixed step.</summary>
    public float deltaTime => inFixedStep ? fixedDeltaTime : frameDelta;
    internal float frameDelta;
    public float unscaledDeltaTime { get; internal set; }
    public float time => (float)(inFixedStep ? fixedTimeD : timeD);
    /// <summary>
    /// Reads the frame clock even inside a fixed step, where time reads the fixed one.
    /// </summary>
    public double timeAsDouble => timeD;
    public float unscaledTime => (float)unscaledTimeD;
    public float fixedTime => (float)fixedTimeD;
    public float fixedDeltaTime { get; set; } = 0.02f;
    public float maximumDeltaTime { get; set; } = 1f / 3f;
    /// <summary>Seconds of real time since the engine started.</summary>
    public float realtimeSinceStartup => (float)realtimeD;
    public int frameCount { get; internal set; }

    public float timeScale
    {
        get => timeScaleValue;
        // Zero is accepted; a negative value throws before the assignment, leaving the old scale
        // in force.
        set => timeScaleValue = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "the time scale cannot be negative") : value;
    }
}

/// <summary>The running engine's clocks.</summary>
public static class Time
{
    /// <summary>
    /// Looked up at each access, so no engine is held here.
    /// </summary>
    static TimeState S => Engine.Require().Time;
    public static float deltaTime => S.deltaTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float time => S.time;
    public static double timeAsDouble => S.timeAsDouble;
    public static float unscaledTime => S.unscaledTime;
    public static float fixedTime => S.fixedTime;
    public static float fixedDeltaTime { get => S.fixedDeltaTime; set => S.fixedDeltaTime = value; }
    public static float maximumDeltaTime { get => S.maximumDeltaTime; set => S.maximumDeltaTime = value; }
    public static float timeScale { get => S.timeScale; set => S.timeScale = value; }
    public static float realtimeSinceStartup => S.realtimeSinceStartup;
    public static int frameCount => S.frameCount;
}
