namespace LastBase.Game.Battle;

using System.Numerics;
using LastBase.Game.Presentation;
using LastBase.Platform;
using LastBase.Platform.Rendering;

/// <summary>
/// A laser beam of two lines, "Line" (tinted <see cref="laserColor"/>) and "Line2" (white): each frame they reach
/// from the beam along its forward to what it hits (or <see cref="distMax"/>). Taken from the pool it fades out in
/// about a quarter of a second and goes back.
/// </summary>
public class KoLaser : Behaviour
{
    public LineRenderer? line1;
    public LineRenderer? line2;
    public float distMax = 200f;
    public Vector2 uvAnimationRate = new(1, 0);
    public Color laserColor = Color.red;
    /// <summary>Layers the beam stops at.</summary>
    public int hitMask = Physics.DefaultRaycastLayers;
    public Vector2 uvOffset;
    private float _k;

    public override void Awake()
    {
        line1 ??= transform.Find("Line")?.gameObject.GetComponent<LineRenderer>();
        line2 ??= transform.Find("Line2")?.gameObject.GetComponent<LineRenderer>();
    }

    public override void OnEnable()
    {
        _k = 0;
        Tint(0.5f);
    }

    public override void Update()
    {
        var origin = transform.position;
        var fwd = transform.forward;
        float length = Physics.Raycast(origin, fwd, out var hit, distMax, hitMask) ? hit.distance : distMax;
        var end = origin + fwd * length;
        foreach (var l in new[] { line1, line2 })
        {
            if (l is null) continue;
            l.useWorldSpace = true;
            if (l.positionCount != 2) l.positionCount = 2;
            l.SetPosition(0, origin);
            l.SetPosition(1, end);
        }
        uvOffset += uvAnimationRate * Time.deltaTime;
    }

    public override void FixedUpdate()
    {
        _k += 4f * Time.fixedDeltaTime;
        Tint((1f - _k) * 0.5f);
        if (_k >= 1f) KoObjectPool.Unspawn(gameObject);
    }

    private void Tint(float alpha)
    {
        if (line1 is not null) SetColor(line1, laserColor.WithAlpha(alpha));
        if (line2 is not null) SetColor(line2, Color.white.WithAlpha(alpha));
    }

    private static void SetColor(LineRenderer l, Color c)
    {
        l.startColor = c;
        l.endColor = c;
    }
}

/// <summary>A muzzle flash that flickers: each frame a random size (0.5 to 1.5) and turn about its own axis.</summary>
public class KoMuzzleFlash : Behaviour
{
    public override void Update()
    {
        if (Time.timeScale <= 0.01f) return;
        float s = Rng.Range(0.5f, 1.5f);
        transform.localScale = new Vector3(s, s, s);
        var e = transform.localEulerAngles;
        transform.localEulerAngles = new Vector3(e.X, e.Y, Rng.Range(0f, 90f));
    }
}

/// <summary>Keeps facing the main camera: along the line to it (<see cref="UsePosition"/>) or with its rotation.</summary>
public class KoBillboard3D : Behaviour
{
    public bool UsePosition;

    public override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam is null) return;
        if (UsePosition)
        {
            var d = transform.position - cam.transform.position;
            if (d.LengthSquared() > 1e-8f) transform.rotation = VectorMath.LookRotation(Vector3.Normalize(d));
        }
        else transform.rotation = cam.transform.rotation;
    }
}

/// <summary>The walls' light pulse: after 2 s each object tagged "wallpulse" in turn shows its first child for
/// 2 s, then the round starts over.</summary>
public class wallPulse : Behaviour
{
    public const string Tag = "wallpulse";

    public override void Start() => StartCoroutine(Pulse());

    private System.Collections.IEnumerator Pulse()
    {
        while (true)
        {
            yield return new WaitForSeconds(2f);
            var all = GameObject.FindGameObjectsWithTag(Tag);
            if (all.Length == 0) continue;
            foreach (var go in all)
            {
                if (!go || go.transform.childCount == 0) continue;
                var light = go.transform.GetChild(0).gameObject;
                light.SetActive(true);
                yield return new WaitForSeconds(2f);
                if (light) light.SetActive(false);
            }
        }
    }
}
