namespace LastBase.Game.Editor;

using System.Globalization;
using System.Numerics;
using LastBase.Game.Data;
using LastBase.Game.Town;
using LastBase.Platform;
using LastBase.Platform.UI;

// The deck of building cards and dropping cards on the map.
public partial class SceneEdit
{
    /// <summary>How many builder huts the deck was built with (2 for a new map, 5 for an opened one).</summary>
    public int DeckHutCount { get; private set; } = 2;

    /// <summary>Whether the deck was built for an opened map (highest allowed levels) rather than a new one.</summary>
    public bool DeckLoaded { get; private set; }

    /// <summary>Empties the deck.</summary>
    public void DeckReset()
    {
        foreach (var card in Items)
            if (card && card.gameObject is { } go)
            {
                go.SetActive(false);
                Destroy(go);
            }
        Items.Clear();
        ResizeDeck();
    }

    /// <summary>
    /// Builds the deck for a command centre of <paramref name="level"/>: the command centre itself once, builder
    /// huts (level 1 on a new map, the highest allowed on an opened one), and every other kind at the highest
    /// level that command centre allows, as many as it allows; kinds it allows none of get no card.
    /// </summary>
    public void DeckBuild(int level, int hutCount, bool loaded = false)
    {
        DeckReset();
        DeckHutCount = hutCount;
        DeckLoaded = loaded;
        var db = KtDatabase.instance;
        if (db is null) return;
        for (int kind = 0; kind < db.GetBuildingCount(); kind++)
        {
            var bt = db.GetBuildingType(kind);
            if (kind == Building.KindTownHall) DeckItemAdd(kind, level, 1);
            else if (kind == Building.KindHut) DeckItemAdd(kind, loaded ? bt.GetMaxLevleByTownLevel(level) : 1, hutCount);
            else
            {
                int count = CountAllowed(bt, level);
                if (count > 0) DeckItemAdd(kind, Math.Max(1, bt.Defs.Count(d => d.TownHallLevelRequired <= level)), count);
            }
        }
        ResizeDeck();
    }

    /// <summary>How many of a kind a command centre of <paramref name="level"/> allows.</summary>
    public static int CountAllowed(BuildingType bt, int level) =>
        bt.MaxCount.Length == 0 ? 0 : bt.MaxCount[Math.Clamp(level - 1, 0, bt.MaxCount.Length - 1)];

    /// <summary>Adds a card to the end of the deck row.</summary>
    public UIEditItem DeckItemAdd(int id, int level, int count)
    {
        var db = KtDatabase.instance ?? throw new InvalidOperationException("no definition database in the editor scene");
        UIEditItem card;
        if (prefItem is not null && content is not null)
        {
            var go = Instantiate(prefItem, content);
            go.name = "Card" + id.ToString(CultureInfo.InvariantCulture);
            go.SetActive(true);
            if (go.transform is RectTransform rt) rt.anchoredPosition = new Vector2(CardWidth * Items.Count + CardWidth * 0.5f, 0);
            go.transform.localScale = Vector3.One;
            card = go.GetComponent<UIEditItem>() ?? go.AddComponent<UIEditItem>();
        }
        else card = new GameObject("Card" + id.ToString(CultureInfo.InvariantCulture)).AddComponent<UIEditItem>();
        card.Init(db.GetBuildingType(id), level, count);
        Items.Add(card);
        return card;
    }

    /// <summary>The deck row is as wide as its cards.</summary>
    public void ResizeDeck()
    {
        if (content is not null) content.sizeDelta = new Vector2(CardWidth * Items.Count, CardHeight);
    }

    /// <summary>The card of a kind at a level (−1: any level), none when the deck has none.</summary>
    public UIEditItem? DeckItemFind(int type, int level) => Items.FirstOrDefault(i => i.IsMatch(type, level));

    public void DeckItemAddCount(int type, int level, int delta)
    {
        Log.Write("DeckItemAddCount: type:" + type.ToString(CultureInfo.InvariantCulture) + " level:" + level.ToString(CultureInfo.InvariantCulture));
        var item = DeckItemFind(type, level);
        if (item is null) return;
        item.Count += delta;
        Log.Write("item.Count:" + item.Count.ToString(CultureInfo.InvariantCulture));
        item.UpdateUI();
    }

    /// <summary>Every card back to its starting count (the map was emptied).</summary>
    public void DeckItemCountRestore()
    {
        foreach (var item in Items)
        {
            item.Count = item.CountStart;
            item.UpdateUI();
        }
    }

    /// <summary>Every card's count from what stands on the map: its starting count less the buildings of its kind
    /// (of its level when the counts do not follow the command centre).</summary>
    public void RecountDeck()
    {
        var placed = MapBuildings().ToList();
        foreach (var item in Items)
        {
            if (item.bt is null) continue;
            int used = placed.Count(b => b.Type == item.bt.ID && (ItemCountByTownHallLevel || b.Level == item.Level));
            item.Count = item.CountStart - used;
            item.UpdateUI();
        }
    }

    /// <summary>The card given back when a building goes: the card of its kind (of its level when the counts do
    /// not follow the command centre, which is the only case where cards differ by level).</summary>
    private UIEditItem? CardOf(Building bd) => DeckItemFind(bd.Type, ItemCountByTownHallLevel ? -1 : bd.Level);

    /// <summary>A card's level button was pressed.</summary>
    public void CardLevelChanged(UIEditItem card)
    {
        Sound("uiClick");
        Commit();
    }

    /// <summary>
    /// A card was pressed: a building of its kind and level goes to the free place nearest to the view (a wall next
    /// to the wall last selected, continuing its line), is selected and lifted so that it can be dragged at once.
    /// Nothing happens for a used-up card, or while the building held cannot be put down where it is.
    /// </summary>
    public void CardPressed(UIEditItem card)
    {
        if (card.bt is null || card.Count < 1) return;
        if (Selected is { } held && !held.Landed && !held.Landable)
        {
            SceneServices.Current.Alert("Put the selected building on a free place first");
            return;
        }
        var g = Ground;
        if (Selected is not null) g.BuildingLandUnselect();
        int kind = card.bt.ID;
        var bd = g.BuildingAdd(kind, card.Level);
        bd.Move(Vector3.Zero);
        bool placed = kind == Building.KindWall && lastSelectedWall is not null && SceneObject.IsAlive(lastSelectedWall)
            ? PlaceNextToWall(bd, lastSelectedWall)
            : false;
        if (!placed && !g.MoveToVacantTilePos(bd))
        {
            g.BuildingDelete(bd);
            SceneServices.Current.Alert("There is no free place left on the map");
            return;
        }
        if (kind == Building.KindWall) lastSelectedWall = bd;
        bd.CheckLandable();
        g.BuildingSelect(bd);
        bd.Land(true, false);
        bd.Land(false, false);
        card.Count--;
        card.UpdateUI();
        Sound("buildingLand");
        Log.Write("SceneEdit: placed " + card.bt.Name + " level " + card.Level.ToString(CultureInfo.InvariantCulture) +
                  " at " + bd.tilePos.X.ToString(CultureInfo.InvariantCulture) + "," + bd.tilePos.Y.ToString(CultureInfo.InvariantCulture));
        Commit();
    }

    /// <summary>Puts a new wall next to <paramref name="wall"/>, continuing its line; false when that cell is not free.</summary>
    private bool PlaceNextToWall(Building bd, Building wall)
    {
        var (tx, ty) = Ground.NextWallTile(wall);
        if (!Ground.IsVacant(new Vector2(tx, ty), bd.tileSize)) return false;
        bd.Move(tx, ty);
        return true;
    }
}
