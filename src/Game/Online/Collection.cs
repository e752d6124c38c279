// The class names are the game's own lower-case names.
#pragma warning disable CS8981

namespace LastBase.Game.Online;

using System.Collections;
using System.Numerics;
using LastBase.Game.Arena;
using LastBase.Game.Presentation;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Storage;
using LastBase.Platform.Navigation;
using LastBase.Platform.Rendering;
using LastBase.Platform.UI;

/// <summary>Display copies of catalogue robots: made from the template, standing still, with no physics of their own.</summary>
public static class DisplayRobots
{
    public static GameObject[] Templates => roboholder.instance?.allrobots ?? [];

    /// <summary>A still copy of robot <paramref name="index"/> under <paramref name="parent"/>, scaled by <paramref name="scale"/>.</summary>
    public static robotController? Make(int index, Transform parent, float scale)
    {
        var all = Templates;
        if (index < 0 || index >= all.Length) return null;
        var copy = SceneObject.Instantiate(all[index], parent);
        copy.transform.localPosition = Vector3.Zero;
        copy.transform.localRotation = Quaternion.Identity;
        copy.transform.localScale *= scale;
        if (copy.GetComponent<Rigidbody>() is { } rb) { rb.isKinematic = true; rb.useGravity = false; }
        if (copy.GetComponent<NavMeshAgent>() is { } agent) agent.enabled = false;
        copy.tag = "Untagged";
        var rc = copy.GetComponent<robotController>();
        if (rc is not null) rc.catalogueIndex = index;
        return rc;
    }

    public static string RarityName(robotType t) => RobotCatalogue.RarityName(t);
    public static Color RarityColor(robotType t) => RobotCatalogue.RarityColor(t);
}

/// <summary>
/// The robot browser: one catalogue robot at a time, a display copy three times larger on the turning stand, its
/// stats and its purchase panel. Browsing to an owned robot selects it for the arena.
/// </summary>
public class robotchanger : Behaviour
{
    public float botScale = 3f;
    public int currentarr;
    public GameObject? currentbot;
    public GameObject? loadingPanel;
    public robotInfoScript? botIS;
    /// <summary>The stand's turning part, which carries the copy; degrees a second.</summary>
    public Transform? stand;
    public float turnSpeed = 22f;
    /// <summary>The camera that frames the robot on the stand; it moves so that each robot fits the view.</summary>
    public Camera? viewCamera;
    /// <summary>Share of the view's height the robot fills (the panels take the rest).</summary>
    public float viewFill = 0.5f;
    Vector3 viewTarget;
    Vector3 viewLook;
    bool framed;

    public override void Start()
    {
        if (currentbot is null) loadingPanel?.SetActive(true);
        if (PlayerPrefs.GetInt(OnlinePrefs.Tut, 0) == 0 && OnlinePrefs.Id == 0) loadingPanel?.SetActive(false);
    }

    public override void Update()
    {
        if (stand is not null) stand.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnSpeed * Mathf.Deg2Rad * Time.deltaTime);
        if (framed && viewCamera is not null && !viewCamera.orthographic)
        {
            var t = viewCamera.transform;
            t.position = Vector3.Lerp(t.position, viewTarget, Math.Min(1f, Time.deltaTime * 6f));
            t.rotation = VectorMath.LookRotation(Vector3.Normalize(viewLook - t.position));
        }
    }

    /// <summary>Moves the camera back and up until a robot of <paramref name="height"/> units fills its share of the view.</summary>
    void Frame(float height, float across)
    {
        if (viewCamera is null) return;
        var half = Mathf.Deg2Rad * viewCamera.fieldOfView * 0.5f;
        // Tall robots fill their share of the height; wide ones (tracks, long legs) turn on the stand, so their
        // widest extent fills at most half the width, between the side panels.
        var tanV = MathF.Tan(half);
        var tanH = tanV * MathF.Max(viewCamera.aspect, 1f);
        var distance = MathF.Max(height / viewFill * 0.5f / tanV, across / 0.5f * 0.5f / tanH);
        var basePos = (stand ?? transform).position;
        viewLook = basePos + new Vector3(0, height * 0.62f, 0);
        viewTarget = viewLook + new Vector3(0, distance * 0.16f, -distance);
        if (!framed) { viewCamera.transform.position = viewTarget; viewCamera.transform.rotation = VectorMath.LookRotation(Vector3.Normalize(viewLook - viewTarget)); }
        framed = true;
    }

    /// <summary>The height of a robot copy and its widest horizontal extent (the diagonal), from its renderers' bounds.</summary>
    public static (float height, float across) SizeOf(GameObject robot)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var r in robot.GetComponentsInChildren<Renderer>())
        {
            var b = r.bounds;
            lo = Vector3.Min(lo, b.min);
            hi = Vector3.Max(hi, b.max);
        }
        if (hi.Y <= lo.Y) return (3f, 3f);
        return (hi.Y - lo.Y, MathF.Sqrt((hi.X - lo.X) * (hi.X - lo.X) + (hi.Z - lo.Z) * (hi.Z - lo.Z)));
    }

    public void doStart()
    {
        var n = DisplayRobots.Templates.Length;
        currentarr = n == 0 ? 0 : Math.Clamp(mainnet.ins?.SelectedBot ?? 0, 0, n - 1);
        ShowCurrent();
    }

    public void nextBot() => Step(+1);
    public void prevBot() => Step(-1);

    void Step(int by)
    {
        var n = DisplayRobots.Templates.Length;
        if (n == 0) return;
        currentarr = ((currentarr + by) % n + n) % n;
        ShowCurrent();
        AudioHandler.PlaySound("changeBot");
    }

    void ShowCurrent()
    {
        if (currentbot is not null) Destroy(currentbot);
        currentbot = null;
        var rc = DisplayRobots.Make(currentarr, stand ?? transform, botScale);
        if (rc is null) return;
        currentbot = rc.gameObject;
        var (height, across) = SizeOf(currentbot);
        Frame(height, across);
        botIS?.setBotInfo(rc, currentarr);
        uimanager.ins?.botcuc(rc, currentarr);
        mainnet.ins?.SelectBot(currentarr);
        loadingPanel?.SetActive(false);
        Log.Write("robot shown: " + currentarr.ToString(OnlineUi.Inv));
    }
}

/// <summary>The stats panel of a robot: name, rarity, hit points, damage, damage per second, speed, long range.</summary>
public class robotInfoScript : Behaviour
{
    public Text? botname, bottype, bothitpoint, botdamage, botdps, botspeed, botRange;
    /// <summary>Where the cards of a chest stand while they are revealed.</summary>
    public Transform? botpos;

    public void setBotInfo(robotController RC, int id)
    {
        Put(botname, RC.robotName);
        Put(bothitpoint, ((int)RC.health).ToString(OnlineUi.Inv));
        Put(botdamage, ((int)RC.getDamage()).ToString(OnlineUi.Inv));
        Put(botdps, Mathf.RoundToInt(RC.getDPS()).ToString(OnlineUi.Inv));
        Put(botspeed, Mathf.RoundToInt(RC.moveSpeed * 100f).ToString(OnlineUi.Inv));
        Put(botRange, RC.HaveLongRange ? OnlineTexts.Has : OnlineTexts.HasNot);
        Put(bottype, DisplayRobots.RarityName(RC.robottype));
        if (bottype is not null) bottype.color = DisplayRobots.RarityColor(RC.robottype);
    }

    static void Put(Text? t, string s) { if (t is not null) t.text = s; }
}

/// <summary>
/// The purchase panel and the exchange: shows whether the robot in the browser is locked, owned or for sale, buys it
/// and exchanges gems for coins. The server applies the prices; the balances and the collection on screen change
/// only with its answer.
/// </summary>
public class uimanager : Behaviour
{
    public static uimanager? ins;
    public GameObject? botbuypanel, lockrobot, gemicon, coinicon, loadnet;
    public Button? botbuy;
    public Text? botpriceText;
    public userInfoScript? uis;
    public robotchanger? changer;

    public override void Awake() => ins = this;

    public override void OnDestroy() { if (ReferenceEquals(ins, this)) ins = null; }

    static long N(int i) => mainnet.ins?.Owned(i) ?? 0;

    /// <summary>The state of robot <paramref name="id"/>: locked (its predecessor is not owned), owned, or for sale.</summary>
    public static string StateOf(int id) => id >= 1 && N(id - 1) <= 0 ? "locked" : N(id) > 0 ? "owned" : "sale";

    public void botcuc(robotController RC, int id)
    {
        var state = StateOf(id);
        if (state == "owned")
        {
            botbuypanel?.SetActive(false);
            lockrobot?.SetActive(false);
            botbuy?.gameObject.SetActive(false);
            return;
        }
        botbuypanel?.SetActive(true);
        botbuy?.gameObject.SetActive(true);
        lockrobot?.SetActive(state == "locked");
        if (botpriceText is not null) botpriceText.text = OnlineUi.Amount(RC.price);
        gemicon?.SetActive(RC.isgem);
        coinicon?.SetActive(!RC.isgem);
    }

    public void onBuyBot()
    {
        if (mainnet.ins is not { } net || !net) return;
        var c = net.curbot;
        if (c > 0 && N(c - 1) < 1)
        {
            Log.Write("buy prev bot first");
            UIDialogMessage.Show(ServerSays.BuyPreviousFirst, OnlineTexts.OkButton, "خرید ربات");
            return;
        }
        if (c < 0 || c >= Rules.Robots.Count) return;
        var offer = Rules.Robots.All[c];
        if (offer.IsGem ? net.Gems < offer.Price : net.Coins < offer.Price)
        {
            UIDialogMessage.Show(offer.IsGem ? OnlineTexts.NoGems : ServerSays.NotEnoughCoins, OnlineTexts.OkButton, "خرید ربات");
            return;
        }
        loadnet?.SetActive(true);
        net.ConnectPlayer("buyrobot.php", ["robot"], [c.ToString(OnlineUi.Inv)], reply =>
        {
            loadnet?.SetActive(false);
            if (OnlineReplies.ParseWalletReply(reply, Rules.Robots.Count) is not { } wallet || wallet.Robots[c] < 1)
            {
                OnlineUi.Error(reply);
                return;
            }
            net.ApplyWallet(wallet);
            net.SelectBot(c);
            AudioHandler.PlaySound("item");
            if (changer?.currentbot?.GetComponent<robotController>() is { } rc && changer.currentarr == c) botcuc(rc, c);
            Log.Write("robot bought: " + c.ToString(OnlineUi.Inv));
        }, this);
    }

    public void changeGemToCoin(int gemcount)
    {
        if (mainnet.ins is not { } net || !net) return;
        if (net.Gems < gemcount)
        {
            UIDialogMessage.Show(OnlineTexts.NoGems, OnlineTexts.OkButton, OnlineTexts.NoGemsTitle);
            return;
        }
        loadnet?.SetActive(true);
        net.ConnectPlayer("changegem.php", ["gems"], [gemcount.ToString(OnlineUi.Inv)], reply =>
        {
            loadnet?.SetActive(false);
            if (OnlineReplies.ParseWalletReply(reply, Rules.Robots.Count) is not { } wallet)
            {
                OnlineUi.Error(reply);
                return;
            }
            net.ApplyWallet(wallet);
            UIDialogMessage.Show(OnlineTexts.Bought, OnlineTexts.OkButton, OnlineTexts.BoughtTitle);
            Log.Write("gems exchanged: " + gemcount.ToString(OnlineUi.Inv));
        }, this);
    }

    public void notInThisVersion() =>
        UIDialogMessage.Show(OnlineTexts.NotYet, OnlineTexts.NotYetButton, OnlineTexts.NotYetTitle, null, answer =>
        {
            if (answer != 0) return;
            OnlineUi.OpenStore();
            PlayerPrefs.SetInt(OnlinePrefs.Rated, 1);
        });
}

/// <summary>Refusal texts the game words itself before asking the server.</summary>
public static class ServerSays
{
    public const string BuyPreviousFirst = "ابتدا ربات قبلی را بخرید";
    public const string NotEnoughCoins = "سکه کافی نیست";
    public const string NotEnoughGemsReply = "الماس کافی نیست";
}

/// <summary>
/// Chests: the question before buying, the server's answer with the drawn cards, and the reveal card by card with
/// the rarity effects while the menu is hidden. The collection and the gems change with the server's answer.
/// </summary>
public class cardHandler : Behaviour
{
    public static cardHandler? ins;

    public static readonly string[] Descriptions =
    [
        "این صندوق رایگان دارای 3 یا 4 ربات است و هر 4 ساعت یک بار باز می شود",
        "این صندوق دارای 3 ربات معمولی و 1 ربات کمیاب می باشد",
        "این صندوق دارای 4 ربات معمولی و 2 ربات کمیاب می باشد و همچنین دارای 10 درصد احتمال داشتن 1 ربات حماسه ای می باشد",
        "این صندوق دارای 4 ربات معمولی و 3 ربات کمیاب و 1 ربات حماسه ای می باشد و همچنین دارای 10 درصد احتمال داشتن 1 ربات افسانه ای می باشد",
        "این صندوق دارای 4 ربات معمولی و 3 ربات کمیاب و 2 ربات حماسه ای و 1 ربات افسانه ای می باشد",
    ];

    public GameObject[] chests = [];
    public robotInfoScript? ris;
    public Animator? risAnim;
    /// <summary>One effect per rarity.</summary>
    public GameObject[] particleeffects = [];
    public GameObject? menuCanvas, robotChanger, particleDisable, chestui, disablechest;
    public Camera? mainCam;
    /// <summary>The hint under the cards ("tap for the next card").</summary>
    public Text? revealHint;
    public GameObject? loadnet;
    /// <summary>Where the camera looks from while the cards are revealed (its pose before is restored after).</summary>
    public Transform? revealView;

    public readonly List<GameObject> cards = new();
    Vector3 camPos;
    Quaternion camRot;
    public readonly List<int> cardIds = new();
    public int curbot;
    public bool revealing;
    Routine? effect;
    float pressedAt;

    public override void Awake() => ins = this;

    public override void OnDestroy() { if (ReferenceEquals(ins, this)) ins = null; }

    public void openchestask(int chest)
    {
        if (chest < 0 || chest >= Descriptions.Length) return;
        Log.Write("chest asked: " + chest.ToString(OnlineUi.Inv));
        UIDialogMessage.Show(Descriptions[chest], OnlineTexts.ChestBuy, OnlineTexts.ChestTitle, null, answer =>
        {
            if (answer == 0) openchestbyGem(chest);
        });
    }

    public void openchestbyGem(int chest)
    {
        if (mainnet.ins is not { } net || !net || revealing) return;
        loadnet?.SetActive(true);
        net.ConnectPlayer("openchest.php", ["chest"], [chest.ToString(OnlineUi.Inv)], reply =>
        {
            loadnet?.SetActive(false);
            if (OnlineReplies.ParseChest(reply, Rules.Robots.Count) is { } opened)
            {
                net.ApplyWallet(opened.wallet);
                giveChest(chest, opened.cards);
                return;
            }
            if (reply == ServerSays.NotEnoughGemsReply)
                Invoke(() => UIDialogMessage.Show(OnlineTexts.NoGems, OnlineTexts.OkButton, OnlineTexts.NoGemsTitle), 0.5f);
            else OnlineUi.Error(reply);
        }, this);
    }

    /// <summary>Starts the reveal of <paramref name="drawn"/>, the cards the server added, in their order.</summary>
    public void giveChest(int chest, IReadOnlyList<int> drawn)
    {
        for (var i = 0; i < chests.Length; i++) chests[i]?.SetActive(i == chest);
        foreach (var g in new[] { chestui, menuCanvas, robotChanger, particleDisable, disablechest }) g?.SetActive(false);
        if (mainCam is not null)
        {
            camPos = mainCam.transform.position;
            camRot = mainCam.transform.rotation;
            if (revealView is not null) { mainCam.transform.position = revealView.position; mainCam.transform.rotation = revealView.rotation; }
            mainCam.orthographic = true;
        }
        foreach (var c in cards) if (c is not null) Destroy(c);
        cards.Clear();
        cardIds.Clear();
        foreach (var id in drawn)
        {
            var rc = DisplayRobots.Make(id, ris?.botpos ?? transform, 1.25f);
            if (rc is null) continue;
            rc.gameObject.SetActive(false);
            cards.Add(rc.gameObject);
            cardIds.Add(id);
        }
        curbot = 0;
        revealing = true;
        pressedAt = Time.unscaledTime;
        Log.Write("chest opened: " + chest.ToString(OnlineUi.Inv) + " cards " + string.Join(",", drawn));
        RevealNext();
    }

    public override void Update()
    {
        // One press of the primary button anywhere shows the next card (not the press that opened the chest).
        if (revealing && Input.GetMouseButtonDown(0) && Time.unscaledTime - pressedAt > 0.15f) RevealNext();
    }

    public void RevealNext()
    {
        if (curbot < cards.Count)
        {
            AudioHandler.PlaySound("item");
            if (curbot > 0) cards[curbot - 1].SetActive(false);
            var card = cards[curbot];
            card.SetActive(true);
            ris?.gameObject.SetActive(true);
            if (card.GetComponent<robotController>() is { } rc)
            {
                ris?.setBotInfo(rc, cardIds[curbot]);
                if (effect is not null) StopCoroutine(effect);
                effect = StartCoroutine(Effect((int)rc.robottype));
            }
            if (risAnim is not null) { risAnim.enabled = true; risAnim.Play("cardopen", 0f); }
            if (revealHint is not null)
                revealHint.text = "ربات " + (curbot + 1).ToString(OnlineUi.Inv) + " از " + cards.Count.ToString(OnlineUi.Inv) + " — برای ادامه کلیک کنید";
            curbot++;
            Log.Write("card shown: " + curbot.ToString(OnlineUi.Inv));
            return;
        }
        revealing = false;
        foreach (var g in new[] { menuCanvas, robotChanger, particleDisable, chestui, disablechest }) g?.SetActive(true);
        ris?.gameObject.SetActive(false);
        if (mainCam is not null)
        {
            mainCam.orthographic = false;
            mainCam.transform.position = camPos;
            mainCam.transform.rotation = camRot;
        }
        foreach (var e in particleeffects) e?.SetActive(false);
        foreach (var c in chests) c?.SetActive(false);
        foreach (var c in cards) if (c is not null) c.SetActive(false);
        // The browser shows what the chest changed (a robot may have become owned).
        if (robotChanger?.GetComponentInChildren<robotchanger>(true) is { } browser) browser.doStart();
        Log.Write("reveal finished");
    }

    IEnumerator Effect(int rarity)
    {
        yield return new WaitForSeconds(0.1f);
        for (var i = 0; i < particleeffects.Length; i++) particleeffects[i]?.SetActive(i == rarity);
    }
}
