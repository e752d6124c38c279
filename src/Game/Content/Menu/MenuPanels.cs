/*
 * Assembles the menu's interface in code and wires it together. Build creates the dialogs first,
 * then the panels whose buttons open them, and gives the caller a Refs with the controls that
 * still need behaviour or updates. The small helpers each make one repeated piece, such as a
 * balance pill or an input field. The dialog builders follow one order: lay out the frame, switch
 * its root off, add the script, fill its fields, attach the clicks, switch the root on. Captions
 * and columns run from right to left, so the first item of a row usually has the largest x.
 */
namespace LastBase.Game.Content.Menu;

using System.Numerics;
using LastBase.Game.Content.Online;
using LastBase.Game.Content.Town;
using LastBase.Game.Online;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Rendering;
using LastBase.Platform.UI;
using static LastBase.Game.Content.Ui.UiKit;

/// <summary>The menu's interface: panels at the window's edges (they hold from 4:3 to 21:9) and its dialogs.</summary>
public static class MenuPanels
{
    /// <summary>
    /// Handles to the parts that outlive Build. The null! fields are placeholders that Build
    /// replaces before it returns. The buttons here get no click handler from this class, so the
    /// caller must attach one to each that should respond.
    /// </summary>
    public sealed class Refs
    {
        public userInfoScript Profile = null!;
        public robotInfoScript Stats = null!;
        public GameObject BuyPanel = null!, Lock = null!, GemIcon = null!, CoinIcon = null!, Waiting = null!, Loading = null!;
        public GameObject Decor = null!, ChestColumn = null!, Update = null!;
        public Button BuyButton = null!, Next = null!, Prev = null!, GemPlus = null!;
        public Text Price = null!;
        /// <summary>
        /// Filled by ExchangeDialog, one entry per rate; the gem amount tells the buttons apart.
        /// </summary>
        public List<(int gems, Button button)> ExchangeButtons = new();
        public Button[] ChestButtons = [];
    }

    static readonly Color Chip = new(0.05f, 0.08f, 0.17f, 0.9f);

    /// <summary>
    /// Adds the panels directly under the canvas and returns the canvas's own object, not a new
    /// container, so destroying or hiding the result affects the whole canvas. The dialogs go under
    /// their own parent.
    /// </summary>
    public static GameObject Build(Transform canvas, Transform dialogs, out Refs refs)
    {
        refs = new Refs();
        var root = canvas;

        // The dialogs first: the panels' buttons open them.
        var nameDialog = NameDialog(dialogs);
        var emailDialog = EmailDialog(dialogs);
        var tops = TopsDialog(dialogs);
        // Takes refs because it appends its buttons there, so refs has to exist before this call.
        var exchange = ExchangeDialog(dialogs, refs);
        var rulesDialog = RulesDialog(dialogs);

        // Balances, top left: coins with the exchange, gems.
        var coinPill = Pill(root, "Coins", new Vector2(20, -16), OnlineIcons.Coin, out var coinText);
        // The coin button opens the exchange right here, while the gem button below has no action
        // and goes out through refs.
        var coinPlus = TextButton(coinPill, MenuScene.Names.Exchange, "+", new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(40, 40), Confirm, exchange.ShowProcess);
        _ = coinPlus;
        // Pills are 220 wide and this one starts 230 after the first, which leaves a gap of 10.
        var gemPill = Pill(root, "Gems", new Vector2(250, -16), OnlineIcons.Gem, out var gemText);
        refs.GemPlus = TextButton(gemPill, "GemPlus", "+", new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(40, 40), Violet);

        // The update banner, under the balances.
        var update = Rect("Update", root, new Vector2(0, 1), new Vector2(20, -80), new Vector2(440, 52), typeof(Image));
        Panel(update, new Color(0.1f, 0.3f, 0.16f, 0.92f), 14f, 1.5f, Confirm);
        Words(update, "Text", 70, 0, 280, 44, OnlineTexts.UpdateText, 18, true, TextAnchor.MiddleRight);
        var updateButton = TextButton(update, "UpdateButton", OnlineTexts.UpdateButton, new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(140, 40), Confirm);
        // Build leaves the banner switched on, unlike the purchase panel and the waiting signs;
        // this handle is for changing that.
        refs.Update = update.gameObject;

        // The profile, top right.
        var profile = Rect("Profile", root, new Vector2(1, 1), new Vector2(-16, -14), new Vector2(420, 160), typeof(Image));
        Panel(profile, PanelColor);
        var badge = At(profile, "League", 160, 10, 90, 120);
        var logo = Picture(badge, "Logo", 0, 14, 78, OnlineIcons.Badge(0));
        var sign = Words(badge, "Sign", 0, 12, 60, 30, "III", 20, true, TextAnchor.MiddleCenter, new Color(0.1f, 0.1f, 0.15f));
        var legName = Words(badge, "Name", 0, -44, 100, 26, "", 15, true);
        var legtop = badge.gameObject.AddComponent<legtop>();
        // Range(0, 6) gives badges 0 to 5. The names come separately from Leagues, so nothing here
        // ties the two lengths together.
        legtop.legimages = Enumerable.Range(0, 6).Select(OnlineIcons.Badge).ToArray();
        legtop.legnames = Leagues.LevelNames();
        legtop.logo = logo;
        legtop.sign = sign;
        // On this component name is a text label, not the object's name.
        legtop.name = legName;
        var nameText = Words(profile, "UserName", -10, 48, 230, 40, OnlineTexts.Unnamed, 24, true, TextAnchor.MiddleRight);
        var nameButton = IconButton(profile, MenuScene.Names.Name, OnlineIcons.Pen, new Vector2(0, 1), new Vector2(18, -22), 40, Info, nameDialog.Show);
        _ = nameButton;
        // Three columns from the right, a caption over each number.
        var xp = StatPair(profile, "Xp", 60, 6, "تجربه");
        // Columns step 105 to the left (60, -45, -150) and the rows sit at y 6 and -44. Five
        // numbers fill six slots, leaving the lower left one empty.
        var wins = StatPair(profile, "Wins", -45, 6, "برد");
        var games = StatPair(profile, "Games", -150, 6, "بازی");
        var kills = StatPair(profile, "Kills", 60, -44, "کشتن");
        var damage = StatPair(profile, "Damage", -45, -44, "آسیب");
        var info = profile.gameObject.AddComponent<userInfoScript>();
        info.username = nameText;
        info.userxp = xp;
        info.wins = wins;
        info.kills = kills;
        info.damage = damage;
        info.gamesPlayed = games;
        // The balance labels belong to the pills outside this panel, so the profile script also
        // depends on those having been built.
        info.gemstext = gemText;
        info.cointext = coinText;
        info.league = legtop;
        // The dialog was built before this label existed, so the label is passed in afterwards.
        // Both scripts then share the same text object.
        nameDialog.usernameText = nameText;
        refs.Profile = info;

        // The robot's stats, right middle.
        refs.Stats = StatsPanel(root, "RobotInfo", new Vector2(1, 0.5f), new Vector2(-16, -36));

        // The browser's arrows beside the stand: the next robot to the left, as Persian reads.
        refs.Next = IconButton(root, MenuScene.Names.Next, OnlineIcons.Arrow(true), new Vector2(0.5f), new Vector2(-200, 20), 70, Info);
        refs.Prev = IconButton(root, MenuScene.Names.Prev, OnlineIcons.Arrow(false), new Vector2(0.5f), new Vector2(200, 20), 70, Info);

        // The purchase panel under the robot.
        var buy = Rect("BuyPanel", root, new Vector2(0.5f, 0f), new Vector2(0, 118), new Vector2(360, 66), typeof(Image));
        Panel(buy, Chip, 16f);
        var lockIcon = Picture(buy, "Lock", 150, 0, 40, OnlineIcons.Lock);
        // The Price passed here is a colour; the label itself goes out as refs.Price.
        var price = Words(buy, "Price", 60, 0, 140, 44, "0", 26, true, TextAnchor.MiddleRight, Price);
        // The coin and gem icons are placed on the same spot and both start active, so one has to
        // be switched off before the panel is shown or they overlap.
        var coinIcon = Picture(buy, "CoinIcon", -28, 0, 34, OnlineIcons.Coin);
        var gemIcon = Picture(buy, "GemIcon", -28, 0, 34, OnlineIcons.Gem);
        refs.BuyButton = TextButton(buy, MenuScene.Names.Buy, "خرید", new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(120, 50), Confirm);
        refs.BuyPanel = buy.gameObject;
        refs.Lock = lockIcon.gameObject;
        refs.Price = price;
        refs.CoinIcon = coinIcon.gameObject;
        refs.GemIcon = gemIcon.gameObject;
        // Hidden at the start; refs.BuyPanel is the handle that brings it back.
        buy.gameObject.SetActive(false);

        // Chests, left middle, the free one first at the top.
        var column = Rect("Chests", root, new Vector2(0, 0.5f), new Vector2(16, 10), new Vector2(190, 410), typeof(Image));
        Panel(column, PanelColor);
        Words(column, "Title", 0, 180, 170, 36, "صندوق ها", 22, true);
        // One index ties together the button, its title, its icon, the number in its object name
        // and its entry in Rules.Chests.Kinds. Changing the number of chests means changing the
        // array size, the titles and the loop limit together, and Kinds must hold at least that
        // many entries.
        refs.ChestButtons = new Button[5];
        string[] titles = ["صندوق رایگان", "صندوق برنزی", "صندوق نقره ای", "صندوق طلایی", "صندوق افسانه ای"];
        for (var i = 0; i < 5; i++)
        {
            // Rows step down by 70 from y 124 to -156; with a height of 62 that leaves 8 between
            // buttons.
            var b = Pressable(column, MenuScene.Names.Chest + i, 0, 124 - i * 70, 174, 62, "", new Color(0.16f, 0.24f, 0.45f), null);
            var brt = (RectTransform)b.transform;
            // Pressable brings its own caption, left empty here and switched off because the
            // separate name and price labels replace it.
            brt.Find("Text")!.gameObject.SetActive(false);
            Picture(brt, "Icon", 60, 0, 52, OnlineIcons.Chest(i));
            Words(brt, "Name", -22, 11, 120, 26, titles[i], 16, true, TextAnchor.MiddleRight);
            // A price of 0 marks a free chest: it shows the word for free in the Confirm colour
            // and gets no gem picture. Any other amount is formatted as a number in the Price
            // colour.
            var gems = Rules.Chests.Kinds[i].Gems;
            Words(brt, "Price", -22, -13, 120, 24, gems == 0 ? "رایگان" : OnlineUi.Amount(gems), 16, true, TextAnchor.MiddleRight, gems == 0 ? Confirm : Price);
            if (gems > 0) Picture(brt, "Gem", -72, -13, 20, OnlineIcons.Gem);
            refs.ChestButtons[i] = b;
        }
        refs.ChestColumn = column.gameObject;

        // Bottom row: into the arena on the right; the town, the leaderboard, the rules, rating and e-mail on the left.
        var arena = TextButton(root, MenuScene.Names.Arena, "ورود به میدان", new Vector2(1, 0), new Vector2(-20, 20), new Vector2(260, 84), Confirm,
            () => OnlineUi.LoadLevel(mainnet.ArenaScene));
        // The caption is found by the child name Text. Renaming that child in TextButton would
        // break this line and the similar lookups below.
        arena.transform.Find("Text")!.gameObject.GetComponent<Text>()!.fontSize = 30;
        var town = TextButton(root, MenuScene.Names.Town, "شهر من", new Vector2(0, 0), new Vector2(20, 20), new Vector2(170, 64), Info,
            () => SceneManager.LoadScene(TownScene.SceneName));
        Picture(town.transform, "Icon", 58, 0, 36, OnlineIcons.Town);
        // Pulls the caption's right edge in by 40 to make room for the icon on that side.
        town.transform.Find("Text")!.gameObject.GetComponent<RectTransform>()!.offsetMax = new Vector2(-40, 0);
        // The next free left edge: the town button ends at 20 + 170 = 190, plus a gap of 10. Each
        // SmallButton call uses x and moves it by 120, giving 200, 320, 440, 560 and 680, so the
        // order of the calls is the order on screen.
        var x = 200f;
        var rate = SmallButton(root, MenuScene.Names.Rate, "امتیاز", OnlineIcons.Star, ref x);
        var rating = rate.gameObject.AddComponent<ratingScript>();
        rate.onClick.AddListener(rating.onClickRating);
        SmallButton(root, MenuScene.Names.Tops, "برترین ها", OnlineIcons.Trophy, ref x).onClick.AddListener(tops.Show);
        // This dialog is opened through showRules, whereas the leaderboard and the name dialog use
        // Show.
        SmallButton(root, MenuScene.Names.Rules, "قوانین", OnlineIcons.Book, ref x).onClick.AddListener(rulesDialog.showRules);
        var email = SmallButton(root, MenuScene.Names.Email, "ایمیل", OnlineIcons.Mail, ref x);
        email.onClick.AddListener(emailDialog.show);
        SmallButton(root, MenuScene.Names.Editor, "نقشه ساز", OnlineIcons.Pen, ref x)
            .onClick.AddListener(() => SceneManager.LoadScene(Editor.EditScene.SceneName));
        // Passed in late because the dialog is built before the button that opens it.
        emailDialog.logregbutton = email.gameObject;
        // Looks the component up at each click, so it may be created after the menu. If none is
        // found, the click does nothing.
        updateButton.onClick.AddListener(() => GameObject.FindObjectOfType<checkversion>()?.onButtonUpdate());

        // The browser's loading sign and the purchases' waiting sign, in the middle.
        refs.Loading = WaitChip(root, "LoadingPanel", new Vector2(0, 40), "در حال دریافت اطلاعات...").gameObject;
        refs.Waiting = WaitChip(root, "Waiting", new Vector2(0, -40), OnlineTexts.Wait).gameObject;
        // Both signs start hidden. They are 54 high and centred 80 apart, so they can be shown
        // together without touching.
        refs.Loading.SetActive(false);
        refs.Waiting.SetActive(false);

        // Sparks drifting up round the stand (hidden while a chest is revealed).
        var decor = new GameObject("Decor");
        decor.transform.position = new Vector3(0, 0.5f, 0);
        decor.transform.localEulerAngles = new Vector3(0, 0, 0);
        var ps = decor.AddComponent<ParticleSystem>();
        // Six sparks a second living three seconds each keep about 18 in the air.
        ps.emissionRate = 6f;
        ps.startLifetime = 3f;
        ps.startSpeed = 1.6f;
        ps.startSize = 0.12f;
        ps.coneAngle = 60f;
        ps.startColor = new Color(0.4f, 0.9f, 1f, 0.9f);
        // The same colour as at the start with alpha 0, so sparks fade out instead of vanishing.
        ps.endColor = new Color(0.4f, 0.9f, 1f, 0f);
        refs.Decor = decor;
        return root.gameObject;
    }

    /// <summary>
    /// Returns the pill so that the caller can hang a button on it, and hands out the amount label,
    /// which reads 0 until something writes to it.
    /// </summary>
    static RectTransform Pill(Transform root, string name, Vector2 at, Sprite icon, out Text amount)
    {
        var pill = Rect(name, root, new Vector2(0, 1), at, new Vector2(220, 52), typeof(Image));
        Panel(pill, Chip, 24f, 1.5f);
        Picture(pill, "Icon", 84, 0, 40, icon);
        amount = Words(pill, "Text", 14, 0, 120, 44, "0", 24, true, TextAnchor.MiddleRight);
        return pill;
    }

    /// <summary>
    /// Puts a muted caption at y and the number 22 below it. Just the number is returned, since
    /// that is the part that gets updated.
    /// </summary>
    static Text StatPair(Transform parent, string name, float x, float y, string caption)
    {
        Words(parent, name + "Caption", x, y, 100, 24, caption, 16, false, TextAnchor.MiddleCenter, MutedText);
        return Words(parent, name, x, y - 22, 100, 26, "0", 20, true, TextAnchor.MiddleCenter);
    }

    /// <summary>
    /// Places a button at x, then advances x by 120, its width of 112 plus a gap of 8. The ref
    /// parameter lets the calls form a row without the caller computing positions.
    /// </summary>
    static Button SmallButton(Transform root, string name, string caption, Sprite icon, ref float x)
    {
        var b = TextButton(root, name, caption, new Vector2(0, 0), new Vector2(x, 20), new Vector2(112, 64), Section);
        var text = b.transform.Find("Text")!.gameObject.GetComponent<RtlText>()!;
        text.fontSize = 17;
        var rt = (RectTransform)text.transform;
        rt.offsetMin = new Vector2(0, 0);
        // Lowers the caption's top edge by 30, which leaves 34 of the 64 units for text under the
        // icon.
        rt.offsetMax = new Vector2(0, -30);
        Picture(b.transform, "Icon", 0, 14, 30, icon);
        x += 120;
        return b;
    }

    /// <summary>
    /// Offsets count from the middle of the window. The chip is returned switched on, so a caller
    /// that wants it hidden must do that itself.
    /// </summary>
    static RectTransform WaitChip(Transform root, string name, Vector2 at, string text)
    {
        var chip = Rect(name, root, new Vector2(0.5f), at, new Vector2(320, 54), typeof(Image));
        Panel(chip, Chip, 16f);
        var spin = Picture(chip, "Spinner", 130, 0, 32, OnlineIcons.Spinner);
        spin.gameObject.AddComponent<Spin>().speed = -240f;
        Words(chip, "Text", -20, 0, 250, 44, text, 19, true, TextAnchor.MiddleRight);
        return chip;
    }

    /// <summary>A robot's stats panel (the browser's and the chest reveal's).</summary>
    public static robotInfoScript StatsPanel(Transform root, string name, Vector2 anchor, Vector2 at)
    {
        var panel = Rect(name, root, anchor, at, new Vector2(270, 280), typeof(Image));
        Panel(panel, PanelColor);
        var info = panel.gameObject.AddComponent<robotInfoScript>();
        info.botname = Words(panel, "Name", 0, 112, 250, 40, "", 26, true);
        info.bottype = Words(panel, "Type", 0, 78, 250, 28, "", 20, true);
        // The order here decides which value label belongs to which caption; the assignments after
        // the loop rely on the same indexes.
        string[] captions = ["جان", "آسیب", "آسیب در ثانیه", "سرعت", "شلیک دور"];
        var values = new Text[captions.Length];
        for (var i = 0; i < captions.Length; i++)
        {
            // Rows run from y 38 down to -114 in steps of 38, leaving 6 between wells that are 32
            // high.
            var y = 38 - i * 38;
            Box(panel, "Row" + i, 0, y, 246, 32, RowWell, 8);
            Words(panel, "Caption" + i, 38, y, 150, 30, captions[i], 18, false, TextAnchor.MiddleRight, MutedText);
            values[i] = Words(panel, "Value" + i, -66, y, 100, 30, "", 19, true, TextAnchor.MiddleLeft);
        }
        // Indexes follow the captions: 0 health, 1 damage, 2 damage per second, 3 speed, 4 range.
        // Reordering one list without the other would put numbers under the wrong caption.
        info.bothitpoint = values[0];
        info.botdamage = values[1];
        info.botdps = values[2];
        info.botspeed = values[3];
        info.botRange = values[4];
        return info;
    }

    /// <summary>
    /// Builds the parts an InputField needs, namely a background, a hint and a text label, and then
    /// links them. The hint and the text occupy the same area.
    /// </summary>
    static InputField Field(Transform parent, string name, float y, string hint)
    {
        var rt = At(parent, name, 0, y, 460, 54);
        var bg = Paint(rt, new Color(0.04f, 0.06f, 0.12f, 0.95f), 12, 1.5f, PanelBorder);
        var placeholder = Label(rt, "Placeholder", hint, 19, false, TextAnchor.MiddleRight, MutedText, 14);
        var textRt = Stretch("Text", rt, 14f);
        var text = textRt.gameObject.AddComponent<Text>();
        text.fontSize = 22;
        text.alignment = TextAnchor.MiddleRight;
        text.color = TextColor;
        // The label takes no pointer hits, leaving them to the background painted on the field
        // itself.
        text.raycastTarget = false;
        var field = rt.gameObject.AddComponent<InputField>();
        field.targetGraphic = bg;
        field.textComponent = text;
        field.placeholder = placeholder;
        // A general limit of 64 characters; the name dialog lowers its own field to 24.
        field.characterLimit = 64;
        return field;
    }

    static setnameScript NameDialog(Transform dialogs)
    {
        // The close callback needs the script before it exists. The lambda captures the variable,
        // not its value, so it finds the script assigned further down by the time anyone can
        // click.
        setnameScript? d = null;
        var (root, panel, title) = DialogFrame(dialogs, "setnameScript", new Vector2(580, 300), () => d!._Hide());
        title.text = OnlineTexts.NameTitle;
        var group = At(panel, "setnameui", 0, -10, 540, 200);
        var input = Field(group, "NameField", 30, OnlineTexts.NameHint);
        input.characterLimit = 24;
        var send = Pressable(group, "SendName", 0, -50, 200, 54, OnlineTexts.NameButton, Confirm, null);
        // Centred on the same spot as the form but outside its group, so the form can be switched
        // off while this text stays visible.
        var wait = Words(panel, "waittext", 0, -10, 500, 40, OnlineTexts.Wait, 22, true);
        // Switching the root off before adding the script means that the script is activated with
        // its fields already filled. Adding it to an active root could start it with null
        // references.
        root.gameObject.SetActive(false);
        d = root.gameObject.AddComponent<setnameScript>();
        d.Dialog = panel.gameObject.GetComponent<Image>();
        d.usernameInput = input;
        d.setnameui = group.gameObject;
        d.waittext = wait.gameObject;
        send.onClick.AddListener(d.onSetName);
        // Editing also ends when the field loses focus, so the Return key is checked to avoid
        // sending a name the player merely clicked away from.
        input.onEndEdit.AddListener(_ => { if (Input.GetKeyDown(KeyCode.Return)) d.onSetName(); });
        root.gameObject.SetActive(true);
        return d;
    }

    /// <summary>
    /// Holds two pages, one for the address and one for the code, and gives both to the script
    /// along with the wait text.
    /// </summary>
    static reglogScript EmailDialog(Transform dialogs)
    {
        reglogScript? d = null;
        var (root, panel, title) = DialogFrame(dialogs, "reglogScript", new Vector2(640, 400), () => d!._Hide());
        title.text = OnlineTexts.EmailTitle;
        var step1 = At(panel, "step1", 0, 20, 600, 200);
        Words(step1, "Hint", 0, 70, 560, 50, "با ثبت ایمیل، بازی شما ذخیره می شود و روی دستگاه دیگر هم بارگذاری می شود", 18, false, TextAnchor.MiddleCenter, MutedText);
        var email = Field(step1, "EmailField", 10, OnlineTexts.EmailHint);
        var send = Pressable(step1, "SendEmail", 0, -62, 220, 54, OnlineTexts.EmailSend, Confirm, null);
        // Has the same place and size as step1, so the two pages are meant to be shown one at a
        // time. Each contains its own field and buttons, which disappear with it.
        var step2 = At(panel, "step2", 0, 20, 600, 200);
        Words(step2, "Hint", 0, 70, 560, 50, "کدی که به ایمیل شما فرستاده شد را وارد کنید", 18, false, TextAnchor.MiddleCenter, MutedText);
        var code = Field(step2, "CodeField", 10, OnlineTexts.CodeHint);
        var check = Pressable(step2, "SendCode", 70, -62, 200, 54, OnlineTexts.CodeSend, Confirm, null);
        var back = Pressable(step2, "Back", -150, -62, 160, 54, OnlineTexts.Back, Cancel, null);
        var wait = Words(panel, "waittext", 0, 20, 500, 40, OnlineTexts.Wait, 22, true);
        // Sits below both pages and outside them, so changing the page does not hide it. It starts
        // empty.
        var outbox = Words(panel, "Outbox", 0, -150, 600, 70, "", 15, false, TextAnchor.MiddleCenter, Price);
        root.gameObject.SetActive(false);
        d = root.gameObject.AddComponent<reglogScript>();
        d.Dialog = panel.gameObject.GetComponent<Image>();
        d.emailfield = email;
        d.codefield = code;
        d.step1 = step1.gameObject;
        d.step2 = step2.gameObject;
        d.waittext = wait.gameObject;
        d.outboxhint = outbox;
        // A method group binds to its object at once, unlike the closing lambda, so these handlers
        // wait until d exists. That is why the buttons were created with null actions.
        send.onClick.AddListener(d.onEmail);
        check.onClick.AddListener(d.onCode);
        back.onClick.AddListener(d.onback);
        root.gameObject.SetActive(true);
        return d;
    }

    static tablecontroler TopsDialog(Transform dialogs)
    {
        tablecontroler? d = null;
        var size = new Vector2(960, 560);
        var (root, panel, title) = DialogFrame(dialogs, "tablecontroler", size, () => d!._Hide());
        title.text = OnlineTexts.TopsTitle;
        // Columns from the right: place, name, experience, wins, kills, damage, games.
        float[] xs = [430, 300, 120, 20, -90, -210, -350];
        // Positions and widths are shared by the headings and the row cells. Panel, list and rows
        // are all centred on x 0, so the same numbers line up in each.
        float[] ws = [60, 220, 110, 90, 100, 130, 110];
        string[] heads = ["رتبه", "نام", "تجربه", "برد", "کشتن", "آسیب", "بازی"];
        for (var i = 0; i < heads.Length; i++) Words(panel, "Head" + i, xs[i], 200, ws[i], 30, heads[i], 18, true, TextAnchor.MiddleCenter, MutedText);
        var view = At(panel, "List", 0, -20, 920, 400, typeof(Image));
        Paint(view, new Color(0, 0, 0, 0.3f), 10);
        // Clips rows that scroll beyond the list area.
        view.gameObject.AddComponent<RectMask2D>();
        // Starts with no height and hangs from the top edge. Scrolling depends on this height, so
        // it has to grow with the rows.
        var content = Rect("Content", view, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(920, 0));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = view;
        scroll.horizontal = false;
        var rank = Words(panel, "YourRank", 0, -250, 700, 36, "", 22, true, TextAnchor.MiddleCenter, Price);
        var wait = Words(panel, "waittext", 0, -20, 500, 40, OnlineTexts.Wait, 22, true);

        // The row is built once as a template with no parent. It captures xs and ws, so a change
        // to the columns reaches headings and rows together.
        var template = Engine.Require().Resources.BuildTemplate(() =>
        {
            var row = Rect("Row", null, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(910, 48), typeof(Image));
            var back = Paint(row, new Color(0.12f, 0.18f, 0.32f, 0.9f), 8);
            var u = row.gameObject.AddComponent<userui>();
            var cells = new Text[7];
            // Place and name get the same flag as the headings. The name alone is right aligned
            // and a size larger, at 19; the other cells are centred.
            for (var i = 0; i < 7; i++)
                cells[i] = Words(row, "Cell" + i, xs[i], 0, ws[i], 40, "", i == 1 ? 19 : 18, i <= 1, i == 1 ? TextAnchor.MiddleRight : TextAnchor.MiddleCenter);
            // Must follow the order of the headings, since the cells are told apart by index
            // alone.
            u.pos = cells[0]; u.username = cells[1]; u.userxp = cells[2]; u.wins = cells[3]; u.kills = cells[4]; u.damage = cells[5]; u.playedgames = cells[6];
            u.back = back;
            return row.gameObject;
        });

        root.gameObject.SetActive(false);
        d = root.gameObject.AddComponent<tablecontroler>();
        d.Dialog = panel.gameObject.GetComponent<Image>();
        d.fabuser = template;
        d.parentTops = content;
        d.yourRank = rank;
        d.waittext = wait.gameObject;
        root.gameObject.SetActive(true);
        return d;
    }

    /// <summary>
    /// Has no script of its own and uses UIDialogBase directly. The conversion is left to whoever
    /// attaches clicks to the buttons collected in refs.
    /// </summary>
    static UIDialogBase ExchangeDialog(Transform dialogs, Refs refs)
    {
        UIDialogBase? d = null;
        var (root, panel, title) = DialogFrame(dialogs, "ExchangeDialog", new Vector2(880, 330), () => d!._Hide());
        title.text = "تبدیل الماس به سکه";
        var rates = Rules.Exchange.Rates;
        // The first rate at the right, as Persian reads.
        for (var i = 0; i < rates.Count; i++)
        {
            // Cards are 196 wide and step 210 to the left: 315, 105, -105, -315. Four fit the
            // panel's width of 880; a fifth at -525 would fall outside it.
            var x = 315 - i * 210;
            var card = At(panel, "Rate" + i, x, -20, 196, 220, typeof(Image));
            Panel(card, Section, 14f, 1.5f);
            Picture(card, "Gem", 50, 70, 40, OnlineIcons.Gem);
            Words(card, "Gems", -20, 70, 110, 36, OnlineUi.Amount(rates[i].Gems), 22, true, TextAnchor.MiddleRight, new Color(0.8f, 0.7f, 1f));
            Words(card, "Arrow", 0, 30, 60, 30, "⬇", 22, true);
            Picture(card, "Coin", 60, -10, 40, OnlineIcons.Coin);
            Words(card, "Coins", -20, -10, 130, 36, OnlineUi.Amount(rates[i].Coins), 22, true, TextAnchor.MiddleRight, Price);
            var b = Pressable(card, "Change" + i, 0, -70, 160, 50, "تبدیل", Confirm, null);
            refs.ExchangeButtons.Add((rates[i].Gems, b));
        }
        root.gameObject.SetActive(false);
        d = root.gameObject.AddComponent<UIDialogBase>();
        d.Dialog = panel.gameObject.GetComponent<Image>();
        root.gameObject.SetActive(true);
        return d;
    }

    /// <summary>
    /// The lower-case rules is this dialog's script, while Rules elsewhere in the class holds game
    /// data such as chest prices and exchange rates.
    /// </summary>
    static rules RulesDialog(Transform dialogs)
    {
        rules? d = null;
        var (root, panel, title) = DialogFrame(dialogs, "rules", new Vector2(720, 470), () => d!._Hide());
        title.text = OnlineTexts.RulesTitle;
        var text = Words(panel, "Text", 0, 10, 660, 320, OnlineTexts.Rules, 20, false, TextAnchor.UpperRight);
        text.lineSpacing = 1.15f;
        var accept = Pressable(panel, "Accept", 0, -190, 200, 54, OnlineTexts.RulesAccept, Confirm, null);
        root.gameObject.SetActive(false);
        d = root.gameObject.AddComponent<rules>();
        d.Dialog = panel.gameObject.GetComponent<Image>();
        // Accepting calls the same _Hide as the frame's close callback, so both ways out behave
        // alike.
        accept.onClick.AddListener(d._Hide);
        root.gameObject.SetActive(true);
        return d;
    }
}
