namespace LastBase.Game.Editor;

using System.Globalization;
using System.Xml;
using LastBase.Game.Battle;
using LastBase.Game.Data;
using LastBase.Game.Town;
using LastBase.Platform;

// The editor's buttons: new, edit, open, save, remove all, erase mode, delete, try the map, back.
public partial class SceneEdit
{
    public const string BackScene = "Town";

    /// <summary>What the editor held when it went into a trial battle.</summary>
    private sealed record Resume(XmlDocument Map, string Filename, string? SavedAs, EditHistory History, bool EraseMode, int HutCount, bool DeckLoaded);

    public void OnButtonNew()
    {
        Sound("uiClick");
        UIDialogNew.Show(true);
    }

    public void OnButtonEdit()
    {
        Sound("uiClick");
        UIDialogNew.Show(false);
    }

    public void OnButtonOpen()
    {
        Sound("uiClick");
        UIDialogFile.Show(strMapsPath, MapFiles.Mask);
    }

    public void OnButtonCancel() { }

    /// <summary>
    /// The new-map dialog's values: a new map starts empty with the deck of its level; an edit changes the
    /// description, and a new level also gives the deck that level's cards and the command centre that level.
    /// </summary>
    public void Describe(bool newMap, string name, int level, double gold, double elixir)
    {
        if (newMap) Reset(level);
        else if (Selected is not null) Ground.BuildingLandUnselect();
        Filename = name;
        Gold = gold;
        Elixir = elixir;
        if (!newMap && level != TownHallLevel)
        {
            TownHallLevel = level;
            DeckBuild(level, DeckHutCount, DeckLoaded);
            foreach (var hall in MapBuildings().Where(b => b.Type == Building.KindTownHall).ToList())
            {
                var at = hall.Landed ? hall.tilePos : hall.tilePosOld;
                Ground.BuildingDelete(hall);
                var again = Ground.BuildingAdd(Building.KindTownHall, level);
                again.Move((int)at.X, (int)at.Y);
                again.Land(true, false);
            }
            RecountDeck();
            ResizeDeck();
        }
        if (newMap) History.Reset(Capture());
        else Commit();
        UpdateUI();
        Log.Write("SceneEdit: " + (newMap ? "new map " : "map described as ") + name);
    }

    /// <summary>Every building goes; every card is full again.</summary>
    public void OnButtonRemoveAll()
    {
        Sound("uiClick");
        ClearMap();
        DeckItemCountRestore();
        Commit();
    }

    public void OnButtonEraseMode(bool value)
    {
        bEraseMode = value;
        if (textEraseMode is not null) textEraseMode.text = value ? EraseOn : EraseOff;
        if (value && Selected is not null) Ground.BuildingLandUnselect();
    }

    /// <summary>The erase-mode button switches the mode.</summary>
    public void OnButtonEraseToggle()
    {
        Sound("uiClick");
        OnButtonEraseMode(!bEraseMode);
    }

    /// <summary>The selected building goes back to its card.</summary>
    public void OnButtonDelete()
    {
        if (Selected is not { } bd) return;
        Sound("uiClick");
        if (CardOf(bd) is { } card)
        {
            card.Count++;
            card.UpdateUI();
        }
        if (ReferenceEquals(lastSelectedWall, bd)) lastSelectedWall = null;
        Ground.BuildingDelete(bd);
        Commit();
    }

    /// <summary>Why the map cannot be saved or tried now, none when it can.</summary>
    private bool Unready()
    {
        if (Selected is not null)
        {
            Tell("All buildings must be landed before saving", "Warning");
            return true;
        }
        return false;
    }

    /// <summary>Saves the map under its name; replacing a map file other than the one this map came from asks first.</summary>
    public void OnButtonSave()
    {
        Sound("uiClick");
        if (Unready()) return;
        if (Filename.Length == 0)
        {
            Tell("Create map before Saving", "Warning");
            return;
        }
        if (MapFiles.NameProblem(Filename) is { } problem)
        {
            Tell(problem + ". Change the name with Edit before saving.", "Warning");
            return;
        }
        if (SavedAs != Filename && MapFiles.Exists(strMapsPath, Filename))
        {
            string name = Filename;
            SceneServices.Current.Ask("A map named " + name + ".xml already exists. Replace it?", "Replace,Cancel", "Save", answer =>
            {
                if (answer == 0 && name == Filename) SaveNow();
            });
            return;
        }
        SaveNow();
    }

    /// <summary>Writes the map file; false when it could not be written (the message says why).</summary>
    public bool SaveNow()
    {
        var doc = BuildMap();
        if (doc.DocumentElement is not { HasChildNodes: true }) return false;
        try
        {
            MapFiles.Write(strMapsPath, Filename, doc);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("SceneEdit: the map " + Filename + ".xml could not be saved (" + e.Message + ")");
            Tell("Mapname " + Filename + ".xml could not be saved: " + e.Message, "Error");
            return false;
        }
        SavedAs = Filename;
        History.Reset(Capture());
        UpdateUI();
        Log.Write("SceneEdit: saved " + MapFiles.PathOf(strMapsPath, Filename));
        Tell("Mapname " + Filename + ".xml Saved", "Save");
        return true;
    }

    /// <summary>Opens a map file. A missing file or one that cannot be read is reported by name, and the map being
    /// edited stays as it is.</summary>
    public void OnButtonLoad(string filename)
    {
        if (MapFiles.NameProblem(filename) is { } problem)
        {
            Tell(problem, "Error");
            return;
        }
        if (!MapFiles.Exists(strMapsPath, filename))
        {
            Tell(filename + ".xml Not found", "Error");
            return;
        }
        var db = KtDatabase.instance ?? throw new InvalidOperationException("no definition database in the editor scene");
        SavedTown map;
        try
        {
            map = MapFiles.Read(strMapsPath, filename, db, MaxBuildings);
        }
        catch (SaveFileException e)
        {
            Log.Write("SceneEdit: the map " + filename + ".xml cannot be read (" + e.Message + ")");
            Tell(filename + ".xml cannot be read: " + Shorten(e.Message), "Error");
            return;
        }
        Apply(map, filename);
        SavedAs = filename;
        History.Reset(Capture());
        UpdateUI();
        Log.Write("SceneEdit: opened " + filename + ".xml with " + MapBuildings().Count().ToString(CultureInfo.InvariantCulture) + " buildings");
    }

    /// <summary>Deletes a map file after asking; the map being edited stays on screen.</summary>
    public void DeleteMap(string name, Action? deleted = null)
    {
        SceneServices.Current.Ask("Delete the map " + name + ".xml? This cannot be undone.", "Delete,Cancel", "Delete", answer =>
        {
            if (answer != 0) return;
            try
            {
                MapFiles.Delete(strMapsPath, name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Tell(name + ".xml could not be deleted: " + e.Message, "Error");
                return;
            }
            if (SavedAs == name) SavedAs = null;
            Log.Write("SceneEdit: deleted " + name + ".xml");
            deleted?.Invoke();
        });
    }

    private static string Shorten(string text) => text.Length <= 160 ? text : text[..160] + "…";

    private int MaxBuildings => (int)Math.Max(1, Ground.GridSize.X * Ground.GridSize.Y);

    // Trying the map -----------------------------------------------------------------------------------------------

    /// <summary>
    /// Starts an attack on the map being edited, with a trial army; the battle comes back to the editor and writes
    /// nothing into the player's town or preferences.
    /// </summary>
    public void OnButtonTry()
    {
        Sound("uiClick");
        if (Selected is not null)
        {
            Tell("All buildings must be landed before trying the map", "Warning");
            return;
        }
        if (!MapBuildings().Any(b => b.bt?.Category is not (TargetType.Deco or TargetType.Wall)))
        {
            Tell("Place some buildings before trying the map", "Warning");
            return;
        }
        var map = BuildMap();
        _resume = new Resume((XmlDocument)map.CloneNode(true), Filename, SavedAs, History, bEraseMode, DeckHutCount, DeckLoaded);
        Log.Write("SceneEdit: trying the map " + (Filename.Length > 0 ? Filename : "(new map)"));
        SceneBattle.StartTrial(map, TownHallLevel, SceneName);
    }

    /// <summary>The editor's scene name, where a trial battle returns.</summary>
    public const string SceneName = "Edit";

    private void ResumeAfterTrial(Resume resume)
    {
        var db = KtDatabase.instance ?? throw new InvalidOperationException("no definition database in the editor scene");
        try
        {
            Apply(SavedTown.Read(resume.Map.DocumentElement!, db, MaxBuildings), resume.Filename, resume.HutCount, resume.DeckLoaded);
        }
        catch (SaveFileException e)
        {
            Log.Write("SceneEdit: the map brought back from the trial cannot be read (" + e.Message + ")");
            Reset(1);
            return;
        }
        SavedAs = resume.SavedAs;
        History = resume.History;
        var present = History.Present;
        if (present.CardLevels.Length == Items.Count)
            for (int i = 0; i < Items.Count; i++) Items[i].Level = present.CardLevels[i];
        OnButtonEraseMode(resume.EraseMode);
        UpdateUI();
        Log.Write("SceneEdit: back from the trial battle");
    }

    /// <summary>Leaves the editor.</summary>
    public void OnButtonBack()
    {
        Sound("uiClick");
        string target = Engine.Require().Scenes.IsRegistered(MenuScene) ? MenuScene : BackScene;
        SceneServices.Current.LoadScene(target);
    }

    /// <summary>The menu the editor is reached from, where it exists.</summary>
    public const string MenuScene = "Menu";
}
