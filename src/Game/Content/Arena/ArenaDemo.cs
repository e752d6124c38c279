namespace LastBase.Game.Content.Arena;

using System.Globalization;
using System.Numerics;
using LastBase.Game.Arena;
using LastBase.Platform;
using LastBase.Platform.UI;

/// <summary>
/// Development: stages a moment of a match for a look or a screenshot, named in LASTBASE_ARENA_DEMO. Once the
/// player's robot has landed: "duel" puts a computer robot in front of it, both firing; "pickup" puts a shield
/// pickup under it; "explosion" puts a computer robot in front of it and destroys it a number of frames later
/// ("explosion:20", 20 when not given). Only three other computer robots are dropped, far away.
/// </summary>
public sealed class ArenaDemo : Behaviour
{
    public const string Variable = "LASTBASE_ARENA_DEMO";

    public string mode = "";
    public int delay = 20;
    bool staged;
    int stagedFrame;
    robotController? enemy;

    public static void Install(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        var parts = text.Trim().ToLowerInvariant().Split(':');
        var demo = new GameObject("ArenaDemo").AddComponent<ArenaDemo>();
        demo.mode = parts[0];
        if (parts.Length > 1 && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var d)) demo.delay = Math.Max(1, d);
        if (GameObject.FindObjectOfType<jumpingScript>() is { } js) js.enemySpawnNumber = Math.Min(js.enemySpawnNumber, 3);
        Log.Write("arena demo: " + demo.mode);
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
        if (mode == "explosion" && enemy is not null && enemy && Time.frameCount == stagedFrame + delay && enemy.hs is { } hs)
        {
            hs.health = 0f;
            Log.Write("arena demo: explosion");
        }
    }

    void Stage(robotController player)
    {
        var p = player.transform.position;
        var fwd = player.transform.forward with { Y = 0 };
        fwd = fwd.LengthSquared() > 1e-4f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        switch (mode)
        {
            case "duel":
            case "explosion":
                enemy = Place(mode == "duel" ? 9 : 4, p + fwd * (mode == "duel" ? 30f : 22f) + Vector3.Transform(fwd, VectorMath.Euler(0, 90, 0)) * 4f, -fwd);
                if (enemy is not null) enemy.target = player;
                if (mode == "duel") isWpShooting.instance?.OnPointerDown(new PointerEventData { pointerId = 77, position = Vector2.Zero });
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
                    item.transform.position = p + fwd * 0.5f;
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
