namespace LastBase.Game.Content.Arena;

using System.Globalization;
using System.Numerics;
using LastBase.Game.Arena;
using LastBase.Platform;

/// <summary>
/// Development: stages a moment of a match for a look or a screenshot, named in LASTBASE_ARENA_DEMO. Once the
/// player's robot has landed: "duel" puts a computer robot in front of it, both firing; "pickup" puts a shield
/// pickup under it (its ring held two thirds full) and the other kinds near by; "explosion" puts a computer robot in front of it and destroys it a number of frames later
/// ("explosion:40", 40 when not given) and holds the game still a moment later, at the height of the blast;
/// "zone" brings the safe zone's glowing edge close in front; "lineup" stands the whole catalogue in rows. Only three other computer robots are dropped, far away.
/// </summary>
public sealed class ArenaDemo : Behaviour
{
    public const string Variable = "LASTBASE_ARENA_DEMO";

    public string mode = "";
    public int delay = 40;
    bool staged;
    itemscript? pickup;
    float killedAt = -1f;
    int stagedFrame;
    robotController? enemy;

    public static void Install(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        var parts = text.Trim().ToLowerInvariant().Split(':');
        var demo = new GameObject("ArenaDemo").AddComponent<ArenaDemo>();
        demo.mode = parts[0];
        if (parts.Length > 1 && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var d)) demo.delay = Math.Max(1, d);
        Log.Write("arena demo: " + demo.mode);
    }

    public override void OnDestroy()
    {
        if (killedAt >= 0f) Time.timeScale = 1f;
    }

    public override void Start()
    {
        if (GameObject.FindObjectOfType<jumpingScript>() is { } js) js.enemySpawnNumber = Math.Min(js.enemySpawnNumber, 3);
    }

    public override void Update()
    {
        var player = uihelperScript.ins?.playerRC;
        if (player is null || !player || !player.isOnGround) return;
        if (!staged)
        {
            staged = true;
            stagedFrame = Time.frameCount;
            Stage(player);
            return;
        }
        // The pickup's ring is held two thirds full while it is looked at.
        if (pickup is not null && pickup && pickup.fill > 0.66f) pickup.fill = 0.66f;
        // The player's robot holds out while the moment is looked at.
        if (player.hs is { } own && own.health < player.health * 0.6f) own.health = player.health * 0.6f;
        // One robot blows up; a moment later the game is held still, so the blast can be looked at.
        if (mode == "explosion")
        {
            if (killedAt < 0f && Time.frameCount >= stagedFrame + delay && enemy is not null && enemy && enemy.hs is { } hs)
            {
                hs.health = 0f;
                killedAt = Time.time;
                Log.Write("arena demo: explosion");
            }
            else if (killedAt >= 0f && Time.timeScale > 0f && Time.time - killedAt >= 0.35f)
            {
                Time.timeScale = 0f;
                Log.Write("arena demo: held");
            }
        }
    }

    /// <summary>An open stretch south of the middle, looking north over the platform.</summary>
    static readonly Vector3 Spot = new(200, 0, 104);

    void Stage(robotController player)
    {
        if (mode is "duel" or "explosion" or "pickup")
        {
            player.transform.position = Spot + new Vector3(0, 0.3f, 0);
            player.transform.rotation = Quaternion.Identity;
            if (player.body is { } b) b.velocity = Vector3.Zero;
            if (GameObject.FindWithTag(flowplayer.Tag)?.GetComponent<flowplayer>() is { } cam) cam.cameraangle = 0f;
        }
        var p = player.transform.position;
        var fwd = player.transform.forward with { Y = 0 };
        fwd = fwd.LengthSquared() > 1e-4f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        switch (mode)
        {
            case "duel":
            case "explosion":
                enemy = Place(mode == "duel" ? 6 : 4, p + fwd * (mode == "duel" ? 30f : 22f) + Vector3.Transform(fwd, VectorMath.Euler(0, 90, 0)) * 4f, -fwd);
                if (enemy is not null)
                {
                    // It stands its ground and fires at the player.
                    enemy.target = player;
                    enemy.GetComponent<aimovement>()!.enabled = false;
                }
                if (mode == "duel") isWpShooting.instance?.Hold(true);
                break;
            case "zone":
                // The zone's edge a little ahead of the player, the zone's middle behind it.
                if (SafeZone.ins is { } zone)
                {
                    var r = 45f;
                    zone.transform.position = new Vector3(p.X, zone.transform.position.Y, p.Z) - fwd * (r - 28f);
                    zone.transform.localScale = new Vector3(r / SafeZone.UnitRadius, 1f, r / SafeZone.UnitRadius);
                    zone.holdTime = 1e6f;
                }
                break;
            case "lineup":
                // The whole catalogue in rows in front of the player, idle, facing it.
                for (var i = 0; i < (roboholder.instance?.allrobots.Length ?? 0); i++)
                {
                    var row = i / 8;
                    var col = i % 8 - 3.5f;
                    var side = Vector3.Transform(fwd, VectorMath.Euler(0, 90, 0));
                    var r = Place(i, p + fwd * (24f + row * 13f) + side * col * 9f, -fwd, robotState.non);
                    if (r is not null) r.gameObject.tag = robotController.ItemBotTag;
                }
                break;
            case "pickup":
                var item = GameObject.FindObjectOfType<itemSpawner>()?.Make();
                if (item is not null)
                {
                    item.itemtype = itemType.shild;
                    ItemLooks.Show(item.gameObject, itemType.shild);
                    item.transform.position = p + fwd * 3.4f;
                    pickup = item;
                }
                // The other kinds close by, to be seen beside it.
                var across = Vector3.Transform(fwd, VectorMath.Euler(0, 90, 0));
                foreach (var (kind, at) in new[] { (itemType.health, p + fwd * 12f - across * 6f), (itemType.ammo, p + fwd * 12f + across * 6f) })
                {
                    var other = GameObject.FindObjectOfType<itemSpawner>()?.Make();
                    if (other is null) continue;
                    other.itemtype = kind;
                    ItemLooks.Show(other.gameObject, kind);
                    other.transform.position = at;
                }
                break;
        }
        Log.Write("arena demo: staged " + mode);
    }

    static robotController? Place(int index, Vector3 at, Vector3 facing, robotState state = robotState.ai)
    {
        var all = roboholder.instance?.allrobots;
        if (all is null || all.Length == 0) return null;
        var go = Instantiate(all[Math.Clamp(index, 0, all.Length - 1)], at + new Vector3(0, 0.6f, 0), VectorMath.LookRotation(facing));
        go.tag = robotController.RobotTag;
        var rc = go.GetComponent<robotController>()!;
        rc.catalogueIndex = index;
        rc.setRobotState(state);
        return rc;
    }
}
