namespace LastBase.Game.Arena;

using System.Numerics;
using LastBase.Platform;

/// <summary>
/// The safe zone: a round area (the object tagged "safezone"; its radius is its horizontal scale times
/// <see cref="UnitRadius"/>, the reach the pickup spawner scatters over) that shrinks
/// in timed stages. Each stage first holds for <see cref="holdTime"/> seconds, then over
/// <see cref="shrinkTime"/> seconds moves the zone to a new circle inside the old one, <see cref="shrinkFactor"/>
/// times its size, around a random point chosen so the new circle lies wholly inside the old. Stages continue
/// until the radius reaches <see cref="minRadius"/>. Every robot in play outside the circle loses
/// <see cref="zoneScript.zoneDamage"/> hit points per second (the shield does not stop it), until only one robot
/// is left. The edge is shown by
/// the glowing wall under the zone object, which follows the circle.
/// </summary>
public class SafeZone : Behaviour
{
    public const string Tag = "safezone";
    public static SafeZone? ins;

    public float holdTime = 40f;
    public float shrinkTime = 25f;
    public float shrinkFactor = 0.6f;
    public float minRadius = 15f;
    /// <summary>Radius of the zone at scale 1.</summary>
    public const float UnitRadius = 1.75f;
    /// <summary>Damage per second outside; taken from the arena's <see cref="zoneScript"/> when it has one.</summary>
    public float zoneDamage = 5f;

    /// <summary>0 while holding at the start; counts up with each stage that has begun to shrink.</summary>
    public int stage;
    public float stageTime;
    public bool shrinking;
    Vector3 fromCenter, toCenter;
    float fromSize, toSize;

    public Vector3 center => transform.position;
    public float scale => transform.localScale.X;
    public float radius => scale * UnitRadius;
    /// <summary>Where the zone is heading in the current stage, and its radius there.</summary>
    public Vector3 nextCenter => shrinking ? toCenter : center;
    public float nextRadius => (shrinking ? toSize : scale) * UnitRadius;

    public override void Awake() => ins = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(ins, this)) ins = null;
    }

    public override void Start()
    {
        if (GameObject.FindWithTag(zoneScript.Tag)?.GetComponent<zoneScript>() is { } z) zoneDamage = z.zoneDamage;
    }

    /// <summary>Whether a point lies inside the circle (horizontally).</summary>
    public bool Contains(Vector3 p)
    {
        var d = new Vector2(p.X - center.X, p.Z - center.Z);
        return d.LengthSquared() <= radius * radius;
    }

    public override void Update()
    {
        var dt = Time.deltaTime;
        stageTime += dt;
        if (!shrinking)
        {
            if (stageTime >= holdTime && radius > minRadius + 0.01f) BeginStage();
        }
        else
        {
            var t = Math.Clamp(stageTime / shrinkTime, 0f, 1f);
            var c = Vector3.Lerp(fromCenter, toCenter, t);
            transform.position = new Vector3(c.X, transform.position.Y, c.Z);
            var s = fromSize + (toSize - fromSize) * t;
            transform.localScale = new Vector3(s, transform.localScale.Y, s);
            if (t >= 1f) { shrinking = false; stageTime = 0f; }
        }
        Hurt(dt);
    }

    void BeginStage()
    {
        stage++;
        shrinking = true;
        stageTime = 0f;
        fromCenter = center;
        fromSize = scale;
        toSize = MathF.Max(minRadius / UnitRadius, fromSize * shrinkFactor);
        // The new circle lies inside the old: its centre at most the difference of the radii from the old one.
        var room = (fromSize - toSize) * UnitRadius;
        var a = Rng.Range(0f, MathF.PI * 2f);
        var r = MathF.Sqrt(Rng.value) * room;
        toCenter = fromCenter + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
        Log.Write($"arena: safe zone stage {stage} shrinks to a radius of {toSize * UnitRadius:0}");
    }

    void Hurt(float dt)
    {
        if (zoneDamage <= 0f || dt <= 0f) return;
        var robots = robotController.InPlay();
        // The last robot standing has won; the zone no longer hurts it.
        if (robots.Count <= 1) return;
        foreach (var rc in robots)
        {
            if (Contains(rc.transform.position)) continue;
            if (rc.GetComponent<healthScript>() is { } hs) hs.health -= zoneDamage * dt;
        }
    }
}
