namespace LastBase.Game.Presentation;

using System.Numerics;
using LastBase.Platform;
using LastBase.Platform.Rendering;

/// <summary>The rules shared by the direction components: a facing turned into one of N view directions.</summary>
public static class IsoDirection
{
    /// <summary>The direction angle of a facing: its yaw less 45 degrees, in 0..360.</summary>
    public static float Angle(Transform source)
    {
        float yaw = VectorMath.ToEuler(source.rotation).Y - 45f;
        float a = yaw % 360f;
        if (a < 0) a += 360f;
        return a >= 360f ? a - 360f : a;
    }

    /// <summary>
    /// The direction index of a direction angle for <paramref name="dirs"/> directions: the angle over the sector
    /// width (whole degrees) rounded to the nearest whole number, an exact half to the even one; an index past the
    /// last direction is direction 0 again.
    /// </summary>
    public static int isoformula(float angle, int dirs)
    {
        if (dirs <= 0) return 0;
        int sector = 360 / dirs;
        if (sector <= 0) return 0;
        int index = (int)MathF.Round(angle / sector, MidpointRounding.ToEven);
        return index > dirs - 1 || index < 0 ? 0 : index;
    }

    /// <summary>The world yaw a direction index stands for: the inverse of <see cref="Angle"/> at the sector's centre.</summary>
    public static float Yaw(int index, int dirs) => 45f + index * (dirs > 0 ? 360 / dirs : 0);
}

/// <summary>
/// An animated direction look: the facing of <see cref="angleobject"/> picks one of <see cref="directions"/> view
/// directions, which plays the animator state "a" + index when the animator has one, and turns <see cref="model"/>
/// (a 3D figure) to that direction's yaw. The walk cycle runs at <see cref="animspeed"/> while the object moves and
/// stands still while it does not.
/// </summary>
public class IsoAnim : Behaviour
{
    public Transform? angleobject;
    public Animator? anims;
    public int directions = 8;
    public float animspeed = 1f;
    /// <summary>The 3D figure snapped to the direction (a scene value; none for a sprite look).</summary>
    public Transform? model;
    /// <summary>The animator state that is the walk cycle (its speed follows the movement).</summary>
    public string walkState = "walk";
    public float lastAngle = float.NaN;
    public Vector3 lastPosition;
    public int isoRotation;
    private bool _moved;

    public override void Start() => lastPosition = transform.position;

    public override void Update()
    {
        if (angleobject is not null && angleobject)
        {
            float angle = IsoDirection.Angle(angleobject);
            if (angle != lastAngle)
            {
                lastAngle = angle;
                isoRotation = IsoDirection.isoformula(angle, directions);
                string state = "a" + isoRotation.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (anims is not null && anims.HasState(state)) anims.Play(state);
                if (model is not null) model.rotation = VectorMath.Euler(0, IsoDirection.Yaw(isoRotation, directions), 0);
            }
        }
        var p = transform.position;
        _moved = p != lastPosition;
        lastPosition = p;
        if (anims is null) return;
        string? current = anims.currentStateName;
        bool walking = current is not null && (current == walkState || (current.Length > 1 && current[0] == 'a' && char.IsDigit(current[1])));
        anims.speed = walking && !_moved ? 0f : animspeed;
    }
}

/// <summary>
/// A still direction look: after each frame's updates the facing of <see cref="angleobject"/> (or that of
/// <see cref="getAngleObject"/>) picks one sprite of <see cref="animsprites"/>, or with no sprites turns
/// <see cref="model"/> to one of <see cref="directions"/> directions.
/// </summary>
public class IsoRotate : Behaviour
{
    public Transform? angleobject;
    public Sprite?[] animsprites = [];
    public SpriteRenderer? spriteRenderer;
    public Transform? model;
    public int directions = 8;
    public float lastAngle = float.NaN;
    public int isoRotation;
    public IsoRotate? getAngleObject;

    public override void Awake() => spriteRenderer ??= GetComponent<SpriteRenderer>();

    public override void LateUpdate()
    {
        if ((angleobject is null || !angleobject) && getAngleObject is not null) angleobject = getAngleObject.angleobject;
        if (angleobject is null || !angleobject) return;
        float angle = IsoDirection.Angle(angleobject);
        if (angle == lastAngle) return;
        lastAngle = angle;
        int dirs = animsprites.Length > 0 ? animsprites.Length : directions;
        isoRotation = IsoDirection.isoformula(angle, dirs);
        if (animsprites.Length > 0 && spriteRenderer is not null) spriteRenderer.sprite = animsprites[isoRotation];
        if (model is not null) model.rotation = VectorMath.Euler(0, IsoDirection.Yaw(isoRotation, dirs), 0);
    }
}

/// <summary>Where the guns of a direction look fire from: <see cref="wepons"/> has one child per direction, each
/// with one child per gun.</summary>
public class IsoSpawn : Behaviour
{
    public Transform? wepons;
    public IsoAnim? dir1;
    public IsoRotate? dir2;

    /// <summary>The world position of gun <paramref name="weponNumber"/>'s muzzle in the current direction.</summary>
    public Vector3 getSpawnPoint(int weponNumber)
    {
        int dir = dir1 is not null ? dir1.isoRotation : dir2 is not null ? dir2.isoRotation : 0;
        if (wepons is null || dir < 0 || dir >= wepons.childCount) return transform.position;
        var d = wepons.GetChild(dir);
        if (weponNumber < 0 || weponNumber >= d.childCount) return d.position;
        return d.GetChild(weponNumber).position;
    }
}

/// <summary>Lays a flat look onto the 2:1 view: its rotation follows the ground direction of its parent.</summary>
public class SetIsoAngleFromParent : Behaviour
{
    public override void LateUpdate()
    {
        var parent = transform.parent;
        if (parent is null) return;
        float y = VectorMath.ToEuler(parent.rotation).Y;
        transform.rotation = VectorMath.Euler(30, 45, GetIsoAngle(135 - y));
    }

    /// <summary>The screen angle in degrees of a ground-plane direction of <paramref name="angle"/> degrees.</summary>
    public static float GetIsoAngle(float angle)
    {
        float a = MathF.Abs(angle);
        float b = a <= 90 ? 0 : a <= 270 ? 180 : a <= 360 ? 360 : 0;
        return b + MathF.Atan(MathF.Tan(angle * Mathf.Deg2Rad) * 0.5f) * Mathf.Rad2Deg;
    }
}
