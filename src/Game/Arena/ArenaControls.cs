namespace LastBase.Game.Arena;

using LastBase.Platform;
using LastBase.Platform.UI;

/// <summary>
/// The desktop side of the arena's controls. The mouse is captured when the player's robot lands: it then turns
/// the camera and aim, and its left button fires. The back key's question releases it, and so does any open
/// question; a left click into the view (not on a control) captures it again. H shows or hides the list of keys. The on-screen
/// joystick, drag area and fire button keep working with the pointer while the mouse is free.
/// </summary>
public class ArenaControls : Behaviour
{
    public static ArenaControls? ins;

    /// <summary>Whether clicks capture the mouse (off where there is no real mouse, such as a touch screen).</summary>
    public bool captureMouse = true;
    public GameObject? help;
    /// <summary>The hint shown while the mouse is free.</summary>
    public GameObject? captureHint;

    robotController? landed;
    System.Numerics.Vector3 landedAt;
    bool droveLogged, firedLogged;

    public override void Awake()
    {
        ins = this;
        weapon.fired += OnFired;
    }

    public override void OnDestroy()
    {
        weapon.fired -= OnFired;
        if (ReferenceEquals(ins, this)) ins = null;
        Cursor.locked = false;
    }

    // The developer log notes the player's first landing, drive and shot (window tests wait for these lines).
    void OnFired(weapon w, bulletController b)
    {
        if (firedLogged || w.robotRC is not { botstate: robotState.player }) return;
        firedLogged = true;
        Log.Write("arena: player fired");
    }

    void Notes()
    {
        var p = uihelperScript.ins?.playerRC;
        if (p is null || !p || !p.isOnGround) return;
        if (!ReferenceEquals(landed, p))
        {
            landed = p;
            landedAt = p.transform.position;
            Log.Write("arena: player landed");
            // Playing starts with the mouse captured where there is one.
            if (captureMouse && Input.mousePresent && Input.touchCount == 0 && !ArenaInput.Blocked) Capture();
            return;
        }
        if (!droveLogged && System.Numerics.Vector3.Distance(landedAt, p.transform.position) > 10f)
        {
            droveLogged = true;
            Log.Write("arena: player drove 10 units");
        }
    }

    public override void Update()
    {
        Notes();
        var blocked = ArenaInput.Blocked;
        var playerGone = uihelperScript.ins?.playerHS is { } hs && (!hs || hs.isdead);
        // A question, or the end of the player's robot, gives the mouse back.
        if (Cursor.locked && (blocked || playerGone)) Cursor.locked = false;
        else if (!Cursor.locked && !blocked && !playerGone && captureMouse && Input.touchCount == 0 && Input.GetMouseButtonDown(0)
                 && uihelperScript.ins?.playerHS is not null && ClickIsOnView())
            Capture();
        if (!blocked && Input.GetKeyDown(KeyCode.H) && help is not null) help.SetActive(!help.activeSelf);
        if (captureHint is not null)
        {
            var show = captureMouse && !Cursor.locked && !playerGone && uihelperScript.ins?.playerHS is not null;
            if (captureHint.activeSelf != show) captureHint.SetActive(show);
        }
    }

    static void Capture()
    {
        Cursor.locked = true;
        Log.Write("arena: mouse captured");
    }

    /// <summary>The press is on the 3D view: on no control, or on the camera's drag area.</summary>
    static bool ClickIsOnView()
    {
        var top = EventSystem.current.RaycastTop(Input.mousePosition);
        return top is null || top.GetComponentInParent<FixedTouchField>() is not null;
    }
}
