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
        // The total stops at the largest whole number instead of wrapping below zero, which no save may hold.
        ExpTotal = (int)Math.Clamp((long)ExpTotal + exp, 0, int.MaxValue);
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
        // The whole file is read and checked before anything is built from it; a fault found only while
        // building (which the check should make impossible) is treated the same way, never let past.
        SavedTown saved;
        try
        {
            saved = ReadSave(path, db);
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            Unreadable(path, e);
            return;
        }
        carry = Unsettled(carry, saved);
        casualtis = carry?.Casualties;
        try
        {
            Apply(saved, carry);
        }
        catch (Exception e)
        {
            Log.Write("SceneTown: building the town from " + path + " failed: " + e);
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

    private static bool IsUnreadable(Exception e) => e is SaveFileException or IOException or UnauthorizedAccessException;

    /// <summary>Every building needs a cell of the ground: a file with more buildings is not a town.</summary>
    private int MaxBuildings => (int)Math.Max(1, Ground.GridSize.X * Ground.GridSize.Y);

    /// <summary>Reads and checks a save file (see <see cref="SavedTown.Read"/>).</summary>
    private SavedTown ReadSave(string path, KtDatabase db) => SavedTown.Read(MapDocument.Read(path, UseEncryption), db, MaxBuildings);

    /// <summary>The pending outcome unless the save already holds it: the battle writes its name into the save
    /// together with the outcome, so a battle stopped between that write and dropping "gameKilled" counts once.</summary>
    private static BattleCarryOver? Unsettled(BattleCarryOver? carry, SavedTown saved)
    {
        if (carry is null) return null;
        string id = PlayerPrefs.GetString(BattleCarryOver.IdPrefKey);
        if (id.Length == 0 || saved.SettledBattle != id) return carry;
        Log.Write("SceneTown: the battle outcome is already in the save; it is not applied again");
        return null;
    }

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

    private void Apply(SavedTown saved, BattleCarryOver? carry)
    {
        if (saved.ConfigVersion is int version) ConfigVersion = version;
        if (saved.Time is DateTime time) KoTime.timeAfterLastRun = (KoTime.getrealtime() - time).TotalSeconds;
        if (saved.ExpTotal is int exp) ExpTotal = exp;
        if (saved.Gem is double gem) Gem.ChangeTo(gem);
        if (saved.Shield is double shield) Shield.ChangeTo(shield);
        if (saved.Gold is double gold) Gold.ChangeTo(gold + (carry?.Gold ?? 0));
        if (saved.Elixir is double elixir) Elixir.ChangeTo(elixir + (carry?.Elixir ?? 0));
        if (saved.Trophies is double trophies) emtiyaz.ChangeTo(trophies + (carry?.Trophies ?? 0));
        foreach (var b in saved.Buildings) Ground.BuildingAdd(b.Kind, b.Level).Load(b, casualtis);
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
        string text = MapDocument.ToText(doc, UseEncryption);
        // What is written must load again: a town the reader would refuse is not written over the last good save.
        try
        {
            if (KtDatabase.instance is { } db) SavedTown.Read(MapDocument.Parse(text, UseEncryption), db, MaxBuildings);
        }
        catch (SaveFileException e)
        {
            SaveFailed(path, "it would not load again: " + e.Message);
            return;
        }
        try
        {
            KoUtil.WriteDocumentsFile(configFilename, text, keepBackup: true);
            _saveFailureShown = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SaveFailed(path, e.Message);
        }
    }

    /// <summary>The previous save stays; the player is told once until a save succeeds again.</summary>
    private void SaveFailed(string path, string why)
    {
        Log.Write("SceneTown: the town could not be saved to " + path + " (" + why + "); the previous save is kept");
        if (!_saveFailureShown) SceneServices.Current.Alert("ذخیره بازی ممکن نشد: " + path);
        _saveFailureShown = true;
    }

    // An unreadable save --------------------------------------------------------------------------------------

    private void Unreadable(string path, Exception e)
    {
        string backup = path + ".bak";
        bool hasBackup = File.Exists(backup);
        bool backupReadable = hasBackup && IsReadable(backup);
        LoadProblem = new SaveProblem(path, backupReadable ? backup : null, e.Message, hasBackup && !backupReadable ? backup : null);
        Log.Write("SceneTown: the save file " + path + " cannot be read (" + e.Message + "); loading stopped, nothing will be saved" +
                  (backupReadable ? "; a backup exists: " + backup : hasBackup ? "; the backup cannot be read either" : ""));
        // What was built before the fault is not the player's town; it goes, and since saving is off, the file stays.
        Ground.BuildingDeleteAll();
        KoUnitManager.instance?.RemoveAll();
        if (SaveUnreadable is { } handler) handler(LoadProblem);
        else AskAboutUnreadableSave();
    }

    /// <summary>Whether a save file (the backup) would load: read and checked as the loader does.</summary>
    private bool IsReadable(string path)
    {
        if (KtDatabase.instance is not { } db) return false;
        try
        {
            ReadSave(path, db);
            return true;
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            Log.Write("SceneTown: the backup " + path + " cannot be read either (" + e.Message + ")");
            return false;
        }
    }

    /// <summary>Asks the player what to do about the unreadable save: restore the backup (when there is one),
    /// start a new town, or quit. Either of the first two keeps the unreadable file aside.</summary>
    public void AskAboutUnreadableSave()
    {
        var problem = LoadProblem;
        if (problem is null) return;
        string reason = problem.Reason.Length <= 120 ? problem.Reason : problem.Reason[..120] + "…";
        string text = "فایل ذخیره بازی خوانده نمی شود:\n" + problem.FilePath + "\n" + reason + "\n";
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
            string backup = problem.UnreadableBackupPath is null ? "نسخه پشتیبانی وجود ندارد." : "نسخه پشتیبان هم خوانده نمی شود.";
            SceneServices.Current.Ask(text + backup + " فایل خراب کنار گذاشته شود و شهر جدید ساخته شود؟", "شهر جدید,خروج", "خطای فایل ذخیره", answer =>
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
        // The new town's saves would replace the backup; an unreadable one is kept aside as well.
        if (problem.UnreadableBackupPath is { } backup && File.Exists(backup))
            Log.Write("SceneTown: the unreadable backup is kept as " + PutAside(backup));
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

/// <summary>A save file that could not be read: the file, the backup that could replace it (none when there is no
/// backup or it cannot be read either), what was wrong, and the backup that cannot be read (none otherwise).</summary>
public sealed record SaveProblem(string FilePath, string? BackupPath, string Reason, string? UnreadableBackupPath = null);
