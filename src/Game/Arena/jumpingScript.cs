// The class name is the game's own.
#pragma warning disable CS8981

namespace LastBase.Game.Arena;

using System.Numerics;
using LastBase.Game.Presentation;
using LastBase.Platform;
using LastBase.Platform.Navigation;
using LastBase.Platform.Rendering;
using LastBase.Platform.Storage;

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

    public override void Start()
    {
        zoneS = GameObject.FindWithTag(zoneScript.Tag)?.GetComponent<zoneScript>();
    }

    public override void Update()
    {
        if (itsdone) return;
        timeToStart -= Time.deltaTime;
        if (timeToStart > 0f) return;
        itsdone = true;
        if (dropPlayer) doPlayer();
        if (!makeaiFirsttime)
        {
            makeaiFirsttime = true;
            for (var i = 0; i < enemySpawnNumber; i++) makeAi(0);
        }
    }

    /// <summary>Drops the player's robot now.</summary>
    public void doPlayer()
    {
        itsdone = true;
        makePlayer();
    }

    public robotController? makePlayer()
    {
        AudioHandler.PlaySound("jump");
        if (Camera.main is { } cam) cam.orthographic = false;
        curBotarr = SelectedBot ?? DefaultRobot;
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

    public robotController? makeAi(int group)
    {
        var n = roboholder.instance?.allrobots.Length ?? 0;
        if (n == 0) return null;
        var (lo, hi) = AiRange(PlayerPrefs.GetInt("hardStep", 0), n);
        return Make(Rng.Range(lo, hi), robotState.ai, group);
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
