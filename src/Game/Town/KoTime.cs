namespace LastBase.Game.Town;

using LastBase.Platform;

/// <summary>
/// The town's game clock. Building timers, production and training advance by <see cref="deltaTime"/>: the frame's
/// duration plus, on the first frame after a start or a resume, the time the game was away (seconds since the save
/// was written, and seconds spent paused), so the town catches up in one large step.
/// </summary>
/// <remarks>
/// The simulation time of a frame is worked out once, by the first reader of that frame (or by this component's
/// own update), so it does not matter whether a building updates before or after the clock.
/// </remarks>
public class KoTime : Behaviour
{
    public static KoTime? instance;

    /// <summary>Seconds not yet simulated since the last save (set when the save file is read).</summary>
    public static double timeAfterLastRun;

    /// <summary>Seconds the application spent paused, credited on the next frame.</summary>
    public static float PausedTime;

    /// <summary>The moment (UTC) of the last pause.</summary>
    public static DateTime PausedAt;

    public static bool bInitialized;

    /// <summary>
    /// Set by a guard against clock and speed manipulation: the offline time of the current run of the game is not
    /// credited (the flag outlives scene loads).
    /// </summary>
    public static bool OfflineTimeRefused;

    private static float _deltaTime;
    private static int _frame = -1;

    /// <summary>Simulation seconds of the current frame. Without a running clock (a scene that has none, a tool)
    /// it is whatever was last set.</summary>
    public static float deltaTime
    {
        get
        {
            if (instance is { } clock && clock.Running) clock.Advance();
            return _deltaTime;
        }
        set => _deltaTime = value;
    }

    /// <summary>The current date and time in UTC; every town timer reads real time through this.</summary>
    public static DateTime getrealtime() => Clock.UtcNow;

    public override void Awake()
    {
        instance = this;
        _frame = -1;
    }

    public override void Start()
    {
        PausedTime = 0;
        bInitialized = true;
    }

    public override void Update() => Advance();

    public override void OnApplicationPause(bool paused)
    {
        if (paused) PausedAt = getrealtime();
        else if (bInitialized) PausedTime = (float)Math.Max(0, (getrealtime() - PausedAt).TotalSeconds);
    }

    public override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        instance = null;
        bInitialized = false;
        timeAfterLastRun = 0;
        PausedTime = 0;
    }

    /// <summary>Enabled in the running engine's active scene (a clock left behind by an engine that was shut down
    /// without unloading its scene does not count).</summary>
    private bool Running => isActiveAndEnabled && gameObject.scene is { } scene && ReferenceEquals(scene, Engine.Current?.ActiveScene);

    private void Advance()
    {
        var time = Engine.Require().Time;
        if (_frame == time.frameCount) return;
        _frame = time.frameCount;
        float dt = time.deltaTime;
        if (PausedTime > 0.01f)
        {
            dt += PausedTime;
            PausedTime = 0;
        }
        if (timeAfterLastRun > 0.001)
        {
            if (!OfflineTimeRefused) dt += (float)timeAfterLastRun;
            timeAfterLastRun = 0;
        }
        _deltaTime = dt;
    }
}
