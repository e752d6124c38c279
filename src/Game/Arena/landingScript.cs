// The class name is the game's own.
#pragma warning disable CS8981

namespace LastBase.Game.Arena;

using LastBase.Game.Presentation;
using LastBase.Platform;

/// <summary>Shows the landing effect where the robot first touches the ground (and plays "land" for the
/// player's robot), then switches itself off. Off on objects that are not robots in play.</summary>
public class landingScript : Behaviour
{
    public GameObject? landingEffect;

    robotController? rc;

    public override void Awake()
    {
        if (!CompareTag(robotController.RobotTag)) enabled = false;
    }

    public override void Start() => rc = GetComponent<robotController>();

    public override void Update()
    {
        if (rc is null || !rc.isOnGround) return;
        if (landingEffect is not null)
        {
            if (KoObjectPool.instance is not null && KoObjectPool.instance) KoObjectPool.Spawn(landingEffect, transform.position);
            else Instantiate(landingEffect, transform.position, System.Numerics.Quaternion.Identity);
        }
        if (rc.botstate == robotState.player) AudioHandler.PlaySound("land");
        enabled = false;
    }
}
