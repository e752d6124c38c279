// The class name is the game's own lower-case name.
#pragma warning disable CS8981

namespace LastBase.Game.Arena;

using LastBase.Game.Online;
using LastBase.Game.Presentation;
using LastBase.Platform;
using LastBase.Platform.Storage;
using LastBase.Platform.UI;

/// <summary>
/// The guided first match: the goal, a walk to a marked pickup with the movement control, shooting the marked
/// enemy robot with the fire control, a closing word, and back to the menu with "tut" = 1. While it runs the
/// other in-match controls are faint and the result dialog does not watch for the end of the match. Once the
/// tutorial has been finished it removes itself and its overlay.
/// </summary>
public class tutBattleScript : Behaviour
{
    public static tutBattleScript? ins;

    public static readonly string[] Texts =
    [
        "",
        "در این بازی هدف نابودی تمام ربات های دشمن است",
        "لطفا به منطقه مشخص شده بروید، برای این کار از کنترل سمت چپ صفحه استفاده نمایید و به مکان گفته شده بروید",
        "از کنترل سمت راست صفحه استفاده کنید و به سمت ربات دشمن شلیک کنید",
        "خوب است، فکر میکنم شما برای قهرمان شدن آماده اید، پس به نبرد بروید و ربات های بیشتری به دست آورید",
    ];

    public GameObject? ongameTut;
    public Text? tuttext;
    /// <summary>Shown while a tap moves the tutorial on.</summary>
    public GameObject? taphint;
    public CanvasGroup? otherui;
    public GameObject[] disables = [];
    public GameObject? disablezone;
    public GameObject[] step2 = [];
    public GameObject[] step3 = [];
    public GameObject? theitem;
    public GameObject? enemybot;
    public GameObject? arrowleft;
    public GameObject? arrowright;
    public FixedJoystick? leftjoy;
    /// <summary>Places the tutorial's player robot, pickup and enemy once the scene runs (scene content).</summary>
    public Action<tutBattleScript>? stage;

    public int tutstep;
    public int laststep;
    public bool cantapp;
    public bool canchange;
    public bool candestroy;
    /// <summary>The tutorial is on (not finished before).</summary>
    public bool running;
    bool collecting;

    public override void Awake() => ins = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(ins, this)) ins = null;
    }

    public override void Start()
    {
        if (PlayerPrefs.GetInt(OnlinePrefs.Tut, 0) != 0)
        {
            if (ongameTut is not null) Destroy(ongameTut);
            Destroy(gameObject);
            return;
        }
        running = true;
        foreach (var d in disables) d?.SetActive(false);
        Invoke(() => disablezone?.SetActive(false), 0.5f);
        ongameTut?.SetActive(true);
        tutstep = 1;
        if (otherui is not null) otherui.alpha = 0f;
        stage?.Invoke(this);
        Log.Write("arena tutorial: started");
    }

    /// <summary>A tap, a click or the confirm keys.</summary>
    static bool Tapped() =>
        !ArenaInput.Blocked && (Input.GetMouseButtonDown(0) || Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.Return));

    public override void Update()
    {
        if (!running) return;
        if (canchange && (theitem is null || !theitem)) { canchange = false; tutstep++; }
        if (cantapp && Tapped()) { cantapp = false; tutstep++; }
        if (candestroy && (enemybot is null || !enemybot)) { candestroy = false; tutstep++; }
        if (tutstep == 2)
        {
            arrowleft?.SetActive(!MoveHeld());
            if (!collecting && theitem is not null && theitem && theitem.GetComponent<itemscript>() is { isgetting: true })
            {
                collecting = true;
                Log.Write("arena tutorial: collecting the marked pickup");
            }
        }
        if (tutstep == 3) arrowright?.SetActive(!(isWpShooting.instance?.Pressed ?? false) && !Input.GetMouseButton(0));
        if (tutstep != laststep)
        {
            laststep = tutstep;
            Enter(tutstep);
        }
    }

    bool MoveHeld()
    {
        if (leftjoy is not null && leftjoy && leftjoy.Direction != System.Numerics.Vector2.Zero) return true;
        return Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.D)
            || Input.GetKey(KeyCode.UpArrow) || Input.GetKey(KeyCode.DownArrow) || Input.GetKey(KeyCode.LeftArrow) || Input.GetKey(KeyCode.RightArrow);
    }

    void Enter(int step)
    {
        Log.Write("arena tutorial: step " + step.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (step < Texts.Length && tuttext is not null) tuttext.text = Texts[step];
        taphint?.SetActive(step is 1 or 4);
        switch (step)
        {
            case 1:
                cantapp = true;
                break;
            case 2:
                foreach (var o in step2) o?.SetActive(true);
                theitem?.SetActive(true);
                canchange = true;
                break;
            case 3:
                for (var i = 0; i < Math.Min(2, step2.Length); i++) step2[i]?.SetActive(false);
                arrowleft?.SetActive(false);
                foreach (var o in step3) o?.SetActive(true);
                candestroy = true;
                break;
            case 4:
                foreach (var o in step3) if (o is not null && o) o.SetActive(false);
                arrowright?.SetActive(false);
                cantapp = true;
                break;
            case 5:
                running = false;
                PlayerPrefs.SetInt(OnlinePrefs.Tut, 1);
                PlayerPrefs.Save();
                Log.Write("arena tutorial: finished");
                OnlineUi.LoadLevel(levelLoader.MenuScene);
                break;
        }
    }
}
