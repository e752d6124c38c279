using System.Numerics;

namespace LastBase.Platform;

/// <summary>
/// The colliders and rigid bodies of one engine. Colliders live in bounding-volume trees that follow their
/// transforms (a moved transform only queues its colliders; the trees are brought up to date before the next query
/// or step): one for still colliders, with a compact copy once they have settled, one for colliders that move, and a
/// short list for the very large ones. Ray casts, overlaps and the step therefore touch only what is near. Each fixed step moves the kinematic
/// bodies, then the dynamic ones with collision against everything solid, then finds the trigger overlaps and
/// reports trigger enter/stay/exit and contact enter. Reports go out after the step has settled, so callbacks may
/// move, disable or destroy anything.
/// </summary>
public sealed partial class PhysicsWorld : IEngineSystem
{
    [ThreadStatic] static Engine? cachedEngine;
    [ThreadStatic] static PhysicsWorld? cachedWorld;

    /// <summary>The physics world of an engine, created on first use.</summary>
    public static PhysicsWorld Of(Engine engine)
    {
        if (ReferenceEquals(cachedEngine, engine) && cachedWorld is not null) return cachedWorld;
        var w = engine.GetOrAddSystem(static e => new PhysicsWorld(e));
        cachedEngine = engine; cachedWorld = w;
        return w;
    }

    /// <summary>Gap kept between a body and what it rests on, so resting contact is seen again every step.</summary>
    internal const float Skin = 0.005f;

    readonly Engine engine;
    // Colliders without a body in one tree (rebuilt whole after bulk changes), those that move with a body in
    // another (it changes every step), and the few very large ones (the ground, long walls) in a plain list: a huge
    // box inside a tree makes every branch above it huge, so that every query would walk down to it.
    readonly AabbTree statics = new(), movers = new();
    readonly List<Collider> large = new();
    const float LargeSize = 40f;
    // A compact copy of the still colliders for box and sphere queries, rebuilt once they have settled.
    FlatBvh? flat;
    int quietSyncs;
    readonly List<(int, Vector3, Vector3)> flatBoxes = new();
    Collider?[] slots = new Collider?[64];
    // Per slot, what a query checks first, kept next to each other instead of inside the collider objects:
    // the shape, the layer bit and the trigger flag. Only the colliders that pass are visited.
    WorldShape[] shapes = new WorldShape[64];
    int[] layerBits = new int[64];
    bool[] triggerFlags = new bool[64];
    int slotCount;
    readonly Stack<int> freeSlots = new();
    readonly List<Collider> dirty = new();
    readonly List<Rigidbody> bodies = new();
    readonly List<Collider> triggers = new();
    readonly List<Collider> sweepers = new();
    readonly uint[] layerMatrix = new uint[32];
    readonly HashSet<long> ignored = new();
    Dictionary<long, Pair> triggerPairs = new(), nextTriggers = new();
    Dictionary<long, Touch> contacts = new(), nextContacts = new();
    readonly List<int> found = new();
    readonly List<Behaviour> receivers = new();
    int nextUid = 1;
    int staticChanges, moverChanges;

    public Vector3 gravity = new(0, -9.81f, 0);
    /// <summary>Whether queries that say <see cref="QueryTriggerInteraction.UseGlobal"/> report triggers.</summary>
    public bool queriesHitTriggers = true;
    /// <summary>Friction of every contact: sliding speed lost per unit of speed stopped along the normal.</summary>
    public float friction = 0.6f;

    struct Pair { public Collider a, b; }
    struct Touch { public Collider a, b; public Vector3 point, normal, relVel; }

    public PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        Array.Fill(layerMatrix, uint.MaxValue);
    }

    public int ColliderCount => statics.Count + movers.Count + large.Count;

    /// <summary>The colliders now in the world, in slot order (for baking navigation and for tools).</summary>
    public IEnumerable<Collider> Colliders()
    {
        SyncTransforms();
        for (var i = 0; i < slotCount; i++) if (slots[i] is { } c) yield return c;
    }
    public int BodyCount => bodies.Count;

    static long Key(Collider a, Collider b)
    {
        int x = a.uid, y = b.uid;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    // Registration ---------------------------------------------------------------------------------------------

    internal void Add(Collider c)
    {
        if (ReferenceEquals(c.world, this)) return;
        c.world = this;
        if (c.uid == 0) c.uid = nextUid++;
        c.addedStep = stepCount;
        c.slot = freeSlots.Count > 0 ? freeSlots.Pop() : slotCount++;
        if (c.slot >= slots.Length)
        {
            Array.Resize(ref slots, slots.Length * 2);
            Array.Resize(ref shapes, slots.Length);
            Array.Resize(ref layerBits, slots.Length);
            Array.Resize(ref triggerFlags, slots.Length);
        }
        slots[c.slot] = c;
        var t = c.transform;
        if (t.listener is not ColliderBinding binding || !ReferenceEquals(binding.world, this))
        {
            binding = new ColliderBinding(this);
            t.listener = binding;
        }
        binding.colliders.Add(c);
        c.body = c.FindBody();
        c.body?.colliders.items.Add(c);
        c.shape = c.ComputeShape();
        shapes[c.slot] = c.shape;
        Insert(c);
        c.queued = false;
        Retag(c);
        if (c.isTrigger) AddTrigger(c);
    }

    internal void Remove(Collider c)
    {
        if (!ReferenceEquals(c.world, this)) return;
        Unplace(c);
        slots[c.slot] = null;
        freeSlots.Push(c.slot);
        if (c.transform.listener is ColliderBinding binding)
        {
            binding.colliders.Remove(c);
            if (binding.colliders.Count == 0) c.transform.listener = null;
        }
        c.body?.colliders.items.Remove(c);
        if (c.triggerIndex >= 0) RemoveTrigger(c);
        c.world = null; c.body = null; c.slot = c.proxy = -1;
    }

    const byte InStatics = 0, InMovers = 1, InLarge = 2;

    static byte HomeFor(Collider c)
    {
        var e = c.shape.max - c.shape.min;
        if (e.X > LargeSize || e.Y > LargeSize || e.Z > LargeSize) return InLarge;
        return c.body is not null || c.hasMoved ? InMovers : InStatics;
    }

    void StaticsChanged() { flat = null; quietSyncs = 0; }

    // How many colliders of each layer the movers' tree holds, and the layers it holds any of: a body whose layers
    // meet none of them (a crowd on a layer that passes through itself) does not look into that tree at all.
    readonly int[] moverLayerCounts = new int[32];
    int moverLayers;

    void CountMover(Collider c, bool add)
    {
        if (add)
        {
            c.moverLayer = c.layer & 31;
            if (moverLayerCounts[c.moverLayer]++ == 0) moverLayers |= 1 << c.moverLayer;
        }
        else if (c.moverLayer >= 0)
        {
            if (--moverLayerCounts[c.moverLayer] == 0) moverLayers &= ~(1 << c.moverLayer);
            c.moverLayer = -1;
        }
    }

    void Insert(Collider c)
    {
        c.home = HomeFor(c);
        if (c.home == InLarge) { c.proxy = large.Count; large.Add(c); return; }
        var m = Margin(c);
        if (c.home == InMovers) { c.proxy = movers.Insert(c.shape.min - m, c.shape.max + m, c.slot); moverChanges++; CountMover(c, true); }
        else { c.proxy = statics.Insert(c.shape.min - m, c.shape.max + m, c.slot); staticChanges++; StaticsChanged(); }
    }

    void Unplace(Collider c)
    {
        switch (c.home)
        {
            case InLarge:
                var last = large[^1];
                large[c.proxy] = last;
                last.proxy = c.proxy;
                large.RemoveAt(large.Count - 1);
                break;
            case InMovers: movers.Remove(c.proxy); CountMover(c, false); break;
            default: statics.Remove(c.proxy); StaticsChanged(); break;
        }
        c.proxy = -1;
    }

    void BuildFlat()
    {
        flatBoxes.Clear();
        for (var i = 0; i < slotCount; i++)
            if (slots[i] is { home: InStatics } c) flatBoxes.Add((c.slot, statics.Min(c.proxy), statics.Max(c.proxy)));
        flat = FlatBvh.Build(flatBoxes);
    }

    /// <summary>Visits every collider whose box may overlap [min, max].</summary>
    void QueryBox<T>(Vector3 min, Vector3 max, ref T v, int moverMask = -1) where T : struct, IBoxVisitor
    {
        foreach (var c in large)
        {
            var s = c.shape;
            if (s.max.X < min.X || s.min.X > max.X || s.max.Y < min.Y || s.min.Y > max.Y || s.max.Z < min.Z || s.min.Z > max.Z) continue;
            if (!v.Visit(c.slot)) return;
        }
        if (flat is not null) flat.Query(min, max, ref v); else statics.Query(min, max, ref v);
        if ((moverLayers & moverMask) != 0) movers.Query(min, max, ref v);
    }

    /// <summary>Visits the colliders along a ray; the visitor may shorten the ray as it goes.</summary>
    void QueryRay<T>(Vector3 o, Vector3 d, float maxT, ref T v) where T : struct, IRayVisitor
    {
        foreach (var c in large) maxT = v.Visit(c.slot, maxT);
        maxT = statics.Ray(o, d, maxT, ref v);
        movers.Ray(o, d, maxT, ref v);
    }

    void AddTrigger(Collider c) { c.triggerIndex = triggers.Count; triggers.Add(c); }

    void RemoveTrigger(Collider c)
    {
        var last = triggers[^1];
        triggers[c.triggerIndex] = last;
        last.triggerIndex = c.triggerIndex;
        triggers.RemoveAt(triggers.Count - 1);
        c.triggerIndex = -1;
    }

    /// <summary>The collider's layer or trigger flag changed.</summary>
    internal void Retag(Collider c)
    {
        if (!ReferenceEquals(c.world, this)) return;
        if (c.moverLayer >= 0 && c.moverLayer != (c.layer & 31)) { CountMover(c, false); CountMover(c, true); }
        layerBits[c.slot] = 1 << (c.layer & 31);
        triggerFlags[c.slot] = c.isTrigger;
    }

    internal void TriggerChanged(Collider c)
    {
        Retag(c);
        if (c.isTrigger && c.triggerIndex < 0) AddTrigger(c);
        else if (!c.isTrigger && c.triggerIndex >= 0) RemoveTrigger(c);
    }

    internal void AddBody(Rigidbody rb)
    {
        if (ReferenceEquals(rb.world, this)) return;
        rb.world = this;
        rb.index = bodies.Count;
        bodies.Add(rb);
        foreach (var c in rb.gameObject.GetComponentsInChildren<Collider>(true))
            if (ReferenceEquals(c.world, this)) RefreshBody(c);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (!ReferenceEquals(rb.world, this)) return;
        var last = bodies[^1];
        bodies[rb.index] = last;
        last.index = rb.index;
        bodies.RemoveAt(bodies.Count - 1);
        rb.world = null; rb.index = -1;
        foreach (var c in rb.colliders.items.ToArray()) RefreshBody(c);
    }

    void RefreshBody(Collider c)
    {
        var nb = c.FindBody();
        if (ReferenceEquals(nb, c.body)) return;
        c.body?.colliders.items.Remove(c);
        c.body = nb;
        nb?.colliders.items.Add(c);
        c.shape = c.ComputeShape();
        shapes[c.slot] = c.shape;
        if (HomeFor(c) != c.home) { Unplace(c); Insert(c); }
    }

    static Vector3 Margin(Collider c) => new(c.body is not null || c.hasMoved ? 0.3f : 0.02f);

    internal void MarkDirty(Collider c)
    {
        // A kinematic body moved by its own code during FixedUpdate travels: its path is swept for triggers like a
        // MovePosition. Moves made anywhere else (placing an object taken from a pool) are teleports, and a path
        // with a teleport in it is not swept at all.
        var travels = !simulating && c.body is { isKinematic: true } && engine.Time.inFixedStep;
        c.placed = false;
        if (c.queued)
        {
            if (!travels) c.pendingSweep = false;
            return;
        }
        c.queued = true;
        dirty.Add(c);
        c.pendingSweep = travels;
        c.sweepOrigin = c.shape.center;
    }

    bool simulating;

    /// <summary>Brings the shapes of moved colliders up to date (done before every query and step).</summary>
    public void SyncTransforms()
    {
        for (var i = 0; i < dirty.Count; i++)
        {
            var c = dirty[i];
            c.queued = false;
            if (!ReferenceEquals(c.world, this)) continue;
            // Moved by the step itself: the shape and the tree are already where the transform now puts them.
            if (c.placed) { c.placed = false; continue; }
            c.shape = c.ComputeShape();
            shapes[c.slot] = c.shape;
            // A still collider that moves after the step it appeared in is a moving one from now on: it goes to the
            // movers' tree and leaves the still ones settled.
            if (c.home == InStatics && c.addedStep != stepCount) c.hasMoved = true;
            if (c.pendingSweep)
            {
                c.pendingSweep = false;
                var moved = c.shape.center - c.sweepOrigin;
                if (moved != Vector3.Zero)
                {
                    c.sweep += moved;
                    if (!c.sweeping) { c.sweeping = true; sweepers.Add(c); }
                }
            }
            if (HomeFor(c) != c.home) { Unplace(c); Insert(c); continue; }
            if (c.home == InMovers) { if (movers.Update(c.proxy, c.shape.min, c.shape.max, Margin(c))) moverChanges++; }
            else if (c.home == InStatics && statics.Update(c.proxy, c.shape.min, c.shape.max, Margin(c))) { staticChanges++; StaticsChanged(); }
        }
        dirty.Clear();
        // After many insertions (a scene being set up, a wave of spawns) a tree is rebuilt whole: grown one leaf at
        // a time it becomes deep and loose, worst of all around large boxes such as the ground.
        if (staticChanges > 32 && staticChanges > statics.Count / 4) { staticChanges = 0; statics.Rebuild(); StaticsChanged(); }
        if (flat is null && statics.Count >= 64 && ++quietSyncs >= 4) BuildFlat();
        if (moverChanges > 32 && moverChanges > movers.Count * 4) { moverChanges = 0; movers.Rebuild(); }
    }

    // Layers and ignored pairs ---------------------------------------------------------------------------------

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if (a is < 0 or > 31 || b is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(a), "layers are numbered 0 to 31");
        if (ignore) { layerMatrix[a] &= ~(1u << b); layerMatrix[b] &= ~(1u << a); }
        else { layerMatrix[a] |= 1u << b; layerMatrix[b] |= 1u << a; }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (layerMatrix[a & 31] & (1u << (b & 31))) == 0;

    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a.uid == 0) a.uid = nextUid++;
        if (b.uid == 0) b.uid = nextUid++;
        if (ignore) ignored.Add(Key(a, b)); else ignored.Remove(Key(a, b));
    }

    bool PairAllowed(Collider a, Collider b)
    {
        if (ReferenceEquals(a, b) || ReferenceEquals(a.gameObject, b.gameObject)) return false;
        if (a.body is not null && ReferenceEquals(a.body, b.body)) return false;
        if (a.body is { detectCollisions: false } || b.body is { detectCollisions: false }) return false;
        if ((layerMatrix[a.layer & 31] & (1u << (b.layer & 31))) == 0) return false;
        return ignored.Count == 0 || !ignored.Contains(Key(a, b));
    }

    // The step -------------------------------------------------------------------------------------------------

    void IEngineSystem.FixedStep(float dt) => Simulate(dt);

    /// <summary>One fixed step: move bodies, find triggers and contacts, report them.</summary>
    public void Simulate(float dt)
    {
        if (++stepCount % 64 == 0 && bodies.Count > 64) SortBodies();
        SyncTransforms();
        simulating = true;
        try { Move(dt); }
        finally { simulating = false; }
        FindTriggers();
        foreach (var c in sweepers) { c.sweep = default; c.sweeping = false; }
        sweepers.Clear();
        Report();
    }

    void Move(float dt)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.isKinematic) continue;
            rb.force = rb.impulse = default;
            if (rb.rotateTarget is { } q) { rb.rotateTarget = null; rb.transform.rotation = q; }
            if (rb.moveTarget is { } p) { rb.moveTarget = null; Translate(rb, p - rb.transform.position); }
        }
        SyncTransforms();
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.isKinematic) MoveDynamic(rb, dt);
        }
        SyncTransforms();
    }

    static Vector3 Freeze(Vector3 v, RigidbodyConstraints c)
    {
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        return v;
    }

    void Translate(Rigidbody rb, Vector3 delta)
    {
        if (delta.LengthSquared() == 0) return;
        // Shapes still waiting for a placement (the body turned) are placed first; after that the move shifts them
        // in place, and the sync that follows the step knows they need nothing more.
        foreach (var c in rb.colliders.items)
            if (c.queued && !c.placed) { SyncTransforms(); break; }
        rb.transform.position += delta;
        foreach (var c in rb.colliders.items)
        {
            c.sweep += delta;
            if (!c.sweeping) { c.sweeping = true; sweepers.Add(c); }
            if (!ReferenceEquals(c.world, this)) continue;
            c.shape.Translate(delta);
            shapes[c.slot].Translate(delta);
            c.placed = true;
            if (c.home == InMovers) { if (movers.Update(c.proxy, c.shape.min, c.shape.max, Margin(c))) moverChanges++; }
            else if (c.home == InStatics && statics.Update(c.proxy, c.shape.min, c.shape.max, Margin(c))) staticChanges++;
        }
    }

    int stepCount;

    /// <summary>Orders the bodies along a space-filling curve, so that bodies stepped one after another lie near
    /// each other and the tree nodes they touch stay in the cache.</summary>
    void SortBodies()
    {
        var arr = bodies.ToArray();
        var keys = new ulong[arr.Length];
        for (var i = 0; i < arr.Length; i++)
        {
            var p = arr[i].transform.position;
            keys[i] = Morton((uint)Math.Clamp((int)(p.X / 4f) + 32768, 0, 65535), (uint)Math.Clamp((int)(p.Z / 4f) + 32768, 0, 65535));
        }
        Array.Sort(keys, arr);
        bodies.Clear();
        bodies.AddRange(arr);
        for (var i = 0; i < arr.Length; i++) arr[i].index = i;
    }

    static ulong Morton(uint x, uint z)
    {
        static ulong Spread(uint v)
        {
            ulong r = v;
            r = (r | (r << 16)) & 0x0000FFFF0000FFFFUL;
            r = (r | (r << 8)) & 0x00FF00FF00FF00FFUL;
            r = (r | (r << 4)) & 0x0F0F0F0F0F0F0F0FUL;
            r = (r | (r << 2)) & 0x3333333333333333UL;
            r = (r | (r << 1)) & 0x5555555555555555UL;
            return r;
        }
        return Spread(x) | (Spread(z) << 1);
    }

    bool Blocks(Collider own, Collider other) =>
        !own.isTrigger && !other.isTrigger && PairAllowed(own, other);

    void Gather(Rigidbody rb, float grow)
    {
        var min = new Vector3(float.PositiveInfinity); var max = new Vector3(float.NegativeInfinity);
        var layers = 0;
        foreach (var c in rb.colliders.items)
        {
            if (c.isTrigger) continue;
            min = Vector3.Min(min, c.shape.min); max = Vector3.Max(max, c.shape.max);
            layers |= (int)layerMatrix[c.layer & 31];
        }
        var g = new Vector3(grow);
        min -= g; max += g;
        found.Clear();
        var v = new CollectSolid { items = found, layers = layers, layerBits = layerBits, triggerFlags = triggerFlags };
        QueryBox(min, max, ref v, layers);
    }

    Vector3 Project(Vector3 v, Vector3 n)
    {
        var vn = Vector3.Dot(v, n);
        if (vn >= 0) return v;
        v -= n * vn;
        var speed = v.Length();
        var loss = friction * -vn;
        return speed <= loss ? Vector3.Zero : v * ((speed - loss) / speed);
    }

    void MoveDynamic(Rigidbody rb, float dt)
    {
        var v = rb.velocity;
        if (rb.useGravity) v += gravity * dt;
        v += rb.force * dt + rb.impulse;
        rb.force = rb.impulse = default;
        if (rb.drag > 0) v *= 1f / (1f + rb.drag * dt);
        v = Freeze(v, rb.constraints);
        var disp = v * dt;
        if (rb.moveTarget is { } target) { rb.moveTarget = null; disp = Freeze(target - rb.transform.position, rb.constraints); }
        if (rb.rotateTarget is { } q) { rb.rotateTarget = null; rb.transform.rotation = q; }
        else Spin(rb, dt);

        var solid = false;
        if (rb.detectCollisions) foreach (var c in rb.colliders.items) if (!c.isTrigger) { solid = true; break; }
        if (!solid) { Translate(rb, disp); rb.velocity = v; return; }

        // Everything the body can meet this step: sliding never takes it further than the step's length from where
        // it starts, so one gather serves the sweep and the push-out below.
        Gather(rb, disp.Length() + Skin * 2);

        // Sweep: travel until something blocks, then slide along it.
        var remaining = disp;
        for (var iter = 0; iter < 4; iter++)
        {
            var len = remaining.Length();
            if (len < 1e-7f) break;
            var dir = remaining / len;
            var best = len + Skin;
            Collider? hitOwn = null, hitOther = null;
            var hitN = Vector3.Zero;
            foreach (var own in rb.colliders.items)
            {
                if (own.isTrigger) continue;
                foreach (var s in found)
                {
                    var other = slots[s]!;
                    if (!Blocks(own, other)) continue;
                    if (Geometry.Cast(own.shape, dir, best, other.shape, out var t, out var n) && t < best)
                    {
                        best = t; hitOwn = own; hitOther = other; hitN = n;
                    }
                }
            }
            if (hitOther is null) { Translate(rb, remaining); break; }
            var travel = Math.Clamp(best - Skin, 0f, len);
            Translate(rb, dir * travel);
            RecordContact(rb, hitOwn!, hitOther, hitN, v);
            v = Project(v, hitN);
            remaining = dir * (len - travel);
            var rn = Vector3.Dot(remaining, hitN);
            if (rn < 0) remaining -= hitN * rn;
        }

        // Push out of whatever it still overlaps (rotations, bodies that moved into it, a start inside).
        for (var iter = 0; iter < 3; iter++)
        {
            var pushed = false;
            foreach (var own in rb.colliders.items)
            {
                if (own.isTrigger) continue;
                for (var k = 0; k < found.Count; k++)
                {
                    var other = slots[found[k]];
                    if (other is null || !Blocks(own, other)) continue;
                    if (!Geometry.Contact(own.shape, other.shape, Skin * 2, out var n, out var depth, out _)) continue;
                    RecordContact(rb, own, other, n, v);
                    if (depth > 1e-4f)
                    {
                        var ob = other.body;
                        if (ob is { isKinematic: false })
                        {
                            var share = ob.mass / MathF.Max(ob.mass + rb.mass, 1e-6f);
                            Translate(rb, n * (depth * share));
                            Translate(ob, -n * (depth * (1 - share)));
                            var vn = Vector3.Dot(v, n); var on = Vector3.Dot(ob.velocity, n);
                            if (vn - on < 0)
                            {
                                var common = (rb.mass * vn + ob.mass * on) / MathF.Max(rb.mass + ob.mass, 1e-6f);
                                v += n * (common - vn);
                                ob.velocity += n * (common - on);
                            }
                        }
                        else Translate(rb, n * depth);
                        pushed = true;
                    }
                    v = Project(v, n);
                }
            }
            if (!pushed) break;
        }
        rb.velocity = v;
    }

    static void Spin(Rigidbody rb, float dt)
    {
        var w = rb.angularVelocity;
        if ((rb.constraints & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0;
        if ((rb.constraints & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0;
        if ((rb.constraints & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0;
        if (rb.angularDrag > 0) w *= 1f / (1f + rb.angularDrag * dt);
        rb.angularVelocity = w;
        var angle = w.Length() * dt;
        if (angle < 1e-7f) return;
        var dq = Quaternion.CreateFromAxisAngle(w / w.Length(), angle);
        rb.transform.rotation = Quaternion.Normalize(dq * rb.transform.rotation);
    }

    void RecordContact(Rigidbody rb, Collider own, Collider other, Vector3 normal, Vector3 v)
    {
        var key = Key(own, other);
        if (nextContacts.ContainsKey(key)) return;
        var point = Geometry.ClosestPoint(other.shape, own.shape.center);
        nextContacts[key] = new Touch { a = own, b = other, point = point, normal = normal, relVel = (other.body?.velocity ?? Vector3.Zero) - v };
    }

    public void OnSceneUnloaded(Scene scene) => SyncTransforms();

    sealed class ColliderBinding(PhysicsWorld world) : ITransformListener
    {
        public readonly PhysicsWorld world = world;
        public readonly List<Collider> colliders = new(1);
        public void TransformChanged(Transform t)
        {
            foreach (var c in colliders) world.MarkDirty(c);
        }
    }
}
