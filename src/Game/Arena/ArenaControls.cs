namespace LastBase.Game.Arena;

using LastBase.Platform;
using LastBase.Platform.UI;

/// <summary>
/// The desktop side of the arena's controls. A left click into the view (not on a control) captures the mouse:
/// it then turns the camera and aim, and its left button fires. The back key's question releases it, and so
/// does any open question; the next click captures it again. H shows or hides the list of keys. The on-screen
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
        if (Cursor.locked && blocked) Cursor.locked = false;
        else if (!Cursor.locked && !blocked && captureMouse && Input.touchCount == 0 && Input.GetMouseButtonDown(0)
                 && uihelperScript.ins?.playerHS is not null && ClickIsOnView())
        {
            Cursor.locked = true;
            Log.Write("arena: mouse captured");
        }
        if (!blocked && Input.GetKeyDown(KeyCode.H) && help is not null) help.SetActive(!help.activeSelf);
        if (captureHint is not null)
        {
            var show = captureMouse && !Cursor.locked && uihelperScript.ins?.playerHS is not null;
            if (captureHint.activeSelf != show) captureHint.SetActive(show);
        }
    }

    /// <summary>The press is on the 3D view: on no control, or on the camera's drag area.</summary>
    static bool ClickIsOnView()
    {
        var top = EventSystem.current.RaycastTop(Input.mousePosition);
        return top is null || top.GetComponentInParent<FixedTouchField>() is not null;
    }
}
