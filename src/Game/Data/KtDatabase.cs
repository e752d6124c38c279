namespace LastBase.Game.Data;

using System.Text;
using System.Xml;
using LastBase.Platform;
using LastBase.Platform.Rendering;
using LastBase.Platform.Storage;

/// <summary>
/// Everything the town and the battle know about kinds of things: building kinds and unit kinds with one
/// definition per level (from the text resource "Database"), the three currencies, the player-level experience
/// tables, and gem prices for time and resources. One per scene; it loads when it is created, before the scene
/// controller binds the currencies.
/// </summary>
public class KtDatabase : Behaviour
{
    public const int MAX_LEVEL = 230;

    /// <summary>Version written by <see cref="Save"/>.</summary>
    public static int ConfigVersion = 2;

    /// <summary>Version read from the document (recorded only).</summary>
    public static int LoadedVersion = 1;

    public static KtDatabase? instance;

    public List<PayDef> Pays = new();
    public int[] LevelExp = new int[MAX_LEVEL + 1];
    public int[] LevelExpTotal = new int[MAX_LEVEL + 1];
    public List<BuildingType> Buildings = new();
    public List<ArmyType> Armies = new();

    /// <summary>The interface sprites, looked up by name (a scene value).</summary>
    public SpriteAtlas? uiatlass;

    public override void Awake()
    {
        instance = this;
        Pays.Clear();
        Pays.Add(new PayDef(0, "Gold", "<color=lime>"));
        Pays.Add(new PayDef(1, "Elixir", "<color=lightblue>"));
        Pays.Add(new PayDef(2, "Gem", "<color=lightblue>"));
        BuildExperienceTables();
        Load();
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private void BuildExperienceTables()
    {
        for (int i = 0; i <= MAX_LEVEL; i++)
        {
            LevelExp[i] = 50 * i + Math.Max(0, 450 * i - 89550);
            LevelExpTotal[i] = 25 * i * (i - 1);
        }
    }

    /// <summary>
    /// Loads the definitions from the text resource "Database"; while no scene has registered one, the document
    /// shipped in the game assembly is that resource.
    /// </summary>
    public void Load() => Load(GameTexts.Load(GameTexts.Database));

    /// <summary>Loads the definitions from document text; on any fault nothing is replaced.</summary>
    public void Load(string xml)
    {
        var content = DatabaseDocument.Parse(xml);
        if (content.LoadedVersion is int version) LoadedVersion = version;
        Buildings = content.Buildings;
        Armies = content.Armies;
    }

    /// <summary>Writes the definitions as "Database.xml" into the save folder (a tool operation).</summary>
    public void Save()
    {
        string path = KoUtil.pathForDocumentsFile("Database.xml");
        Log.Write("KtDatabase.Save() " + path);
        var doc = DatabaseDocument.Write(ConfigVersion, Buildings, Armies);
        var text = new StringBuilder();
        var settings = new XmlWriterSettings { Indent = true };
        using (var writer = XmlWriter.Create(text, settings)) doc.Save(writer);
        // utf-16 is what a string writer declares; the file itself is UTF-8.
        AtomicFile.WriteAllText(path, text.ToString().Replace("encoding=\"utf-16\"", "encoding=\"utf-8\""), keepBackup: false);
    }

    /// <summary>The interface sprite of that name from the current database's atlas, if any.</summary>
    public static Sprite? FindSprite(string name) => instance?.uiatlass?.GetSprite(name);

    public int GetBuildingCount() => Buildings.Count;

    public BuildingType GetBuildingType(int kind) => Buildings[kind];

    public string GetBuildingName(int kind) => Buildings[kind].Name;

    /// <summary>The definition of a kind's level; none for a level outside the kind's levels.</summary>
    public BuildingDef? GetBuildingDef(int kind, int level) => Buildings[kind].GetDefine(level);

    public int GetArmyTypeCount() => Armies.Count;

    public ArmyType? GetArmyType(int kind) => kind < 0 || kind >= Armies.Count ? null : Armies[kind];

    /// <summary>The definition of a unit kind's level; none for a level outside the kind's levels.</summary>
    public ArmyDef? GetArmyDef(int kind, int level)
    {
        var at = Armies[kind];
        return level <= 0 || level > at.Defs.Count ? null : at.Defs[level - 1];
    }

    public int GetPayCount() => Pays.Count;

    public PayDef? GetPayDef(int id) => id < 0 || id >= Pays.Count ? null : Pays[id];

    public Sprite? GetPayDefIcon(int id) => GetPayDef(id)?.Icon;

    /// <summary>The player level for a total of experience, 1 to 229; -1 below 0 or from the total of level 230 on.</summary>
    public int GetLevel(int expTotal)
    {
        for (int i = 1; i < MAX_LEVEL; i++)
            if (LevelExpTotal[i] <= expTotal && expTotal < LevelExpTotal[i + 1]) return i;
        return -1;
    }

    public int GetLevelExp(int level) => LevelExp[level];

    public int GetLevelExpTotal(int level) => LevelExpTotal[level];

    /// <summary>Gems that finish a wait at once: 1 per started minute up to a minute, then 60 s → 1, 1 h → 50, 1 day → 500, 1 week → 2000, continuing past the week.</summary>
    public static int GetGemBySec(int sec)
    {
        if (sec <= 0) return 0;
        if (sec <= 60) return 1;
        int s0, g0, s1, g1;
        if (sec <= 3600) (s0, g0, s1, g1) = (60, 1, 3600, 50);
        else if (sec <= 86400) (s0, g0, s1, g1) = (3600, 50, 86400, 500);
        else (s0, g0, s1, g1) = (86400, 500, 604800, 2000);
        int step = (s1 - s0) / (g1 - g0);
        return g0 + (sec - s0) / step;
    }

    private static readonly (int Amount, int Gems)[] ResourceAnchors =
        [(100, 1), (1000, 10), (10000, 50), (100000, 250), (1000000, 1200), (10000000, 6000)];

    /// <summary>Gems that replace an amount of gold or elixir (single precision, ties rounded to even).</summary>
    public static int GetGemByRes(float amount)
    {
        if (amount <= 0) return 0;
        if (amount <= 100) return 1;
        const float top = 10000000f;
        if (amount > top)
        {
            float rest = amount % top;
            float tops = MathF.Floor(amount / top);
            return GetGemByRes(rest) + (int)tops * GetGemByRes(top);
        }
        for (int i = 1; i < ResourceAnchors.Length; i++)
        {
            var (r1, g1) = ResourceAnchors[i];
            if (r1 < amount) continue;
            var (r0, g0) = ResourceAnchors[i - 1];
            int step = (r1 - r0) / (g1 - g0);
            float gems = g0 + (amount - r0) / step;
            return (int)MathF.Round(gems, MidpointRounding.ToEven);
        }
        return GetGemByRes(top);
    }
}
