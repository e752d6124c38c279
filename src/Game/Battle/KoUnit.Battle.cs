namespace LastBase.Game.Town;

using System.Numerics;
using LastBase.Game.Battle;
using LastBase.Platform;

/// <summary>A unit in battle: it walks to its target building (ground units along the path grid around walls and
/// buildings), breaks the wall in its way when there is no reasonable way round, and attacks with its guns.</summary>
public partial class KoUnit
{
    /// <summary>The unit's guns (a scene value; the weapons on the unit's object and below when not set).</summary>
    public KoWeapon[] Weapon = [];

    /// <summary>The unit's hit points, on the same object.</summary>
    public KoHealth? Health;

    /// <summary>A way round is taken while it is at most this many times the straight distance (plus
    /// <see cref="DetourExtra"/>); a longer one is given up for breaking the wall in the way.</summary>
    public float DetourFactor = 2.5f;

    /// <summary>World units a way round may add on top of <see cref="DetourFactor"/> times the straight distance.</summary>
    public float DetourExtra = 8f;

    /// <summary>Whether the unit walks a way round (along the path grid) at the moment.</summary>
    public bool onDetour;

    private bool _weaponsLooked;
    private float _bodyRadius = -1;

    /// <summary>How far the unit's body reaches from its centre on the ground plane (half its box's width).</summary>
    public float BodyRadius
    {
        get
        {
            if (_bodyRadius < 0)
            {
                var box = GetComponent<BoxCollider>();
                _bodyRadius = box is null ? 0.2f : 0.5f * MathF.Max(box.size.X, box.size.Z);
            }
            return _bodyRadius;
        }
    }

    /// <summary>How fast, as a share of its walking speed, a unit steps out of a crowd it stands in.</summary>
    public const float ApartSpeed = 0.6f;

    private KoWeapon[] Weapons
    {
        get
        {
            if (Weapon.Length == 0 && !_weaponsLooked)
            {
                _weaponsLooked = true;
                Weapon = GetComponentsInChildren<KoWeapon>();
            }
            return Weapon;
        }
    }

    partial void HitPointsSet(int hitPoints)
    {
        Health ??= GetComponent<KoHealth>();
        if (Health is null) return;
        Health.maxHealth = hitPoints;
        Health.health = hitPoints;
    }

    partial void Landed(Vector3 at)
    {
        BattleFx.Spawn(instanceEffect, at, Quaternion.Identity);
        BattleFx.Shake(0.1f, 0.2f);
    }

    /// <summary>Gives every gun of the unit its target (none stops them).</summary>
    public void setweapon(GameObject? target)
    {
        foreach (var w in Weapons)
            if (w is not null && w) w.goTarget = target;
    }

    /// <summary>The target is gone: destroyed, put away, or dead.</summary>
    private bool TargetGone() =>
        goTarget is null || !goTarget || !goTarget.activeInHierarchy || (KoHealth.Of(goTarget)?.dead ?? false);

    partial void moveBattle()
    {
        if (TargetGone())
        {
            setweapon(null);
            goTarget = KoUnitManager.instance?.TargetFind(this);
            currState = uState.chase;
            tarIsWall = false;
            onDetour = false;
            return;
        }
        var target = goTarget!;
        if (currState == uState.chase)
        {
            var p = transform.position;
            var t = target.transform.position;
            var to = new Vector3(t.X - p.X, 0, t.Z - p.Z);
            float d = to.Length();
            var v = d > 1e-5f ? to / d : transform.forward;
            var move = v;
            onDetour = false;
            if (eMovType == MovType.Ground && !tarIsWall)
            {
                var bd = KoGround.BuildingFromObject(target);
                var ground = KoGround.instance;
                bool routed = false;
                if (bd is not null && ground is not null && BattleMap.Of(ground).Route(bd, p, out var next, out float length)
                    && length <= DetourFactor * d + DetourExtra)
                {
                    var step = new Vector3(next.X - p.X, 0, next.Z - p.Z);
                    if (step.LengthSquared() > 1e-6f) move = Vector3.Normalize(step);
                    routed = true;
                    onDetour = Vector3.Dot(move, v) < 0.98f;
                }
                // A target already in reach is shot over any wall; a wall is broken only on the way to it.
                if (!routed && d > AttackRange && WallInTheWay(p, v, d) is { } wall)
                {
                    goTarget = wall;
                    tarIsWall = true;
                    target = wall;
                    t = wall.transform.position;
                    to = new Vector3(t.X - p.X, 0, t.Z - p.Z);
                    d = to.Length();
                    v = d > 1e-5f ? to / d : v;
                    move = v;
                }
            }
            if (move.LengthSquared() > 1e-6f) transform.rotation = VectorMath.LookRotation(move);
            if (d > AttackRange)
            {
                // Stepping out of a crowd never holds a unit back: only the part of the push across (or along) its way
                // counts, so it slips past the units that stand round its target instead of being kept off for ever.
                var apart = Apart();
                float back = Vector3.Dot(apart, move);
                if (back < 0) apart -= move * back;
                var velocity = move * moveSpeed + apart;
                float speed = velocity.Length();
                Walk(speed > moveSpeed ? velocity * (moveSpeed / speed) : velocity);
            }
            else currState = uState.doattack;
        }
        if (currState == uState.doattack)
        {
            currState = uState.attacking;
            Walk(Vector3.Zero);
            var to = target.transform.position - transform.position;
            to.Y = 0;
            if (to.LengthSquared() > 1e-6f) transform.rotation = VectorMath.LookRotation(Vector3.Normalize(to));
            setweapon(target);
        }
        else if (currState == uState.attacking)
        {
            // Standing to shoot, a unit still steps off an older one that stands in it (two dropped on one spot).
            Walk(Apart(StandingReach, onlyFromOlder: true));
        }
    }

    /// <summary>Share of the two bodies' radii within which a unit that stands to shoot steps off another.</summary>
    public const float StandingReach = 0.5f;

    /// <summary>The velocity that takes the unit out of the crowd it stands in (zero when it stands clear).</summary>
    private Vector3 Apart(float reachShare = 1f, bool onlyFromOlder = false) =>
        KoUnitManager.instance is { } m ? m.Grid.Apart(this, reachShare, onlyFromOlder) * (moveSpeed * ApartSpeed) : Vector3.Zero;

    /// <summary>Half the width of the strip, on the line to the target, in which a wall counts as in the way: walls
    /// stand a little apart, and a thin line would slip through between two of them where the unit cannot.</summary>
    public const float WayHalfWidth = 0.3f;

    /// <summary>The centre object of the nearest wall that the way to the target (a strip as wide as a unit) meets
    /// within attack range, when it is nearer than the target.</summary>
    private GameObject? WallInTheWay(Vector3 p, Vector3 v, float targetDistance)
    {
        var side = new Vector3(-v.Z, 0, v.X) * WayHalfWidth;
        RaycastHit best = default;
        bool found = false;
        for (int i = -1; i <= 1; i++)
        {
            var origin = new Vector3(p.X, 0.4f, p.Z) + side * i;
            if (Physics.Raycast(origin, v, out var hit, AttackRange, 1 << BattleScene.WallLayer) && (!found || hit.distance < best.distance))
            {
                best = hit;
                found = true;
            }
        }
        if (!found || best.distance >= targetDistance) return null;
        var wall = KoGround.BuildingFromObject(best.collider!.gameObject);
        return wall?.goModel is { } model && model ? model : null;
    }

    private void Walk(Vector3 velocity)
    {
        if (rb is not null && rb)
        {
            // A unit that stands (to shoot, or with nowhere to go) rests its body: nothing that could push it moves
            // (units pass through each other, buildings and walls stand), so the physics step passes it by.
            bool still = velocity.LengthSquared() < 1e-8f;
            rb.isKinematic = still;
            rb.velocity = still ? Vector3.Zero : velocity;
        }
        else transform.position += velocity * Time.deltaTime;
    }
}
