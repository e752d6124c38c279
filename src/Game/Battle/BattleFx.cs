namespace LastBase.Game.Battle;

using System.Numerics;
using LastBase.Game.Presentation;
using LastBase.Game.Ui;
using LastBase.Platform;

/// <summary>Taking battle effects and shots from the object pool and giving them back.</summary>
public static class BattleFx
{
    /// <summary>A pooled copy of <paramref name="template"/> at a world position and rotation; none without a template.</summary>
    public static GameObject? Spawn(GameObject? template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (template is null) return null;
        KoObjectPool.CreatePool(template, 0);
        if (parent is null) return KoObjectPool.Spawn(template, null, position, rotation);
        // The copy wakes where it is placed, so it is given its world pose through its parent's inverse.
        var inv = Quaternion.Inverse(parent.rotation);
        var local = parent.InverseTransformPoint(position);
        return KoObjectPool.Spawn(template, parent, local, inv * rotation);
    }

    /// <summary>Shakes the battle camera, when there is one.</summary>
    public static void Shake(float magnitude, float duration)
    {
        if (KoCameraRTS.instance is { } cam && cam) cam.Shake(magnitude, duration);
    }
}

/// <summary>Gives its object back to the pool <see cref="after"/> seconds after it was taken out (a scene value
/// on short-lived effects: explosions, sparks, flashes).</summary>
public class AutoUnspawn : Behaviour
{
    public float after = 1f;
    private float _age;

    public override void OnEnable() => _age = 0;

    public override void Update()
    {
        _age += Time.deltaTime;
        if (_age >= after) KoObjectPool.Unspawn(gameObject);
    }
}
