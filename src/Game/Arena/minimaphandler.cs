// The class name is the game's own lower-case name.
#pragma warning disable CS8981

namespace LastBase.Game.Arena;

using System.Numerics;
using LastBase.Platform;
using LastBase.Platform.Rendering;
using LastBase.Platform.UI;

/// <summary>
/// The minimap: the arena's map seen from above scrolls under a fixed centre (the player's robot, an arrow the way it
/// faces) at 2.56 map units per world unit; markers show the computer robots (cyan for group 1, red otherwise), refreshed every second, and
/// a ring shows the safe zone and where it is heading.
/// </summary>
public class minimaphandler : Behaviour
{
    public const float Scale = 2.56f;
    public const float Half = 512f;

    public RectTransform? mappos;
    /// <summary>What the map centres on; the player's robot when not set.</summary>
    public Transform? player;
    public Image[] aimappos = [];
    /// <summary>The safe zone's ring and the ring of where it is heading (children of the map).</summary>
    public RectTransform? zoneRing;
    public RectTransform? nextRing;
    /// <summary>The player's arrow at the centre, showing the way the robot faces with one of
    /// <see cref="headings"/>: the arrow pointing up the map first, then each a step further clockwise.</summary>
    public Image? playerArrow;
    public Sprite[] headings = [];
    public GameObject? safezone;

    public static readonly Color Ally = Color.cyan;
    public static readonly Color Enemy = Color.red;

    public override void Start()
    {
        safezone = GameObject.FindWithTag(SafeZone.Tag);
        InvokeRepeating(RefreshMarkers, 1f, 1f);
    }

    /// <summary>A world position on the map, relative to the map's centre.</summary>
    public static Vector2 OnMap(Vector3 world) => new(Scale * world.X - Half, Scale * world.Z - Half);

    public override void Update()
    {
        var follow = player is not null && player ? player : uihelperScript.ins?.playerRC is { } rc && rc ? rc.transform : null;
        if (follow is null) return;
        var p = follow.position;
        if (mappos is not null) mappos.localPosition = new Vector3(Half - Scale * p.X, Half - Scale * p.Z, 0);
        if (playerArrow is not null && headings.Length > 0) playerArrow.sprite = headings[HeadingIndex(follow.forward, headings.Length)];
        if (SafeZone.ins is { } zone && zone)
        {
            Ring(zoneRing, zone.center, zone.radius);
            Ring(nextRing, zone.nextCenter, zone.nextRadius);
        }
    }

    /// <summary>Which of <paramref name="steps"/> directions, clockwise from the map's up (world +z), is nearest to
    /// the flat part of <paramref name="forward"/>.</summary>
    public static int HeadingIndex(Vector3 forward, int steps)
    {
        if (steps <= 0) return 0;
        var turns = MathF.Atan2(forward.X, forward.Z) / (2f * MathF.PI);
        var i = (int)MathF.Round(turns * steps) % steps;
        return i < 0 ? i + steps : i;
    }

    static void Ring(RectTransform? ring, Vector3 centre, float radius)
    {
        if (ring is null) return;
        var c = OnMap(centre);
        ring.localPosition = new Vector3(c, 0);
        ring.sizeDelta = new Vector2(2f * radius * Scale);
    }

    public void RefreshMarkers()
    {
        var k = 0;
        foreach (var m in aimappos) if (m is not null) m.gameObject.SetActive(false);
        foreach (var r in robotController.InPlay())
        {
            if (r.botstate != robotState.ai) continue;
            if (k >= aimappos.Length) break;
            var marker = aimappos[k++];
            marker.gameObject.SetActive(true);
            marker.color = r.GetComponent<healthScript>() is { group: 1 } ? Ally : Enemy;
            marker.transform.localPosition = new Vector3(OnMap(r.transform.position), 0);
        }
    }
}
