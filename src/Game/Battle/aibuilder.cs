// The class name is the design's own lower-case name.
#pragma warning disable CS8981
namespace LastBase.Game.Battle;

using System.Globalization;
using System.Numerics;
using System.Xml;
using LastBase.Game.Data;
using LastBase.Platform;
using LastBase.Platform.Storage;

/// <summary>
/// Builds a random enemy base for a command-centre level: a kind budget from the level's building limits, cells
/// visited ring by ring around the centre (the command centre in the middle), a level per building from what the
/// command centre allows, wall pieces around the buildings and two loot amounts from the player's storage scale.
/// The base is written as a map document and handed to the battle controller in memory; it is never stored.
/// </summary>
public class aibuilder : Behaviour
{
    /// <summary>The kinds an ordinary cell may get, in the order they are shuffled from.</summary>
    public static readonly int[] OrdinaryKinds = [1, 3, 4, 5, 6, 7, 8, 11, 12, 13];

    public const int KindTownHall = 0, KindWall = 2;

    /// <summary>Tile of the centre cell's lower-left corner.</summary>
    public const int CentreTile = 14;

    /// <summary>Wall pieces at this tile or beyond on either axis are left out.</summary>
    public const int WallLimit = 32;

    /// <summary>Difficulty set by the mode selector; the generator does not read it.</summary>
    public float hardness = 0.1f;

    /// <summary>Command-centre level the base is built for (1 to 6).</summary>
    public int THLevel = 1;

    /// <summary>The building records so far, in generation order (keys "Type", "Level", "TilePosX", "TilePosY").</summary>
    public List<Dictionary<string, string>> buildings = new();

    /// <summary>Tiles that already hold a wall piece.</summary>
    public List<Vector2> walls = new();

    /// <summary>How many more buildings of each kind may still be placed.</summary>
    public int[] maxBD = [];

    /// <summary>Buildings budgeted, walls and the command centre left out.</summary>
    public int maxbuild;

    /// <summary>The random source; the engine's when not set.</summary>
    public RandomSource? random;

    /// <summary>The chance draws (a value in [0, 1] for each wall side, piece and ring size); <see cref="random"/>
    /// when not set.</summary>
    public Func<float>? chance;

    /// <summary>The definitions; the scene's database when not set.</summary>
    public KtDatabase? database;

    private readonly HashSet<(int, int)> _wallSet = new();

    private KtDatabase Db => database ?? KtDatabase.instance ?? throw new InvalidOperationException("no definition database in the scene");

    private float Value => chance?.Invoke() ?? random?.value ?? Rng.value;

    private int Range(int min, int max) => random?.Range(min, max) ?? Rng.Range(min, max);

    /// <summary>Generates the base and hands it to the battle controller, which then starts.</summary>
    public override void Start()
    {
        var doc = Generate();
        if (SceneBattle.instance is { } battle && battle)
        {
            battle.incomexml = doc;
            battle.myStart();
        }
        else Log.Write("aibuilder: no battle controller to hand the base to");
    }

    /// <summary>Runs the whole generation once and returns the map document (the record list is released).</summary>
    public XmlDocument Generate()
    {
        buildings.Clear();
        walls.Clear();
        _wallSet.Clear();
        setMaxBD();
        mainaddbuilding(16, maxbuild, 5);
        int gold = getresource();
        int elixir = getresource();
        var doc = savemap(gold, elixir);
        buildings = new List<Dictionary<string, string>>();
        return doc;
    }

    /// <summary>Fills the kind budget from the level's limits (a budget of 2 or more may lose one) and <see cref="maxbuild"/>.</summary>
    public void setMaxBD()
    {
        var db = Db;
        int kinds = db.GetBuildingCount();
        maxBD = new int[kinds];
        maxbuild = 0;
        for (int i = 0; i < kinds; i++)
        {
            var bt = db.GetBuildingType(i);
            int level = Math.Clamp(THLevel, 1, Math.Max(1, bt.MaxCount.Length));
            int budget = bt.MaxCount.Length == 0 ? 0 : bt.MaxCount[level - 1];
            if (budget >= 2) budget -= Range(0, 2);
            maxBD[i] = budget;
            if (i != KindTownHall && bt.Category != TargetType.Wall) maxbuild += budget;
        }
    }

    /// <summary>
    /// The cells of the rings around the centre in visiting order, in cell units; a null entry is the empty visit
    /// of ring 0 (it places nothing but is counted).
    /// </summary>
    public static IEnumerable<(int X, int Y)?> RingVisits(int rings)
    {
        for (int i = 0; i < rings; i++)
        {
            for (int k = 0; k <= i; k++) yield return (i, k);
            for (int k = 0; k < i; k++) yield return (k, i);
            if (i == 0) yield return null;
            else
                for (int k = 0; k <= i; k++) yield return (-i, k);
            for (int k = 1; k < i; k++) yield return (-k, i);
            for (int k = 1; k <= i; k++) yield return (-i, -k);
            for (int k = 1; k < i; k++) yield return (-k, -i);
            for (int k = 1; k <= i; k++) yield return (i, -k);
            for (int k = 0; k < i; k++) yield return (k, -i);
        }
    }

    /// <summary>The ring walk: visits cells ring by ring while the counter, starting at <paramref name="gridcount"/>,
    /// has not dropped below 0, and places each visited cell (<paramref name="gridsize"/> tiles apart).</summary>
    public void mainaddbuilding(int gridlengh, int gridcount, int gridsize)
    {
        int c = gridcount;
        foreach (var visit in RingVisits(gridlengh))
        {
            if (c < 0) return;
            c--;
            if (visit is { } cell) addobject(cell.X * gridsize, cell.Y * gridsize);
        }
    }

    /// <summary>Places one building at cell offset (posx, posy) from the centre tile, with its wall ring first.</summary>
    public void addobject(int posx, int posy)
    {
        int tileX = posx + CentreTile, tileY = posy + CentreTile;
        int kind = posx == 0 && posy == 0 ? KindTownHall : getbuildingtype();
        int level = getbuildinglevel(kind);
        addwalls(tileX, tileY, kind);
        buildings.Add(Record(kind, level, tileX, tileY));
    }

    private static Dictionary<string, string> Record(int kind, int level, int x, int y) => new()
    {
        ["Type"] = kind.ToString(CultureInfo.InvariantCulture),
        ["Level"] = level.ToString(CultureInfo.InvariantCulture),
        ["TilePosX"] = x.ToString(CultureInfo.InvariantCulture),
        ["TilePosY"] = y.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>The first kind, in shuffled order, with budget left (its budget is spent); kind 1 when none has.</summary>
    public int getbuildingtype()
    {
        var order = reshuffle((int[])OrdinaryKinds.Clone());
        foreach (int kind in order)
        {
            if (kind < maxBD.Length && maxBD[kind] >= 1)
            {
                maxBD[kind]--;
                return kind;
            }
        }
        return 1;
    }

    /// <summary>The command centre's level for kind 0; otherwise the highest level the command centre allows,
    /// perhaps one less, kept within the kind's levels.</summary>
    public int getbuildinglevel(int type)
    {
        if (type == KindTownHall) return THLevel;
        var defs = Db.GetBuildingType(type).Defs;
        int n = defs.Count;
        int b = 0;
        while (b < n && defs[b].TownHallLevelRequired <= THLevel) b++;
        int level = b - Range(0, 2);
        return n == 0 ? 0 : Math.Clamp(level, 1, n);
    }

    public int getwallevel() => getbuildinglevel(KindWall);

    /// <summary>Shuffles in place: each position swaps with one drawn from itself to the end.</summary>
    public int[] reshuffle(int[] income)
    {
        for (int j = 0; j < income.Length; j++)
        {
            int r = Range(j, income.Length);
            (income[j], income[r]) = (income[r], income[j]);
        }
        return income;
    }

    /// <summary>May put wall pieces around the area of a building: each of the four sides with probability 0.6.</summary>
    public void addwalls(int fposx, int fposy, int btype)
    {
        var bt = Db.GetBuildingType(btype);
        int w = Value < 0.1f ? bt.TileX : 4;
        int d = Value < 0.1f ? bt.TileZ : 4;
        int wlevel = getwallevel();
        if (Value > 0.4f)
            for (int k = 0; k <= d; k++) addwallobject(fposx - 1, fposy + k - 1, wlevel);
        if (Value > 0.4f)
            for (int k = 0; k <= w; k++) addwallobject(fposx + k - 1, fposy - 1, wlevel);
        if (Value > 0.4f)
            for (int k = 0; k <= w; k++) addwallobject(fposx + k - 1, fposy + d, wlevel);
        if (Value > 0.4f)
        {
            for (int k = 0; k <= d; k++) addwallobject(fposx + w, fposy + k - 1, wlevel);
            addwallobject(fposx + w, fposy + d, wlevel);
        }
    }

    /// <summary>One wall piece, unless skipped by chance, already there, out of wall budget or too far out.</summary>
    public void addwallobject(int posx, int posy, int wlevel)
    {
        if (Value < 0.1f) return;
        if (_wallSet.Contains((posx, posy))) return;
        if (KindWall >= maxBD.Length || maxBD[KindWall] <= 0) return;
        maxBD[KindWall]--;
        if (posx >= WallLimit || posy >= WallLimit) return;
        _wallSet.Add((posx, posy));
        walls.Add(new Vector2(posx, posy));
        buildings.Add(Record(KindWall, wlevel, posx, posy));
    }

    /// <summary>One loot amount from the player's storage scale ("maxcapacity"), between 500 and 1,000,000.</summary>
    public int getresource()
    {
        int m = PlayerPrefs.GetInt("maxcapacity", 0);
        double x = m < 3_000_000 ? m * 0.2 : m * 0.1;
        double lo = x / 2.5;
        double drawn = lo + (x - lo) * (random?.NextDouble() ?? Rng.value);
        return (int)Math.Clamp(Math.Round(drawn, MidpointRounding.ToEven), 500, 1_000_000);
    }

    /// <summary>The enemy base map: the value elements, then one "Building" element per record in record order.</summary>
    public XmlDocument savemap(int aiGold, int aiElixir)
    {
        var doc = MapDocument.Create();
        MapDocument.AddValue(doc, "ConfigVersion", "1");
        MapDocument.AddValue(doc, "Time", MapDocument.FormatTime(Clock.UtcNow));
        MapDocument.AddValue(doc, "ExpTotal", "1");
        MapDocument.AddValue(doc, "Gem", "1");
        MapDocument.AddValue(doc, "Gold", MapDocument.Format(aiGold));
        MapDocument.AddValue(doc, "Elixir", MapDocument.Format(aiElixir));
        MapDocument.AddValue(doc, "Shield", "0");
        foreach (var record in buildings)
        {
            var e = doc.CreateElement("Building");
            foreach (var key in new[] { "Type", "Level", "TilePosX", "TilePosY" }) e.SetAttribute(key, record[key]);
            e.SetAttribute("InUpgrade", "False");
            e.SetAttribute("UpgradeCompleted", "False");
            e.SetAttribute("UpgradeTimeLeft", "0");
            e.SetAttribute("Production", "0");
            doc.DocumentElement!.AppendChild(e);
        }
        return doc;
    }
}
