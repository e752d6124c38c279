/*
 * Builds the menu scene wholly in code: Build makes the robot list, light and camera first, then
 * the world models, then the interface, and last the controllers that join them. Stand and
 * RevealStage create the models and hand back just the nodes that are driven later, while
 * MenuPanels.Build returns the widgets in refs. Build passes these to robotchanger, uimanager and
 * cardHandler and hooks the buttons to their methods, so it must run in this order. It keeps no
 * static state of its own; the references live on in the components. SpinWorld turns the rays that
 * RevealStage puts behind each effect.
 */
namespace LastBase.Game.Content.Menu;

using System.Numerics;
using LastBase.Game.Arena;
using LastBase.Game.Content.Arena;
using LastBase.Game.Content.Dialogs;
using LastBase.Game.Content.Online;
using LastBase.Game.Content.Town;
using LastBase.Game.Online;
using LastBase.Platform;
using LastBase.Platform.Rendering;
using LastBase.Platform.UI;
using static LastBase.Game.Content.Ui.UiKit;

/// <summary>
/// Builds the menu scene (build index 1): the robot on its turning stand with the browser's arrows, its stats and
/// purchase panel; the profile with the league badge, the balances with the exchange, the chests and their reveal
/// stage, the leaderboard, the name, e-mail and rules dialogs, the update and rating prompts, and the buttons into
/// the arena and into the town.
/// </summary>
public static class MenuScene
{
    public const string SceneName = "Menu";
    public const int BuildIndex = 1;

    /// <summary>Where the browser's robot stands and where the cards of a chest are revealed.</summary>
    public static readonly Vector3 StandAt = new(0, 0, 0);
    /// <summary>
    /// The stage stands 4.2 units off the stand's axis, while the reveal view built below aims at x
    /// = 0, so a card appears beside the middle of the picture and leaves room for its stats panel.
    /// </summary>
    public static readonly Vector3 CardAt = new(-4.2f, 0f, 0);

    public static void Register(SceneManagerService scenes) => scenes.Register(SceneName, BuildIndex, Build);

    /// <summary>The panels tests and the window test press, by name.</summary>
    public static class Names
    {
        /// <summary>
        /// Of these names only Canvas is used by the scene builder itself; it reaches the buttons
        /// through refs, not by looking them up by name.
        /// </summary>
        public const string Canvas = "MenuCanvas", Arena = "ArenaButton", Town = "TownButton", Tops = "TopsButton",
            Name = "NameButton", Email = "EmailButton", Rules = "RulesButton", Rate = "RateButton", Buy = "BuyButton",
            Next = "NextBot", Prev = "PrevBot", Exchange = "ExchangeButton", Chest = "Chest", Editor = "EditorButton";
    }

    public static void Build(Scene scene)
    {
        var engine = Engine.Require();
        ArenaContent.RegisterTemplates(engine);
        SceneInterface.AddServices();
        OnlineBuilder.EnsurePersistent();

        var holder = new GameObject("roboholder");
        // The object is switched off while its component is added and filled, then switched on, so
        // code that runs on activation finds its fields set. The same pattern is used for
        // uimanager, cardHandler and checkversion below.
        holder.SetActive(false);
        holder.AddComponent<roboholder>().allrobots = ArenaContent.Robots();
        holder.SetActive(true);

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.95f, 0.86f);
        light.intensity = 1.1f;
        light.ambient = new Color(0.42f, 0.46f, 0.58f);
        sun.transform.localEulerAngles = new Vector3(45, 25, 0);

        var camObject = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camObject.AddComponent<Camera>();
        cam.fieldOfView = 40f;
        cam.orthographicSize = 5.5f;
        cam.backgroundColor = new Color(0.08f, 0.12f, 0.24f);
        camObject.transform.position = new Vector3(0, 7.5f, -27f);
        // The look direction is target minus position: from 7.5 high and 27 back to a point 5.2
        // high on the stand's axis, a drop of 2.3 over 27, or about 5 degrees downwards.
        camObject.transform.rotation = VectorMath.LookRotation(Vector3.Normalize(new Vector3(0, 5.2f, 0) - camObject.transform.position));

        var pal = new Palette();
        var (standRoot, turntable) = Stand(pal);
        // The out values are the stage's working parts: chests and effects go to cardHandler,
        // botpos to the card's stats panel.
        var stage = RevealStage(pal, out var chests, out var effects, out var botpos);

        var dialogs = SceneInterface.AddDialogs(exitQuestion: true);
        var canvas = ScreenCanvas(Names.Canvas, 10);
        var ui = MenuPanels.Build(canvas.transform, dialogs.transform, out var refs);

        // The reveal's own screen: the card's stats on the right and the hint below, above the stage.
        var revealCanvas = ScreenCanvas("RevealCanvas", 20);
        var ris = MenuPanels.StatsPanel(revealCanvas.transform, "CardInfo", new Vector2(1f, 0.5f), new Vector2(-40, 20));
        ris.botpos = botpos;
        var hint = Words(revealCanvas.transform, "Hint", 0, -300, 700, 36, "", 20, true);
        var risAnim = ris.gameObject.AddComponent<Animator>();
        // The card's panel pops up with an ease-out: k runs from 0 to 1 over 0.35 and the scale
        // follows 0.6 + 0.4 * (1 - (1 - k)²). That gives 0.6 at the start, 0.9 at half time and 1
        // at the end; the clamp holds it at 1 if t runs past the clip's length.
        risAnim.AddState(new AnimationClip("cardopen", 0.35f, false, (go, t) =>
        {
            var k = Math.Clamp(t / 0.35f, 0f, 1f);
            var s = 0.6f + 0.4f * (1f - (1f - k) * (1f - k));
            go.transform.localScale = new Vector3(s, s, 1);
        }));
        ris.gameObject.SetActive(false);

        var managerObject = new GameObject("uimanager");
        // Stays inactive until the robotchanger further down exists too, since manager and changer
        // are joined only after both are made.
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<uimanager>();
        manager.botbuypanel = refs.BuyPanel;
        manager.lockrobot = refs.Lock;
        manager.botbuy = refs.BuyButton;
        manager.botpriceText = refs.Price;
        manager.gemicon = refs.GemIcon;
        manager.coinicon = refs.CoinIcon;
        // The same waiting object is also given to cardHandler, so the two controllers share its
        // state.
        manager.loadnet = refs.Waiting;
        manager.uis = refs.Profile;

        // The changer sits on the stand's root but receives the turntable as its stand, so the
        // base and floor are not part of what it is given to turn.
        var changer = standRoot.AddComponent<robotchanger>();
        changer.stand = turntable;
        changer.botIS = refs.Stats;
        changer.loadingPanel = refs.Loading;
        changer.viewCamera = cam;
        manager.changer = changer;
        refs.Profile.botchanger = changer;
        refs.Next.onClick.AddListener(changer.nextBot);
        refs.Prev.onClick.AddListener(changer.prevBot);
        refs.BuyButton.onClick.AddListener(manager.onBuyBot);
        // Each pass of foreach has its own gems variable, so every button keeps the amount it was
        // paired with.
        foreach (var (gems, button) in refs.ExchangeButtons) button.onClick.AddListener(() => manager.changeGemToCoin(gems));
        refs.GemPlus.onClick.AddListener(manager.notInThisVersion);
        managerObject.SetActive(true);

        var cardsObject = new GameObject("cardHandler");
        cardsObject.SetActive(false);
        var cards = cardsObject.AddComponent<cardHandler>();
        cards.chests = chests;
        cards.ris = ris;
        cards.risAnim = risAnim;
        cards.particleeffects = effects;
        cards.menuCanvas = canvas.gameObject;
        // This is the whole stand object, not the robotchanger component: switching it off would
        // hide the floor, base and turntable together.
        cards.robotChanger = standRoot;
        cards.particleDisable = refs.Decor;
        cards.chestui = refs.ChestColumn;
        cards.disablechest = null;
        cards.mainCam = cam;
        cards.revealHint = hint;
        cards.loadnet = refs.Waiting;
        // An empty node that only carries a pose: 5 high and 30 back, looking at a point 3.4 high,
        // which is lower and flatter than the menu camera's view.
        var view = Kit.Node("RevealView", null, new Vector3(0, 5f, -30f));
        view.transform.rotation = VectorMath.LookRotation(Vector3.Normalize(new Vector3(0, 3.4f, 0) - view.transform.position));
        cards.revealView = view.transform;
        for (var i = 0; i < refs.ChestButtons.Length; i++)
        {
            // The copy is needed because a for loop has one variable for all passes. Without it
            // every button would call openchestask with the final value of i, which is the number
            // of buttons.
            var kind = i;
            refs.ChestButtons[i].onClick.AddListener(() => cards.openchestask(kind));
        }
        cardsObject.SetActive(true);

        new GameObject("tutMenuScript").AddComponent<tutMenuScript>();
        var version = new GameObject("checkversion");
        version.SetActive(false);
        version.AddComponent<checkversion>().activeupdate = refs.Update;
        version.SetActive(true);
        // Neither root is needed again: the stage's parts were handed on through the out values,
        // and the widgets through refs.
        _ = stage;
        _ = ui;
    }

    /// <summary>The floor and the stand: a wide dark disc, the base with its glowing rim and the turning top.</summary>
    static (GameObject root, Transform top) Stand(Palette pal)
    {
        var root = Kit.Node("RobotStand", null, StandAt);
        var floor = Primitives.CreateObject(PrimitiveType.Cylinder, "Floor", Palette.Lit("Floor", "#1c2740"));
        floor.transform.SetParent(root.transform, false);
        floor.transform.localPosition = new Vector3(0, -0.35f, 0);
        floor.transform.localScale = new Vector3(40, 0.3f, 40);
        var baseDisc = Primitives.CreateObject(PrimitiveType.Cylinder, "Base", pal.Dark);
        baseDisc.transform.SetParent(root.transform, false);
        baseDisc.transform.localPosition = new Vector3(0, 0.1f, 0);
        baseDisc.transform.localScale = new Vector3(11, 0.5f, 11);
        var rim = Primitives.CreateObject(PrimitiveType.Cylinder, "Rim", Palette.Glow("Rim", "#5ff2ff", 0.9f));
        rim.transform.SetParent(root.transform, false);
        rim.transform.localPosition = new Vector3(0, 0.2f, 0);
        rim.transform.localScale = new Vector3(11.4f, 0.12f, 11.4f);
        // Plate and lights are children of this node and so turn with it, while floor, base and
        // rim hang on the root and stay still.
        var top = Kit.Node("Turntable", root.transform, new Vector3(0, 0.38f, 0));
        var plate = Primitives.CreateObject(PrimitiveType.Cylinder, "Plate", pal.Hull);
        plate.transform.SetParent(top.transform, false);
        plate.transform.localScale = new Vector3(9.6f, 0.18f, 9.6f);
        for (var i = 0; i < 6; i++)
        {
            // Six lights at steps of 60 degrees on a circle of radius 4.3: light 0 is at x = 0, z
            // = 4.3 and light 1 at about x = 3.72, z = 2.15.
            var a = i * MathF.PI / 3;
            var light = Primitives.CreateObject(PrimitiveType.Cube, "Light" + i, pal.Amber);
            light.transform.SetParent(top.transform, false);
            light.transform.localPosition = new Vector3(MathF.Sin(a) * 4.3f, 0.12f, MathF.Cos(a) * 4.3f);
            light.transform.localScale = new Vector3(0.5f, 0.1f, 0.5f);
        }
        return (root, top.transform);
    }

    /// <summary>The reveal stage beside the menu's view: the chest models, the card's place and one effect per rarity.</summary>
    static GameObject RevealStage(Palette pal, out GameObject[] chests, out GameObject[] effects, out Transform botpos)
    {
        var stage = Kit.Node("RevealStage", null, CardAt);
        // The cards face the camera, turned a little to show their side.
        var pos = Kit.Node("botpos", stage.transform, Vector3.Zero, new Vector3(0, 160, 0));
        botpos = pos.transform;
        // All five chests stand on the same spot and start inactive, so whoever uses the array
        // should show one at a time. The index also picks the wood colour, so a sixth chest needs
        // a sixth colour or the loop would fail.
        chests = new GameObject[5];
        Color[] wood = [Color.FromHex("#5e3d28"), Color.FromHex("#4f5b6b"), Color.FromHex("#2c4f86"), Color.FromHex("#5f2c88"), Color.FromHex("#8a6816")];
        for (var i = 0; i < 5; i++)
        {
            var chest = Kit.Node("Chest" + i, stage.transform, new Vector3(0, 0, 6f));
            var body = Primitives.CreateObject(PrimitiveType.Cube, "Body", new Material(wood[i]) { name = "ChestWood" + i });
            body.transform.SetParent(chest.transform, false);
            body.transform.localPosition = new Vector3(0, 1.2f, 0);
            body.transform.localScale = new Vector3(6, 2.4f, 4);
            var lid = Primitives.CreateObject(PrimitiveType.Cube, "Lid", new Material(Color.Lerp(wood[i], Color.white, 0.2f)) { name = "ChestLid" + i });
            lid.transform.SetParent(chest.transform, false);
            lid.transform.localPosition = new Vector3(0, 3.4f, 2.2f);
            // The lid is tilted back and sits at the far side from the camera, so the chest is
            // modelled open and its glow can be seen.
            lid.transform.localRotation = VectorMath.Euler(-62, 0, 0);
            lid.transform.localScale = new Vector3(6.2f, 0.6f, 4.2f);
            // Chests 3 and 4 get the pip material for their trim, chests 0 to 2 the light hull
            // one.
            var trim = Primitives.CreateObject(PrimitiveType.Cube, "Trim", i >= 3 ? pal.Pip : pal.HullLight);
            trim.transform.SetParent(chest.transform, false);
            trim.transform.localPosition = new Vector3(0, 2.2f, 0);
            trim.transform.localScale = new Vector3(6.1f, 0.3f, 4.1f);
            var glow = Primitives.CreateObject(PrimitiveType.Cube, "Glow", pal.Lamp);
            glow.transform.SetParent(chest.transform, false);
            // The body's top is at 1.2 + 2.4 / 2 = 2.4, so this thin slab, centred at 2.45 and 0.1
            // high, lies right on it instead of being buried inside.
            glow.transform.localPosition = new Vector3(0, 2.45f, 0);
            glow.transform.localScale = new Vector3(5.4f, 0.1f, 3.4f);
            chest.SetActive(false);
            chests[i] = chest;
        }
        var rarityColors = new[] { Color.white, Color.cyan, Color.magenta, Color.yellow };
        // Indexed by rarity like rarityColors, so both must keep the same length and order.
        effects = new GameObject[4];
        for (var r = 0; r < 4; r++)
        {
            var fx = Kit.Node("Effect" + r, stage.transform, new Vector3(0, 0.2f, 1.2f));
            var rays = Kit.Node("Rays", fx.transform, new Vector3(0, 3.4f, 2.5f));
            var sr = rays.AddComponent<SpriteRenderer>();
            sr.sprite = OnlineIcons.Rays;
            // Higher rarities are stronger throughout: the alpha here goes 0.35, 0.5, 0.65, 0.8,
            // the ray size from 7 to 10.6, the spin from 25 to 70 degrees per second and the
            // emission rate from 14 to 80.
            sr.color = rarityColors[r].WithAlpha(0.35f + 0.15f * r);
            sr.billboard = true;
            rays.transform.localScale = new Vector3(7f + r * 1.2f);
            rays.AddComponent<SpinWorld>().speed = 25f + r * 15f;
            var ps = fx.AddComponent<ParticleSystem>();
            ps.emissionRate = 14 + r * 22;
            ps.startLifetime = 1.6f;
            ps.startSpeed = 3.5f + r;
            ps.startSize = 0.22f + r * 0.06f;
            ps.coneAngle = 35f;
            ps.startColor = rarityColors[r];
            // Same colour with zero alpha, so particles fade out over their life rather than
            // vanish at once.
            ps.endColor = rarityColors[r].WithAlpha(0f);
            ps.gravity = -0.5f;
            fx.SetActive(false);
            effects[r] = fx;
        }
        return stage;
    }
}

/// <summary>Turns a world object about its forward axis (the rays behind a revealed card).</summary>
public sealed class SpinWorld : Behaviour
{
    /// <summary>
    /// Degrees per second: the default of 30 makes a full turn in 12 seconds, and a negative value
    /// turns the other way.
    /// </summary>
    public float speed = 30f;
    float angle;

    public override void Update()
    {
        angle += speed * Time.deltaTime;
        // The rotation is rebuilt from the summed angle on each update, so any local rotation set
        // on this object elsewhere is overwritten.
        transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * Mathf.Deg2Rad);
    }
}
