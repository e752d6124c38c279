namespace LastBase.Game.Content.Town;

using System.Numerics;
using LastBase.Platform;

/// <summary>
/// Keeps a model part gently moving while the town idles: a turn about the part's own up axis (radar dishes,
/// energy rings, floating crystals) and an optional bob up and down. The part's placement in the template is its
/// rest pose.
/// </summary>
public sealed class IdleMotion : Behaviour
{
    /// <summary>Degrees per second about the part's up axis.</summary>
    public float spinSpeed = 45f;
    /// <summary>Height of the bob in world units (0 for none) and its cycles per second.</summary>
    public float bobHeight;
    public float bobSpeed = 0.5f;
    /// <summary>Where the bob and turn start, so copies of one template do not move in step.</summary>
    public float phase;

    Vector3 restPosition;
    Quaternion restRotation = Quaternion.Identity;
    float t;

    public override void Start()
    {
        restPosition = transform.localPosition;
        restRotation = transform.localRotation;
        t = phase;
    }

    public override void Update()
    {
        t += Time.deltaTime;
        transform.localRotation = restRotation * VectorMath.Euler(0, t * spinSpeed, 0);
        if (bobHeight > 0)
            transform.localPosition = restPosition + new Vector3(0, bobHeight * MathF.Sin(t * bobSpeed * MathF.PI * 2f), 0);
    }
}
