namespace LastBase.Game.Presentation;

using System.Numerics;
using LastBase.Game.Town;
using LastBase.Platform;

/// <summary>Idle turning of a head in the town: every <see cref="ChangeRepeatTime"/> seconds (first after 2 s) it
/// picks a random yaw and turns there at <see cref="speed"/> degrees a second. Elsewhere it switches itself off.</summary>
public class RandAngle : Behaviour
{
    public Transform? head;
    public float ChangeRepeatTime = 8f;
    public int speed = 20;
    public Quaternion wanted = Quaternion.Identity;

    public override void Start()
    {
        if (KoGround.scene is not { sceneType: SceneType.Town })
        {
            enabled = false;
            return;
        }
        head ??= transform;
        wanted = head.rotation;
        InvokeRepeating(Change, 2f, ChangeRepeatTime);
    }

    private void Change()
    {
        if (head is null) return;
        var e = VectorMath.ToEuler(head.rotation);
        wanted = VectorMath.Euler(e.X, Rng.Range(0, 360), e.Z);
    }

    public override void Update()
    {
        if (head is null) return;
        if (VectorMath.Angle(head.rotation, wanted) > 5f)
            head.rotation = VectorMath.RotateTowards(head.rotation, wanted, speed * Time.deltaTime);
    }
}
