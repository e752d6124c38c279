// The class name is the game's own.
#pragma warning disable CS8981

namespace LastBase.Game.Arena;

using System.Numerics;
using LastBase.Game.Presentation;
using LastBase.Platform;
using LastBase.Platform.UI;

/// <summary>
/// A robot pad: an idle robot stands on it; a robot that stays on the pad while the ring fills (10 s) swaps into
/// it: the pad's robot takes the visitor's control (the player's camera and display, or the computer), its shield
/// and ammunition, and the visitor's old body stays behind on the pad, idle. After a swap the pad rests 5 s.
/// </summary>
public class robotGetter : Behaviour
{
    public const float Cooldown = 5f;

    public GameObject? itembot;
    public Image? circleImage;
    public float timetoget = 0.1f;
    public float waittoGetAgain;
    public GameObject? hex_common, hex_rare, hex_epic, hex_legendary;
    public Text? robotname;
    /// <summary>The robot on the pad now (the visitor while the ring fills).</summary>
    public robotController? visitor;
    public float fill;

    /// <summary>Raised after a swap: the pad, the robot that took over, the body left on the pad.</summary>
    public static event Action<robotGetter, robotController, robotController>? swapped;

    public override void Start() => ShowMarker();

    public override void OnTriggerStay(Collider other)
    {
        if (visitor is not null && visitor) return;
        var rc = other.gameObject.GetComponent<robotController>();
        if (rc is null || !other.gameObject.CompareTag(robotController.RobotTag) || rc.gameObject == itembot) return;
        visitor = rc;
    }

    public override void OnTriggerEnter(Collider other) => OnTriggerStay(other);

    public override void OnTriggerExit(Collider other)
    {
        if (visitor is not null && other.gameObject == visitor.gameObject) Drop();
    }

    public override void Update()
    {
        if (itembot is null || !itembot) { Destroy(gameObject); return; }
        if (visitor is null || !visitor)
        {
            if (visitor is not null || fill > 0f) Drop();
            if (waittoGetAgain > 0f) waittoGetAgain -= Time.deltaTime;
            return;
        }
        if (waittoGetAgain > 0f || !visitor.CompareTag(robotController.RobotTag))
        {
            waittoGetAgain -= Time.deltaTime;
            Drop();
            return;
        }
        SetFill(fill + timetoget * Time.deltaTime);
        if (fill >= 1f) Swap();
    }

    void Drop()
    {
        visitor = null;
        SetFill(0f);
    }

    void SetFill(float f)
    {
        fill = f;
        if (circleImage is not null) circleImage.fillAmount = Math.Clamp(f, 0f, 1f);
    }

    void Swap()
    {
        var old = visitor!;
        var fresh = itembot!.GetComponent<robotController>();
        if (fresh is null) { Drop(); return; }
        waittoGetAgain = Cooldown;
        fresh.gameObject.tag = robotController.RobotTag;
        old.gameObject.tag = robotController.ItemBotTag;
        var state = old.botstate;
        if (state == robotState.player) AudioHandler.PlaySound("changebot");
        fresh.setRobotState(state);
        old.setRobotState(robotState.non);
        if (fresh.GetComponent<healthScript>() is { } nh && old.GetComponent<healthScript>() is { } oh)
        {
            nh.shild = oh.shild;
            nh.ammo = oh.ammo;
            nh.group = oh.group;
        }
        // The old body becomes the pad's robot and the pad moves under it, keeping its height.
        itembot = old.gameObject;
        var p = old.transform.position;
        transform.position = new Vector3(p.X, transform.position.Y, p.Z);
        ShowMarker();
        swapped?.Invoke(this, fresh, old);
        Log.Write($"arena: swapped into {fresh.robotName} on a pad");
        Drop();
    }

    /// <summary>Shows the marker of the pad robot's rarity and its name.</summary>
    public void ShowMarker()
    {
        var rc = itembot is not null && itembot ? itembot.GetComponent<robotController>() : null;
        var t = rc?.robottype ?? robotType.common;
        hex_common?.SetActive(t == robotType.common);
        hex_rare?.SetActive(t == robotType.rare);
        hex_epic?.SetActive(t == robotType.epic);
        hex_legendary?.SetActive(t == robotType.legendary);
        if (robotname is not null) robotname.text = rc?.robotName ?? "";
    }

    /// <summary>Puts a new idle robot made from <paramref name="template"/> on the pad.</summary>
    public robotController? makebot(GameObject template)
    {
        var go = Instantiate(template, transform.position, transform.rotation);
        go.tag = robotController.ItemBotTag;
        itembot = go;
        ShowMarker();
        return go.GetComponent<robotController>();
    }
}
