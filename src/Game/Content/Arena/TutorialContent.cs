namespace LastBase.Game.Content.Arena;

using System.Numerics;
using LastBase.Game.Arena;
using LastBase.Game.Content.Online;
using LastBase.Game.Content.Town;
using LastBase.Game.Online;
using LastBase.Platform;
using LastBase.Platform.Navigation;
using LastBase.Platform.Rendering;
using LastBase.Platform.Storage;
using LastBase.Platform.UI;
using static LastBase.Game.Content.Ui.UiKit;

/// <summary>
/// The guided first match: the text panel at the bottom between the controls, arrows over the movement control and the fire
/// button, glowing beacons over the marked pickup and the enemy robot; the player's robot is dropped at once, a
/// shield pickup lies ahead of it and a standing enemy robot further on. No computer robots, pickups or zone.
/// </summary>
public static class TutorialContent
{
    /// <summary>Development: set to "1" to play the guided match in an arena started on its own.</summary>
    public const string Variable = "LASTBASE_ARENA_TUTORIAL";
    public const string TapHint = "برای ادامه کلیک کنید یا Space را بزنید";

    /// <summary>The guided match is played when the player has not finished it and the arena is part of the
    /// online game (entered from the menu), or when asked for with <see cref="Variable"/>.</summary>
    public static bool Wanted() =>
        PlayerPrefs.GetInt(OnlinePrefs.Tut, 0) == 0
        && (mainnet.ins is { } net && net || Forced || Environment.GetEnvironmentVariable(Variable) == "1");

    /// <summary>Tests: play the guided match in an arena started on its own.</summary>
    public static bool Forced { get; set; }

    static Vector2 V(float x, float y) => new(x, y);

    public static tutBattleScript Build(Transform canvas, CanvasGroup otherUi, GameObject[] disables, GameObject? zone, jumpingScript js)
    {
        var overlay = Stretch("TutorialOverlay", canvas, 0f);
        // The words sit at the bottom between the movement control and the fire button, narrow enough to fit
        // between them on a 4:3 screen: the middle of the view stays clear for the aim marker and the enemy.
        var panel = Rect("Text", overlay, V(0.5f, 0f), V(0, 56), V(400, 150), typeof(Image));
        Panel(panel, new Color(0.05f, 0.1f, 0.24f, 0.92f), 18f, 2f, new Color(1f, 0.85f, 0.35f, 0.8f));
        var text = Words(panel, "Words", 0, 14, 372, 104, "", 21, true, TextAnchor.MiddleCenter, TextColor);
        var tap = Words(panel, "Tap", 0, -56, 372, 26, TapHint, 16, false, TextAnchor.MiddleCenter, new Color(1f, 0.85f, 0.35f));

        var left = Arrow(overlay, "ArrowLeft", V(0, 0), V(160, 340));
        var right = Arrow(overlay, "ArrowRight", V(1, 0), V(-160, 320));

        var go = new GameObject("tutBattleScript");
        go.SetActive(false);
        var t = go.AddComponent<tutBattleScript>();
        t.ongameTut = overlay.gameObject;
        t.tuttext = text;
        t.taphint = tap.gameObject;
        t.otherui = otherUi;
        t.disables = disables;
        t.disablezone = zone;
        t.arrowleft = left;
        t.arrowright = right;
        t.leftjoy = GameObject.FindWithTag(playerMovment.JoystickTag)?.GetComponent<FixedJoystick>();
        t.stage = s => Stage(s, js);
        left.SetActive(false);
        right.SetActive(false);
        go.SetActive(true);
        return t;
    }

    static GameObject Arrow(RectTransform parent, string name, Vector2 anchor, Vector2 at)
    {
        var holder = Rect(name, parent, anchor, at, V(90, 90));
        holder.pivot = V(0.5f, 0.5f);
        var img = Picture(holder, "Arrow", 0, 0, 90, OnlineIcons.ArrowDown);
        img.color = new Color(1f, 0.85f, 0.25f);
        holder.gameObject.AddComponent<Bob>();
        return holder.gameObject;
    }

    /// <summary>Drops the player's robot, lays the pickup and stands the enemy ahead of it, with their beacons.</summary>
    static void Stage(tutBattleScript t, jumpingScript js)
    {
        js.zoneS ??= GameObject.FindWithTag(zoneScript.Tag)?.GetComponent<zoneScript>();
        js.itsdone = js.makeaiFirsttime = true;
        var player = js.makePlayer();
        if (player is null) return;
        var start = player.transform.position with { Y = 0 };
        var ahead = Vector3.Transform(Vector3.UnitZ, player.transform.rotation) with { Y = 0 };
        ahead = ahead.LengthSquared() > 0.01f ? Vector3.Normalize(ahead) : Vector3.UnitZ;

        var itemAt = Ground(start + ahead * 26f);
        var item = SceneObject.Instantiate(Resources.Load(ArenaProps.PickupPath)!, itemAt, Quaternion.Identity);
        var it = item.GetComponent<itemscript>()!;
        it.itemtype = itemType.shild;
        ItemLooks.Show(item, it.itemtype);
        item.SetActive(false);
        t.theitem = item;

        var enemyAt = Ground(start + ahead * 52f);
        var enemy = SceneObject.Instantiate(roboholder.instance!.allrobots[0], enemyAt + new Vector3(0, 2f, 0),
            VectorMath.LookRotation(-ahead));
        enemy.tag = robotController.RobotTag;
        var rc = enemy.GetComponent<robotController>()!;
        rc.catalogueIndex = 0;
        rc.setRobotState(robotState.non);
        t.enemybot = enemy;

        var itemBeacon = Beacon("ItemBeacon", itemAt, "#4cb4ff");
        var enemyBeacon = Beacon("EnemyBeacon", enemyAt, "#ff5a4a");
        t.step2 = [itemBeacon, t.arrowleft!];
        t.step3 = [enemyBeacon, t.arrowright!];
        itemBeacon.SetActive(false);
        enemyBeacon.SetActive(false);
        var placer = enemy.AddComponent<TutorialEnemy>();
        placer.tutorial = t;
        placer.beacon = enemyBeacon.transform;
        // The robot arrives with room in its shield, so the marked pickup can be taken.
        if (player.GetComponent<healthScript>() is { } hs) hs.shild = MathF.Min(hs.shild, gameConfigs.maxShild * 0.4f);
    }

    static Vector3 Ground(Vector3 p) =>
        NavMesh.SamplePosition(new Vector3(p.X, 10f, p.Z), out var hit, 60f, NavMesh.AllAreas) ? hit.position : p;

    static GameObject Beacon(string name, Vector3 at, string hex)
    {
        var root = Kit.Node(name, null, at);
        var s = new Sculpt(Kit.Node("Column", root.transform));
        s.Cyl(new LastBase.Platform.Rendering.Material(Color.FromHex(hex).WithAlpha(0.28f), LastBase.Platform.Rendering.ShadingMode.Unlit)
            { name = name + "Glow", transparent = true, renderQueue = 3050 }, new Vector3(0, 0, 0), 2.6f, 26f, 18);
        s.Done();
        var tip = Kit.Node("Tip", root.transform, new Vector3(0, 14f, 0));
        var g = new Sculpt(tip);
        g.Gem(Palette.Glow(name + "Tip", hex, 1f), Vector3.Zero, 1.4f, 3.2f, 4, euler: new Vector3(180, 0, 0));
        g.Done();
        var spin = tip.AddComponent<IdleMotion>();
        spin.spinSpeed = 90f;
        spin.bobHeight = 1.2f;
        spin.bobSpeed = 0.8f;
        return root;
    }
}

/// <summary>
/// When the shooting step begins, the enemy robot is stood where a held fire control hits it while the view is left
/// alone: on the aim marker's line, with nothing (cover, a crest, a robot on a pad, the ground in front of it)
/// between any of the guns and it, even while the camera shakes. Spots along the player's own view are tried first,
/// about 24 units ahead; when none works (the view looks into cover, over a crest or steeply down) the view is set
/// to the height a match starts with and then turned in steps to either side until one does.
/// </summary>
public sealed class TutorialEnemy : Behaviour
{
    public tutBattleScript? tutorial;
    public Transform? beacon;
    bool placed;

    /// <summary>Distances from the player's robot tried along a view, the preferred first.</summary>
    static readonly float[] Distances = [24f, 20f, 28f, 16f, 32f, 13f, 36f];
    /// <summary>Turns of the view in degrees, tried after the player's own view.</summary>
    static readonly float[] Turns = [20f, -20f, 40f, -40f, 60f, -60f, 80f, -80f, 100f, -100f, 120f, -120f, 140f, -140f, 160f, -160f, 180f];

    public override void Update()
    {
        if (placed || tutorial is null || !tutorial || tutorial.tutstep < 3) return;
        placed = true;
        var player = uihelperScript.ins?.playerRC;
        var follow = GameObject.FindWithTag(flowplayer.Tag)?.GetComponent<flowplayer>();
        var fire = isWpShooting.instance;
        if (player is null || !player || follow is null || fire is null || Camera.main is null) return;
        if (!StandInLineOfFire(player, follow, fire)) Log.Write("arena tutorial: no spot in the line of fire was found");
        if (GetComponent<Rigidbody>() is { } rb) rb.velocity = Vector3.Zero;
        if (beacon is not null) beacon.position = transform.position;
    }

    bool StandInLineOfFire(robotController player, flowplayer follow, isWpShooting fire)
    {
        var angle = follow.cameraangle;
        var height = follow.cameraangley;
        var views = new List<(float turn, float height)> { (0f, height) };
        if (MathF.Abs(height - flowplayer.StartHeight) > 0.5f) views.Add((0f, flowplayer.StartHeight));
        foreach (var turn in Turns) views.Add((turn, flowplayer.StartHeight));
        foreach (var (turn, h) in views)
        {
            var ahead = View(player, follow, angle + turn, h);
            foreach (var d in Distances)
                if (Stand(player, ahead, d, true) && Hit(player, fire))
                {
                    if (turn != 0f || h != height) Log.Write("arena tutorial: the view was turned to the enemy");
                    return true;
                }
        }
        Stand(player, View(player, follow, angle, height), Distances[0], false);
        return false;
    }

    /// <summary>Sets the camera rig to a view at once (holder, turret and barrels too); returns its flat forward.</summary>
    static Vector3 View(robotController player, flowplayer follow, float angle, float height)
    {
        follow.cameraangle = angle;
        follow.cameraangley = height;
        follow.Follow();
        if (follow.camtrans is { } holder) holder.localPosition = follow.HolderPlace();
        foreach (var t in player.GetComponentsInChildren<turretController>()) t.FaceView();
        var f = Camera.main!.transform.forward with { Y = 0 };
        return f.LengthSquared() > 1e-4f ? Vector3.Normalize(f) : Vector3.UnitZ;
    }

    /// <summary>Stands the robot <paramref name="distance"/> ahead of the player's robot, facing it, on the ground
    /// where robots can stand; with <paramref name="exact"/> only there, else at the nearest such place.</summary>
    bool Stand(robotController player, Vector3 ahead, float distance, bool exact)
    {
        var want = player.transform.position + ahead * distance;
        if (!GroundAt(want, out var g)) g = want;
        if (!NavMesh.SamplePosition(g, out var hit, exact ? 2f : 30f, NavMesh.AllAreas)) return false;
        var at = hit.position;
        if (exact && new Vector2(at.X - want.X, at.Z - want.Z).Length() > 1.5f) return false;
        if (GroundAt(at, out var floor)) at = floor;
        var back = player.transform.position - at;
        back.Y = 0;
        transform.SetPositionAndRotation(at, back.LengthSquared() > 1e-4f ? VectorMath.LookRotation(Vector3.Normalize(back)) : transform.rotation);
        return true;
    }

    static bool GroundAt(Vector3 p, out Vector3 ground)
    {
        var found = Physics.Raycast(new Vector3(p.X, p.Y + 40f, p.Z), -Vector3.UnitY, out var hit, 80f, 1 << GameLayers.Minimap, QueryTriggerInteraction.Ignore);
        ground = found ? hit.point : p;
        return found;
    }

    /// <summary>Camera shakes move the aim's ray a little; the robot must be hit from each of these starts.</summary>
    static readonly Vector2[] Shakes = [Vector2.Zero, new(0, 0.3f), new(0, -0.3f), new(0.2f, 0), new(-0.2f, 0)];

    /// <summary>Whether the marker's ray meets this robot first and every gun's shot toward that point does too.</summary>
    bool Hit(robotController player, isWpShooting fire)
    {
        var cam = Camera.main!.transform;
        var guns = player.GetComponentsInChildren<weapon>().Where(w => w.isActiveAndEnabled).ToList();
        foreach (var s in Shakes)
        {
            if (!fire.AimHit(cam.up * s.Y + cam.right * s.X, out var aim) || !Mine(aim.collider)) return false;
            foreach (var gun in guns)
            {
                var d = aim.point - gun.Muzzle;
                if (d.LengthSquared() < 1e-4f) continue;
                if (d.Length() > gun.Flight - 1f) return false;
                if (!BulletCast.First(gun.Muzzle, Vector3.Normalize(d), d.Length() + 1f, player.gameObject, out var shot) || !Mine(shot.collider))
                    return false;
            }
        }
        return true;
    }

    bool Mine(Collider c) => c.transform == transform || c.transform.IsChildOf(transform);
}

/// <summary>Bobs a hint arrow up and down.</summary>
public sealed class Bob : Behaviour
{
    Vector2 home;
    bool set;

    public override void Update()
    {
        if (transform is not RectTransform rt) return;
        if (!set) { home = rt.anchoredPosition; set = true; }
        rt.anchoredPosition = home + new Vector2(0, MathF.Abs(MathF.Sin(Time.unscaledTime * 4f)) * 18f);
    }
}
