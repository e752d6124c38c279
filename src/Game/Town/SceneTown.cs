namespace LastBase.Game.Town;

using System.Globalization;
using System.Numerics;
using System.Xml;
using System.Runtime.CompilerServices;
using LastBase.Game.Battle;
using LastBase.Game.Data;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Storage;
using LastBase.Platform.UI;

/// <summary>
/// Runs the town: owns the player's resource numbers, builds a new town or loads the saved one when the scene
/// starts, keeps the player level in step with the experience total, routes the camera's touches to the grid and
/// the buildings, launches attacks and saves the whole town into "Config.xml" after every change that matters.
/// </summary>
/// <remarks>
/// A save file that cannot be read stops the loading: the player is told which file it is and offered the
/// previous good save ("Config.xml.bak") or a fresh town, and until then nothing is saved, so the unreadable file
/// is never overwritten. Choosing either keeps the unreadable file beside the save as "Config.xml.unreadable-…".
/// </remarks>
public partial class SceneTown : SceneBase, KoCameraRTSListner
{
    public const string AlertNoForces = "هیچ نیرویی برای حمله ندارید، در کارخانه ساخت نیرهای جنگی نیرو ها را برای حمله بسازید";

    public static SceneTown? instance;

    public static KoNumber emtiyaz = new(IncType.VALUE, 0, 900000000, 0);
    public static KoNumber Exp = new(IncType.VALUE, 0, 100000000, 0);
    public static KoNumber Gold = new(IncType.VALUE, 0, 100000000, 1000);
    public static KoNumber Elixir = new(IncType.VALUE, 0, 100000000, 1000);
    public static KoNumber Gem = new(IncType.VALUE, 0, 100000000, 500);
    public static KoNumber Shield = new(IncType.TIME, 0, 100000000, 0);

    /// <summary>Player level.</summary>
    public static int Level;

    /// <summary>Total experience.</summary>
    public static int ExpTotal;

    /// <summary>Units lost per unit kind in a battle that ended abnormally (none when there were none); used up while camps load.</summary>
    public static int[]? casualtis;

    /// <summary>Set when the shop opens; its item buttons act only while it is set.</summary>
    public static bool okclick;

    /// <summary>Raised when the save file cannot be read; the interface shows it. Without a handler the
    /// message box asks the player (<see cref="AskAboutUnreadableSave"/>).</summary>
    public static event Action<SaveProblem>? SaveUnreadable;

    public Text? textLevel;
    public Text? HouseInfo;
    public KoGround? ground;
    public Building? MouseClickedBuilding;
    public bool LongPressed;

    /// <summary>Why the save file could not be read; while set, nothing is saved.</summary>
    public SaveProblem? LoadProblem;

    private bool _saveFailureShown;

    public override void Awake()
    {
        instance = this;
        sceneType = SceneType.Town;
        ExpTotal = 0;
        Level = 0;
        casualtis = null;
        ground ??= KoGround.instance;
        KoGround.scene = this;

        emtiyaz = Bind(new KoNumber(IncType.VALUE, 0, 900000000, 0), "PanelOverlay/LabelCup/Text", null);
        Exp = Bind(new KoNumber(IncType.VALUE, 0, 100000000, 0), null, "PanelOverlay/LabelExp/Fill");
        Gold = Bind(new KoNumber(IncType.VALUE, 0, 100000000, 1000), "PanelOverlay/LabelGold/Text", "PanelOverlay/LabelGold/Fill");
        Elixir = Bind(new KoNumber(IncType.VALUE, 0, 100000000, 1000), "PanelOverlay/LabelElixir/Text", "PanelOverlay/LabelElixir/Fill");
        Gem = Bind(new KoNumber(IncType.VALUE, 0, 100000000, 500), "PanelOverlay/LabelGem/Text", null);
        Shield = Bind(new KoNumber(IncType.TIME, 0, 100000000, 0), "PanelOverlay/LabelShield/Text", null);
        HouseInfo ??= KoUtil.GetObject("PanelOverlay/LabelHouse/Text")?.GetComponent<Text>();

        if (KtDatabase.instance is { } db)
        {
            db.Pays[0].Number = Gold;
            db.Pays[1].Number = Elixir;
            db.Pays[2].Number = Gem;
        }
    }

    private static KoNumber Bind(KoNumber number, string? textPath, string? fillPath)
    {
        if (textPath is not null) number.AddUIText(KoUtil.GetObject(textPath)?.GetComponent<Text>());
        if (fillPath is not null) number.AddUIImage(KoUtil.GetObject(fillPath)?.GetComponent<Image>());
        return number;
    }

    public override void Start()
    {
        Time.timeScale = 1;
        if (KoCameraRTS.instance is { } rts && rts) rts.Listner = this;
        Load();
        if (LoadProblem is not null) return;
        UpdateExp();

        var g = Ground;
        g.WorkerManager ??= KoWorkerManager.instance;
        g.WorkerManager?.CreateWorker(g.GetBuildingCount(Building.KindHut));
        g.SetWorkingBuildingWorker();

        if (GameObject.Find("CameraRoot") is { } cameraRoot) cameraRoot.transform.position = Vector3.Zero;

        if (Rng.value <= 0.05f) AddRandomObstacle();
    }

    public override void OnDestroy()
    {
        if (KoCameraRTS.instance is { } rts && ReferenceEquals(rts.Listner, this)) rts.Listner = null;
        if (!ReferenceEquals(instance, this)) return;
        instance = null;
        if (ReferenceEquals(KoGround.scene, this)) KoGround.scene = null;
        okclick = false;
    }

    private KoGround Ground => ground ??= KoGround.instance ?? throw new InvalidOperationException("no ground in the town scene");

    private string ConfigPath => KoUtil.pathForDocumentsFile(configFilename);

    // Experience ----------------------------------------------------------------------------------------------

    public override void GainExp(int exp)
    {
        ExpTotal += exp;
        UpdateExp();
        Save();
    }

    /// <summary>Level and in-level experience from the experience total. Beyond the tables' last level the
    /// display stays at that level with a full bar.</summary>
    public void UpdateExp()
    {
        var db = KtDatabase.instance;
        if (db is null) return;
        int level = db.GetLevel(ExpTotal);
        if (level < 0) level = ExpTotal < 0 ? 1 : KtDatabase.MAX_LEVEL - 1;
        Exp.MaxSet(db.LevelExp[level]);
        Exp.ChangeTo(ExpTotal - db.LevelExpTotal[level]);
        Level = level;
        if (textLevel is not null) textLevel.text = level.ToString(CultureInfo.InvariantCulture);
    }

    // Frame -----------------------------------------------------------------------------------------------------

    public override void Update()
    {
        BaseUpdate();
        UpdateCount++;
        if (HouseInfo is not null)
        {
            int free = Ground.WorkerManager?.GetAvailableWorkerCount() ?? 0;
            int huts = Ground.GetBuildingCount(Building.KindHut);
            HouseInfo.text = free.ToString(CultureInfo.InvariantCulture) + "/" + huts.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Leaving the game for a while (or for good) saves the town first.</summary>
    public override void OnApplicationPause(bool paused)
    {
        if (paused) Save();
    }

    public override void OnApplicationQuit() => Save();

    // Loading -------------------------------------------------------------------------------------------------

    public override void Load()
    {
        var db = KtDatabase.instance ?? throw new InvalidOperationException("no definition database in the town scene");
        var carry = ReadCarryOver(db.GetArmyTypeCount());
        casualtis = carry?.Casualties;

        string path = ConfigPath;
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            CreateNewTown();
            PlayerPrefs.DeleteKey(BattleCarryOver.PrefKey);
            PlayerPrefs.DeleteKey(BattleCarryOver.IdPrefKey);
            return;
        }

        InLoading = true;
        bFirstRun = false;
        try
        {
            var root = MapDocument.Read(path, UseEncryption);
            carry = Unsettled(carry, root);
            casualtis = carry?.Casualties;
            Apply(root, db, carry);
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            Unreadable(path, e);
            return;
        }
        InLoading = false;
        // The battle's outcome now lives in the loaded town; it is dropped only once it has been applied.
        PlayerPrefs.DeleteKey(BattleCarryOver.PrefKey);
        PlayerPrefs.DeleteKey(BattleCarryOver.IdPrefKey);

        minesWarCost();
        Ground.CapacityCheck();
        StartCoroutine(saveAfter(1));
        sendemtiyaz();
    }

    /// <summary>The pending outcome unless the save already holds it: the battle writes its name into the save
    /// together with the outcome, so a battle stopped between that write and dropping "gameKilled" counts once.</summary>
    private static BattleCarryOver? Unsettled(BattleCarryOver? carry, XmlElement root)
    {
        if (carry is null) return null;
        string id = PlayerPrefs.GetString(BattleCarryOver.IdPrefKey);
        if (id.Length == 0 || root[BattleCarryOver.SettledElement]?.GetAttribute("value") != id) return carry;
        Log.Write("SceneTown: the battle outcome is already in the save; it is not applied again");
        return null;
    }

    private static bool IsUnreadable(Exception e) =>
        e is SaveFileException or FormatException or OverflowException or IOException or UnauthorizedAccessException;

    /// <summary>The battle's pending outcome, or none. A value that cannot be read is logged and dropped: it can
    /// never be applied, and keeping it would stop every later load of the town.</summary>
    private static BattleCarryOver? ReadCarryOver(int unitKinds)
    {
        if (!PlayerPrefs.HasKey(BattleCarryOver.PrefKey)) return null;
        string value = PlayerPrefs.GetString(BattleCarryOver.PrefKey);
        try
        {
            return BattleCarryOver.Parse(value, unitKinds);
        }
        catch (FormatException e)
        {
            Log.Write("SceneTown: the battle outcome \"" + value + "\" cannot be read (" + e.Message + "); it is dropped");
            PlayerPrefs.DeleteKey(BattleCarryOver.PrefKey);
            return null;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Apply(XmlElement root, KtDatabase db, BattleCarryOver? carry)
    {
        // A body that is one text and no elements is an encrypted town read with encryption off. Loading it as an
        // empty town would overwrite it (and, one save later, its backup) with nothing.
        if (root.ChildNodes.Count > 0 && root.SelectNodes("*")!.Count == 0 && root.InnerText.Trim().Length > 0)
            throw new SaveFileException("the save file holds an encrypted town, but the save-file encryption is switched off");
        var now = KoTime.getrealtime();
        foreach (XmlNode node in root.ChildNodes)
        {
            if (node is not XmlElement e) continue;
            switch (e.Name)
            {
                case "ConfigVersion":
                    ConfigVersion = MapDocument.Int(e, "value");
                    break;
                case "Time":
                    KoTime.timeAfterLastRun = (now - MapDocument.Time(e, "value")).TotalSeconds;
                    break;
                case "ExpTotal":
                    ExpTotal = MapDocument.Int(e, "value");
                    break;
                case "Gem":
                    Gem.ChangeTo(MapDocument.Double(e, "value"));
                    break;
                case "Shield":
                    Shield.ChangeTo(MapDocument.Double(e, "value"));
                    break;
                case "Gold":
                    Gold.ChangeTo(MapDocument.Double(e, "value") + (carry?.Gold ?? 0));
                    break;
                case "Elixir":
                    Elixir.ChangeTo(MapDocument.Double(e, "value") + (carry?.Elixir ?? 0));
                    break;
                case "emtiyaz":
                    emtiyaz.ChangeTo(MapDocument.Double(e, "value") + (carry?.Trophies ?? 0));
                    break;
                case "Building":
                    int kind = MapDocument.Int(e, "Type");
                    int level = MapDocument.Int(e, "Level");
                    if (kind < 0 || kind >= db.GetBuildingCount())
                        throw new SaveFileException("Building", "Type", $"kind {kind} is not in the definitions");
                    if (level < 0 || level > db.GetBuildingType(kind).Defs.Count)
                        throw new SaveFileException("Building", "Level", $"level {level} is not a level of kind {kind}");
                    Ground.BuildingAdd(kind, level).Load(e, casualtis);
                    break;
            }
        }
    }

    /// <summary>Hall at the centre, a builder hut 4 units to its +X side, the starting obstacles, saved at once.</summary>
    private void CreateNewTown()
    {
        var g = Ground;
        g.BuildingAdd(Building.KindTownHall, 1, Vector3.Zero);
        g.BuildingAdd(Building.KindHut, 1, new Vector3(4, 0, 0));
        mainaddbuilding(16, 15, 8);
        Save();
        bFirstRun = true;
        g.CapacityCheck();
    }

    // Starting obstacles ----------------------------------------------------------------------------------------

    /// <summary>Adds obstacles on the square rings around the centre, <paramref name="spacing"/> apart, visiting at
    /// most <paramref name="rings"/> ring slots and making at most <paramref name="count"/> placements.</summary>
    public void mainaddbuilding(int rings, int count, int spacing)
    {
        int placed = 0;
        foreach (var (x, z) in RingSlots(rings))
        {
            if (placed >= count) break;
            addobject(x * spacing, z * spacing);
            placed++;
        }
    }

    public void addObstacle() => mainaddbuilding(16, 15, 8);

    /// <summary>An obstacle of a random level 1 to 8 at (x, 0, z); it lands at once when the place is free.</summary>
    public void addobject(float x, float z) =>
        Ground.BuildingAdd(Building.KindObstacle, Rng.Range(1, 9), new Vector3(x, 0, z));

    /// <summary>The slots of the square rings around (0, 0), ring by ring: the centre, then on each ring the right
    /// column upwards from the middle, the top row from the middle to the right, the left column upwards from the
    /// middle, then the lower halves of both columns, the bottom row and the left half of the top row.</summary>
    public static IEnumerable<(int X, int Z)> RingSlots(int limit)
    {
        int n = 0;
        foreach (var slot in AllRingSlots())
        {
            if (n++ >= limit) yield break;
            yield return slot;
        }
    }

    private static IEnumerable<(int, int)> AllRingSlots()
    {
        yield return (0, 0);
        for (int r = 1; ; r++)
        {
            for (int j = 0; j <= r; j++) yield return (r, j);
            for (int j = 0; j < r; j++) yield return (j, r);
            for (int j = 0; j <= r; j++) yield return (-r, j);
            for (int j = 1; j <= r; j++) yield return (-r, -j);
            for (int j = 1; j <= r; j++) yield return (r, -j);
            for (int j = -(r - 1); j <= r - 1; j++) yield return (j, -r);
            for (int j = 1; j < r; j++) yield return (-j, r);
        }
    }

    private void AddRandomObstacle()
    {
        var g = Ground;
        var bd = g.BuildingAdd(Building.KindObstacle, Rng.Range(1, 9));
        bd.Move(Vector3.Zero);
        if (!g.MoveToVacantTilePos(bd))
        {
            g.BuildingDelete(bd);
            return;
        }
        bd.CheckLandable();
        bd.Land(true, false);
        Log.Write("random stuf added");
    }

    // Saving ----------------------------------------------------------------------------------------------------

    /// <summary>
    /// Writes the whole town into the save file: the totals, then every building under the building root in order.
    /// The file is replaced atomically and the one it replaces is kept as the backup. Nothing is written while
    /// loading or after a load that failed. A write that fails (disk full, no permission) leaves the previous file
    /// in place; the player is told once.
    /// </summary>
    public override void Save()
    {
        if (InLoading || LoadProblem is not null) return;
        var doc = MapDocument.Create();
        MapDocument.AddValue(doc, "ConfigVersion", MapDocument.Format(ConfigVersion));
        MapDocument.AddValue(doc, "Time", MapDocument.FormatTime(KoTime.getrealtime()));
        MapDocument.AddValue(doc, "ExpTotal", MapDocument.Format(ExpTotal));
        MapDocument.AddValue(doc, "Gem", MapDocument.Format(Gem.Target()));
        MapDocument.AddValue(doc, "Gold", MapDocument.Format(Gold.Target()));
        MapDocument.AddValue(doc, "Elixir", MapDocument.Format(Elixir.Target()));
        MapDocument.AddValue(doc, "Shield", MapDocument.Format(Shield.Target()));
        MapDocument.AddValue(doc, "emtiyaz", MapDocument.Format(emtiyaz.Target()));
        // In the order of the building root; a building already dropped from the ground (deleted in this frame,
        // its object not yet gone) is not the town's any more.
        var inTown = new HashSet<Building>(Ground.AllBuildings(), ReferenceEqualityComparer.Instance);
        if (Ground.trDecoRoot is { } root)
        {
            for (int i = 0; i < root.childCount; i++)
                if (root.GetChild(i).gameObject.GetComponent<Building>() is { } bd && inTown.Contains(bd)) bd.Save(doc);
        }
        else
        {
            foreach (var bd in inTown) bd.Save(doc);
        }

        string path = ConfigPath;
        try
        {
            MapDocument.Write(path, doc, UseEncryption, keepBackup: true);
            _saveFailureShown = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("SceneTown: the town could not be saved to " + path + " (" + e.Message + "); the previous save is kept");
            if (!_saveFailureShown) SceneServices.Current.Alert("ذخیره بازی ممکن نشد: " + path);
            _saveFailureShown = true;
        }
    }

    // An unreadable save --------------------------------------------------------------------------------------

    private void Unreadable(string path, Exception e)
    {
        string backup = path + ".bak";
        LoadProblem = new SaveProblem(path, File.Exists(backup) ? backup : null, e.Message);
        Log.Write("SceneTown: the save file " + path + " cannot be read (" + e.Message + "); loading stopped, nothing will be saved" +
                  (LoadProblem.BackupPath is null ? "" : "; a backup exists: " + LoadProblem.BackupPath));
        // What was built before the fault is not the player's town; it goes, and since saving is off, the file stays.
        Ground.BuildingDeleteAll();
        if (SaveUnreadable is { } handler) handler(LoadProblem);
        else AskAboutUnreadableSave();
    }

    /// <summary>Asks the player what to do about the unreadable save: restore the backup (when there is one),
    /// start a new town, or quit. Either of the first two keeps the unreadable file aside.</summary>
    public void AskAboutUnreadableSave()
    {
        var problem = LoadProblem;
        if (problem is null) return;
        string text = "فایل ذخیره بازی خوانده نمی شود:\n" + problem.FilePath + "\n";
        if (problem.BackupPath is not null)
        {
            SceneServices.Current.Ask(text + "نسخه پشتیبان قبلی بازگردانده شود؟", "بازگردانی پشتیبان,شهر جدید,خروج", "خطای فایل ذخیره", answer =>
            {
                SceneServices.Current.PlaySound("uiClick");
                if (answer == 0) RestoreBackup();
                else if (answer == 1) StartNewTown();
                else if (answer == 2) Application.Quit();
            }, true);
        }
        else
        {
            SceneServices.Current.Ask(text + "نسخه پشتیبانی وجود ندارد. فایل خراب کنار گذاشته شود و شهر جدید ساخته شود؟", "شهر جدید,خروج", "خطای فایل ذخیره", answer =>
            {
                SceneServices.Current.PlaySound("uiClick");
                if (answer == 0) StartNewTown();
                else if (answer == 1) Application.Quit();
            }, true);
        }
    }

    /// <summary>Puts the unreadable save aside and the backup in its place, then loads the town again.</summary>
    public bool RestoreBackup()
    {
        var problem = LoadProblem;
        if (problem?.BackupPath is null || !File.Exists(problem.BackupPath)) return false;
        string aside = PutAside(problem.FilePath);
        File.Copy(problem.BackupPath, problem.FilePath, overwrite: false);
        Log.Write("SceneTown: the backup " + problem.BackupPath + " was restored; the unreadable save is kept as " + aside);
        Reload();
        return true;
    }

    /// <summary>Puts the unreadable save aside (never deleted) and loads the town again, which then starts new.</summary>
    public void StartNewTown()
    {
        var problem = LoadProblem;
        if (problem is null) return;
        string aside = PutAside(problem.FilePath);
        Log.Write("SceneTown: a new town starts; the unreadable save is kept as " + aside);
        Reload();
    }

    private static string PutAside(string path)
    {
        string aside = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        for (int i = 1; File.Exists(aside) || Directory.Exists(aside); i++)
            aside = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + "-" + i.ToString(CultureInfo.InvariantCulture);
        if (Directory.Exists(path)) Directory.Move(path, aside);
        else File.Move(path, aside);
        return aside;
    }

    private void Reload()
    {
        LoadProblem = null;
        InLoading = false;
        var scene = gameObject.scene;
        if (scene is not null && Engine.Require().Scenes.IsRegistered(scene.name)) SceneManager.LoadScene(scene.name);
        else Log.Write("SceneTown: the town scene is not registered and cannot be loaded again");
    }
}

/// <summary>A save file that could not be read: the file, the backup that could replace it (none when there is
/// no backup) and what was wrong.</summary>
public sealed record SaveProblem(string FilePath, string? BackupPath, string Reason);
