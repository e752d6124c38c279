namespace LastBase.Game.Battle;

using System.Globalization;
using System.Numerics;
using System.Xml;
using LastBase.Game.Data;
using LastBase.Game.Presentation;
using LastBase.Game.Town;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Storage;
using LastBase.Platform.UI;

/// <summary>Texts one scene leaves for the next; the enemy base's name (nothing writes it yet).</summary>
public static class DataOverScene
{
    public static string BaseName = "";
}

/// <summary>
/// Runs a battle: in attack mode ("aitype" 1) against a base made by the generator, in defence mode against the
/// player's own town loaded from its save. Lays the base out on the ground, fills the battle bar from the town's
/// army camps, counts down to the battle and then the battle time, turns touches into unit drops and missile
/// strikes, tallies loot, destruction and stars, keeps the pending outcome in "gameKilled" and at the end writes
/// loot, trophies and lost units into the town save.
/// </summary>
public partial class SceneBattle : SceneBase, KoCameraRTSListner, IBattleScene
{
    public const string InfoInBattle = "پایان جنگ تا:";
    public const string InfoBeforeBattle = "شروع جنگ تا:";
    public const string RetreatCaption = "عقب نشینی";
    public const string RetreatConfirm = "تایید عقب نشینی ؟";
    public const string ReturnCaption = "بازگشت";
    public const string TutorialAlert = "برای شروع حمله و اعزام نیرو ها این منطقه را لمس نمایید";
    public const string NoDeployAlert = "در مناطق مشخص شده نزدیک ساختمان ها و موانع نمی توان نیرو ها را قرار داد";
    public const string NoGoldAlert = "به مقدار کافی کریستال سبز ندارید";
    public const string DestroyedSuffix = "% نابودی";

    /// <summary>Countdown left when drops open: the first two seconds of the countdown take none.</summary>
    public const float DropsOpenAt = 30f;

    /// <summary>Physics layer of the areas where no unit may be dropped (around buildings, on obstacles).</summary>
    public const int NoDeployLayer = 12;

    /// <summary>The preference naming the battle whose outcome "gameKilled" holds.</summary>
    public const string PrefKilledId = BattleCarryOver.IdPrefKey;

    public static SceneBattle? instance;

    /// <summary>Loot still in the base and loot taken; the hit points move amounts from the first to the second.</summary>
    public static KoNumber Gold = new(IncType.VALUE, 0, 100000000, 0);
    public static KoNumber Elixir = new(IncType.VALUE, 0, 100000000, 0);
    public static KoNumber PlunderGold = new(IncType.VALUE, 0, 100000000, 0);
    public static KoNumber PlunderElixir = new(IncType.VALUE, 0, 100000000, 0);

    KoNumber IBattleScene.Gold => Gold;
    KoNumber IBattleScene.Elixir => Elixir;
    KoNumber IBattleScene.PlunderGold => PlunderGold;
    KoNumber IBattleScene.PlunderElixir => PlunderElixir;

    public float timeStart = 32f;
    public float timeEnd = 240f;
    public int Energy = BattleRules.StartEnergy;
    public int UnitSelected = -1;
    public int ItemSelected = -1;
    public float CommitPeriod = 0.25f;

    public bool GameWin, InGame, GameEnd;
    public List<BattleUnit> Units = new();
    public List<BattleItem> Items = new();
    public List<BattleButton> Buttons = new();
    public BattleButton? BBSelected;
    public bool CommitEnabled;
    public float CommitAge;
    /// <summary>The buildings that count for destruction (neither decorations nor walls).</summary>
    public List<Building> Buildings = new();
    public int[] Casualties = [];
    public Vector3 vPosClicked;
    public Ray lastray;
    public int ButtonRetreatState;
    /// <summary>The enemy base handed over by the generator; cleared once read.</summary>
    public XmlDocument? incomexml;
    public int firstBuildingCount;
    public bool isTownDestroyed;
    /// <summary>True in defence mode: the computer is the attacker.</summary>
    public bool isattacker;
    /// <summary>The trophy change of the battle.</summary>
    public int showaddEmtiyaz;

    // Scene values ------------------------------------------------------------------------------------------------
    public GameObject? prefBigMissile, prefSmallMissile, prefRewardItem, prefUnitButton, prefItemButton;
    public Text? textEnemyLevel, textEnemyName, textInfo, textTime, textRetreat, textEnergy, textNextCost;
    public GameObject? goReward, goLootAvailable, goLootGained, goRetreat, goNextBase, goCup, goStars, goTutorialArrow;
    /// <summary>The panel of the time and info labels, put away at the end.</summary>
    public GameObject? goClock;
    public Transform? trUnitRoot, trItemRoot, trRewardRoot, trEnergyRoot;
    public KoGround? ground;
    /// <summary>The generator (attack mode), switched on when the scene starts.</summary>
    public aibuilder? generator;
    /// <summary>The panel shown at the end.</summary>
    public UIBattleResult? resultPanel;

    /// <summary>Names this battle in "gameKilled" and in the save it is written into, so it is settled once.</summary>
    public string battleId = "";

    /// <summary>Whether a base was laid out.</summary>
    public bool baseLoaded;

    /// <summary>Whether the battle bar's buttons have changed since the layout last placed them.</summary>
    public bool barChanged;

    private int[] _brought = [];
    private Routine? _ending;
    private bool _townWritten;
    private bool _leaving;

    private KoGround Ground => ground ??= KoGround.instance ?? throw new InvalidOperationException("no ground in the battle scene");

    /// <summary>The attack mode: the player attacks a generated base.</summary>
    public bool IsAttack => !isattacker;

    public override void Awake()
    {
        instance = this;
        sceneType = SceneType.Battle;
        ground ??= KoGround.instance;
        KoGround.scene = this;
        battleId = Guid.NewGuid().ToString("N");
        Gold = Bind(new KoNumber(IncType.VALUE, 0, 100000000, 0), "PanelOverlay/LootAvailable/LabelGold");
        Elixir = Bind(new KoNumber(IncType.VALUE, 0, 100000000, 0), "PanelOverlay/LootAvailable/LabelElixir");
        PlunderGold = Bind(new KoNumber(IncType.VALUE, 0, 100000000, 0), "PanelOverlay/LootGained/LabelGold");
        PlunderElixir = Bind(new KoNumber(IncType.VALUE, 0, 100000000, 0), "PanelOverlay/LootGained/LabelElixir");
    }

    private static KoNumber Bind(KoNumber number, string path)
    {
        number.AddUIText(KoUtil.GetObject(path)?.GetComponent<Text>());
        return number;
    }

    public override void Start()
    {
        Time.timeScale = 1;
        if (KtDatabase.instance is { } db)
        {
            db.Pays[0].Number = Gold;
            db.Pays[1].Number = Elixir;
        }
        if (TakeTrial()) return;
        isattacker = PlayerPrefs.GetInt("aitype") != 1;
        if (IsAttack)
        {
            goNextBase?.SetActive(true);
            float warcost = PlayerPrefs.GetFloat("warcost");
            PlayerPrefs.SetFloat("mineswar", PlayerPrefs.GetFloat("mineswar") + warcost);
            if (textNextCost is not null) textNextCost.text = "-" + KoNumber.Truncate(warcost).ToString("#,##0", CultureInfo.InvariantCulture);
            if (textInfo is not null) textInfo.text = InfoBeforeBattle;
            if (generator is not null)
            {
                generator.THLevel = Math.Clamp(PlayerPrefs.GetInt("townlevel", 1), 1, 6);
                generator.enabled = true;
                generator.gameObject.SetActive(true);
            }
            else Log.Write("SceneBattle: no base generator in the scene");
        }
        else
        {
            goRetreat?.SetActive(false);
            timeStart = 3f;
            goNextBase?.SetActive(false);
            if (textInfo is not null) textInfo.text = InfoBeforeBattle;
            myStart();
        }
    }

    public override void OnDestroy()
    {
        if (KoCameraRTS.instance is { } rts && ReferenceEquals(rts.Listner, this)) rts.Listner = null;
        if (!ReferenceEquals(instance, this)) return;
        instance = null;
        if (ReferenceEquals(KoGround.scene, this)) KoGround.scene = null;
        Time.timeScale = 1;
    }

    /// <summary>The battle never saves a town of its own: the outcome reaches the town save at the end.</summary>
    public override void Save()
    {
    }

    // Set-up -------------------------------------------------------------------------------------------------------

    /// <summary>Sets the battle up once the base is known: the base, the army, the items, the repeated saves.</summary>
    public void myStart()
    {
        if (KoCameraRTS.instance is { } rts && rts) rts.Listner = this;
        goLootAvailable?.SetActive(false);
        goLootGained?.SetActive(false);
        // The base's name when the scene before named it; the label keeps its caption otherwise.
        if (textEnemyName is not null && DataOverScene.BaseName.Length > 0) textEnemyName.text = DataOverScene.BaseName;

        Load();
        if (!baseLoaded)
        {
            // Without a base there is nothing to fight for, and an empty base would count as a full defence: the
            // player goes back to the town, which deals with its save, and no outcome is kept.
            Log.Write("SceneBattle: no base could be laid out; back to the town");
            LoadScene(HomeScene);
            return;
        }
        Ground.CapacityCheck();
        RefreshRewards();

        ClearButtons(Units);
        CameraTo(Vector3.Zero);
        LoadArmy();

        ClearButtons(Items);
        AddItem(0);
        AddItem(1);
        // No missiles in a raid: they would fall on the player's own town.
        trEnergyRoot?.gameObject.SetActive(IsAttack);
        EnergyDelta(0);

        if (IsAttack) SelectFirstUnit();
        else
            foreach (var u in Units) u.tr?.gameObject.SetActive(false);

        firstBuildingCount = Buildings.Count;
        setStars();
        InvokeRepeating(saveBattle, 1f, 5f);
        InvokeRepeating(setStars, 4f, 1f);
        barChanged = true;
        Log.Write("SceneBattle: " + (IsAttack ? "attack" : "defence") + " set up with " + firstBuildingCount.ToString(CultureInfo.InvariantCulture) +
                  " buildings and " + Units.Sum(u => u.Count).ToString(CultureInfo.InvariantCulture) + " units");
    }

    /// <summary>Reads the base: the generated map (attack) or the town save (defence), onto the ground.</summary>
    public override void Load()
    {
        var db = KtDatabase.instance ?? throw new InvalidOperationException("no definition database in the battle scene");
        XmlElement? root;
        if (IsAttack)
        {
            root = incomexml?.DocumentElement;
            incomexml = null;
        }
        else
        {
            configFilename = "Config.xml";
            root = ReadTownSave(out _);
        }
        baseLoaded = false;
        if (root is null)
        {
            Log.Write("SceneBattle: there is no base to load");
            return;
        }
        InLoading = true;
        try
        {
            foreach (XmlNode node in root.ChildNodes)
            {
                if (node is not XmlElement e) continue;
                switch (e.Name)
                {
                    case "ConfigVersion":
                        ConfigVersion = MapDocument.Int(e, "value");
                        break;
                    case "Gold":
                        Gold.ChangeTo(MapDocument.Double(e, "value") * (IsAttack ? 1 : 0.2));
                        break;
                    case "Elixir":
                        Elixir.ChangeTo(MapDocument.Double(e, "value") * (IsAttack ? 1 : 0.2));
                        break;
                    case "Building":
                        LoadBuilding(e, db);
                        break;
                }
            }
            baseLoaded = true;
        }
        catch (Exception e) when (e is SaveFileException or FormatException or OverflowException or ArgumentException)
        {
            Log.Write("SceneBattle: the base cannot be read (" + e.Message + ")");
            Ground.BuildingDeleteAll();
            Buildings.Clear();
            return;
        }
        finally
        {
            InLoading = false;
        }
        Ground.CapacityCheck();
        if (goCup is not null)
        {
            int a = BattleRules.TrophyBase(TownLevelPref);
            int shown = IsAttack ? a : a / 3 * 2;
            SetText(goCup.transform.Find("win"), "+" + Digits(shown));
            SetText(goCup.transform.Find("lost"), "-" + Digits(shown));
        }
    }

    private void LoadBuilding(XmlElement e, KtDatabase db)
    {
        int kind = MapDocument.Int(e, "Type");
        int level = MapDocument.Int(e, "Level");
        if (level <= 0) return;
        if (kind < 0 || kind >= db.GetBuildingCount() || level > db.GetBuildingType(kind).Defs.Count)
        {
            Log.Write("SceneBattle: a building of kind " + Digits(kind) + " level " + Digits(level) + " is not in the definitions; left out");
            return;
        }
        var bd = Ground.BuildingAdd(kind, level);
        if (!bd.Load(e)) return;
        var category = bd.bt?.Category;
        BattleGround.MarkNoDeploy(bd);
        if (category == TargetType.Deco)
        {
            if (bd.gameObject.GetComponent<BoxCollider>() is { } box) box.enabled = false;
        }
        else if (category != TargetType.Wall) Buildings.Add(bd);
        if (kind == Building.KindTownHall && textEnemyLevel is not null) textEnemyLevel.text = Digits(level);
    }

    /// <summary>The town save, read as the town reads it; none when it is missing or cannot be read.</summary>
    public XmlElement? ReadTownSave(out bool unreadable)
    {
        unreadable = false;
        string path = KoUtil.pathForDocumentsFile(configFilename);
        if (!File.Exists(path)) return null;
        try
        {
            var root = MapDocument.Read(path, UseEncryption);
            if (root.SelectNodes("*")!.Count == 0 && root.InnerText.Trim().Length > 0)
                throw new SaveFileException("the save file holds an encrypted town, but the save-file encryption is switched off");
            return root;
        }
        catch (Exception e) when (e is SaveFileException or IOException or UnauthorizedAccessException)
        {
            unreadable = true;
            Log.Write("SceneBattle: the town save " + path + " cannot be read (" + e.Message + ")");
            return null;
        }
    }

    /// <summary>Fills the battle bar with the army: every unit kind with the units its camps hold (two of each at
    /// the tutorial's first battle).</summary>
    public void LoadArmy()
    {
        var db = KtDatabase.instance;
        int kinds = db?.GetArmyTypeCount() ?? 0;
        var counts = new int[kinds];
        if (IsTrial)
        {
            LoadTrialArmy(kinds);
            return;
        }
        if (PlayerPrefs.GetInt("tutfinished") == 3)
        {
            for (int i = 0; i < kinds; i++) counts[i] = 2;
            AddUnits(counts);
            Alert(TutorialAlert);
            goTutorialArrow?.SetActive(true);
            CameraTo(new Vector3(-6, 0, -8));
            return;
        }
        if (goTutorialArrow is not null) Destroy(goTutorialArrow);
        goTutorialArrow = null;
        var root = ReadTownSave(out _);
        if (root is null) return;
        foreach (XmlNode node in root.ChildNodes)
        {
            if (node is not XmlElement e || e.Name != "Building") continue;
            if (!int.TryParse(e.GetAttribute("Type"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int type) || type != Building.KindCamp) continue;
            foreach (XmlNode child in e.ChildNodes)
            {
                if (child is not XmlElement unit || unit.Name != "Unit") continue;
                var parts = unit.GetAttribute("value").Split(',');
                for (int i = 0; i < parts.Length && i < kinds; i++)
                    if (int.TryParse(parts[i].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0) counts[i] += n;
            }
        }
        AddUnits(counts);
    }

    private void AddUnits(int[] counts)
    {
        _brought = (int[])counts.Clone();
        Casualties = new int[counts.Length];
        for (int i = 0; i < counts.Length; i++)
        {
            var unit = new BattleUnit(i, counts[i]);
            if (prefUnitButton is not null && trUnitRoot is not null)
            {
                var go = Instantiate(prefUnitButton, trUnitRoot);
                go.name = "Unit" + Digits(i);
                go.SetActive(true);
                unit.Init(go);
                int index = Units.Count;
                unit.Clickable?.onClick.AddListener(() => OnButtonUnit(index));
            }
            Units.Add(unit);
            Buttons.Add(unit);
        }
        barChanged = true;
    }

    private void AddItem(int id)
    {
        var item = new BattleItem(id);
        if (prefItemButton is not null && trItemRoot is not null)
        {
            var go = Instantiate(prefItemButton, trItemRoot);
            go.name = "Item" + Digits(id);
            go.SetActive(true);
            item.Init(go);
            item.Clickable?.onClick.AddListener(() => OnButtonItem(id));
        }
        Items.Add(item);
        Buttons.Add(item);
        barChanged = true;
    }

    private void ClearButtons<T>(List<T> list) where T : BattleButton
    {
        foreach (var b in list)
        {
            b.SetSelect(false);
            if (b.tr is not null) Destroy(b.tr.gameObject);
            Buttons.Remove(b);
            if (ReferenceEquals(BBSelected, b)) BBSelected = null;
        }
        list.Clear();
    }

    private void RefreshRewards()
    {
        if (trRewardRoot is null || prefRewardItem is null) return;
        for (int i = trRewardRoot.childCount - 1; i >= 0; i--) Destroy(trRewardRoot.GetChild(i).gameObject);
        var db = KtDatabase.instance;
        for (int pay = 0; pay < 2; pay++)
        {
            var go = Instantiate(prefRewardItem, trRewardRoot);
            go.name = pay == 0 ? "RewardGold" : "RewardElixir";
            go.SetActive(true);
            if (go.transform.Find("Icon")?.gameObject.GetComponent<Image>() is { } icon) icon.sprite = db?.GetPayDefIcon(pay);
            var amount = pay == 0 ? Gold.Current() : Elixir.Current();
            SetText(go.transform.Find("Text"), KoNumber.Truncate(amount).ToString("#,##0", CultureInfo.InvariantCulture));
        }
    }

    // Frame --------------------------------------------------------------------------------------------------------

    public override void Update()
    {
        BaseUpdate();
        UpdateCount++;
        BackKey();
        float dt = Time.deltaTime;
        if (!GameEnd)
        {
            if (!InGame)
            {
                bool closed = timeStart >= DropsOpenAt;
                timeStart -= dt;
                if (closed && timeStart < DropsOpenAt && IsAttack) Log.Write("SceneBattle: units may be dropped");
                if (timeStart < 0) GameStart();
                else if (textTime is not null) textTime.text = KoNumber.SecToString((int)timeStart);
            }
            else
            {
                timeEnd -= dt;
                if (timeEnd < 0) GameEndProcess();
                else if (textTime is not null) textTime.text = KoNumber.SecToString((int)timeEnd);
                if (InGame && !GameEnd && (!Units.Any(u => u.Count > 0) || isattacker) && LiveUnits() == 0) GameEndProcess();
            }
        }
        foreach (var b in Buttons) b.Update(dt);
        if (CommitEnabled)
        {
            CommitAge += dt;
            while (CommitEnabled && CommitAge >= CommitPeriod)
            {
                CommitAge -= CommitPeriod;
                EnemyAdd();
            }
        }
        if (ground is not null || KoGround.instance is not null) Ground.setAllAttackGrid(UnitSelected != -1);
    }

    /// <summary>The back key does what the screen's own button does: before and during the battle it retreats
    /// (asking first once the battle runs), on the result it goes home. A message box keeps it for itself.</summary>
    private void BackKey()
    {
        if (!Input.backKeyDown || SceneServices.Current.MessageBoxBusy) return;
        if (GameEnd)
        {
            if (resultPanel is { Shown: true } && Input.ConsumeBackKey()) OnButtonHome();
        }
        else if (goRetreat is { activeSelf: true } && Input.ConsumeBackKey()) OnButtonRetreat();
    }

    private static int LiveUnits() => KoUnitManager.instance?.GetLiveUnitCount() ?? 0;

    /// <summary>The battle begins (once): the countdown ran out, the first unit dropped or the salvo was fired.</summary>
    public void GameStart() => GameStart("the countdown ran out");

    private void GameStart(string why)
    {
        if (InGame || GameEnd) return;
        if (IsAttack && !IsTrial) PlayerPrefs.SetInt("heattacked", 1);
        goNextBase?.SetActive(false);
        InGame = true;
        if (textInfo is not null) textInfo.text = InfoInBattle;
        if (textRetreat is not null) textRetreat.text = RetreatCaption;
        goReward?.SetActive(false);
        goTutorialArrow?.SetActive(false);
        goLootAvailable?.SetActive(true);
        goLootGained?.SetActive(true);
        Log.Write("SceneBattle: the battle has started (" + why + ")");
    }

    /// <summary>Adds <paramref name="value"/> to the energy and shows it.</summary>
    public void EnergyDelta(int value)
    {
        Energy += value;
        if (textEnergy is not null) textEnergy.text = Digits(Energy);
    }

    // Helpers ------------------------------------------------------------------------------------------------------

    private static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static void SetText(Transform? t, string text)
    {
        if (t?.gameObject.GetComponent<Text>() is { } label) label.text = text;
    }

    private static void CameraTo(Vector3 p)
    {
        if (KoCameraRTS.instance is { } rts && rts) rts.SetCameraPosition(p);
        else if (GameObject.Find("CameraRoot") is { } root) root.transform.position = p;
    }

    internal static void Sound(string name) => SceneServices.Current.PlaySound(name);

    internal static void Alert(string text) => SceneServices.Current.Alert(text);

    internal static void LoadScene(string name) => SceneServices.Current.LoadScene(name);
}
