// The class name is the game's own.
#pragma warning disable CS8981

namespace LastBase.Game.Arena;

using System.Numerics;
using LastBase.Game.Presentation;
using LastBase.Platform;
using LastBase.Platform.Navigation;
using LastBase.Platform.Rendering;
using LastBase.Platform.Storage;
using LastBase.Platform.UI;

/// <summary>
/// Drops the robots of a match: the player's robot (the selected robot, robot 2 when the arena runs on its own)
/// and <see cref="enemySpawnNumber"/> computer robots, each at the next spawn point on the navigation surface, a
/// little above it so it comes down and lands. Computer robots are picked from catalogue index ranges that rise
/// with the player's wins ("hardStep").
/// </summary>
public class jumpingScript : Behaviour
{
    /// <summary>The robot of the player when no selection exists (the arena started on its own).</summary>
    public const int DefaultRobot = 2;
    /// <summary>How high above the surface robots are dropped.</summary>
    public const float DropHeight = 18f;

    public int enemySpawnNumber = 15;
    public float timeToStart;
    public bool itsdone;
    public bool makeaiFirsttime;
    public int curBotarr;
    public zoneScript? zoneS;
    /// <summary>The robot selected for the arena; set by the menu's profile when there is one.</summary>
    public static int? SelectedBot;
    /// <summary>Where robots are put (the scene's robot root); the scene root when missing.</summary>
    public Transform? robotRoot;

    public robotController? player;
    /// <summary>Whether the countdown drops the player's robot (off for a match of computer robots alone).</summary>
    public bool dropPlayer = true;
    /// <summary>The drop screen and its countdown label.</summary>
    public GameObject? canv;
    public Text? timerText;
    /// <summary>A fixed countdown in seconds (tests, tools); below 0 the countdown is a random 4 to 9 s.</summary>
    public float fixedDelay = -1f;

    public const string WaitText = "زمان تقریبی انتظار: ";
    public const string SecondsText = " ثانیه ";

    public override void Start()
    {
        zoneS = GameObject.FindWithTag(zoneScript.Tag)?.GetComponent<zoneScript>();
        ShowDropScreen();
    }

    /// <summary>Starts the countdown and grows the drop screen in.</summary>
    public void ShowDropScreen()
    {
        timeToStart = fixedDelay >= 0f ? fixedDelay : Rng.Range(4, 10);
        itsdone = false;
        curBotarr = 0;
        ShowTime();
        if (canv is null) return;
        canv.SetActive(true);
        KoTween.scale(canv, 0.2f, new Vector3(0.7f), Vector3.One).method = KoTweenMethod.easeOutBack;
        KoTween.alpha(canv, 0.2f, 0f, 1f).method = KoTweenMethod.easeOut;
    }

    void ShowTime()
    {
        if (timerText is not null)
            timerText.text = WaitText + ((int)MathF.Max(0f, timeToStart)).ToString(System.Globalization.CultureInfo.InvariantCulture) + SecondsText;
    }

    public override void Update()
    {
        if (itsdone) return;
        timeToStart -= Time.deltaTime;
        ShowTime();
        if (timeToStart > 0f) return;
        itsdone = true;
        if (dropPlayer) makePlayer();
        else HideDropScreen();
        DropComputerRobots();
    }

    void DropComputerRobots()
    {
        if (makeaiFirsttime) return;
        makeaiFirsttime = true;
        for (var i = 0; i < enemySpawnNumber; i++) makeAi(0);
    }

    /// <summary>Drops the player's robot now (the drop screen's button). The computer robots come down with it,
    /// so jumping early never leaves the player alone on the field, which would be a win for nothing.</summary>
    public void doPlayer()
    {
        if (itsdone) return;
        itsdone = true;
        makePlayer();
        DropComputerRobots();
    }

    void HideDropScreen()
    {
        if (canv is null || !canv.activeSelf) return;
        KoTween.scale(canv, 0.3f, Vector3.One, new Vector3(1.3f)).method = KoTweenMethod.easeOut;
        KoTween.alpha(canv, 0.3f, 1f, 0f).method = KoTweenMethod.easeOut;
        KoTween.enable(canv, 0.01f, false).delay = 0.3f;
    }

    public robotController? makePlayer()
    {
        AudioHandler.PlaySound("jump");
        HideDropScreen();
        if (Camera.main is { } cam) cam.orthographic = false;
        curBotarr = Online.mainnet.ins is { } net && net ? net.SelectedBot : SelectedBot ?? DefaultRobot;
        var rc = Make(curBotarr, robotState.player, 1);
        player = rc;
        return rc;
    }

    /// <summary>The catalogue range a computer robot is drawn from, lower bound inclusive, upper exclusive.</summary>
    public static (int from, int to) AiRange(int hardStep, int count)
    {
        int lo, hi;
        if (hardStep < 3) (lo, hi) = (0, 5);
        else if (hardStep <= count - 7) (lo, hi) = (hardStep - 2, hardStep + 7);
        else (lo, hi) = (count - 9, count);
        lo = Math.Clamp(lo, 0, count - 1);
        hi = Math.Clamp(hi, lo + 1, count);
        return (lo, hi);
    }

    /// <summary>Height of a computer robot's name label above its feet.</summary>
    public const float NameHeight = 5f;

    public robotController? makeAi(int group)
    {
        var n = roboholder.instance?.allrobots.Length ?? 0;
        if (n == 0) return null;
        var (lo, hi) = AiRange(PlayerPrefs.GetInt("hardStep", 0), n);
        var rc = Make(Rng.Range(lo, hi), robotState.ai, group);
        // Each computer robot carries a player name from the server above it.
        if (rc is not null) LastBase.Game.Online.setmyname.Attach(rc.gameObject, NameHeight);
        return rc;
    }

    robotController? Make(int index, robotState state, int group)
    {
        var all = roboholder.instance?.allrobots;
        if (all is null || all.Length == 0) return null;
        index = Math.Clamp(index, 0, all.Length - 1);
        var at = pickNearest() + new Vector3(0, DropHeight, 0);
        var rot = zoneS?.spawnRot ?? Quaternion.Identity;
        var go = Instantiate(all[index], at, rot, robotRoot);
        go.tag = robotController.RobotTag;
        var rc = go.GetComponent<robotController>()!;
        rc.catalogueIndex = index;
        rc.setRobotState(state);
        if (go.GetComponent<healthScript>() is { } hs) hs.group = group;
        return rc;
    }

    /// <summary>The next spawn point, moved to the nearest point of the surface when there is one within 1000.</summary>
    public Vector3 pickNearest()
    {
        var p = zoneS?.getNextSpawnPoint() ?? Vector3.Zero;
        return NavMesh.SamplePosition(new Vector3(p.X, 10f, p.Z), out var hit, 1000f, NavMesh.AllAreas) ? hit.position : p;
    }
}
