namespace LastBase.Game.Editor;

using System.Globalization;
using System.Numerics;
using System.Xml;
using LastBase.Game.Battle;
using LastBase.Game.Data;
using LastBase.Game.Town;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.UI;

/// <summary>
/// Runs the map editor: a deck of building cards (one per kind and level, with the number still to place), the
/// grid on which cards are dropped and buildings moved and erased, the map's description (name, command-centre
/// level, gold, elixir), undo and redo of every change, the map files in the save folder's "maps" folder, and a
/// trial battle on the map being edited. It is the touch camera's listener.
/// </summary>
public partial class SceneEdit : SceneBase, KoCameraRTSListner
{
    public const string EraseOn = "EraseMode \nOn";
    public const string EraseOff = "EraseMode \nOff";
    public const float CardWidth = 132f, CardHeight = 146f;

    public static SceneEdit? instance;

    /// <summary>The camera's distance when the editor starts (further out than the town's).</summary>
    public const float StartZoom = 46f;

    public KoGround? ground;
    public bool bEraseMode;
    public Text? textMapInfo, textEraseMode, textName, textInfo;
    /// <summary>The delete button, shown only while a building is selected.</summary>
    public GameObject? trButtonRemove;
    /// <summary>The deck card template and the deck row.</summary>
    public GameObject? prefItem;
    public RectTransform? content;
    public Button? buttonUndo, buttonRedo;
    public List<UIEditItem> Items = new();
    public Building? MouseClickedBuilding;
    public bool bBuildingSelected = true;
    public string Filename = "";
    public DateTime SavedTime;
    public int ExpTotal;
    public double Gem, Gold, Elixir, Shield;
    public int TownHallLevel = 1;
    public Building? lastSelectedWall;
    public bool ItemCountByTownHallLevel = true;
    public string strMapsPath = "";

    /// <summary>The changes that can be undone and redone.</summary>
    public EditHistory History = new();

    /// <summary>The map file this map was last opened from or saved to (none for a new map): saving there again
    /// does not ask before replacing it.</summary>
    public string? SavedAs;

    /// <summary>What the editor held when it went into a trial battle; taken back when the editor starts again.</summary>
    private static Resume? _resume;

    private KoGround Ground => ground ??= KoGround.instance ?? throw new InvalidOperationException("no ground in the editor scene");

    private static Building? Selected => KoGround.buildingSelected is { } b && SceneObject.IsAlive(b) ? b : null;

    public override void Awake()
    {
        instance = this;
        sceneType = SceneType.Edit;
        ground ??= KoGround.instance;
        KoGround.scene = this;
        if (strMapsPath.Length == 0) strMapsPath = MapFiles.DefaultFolder();
        SavedTime = KoTime.getrealtime();
    }

    public override void Start()
    {
        Time.timeScale = 1;
        if (KoCameraRTS.instance is { } rts && rts)
        {
            rts.Listner = this;
            // The editor starts with the whole ground in view.
            rts.SetCameraZoom(StartZoom);
        }
        OnButtonEraseMode(false);
        DeckReset();
        if (_resume is { } resume)
        {
            _resume = null;
            ResumeAfterTrial(resume);
        }
        else Reset(1);
        Log.Write("SceneEdit: the editor is ready, maps in " + strMapsPath);
    }

    public override void OnDestroy()
    {
        if (KoCameraRTS.instance is { } rts && ReferenceEquals(rts.Listner, this)) rts.Listner = null;
        if (!ReferenceEquals(instance, this)) return;
        instance = null;
        if (ReferenceEquals(KoGround.scene, this)) KoGround.scene = null;
    }

    // The scene's own save, load and experience do nothing: maps are saved by the save button.
    public override void Save() { }

    public override void Load() { }

    public override void GainExp(int exp) { }

    public override void Update()
    {
        BaseUpdate();
        UpdateCount++;
        bool selected = Selected is not null;
        if (selected != bBuildingSelected)
        {
            bBuildingSelected = selected;
            trButtonRemove?.SetActive(selected);
            if (textInfo is not null) textInfo.color = selected ? new Color(1, 1, 1, 0) : Color.white;
        }
        Keys();
    }

    // Description -------------------------------------------------------------------------------------------------

    private static string Amount(double v) => KoNumber.Truncate(v).ToString("#,##0", CultureInfo.InvariantCulture);

    /// <summary>Shows the map's description.</summary>
    public void UpdateUI()
    {
        if (textMapInfo is not null)
            textMapInfo.text = "name:<color=yellow>" + Filename + "</color> - town level:<color=yellow>" +
                               TownHallLevel.ToString(CultureInfo.InvariantCulture) + "</color> - gold:<color=yellow>" + Amount(Gold) +
                               "</color> - elixir:<color=yellow>" + Amount(Elixir) + "</color>";
        if (textName is not null) textName.text = Filename.Length > 0 ? Filename : "(new map)";
        if (buttonUndo is not null) buttonUndo.interactable = History.CanUndo;
        if (buttonRedo is not null) buttonRedo.interactable = History.CanRedo;
    }

    // The map ------------------------------------------------------------------------------------------------------

    /// <summary>A new, empty map for a command centre of <paramref name="Level"/>, with its deck.</summary>
    public void Reset(int Level)
    {
        ConfigVersion = 1;
        Filename = "";
        SavedAs = null;
        SavedTime = KoTime.getrealtime();
        ExpTotal = 0;
        Gem = Gold = Elixir = Shield = 0;
        TownHallLevel = Math.Clamp(Level, 1, MaxTownHallLevel);
        ClearMap();
        DeckBuild(TownHallLevel, hutCount: 2);
        lastSelectedWall = null;
        History.Reset(Capture());
        UpdateUI();
    }

    /// <summary>The highest command-centre level the definitions have.</summary>
    public static int MaxTownHallLevel => Math.Max(1, KtDatabase.instance?.GetBuildingType(Building.KindTownHall).Defs.Count ?? 1);

    private void ClearMap()
    {
        Ground.BuildingDeleteAll();
        KoUnitManager.instance?.RemoveAll();
        lastSelectedWall = null;
    }

    /// <summary>The buildings on the map, each where it stands (a lifted one where it was lifted from).</summary>
    public IEnumerable<Building> MapBuildings() => Ground.AllBuildings().Where(b => SceneObject.IsAlive(b) && b.OnceLanded);

    /// <summary>The state undo and redo work on.</summary>
    public EditState Capture() => new()
    {
        Filename = Filename,
        TownHallLevel = TownHallLevel,
        Gold = Gold,
        Elixir = Elixir,
        Buildings = MapBuildings().Select(b =>
        {
            var at = b.Landed ? b.tilePos : b.tilePosOld;
            return new EditBuilding(b.Type, b.Level, (int)at.X, (int)at.Y);
        }).ToArray(),
        CardLevels = Items.Select(i => i.Level).ToArray(),
    };

    /// <summary>Records a change for undo; the buttons follow.</summary>
    public void Commit()
    {
        if (History.Record(Capture())) Log.Write("SceneEdit: change recorded (" + History.UndoCount.ToString(CultureInfo.InvariantCulture) + " to undo)");
        UpdateUI();
    }

    /// <summary>
    /// The map document: the seven value elements, then the command centre, then every other building in the
    /// order of the building root.
    /// </summary>
    public XmlDocument BuildMap()
    {
        var doc = MapDocument.Create();
        MapDocument.AddValue(doc, "ConfigVersion", MapDocument.Format(ConfigVersion));
        MapDocument.AddValue(doc, "Time", MapDocument.FormatTime(SavedTime));
        MapDocument.AddValue(doc, "ExpTotal", MapDocument.Format(ExpTotal));
        MapDocument.AddValue(doc, "Gem", MapDocument.Format(Gem));
        MapDocument.AddValue(doc, "Gold", MapDocument.Format(Gold));
        MapDocument.AddValue(doc, "Elixir", MapDocument.Format(Elixir));
        MapDocument.AddValue(doc, "Shield", MapDocument.Format(Shield));
        var onMap = new HashSet<Building>(MapBuildings(), ReferenceEqualityComparer.Instance);
        var ordered = new List<Building>();
        if (Ground.trDecoRoot is { } root)
            for (int i = 0; i < root.childCount; i++)
                if (root.GetChild(i).gameObject.GetComponent<Building>() is { } bd && onMap.Contains(bd)) ordered.Add(bd);
        foreach (var bd in onMap)
            if (!ordered.Contains(bd)) ordered.Add(bd);
        foreach (var bd in ordered.Where(b => b.Type == Building.KindTownHall)) bd.Save(doc);
        foreach (var bd in ordered.Where(b => b.Type != Building.KindTownHall)) bd.Save(doc);
        return doc;
    }

    /// <summary>Lays a checked map out on the grid with its deck (an opened map's deck: builder huts at the highest
    /// allowed level, five of them).</summary>
    private void Apply(SavedTown map, string name, int hutCount = 5, bool loaded = true)
    {
        ClearMap();
        DeckReset();
        InLoading = true;
        try
        {
            Filename = name;
            if (map.ConfigVersion is int version) ConfigVersion = version;
            SavedTime = map.Time ?? KoTime.getrealtime();
            ExpTotal = map.ExpTotal ?? 0;
            Gem = map.Gem ?? 0;
            Gold = Math.Max(0, map.Gold ?? 0);
            Elixir = Math.Max(0, map.Elixir ?? 0);
            Shield = map.Shield ?? 0;
            var hall = map.Buildings.FirstOrDefault(b => b.Kind == Building.KindTownHall);
            TownHallLevel = Math.Clamp(hall?.Level ?? 1, 1, MaxTownHallLevel);
            if (ItemCountByTownHallLevel) DeckBuild(TownHallLevel, hutCount, loaded);
            foreach (var b in map.Buildings)
            {
                var bd = Ground.BuildingAdd(b.Kind, Math.Max(1, b.Level));
                if (!bd.Load(b)) continue;
                if (!ItemCountByTownHallLevel)
                {
                    if (DeckItemFind(bd.Type, bd.Level) is { } card) card.CountStart++;
                    else DeckItemAdd(bd.Type, bd.Level, 1).CountStart = 1;
                }
            }
            if (!ItemCountByTownHallLevel)
                foreach (var card in Items) card.Count = 0;
            else RecountDeck();
        }
        finally
        {
            InLoading = false;
        }
        Ground.CapacityCheck();
        ResizeDeck();
        UpdateUI();
    }

    /// <summary>Puts the map back to a recorded state, touching only the buildings that differ.</summary>
    public void Restore(EditState state)
    {
        if (Selected is not null) Ground.BuildingLandUnselect();
        Filename = state.Filename;
        Gold = state.Gold;
        Elixir = state.Elixir;
        if (state.TownHallLevel != TownHallLevel || state.CardLevels.Length != Items.Count)
        {
            TownHallLevel = state.TownHallLevel;
            DeckBuild(TownHallLevel, hutCount: DeckHutCount, loaded: DeckLoaded);
        }
        for (int i = 0; i < Items.Count && i < state.CardLevels.Length; i++) Items[i].Level = state.CardLevels[i];

        var wanted = state.Buildings.ToList();
        var stale = new List<Building>();
        foreach (var bd in MapBuildings().ToList())
        {
            var at = bd.Landed ? bd.tilePos : bd.tilePosOld;
            int i = wanted.IndexOf(new EditBuilding(bd.Type, bd.Level, (int)at.X, (int)at.Y));
            if (i >= 0 && bd.Landed) wanted.RemoveAt(i);
            else stale.Add(bd);
        }
        foreach (var bd in stale) Ground.BuildingDelete(bd);
        foreach (var b in wanted)
        {
            var bd = Ground.BuildingAdd(b.Kind, b.Level);
            bd.Move(b.X, b.Y);
            bd.Land(true, false);
            if (!bd.Landed) Ground.BuildingDelete(bd);
        }
        if (lastSelectedWall is not null && !SceneObject.IsAlive(lastSelectedWall)) lastSelectedWall = null;
        RecountDeck();
        UpdateUI();
    }

    // Undo and redo ------------------------------------------------------------------------------------------------

    public void OnButtonUndo() => Step(undo: true);

    public void OnButtonRedo() => Step(undo: false);

    private void Step(bool undo)
    {
        Sound("uiClick");
        // A building still held is put down first; that counts as a change of its own.
        if (Selected is not null)
        {
            Ground.BuildingLandUnselect();
            Commit();
        }
        var state = undo ? History.Undo() : History.Redo();
        if (state is null)
        {
            SceneServices.Current.Alert(undo ? "Nothing to undo" : "Nothing to redo");
            UpdateUI();
            return;
        }
        Restore(state);
        Log.Write("SceneEdit: " + (undo ? "undone" : "redone") + ", " + MapBuildings().Count().ToString(CultureInfo.InvariantCulture) + " buildings");
    }

    // Keys -----------------------------------------------------------------------------------------------------

    /// <summary>Keyboard shortcuts, while no dialog or question is open: Ctrl+Z undo, Ctrl+Y or Ctrl+Shift+Z redo,
    /// Ctrl+S save, Ctrl+O open, Ctrl+N new map, Delete removes the selected building, Escape puts it down.</summary>
    private void Keys()
    {
        if (SceneServices.Current.MessageBoxBusy || UIDialogMessage.isModalShow) return;
        if (EventSystem.current.currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true }) return;
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (ctrl && Input.GetKeyDown(KeyCode.Z)) Step(undo: !shift);
        else if (ctrl && Input.GetKeyDown(KeyCode.Y)) Step(undo: false);
        else if (ctrl && Input.GetKeyDown(KeyCode.S)) OnButtonSave();
        else if (ctrl && Input.GetKeyDown(KeyCode.O)) OnButtonOpen();
        else if (ctrl && Input.GetKeyDown(KeyCode.N)) OnButtonNew();
        else if (Input.GetKeyDown(KeyCode.Delete) && Selected is not null) OnButtonDelete();
        else if (Input.backKeyDown && Selected is { OnceLanded: true } && Input.ConsumeBackKey())
        {
            Ground.BuildingLandUnselect();
            Commit();
        }
    }

    internal static void Sound(string name) => SceneServices.Current.PlaySound(name);

    private static void Tell(string message, string title) => SceneServices.Current.Ask(message, "Ok", title);
}
