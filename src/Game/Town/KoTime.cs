namespace LastBase.Game.Town;

using LastBase.Platform;

/// <summary>
/// The town's game clock: each frame's simulation time is the frame's duration plus, once, the time the application
/// spent paused and the time since the last save, so timers, production and training catch up in one step.
/// </summary>
public class KoTime : Behaviour
{
    public static KoTime? instance;
    /// <summary>Simulation seconds of the current frame.</summary>
    public static float deltaTime;
    /// <summary>Seconds since the last save not yet simulated.</summary>
    public static double timeAfterLastRun;
    /// <summary>Seconds the application spent paused, not yet simulated.</summary>
    public static float PausedTime;
    public static DateTime PausedAt;
    public static bool bInitialized;
    /// <summary>Set by the clock guard when the offline time of this run must not be credited.</summary>
    public static bool OfflineTimeRefused;

    public override void Awake() => instance = this;

    public override void Start()
    {
        PausedTime = 0;
        bInitialized = true;
    }

    public override void Update()
    {
        deltaTime = Time.deltaTime;
        if (PausedTime > 0.01f)
        {
            deltaTime += PausedTime;
            PausedTime = 0;
        }
        if (timeAfterLastRun > 0.001)
        {
            if (!OfflineTimeRefused) deltaTime += (float)timeAfterLastRun;
            timeAfterLastRun = 0;
        }
    }

    public override void OnApplicationPause(bool paused)
    {
        if (paused) PausedAt = getrealtime();
        else if (bInitialized) PausedTime = (float)(getrealtime() - PausedAt).TotalSeconds;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
            bInitialized = false;
            deltaTime = 0;
        }
    }

    /// <summary>The current UTC date and time of the engine's clock.</summary>
    public static DateTime getrealtime() => Engine.Current?.Clock.UtcNow ?? DateTime.UtcNow;
}
