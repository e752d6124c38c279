/*
 * Turns the definitions XML into lists of building and unit kinds, and turns such lists back into
 * XML. Parse walks the root's children and gives each kind element to a reader along with the
 * position it must hold; the readers pull typed attributes through small helpers that throw on the
 * first fault. A location text travels with those calls and grows more exact, from position to
 * name to level, so that a fault can be found in a long document. Write produces the same
 * attributes the readers ask for, so a stored field has to be added or renamed on both sides.
 * Values that can be computed, such as model paths and production rates, are left out of the XML
 * and rebuilt on reading.
 */
namespace LastBase.Game.Data;

using System.Globalization;
using System.Xml;

/// <summary>
/// Reads and writes the definitions document: root "Database" with "ConfigVersion", "Building" (holding
/// "BuildingType" elements) and "Army" (holding "ArmyType" elements). Every fault raises a
/// <see cref="DatabaseException"/> that names the element and the attribute.
/// </summary>
internal static class DatabaseDocument
{
    /// <summary>
    /// Used for both reading and writing, so a document does not depend on the machine's locale; a
    /// comma-decimal culture would write 1.5 as "1,5".
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public sealed class Content
    {
        /// <summary>
        /// Stays null when the document has no ConfigVersion element; if there are several, the
        /// last one wins.
        /// </summary>
        public int? LoadedVersion;
        public readonly List<BuildingType> Buildings = new();
        public readonly List<ArmyType> Armies = new();
    }

    /// <summary>
    /// Sections may come in any order and unknown elements are skipped. A missing section leaves
    /// its list empty instead of raising an error. The first fault ends the parse, so a caller
    /// never receives partly filled content.
    /// </summary>
    public static Content Parse(string xml)
    {
        var doc = new XmlDocument();
        try
        {
            doc.LoadXml(xml);
        }
        catch (XmlException e)
        {
            // The parser's error is wrapped and kept as the inner exception, so malformed XML
            // reaches callers as the same exception type as a bad attribute.
            throw new DatabaseException("document", null, "not well-formed XML: " + e.Message, e);
        }
        var root = doc.DocumentElement ?? throw new DatabaseException("document", null, "no root element");
        var content = new Content();
        foreach (var element in Children(root))
        {
            switch (element.Name)
            {
                case "ConfigVersion":
                    content.LoadedVersion = Int(element, "ConfigVersion", "value");
                    break;
                case "Building":
                    // The count is taken before the new kind is added, so it equals the index the
                    // kind will get. A second Building section continues the numbering: after
                    // three kinds, the next must have ID 3.
                    foreach (var child in Children(element, "BuildingType"))
                        content.Buildings.Add(ReadBuildingType(child, content.Buildings.Count));
                    break;
                case "Army":
                    foreach (var child in Children(element, "ArmyType"))
                        content.Armies.Add(ReadArmyType(child, content.Armies.Count));
                    break;
            }
        }
        return content;
    }

    private static BuildingType ReadBuildingType(XmlElement e, int position)
    {
        // Only the position is known until the name has been read; the text is rebuilt with the
        // name afterwards.
        string where = $"BuildingType #{position}";
        var bt = new BuildingType { ID = Int(e, where, "ID") };
        // Kinds are found by list index, so a gap, a duplicate or a reordered element would make
        // an ID point at another kind. The check stops that at load time.
        if (bt.ID != position)
            throw new DatabaseException(where, "ID", $"is {bt.ID}, but a kind's ID must be its position {position}");
        bt.Name = Text(e, where, "Name");
        where = $"BuildingType #{position} \"{bt.Name}\"";
        var tile = IntList(e, where, "TileSize", 2);
        if (tile[0] < 1 || tile[1] < 1)
            throw new DatabaseException(where, "TileSize", $"\"{e.GetAttribute("TileSize")}\" must be at least 1,1");
        bt.TileX = tile[0];
        bt.TileZ = tile[1];
        // Only names are accepted here: "Tower" is read, while "3" is refused even though it is
        // that member's value.
        bt.Category = EnumValue<TargetType>(e, where, "Category", numbersAllowed: false);
        // The Info element is optional and leaves both texts null when absent, but once present it
        // must carry both attributes. With several, the last one wins.
        foreach (var info in Children(e, "Info"))
        {
            bt.Info = Text(info, where + " Info", "Info");
            bt.Desc = Text(info, where + " Info", "Desc");
        }
        // The length is open because there is one entry per command-centre level; "1,1,2" covers
        // levels 1 to 3.
        bt.MaxCount = IntList(e, where, "MaxCount", 1, exact: false);
        foreach (var defElement in Children(e, "BuildingDef"))
        {
            // The level comes from element order alone, as no attribute states it. Moving or
            // removing a BuildingDef renumbers those after it.
            int level = bt.Defs.Count + 1;
            string at = $"{where} BuildingDef level {level}";
            var def = new BuildingDef
            {
                HitPoint = Int(defElement, at, "HitPoint"),
                BuildPrice = IntList(defElement, at, "BuildPrice", 3),
                BuildTime = Int(defElement, at, "BuildTime"),
                TownHallLevelRequired = Int(defElement, at, "TownHallLevelRequired"),
                Capacity = IntList(defElement, at, "Capacity", 3),
                ProductionPerHour = IntList(defElement, at, "Production", 3),
                TrainingQueueMax = Int(defElement, at, "TrainingQueueMax"),
                TroopCapacity = Int(defElement, at, "TroopCapacity"),
            };
            // Must run after the initializer, since it works from BuildTime and ProductionPerHour.
            // A BuildTime of 100 gives 10 experience, and Production "0,3600,0" gives elixir at 1
            // per second.
            def.Derive();
            // Every level shows the level-1 model, except army camps, whose model grows with the level.
            string model = bt.Name + "_1";
            // At level 3 the kind "Army Camp" gets "Prefabs/Building/Army Camp_3", while any other
            // kind keeps the "_1" ending.
            def.PrefabPath = "Prefabs/Building/" + (model == "Army Camp_1" ? bt.Name + "_" + level : model);
            bt.Defs.Add(def);
        }
        return bt;
    }

    private static ArmyType ReadArmyType(XmlElement e, int position)
    {
        string where = $"ArmyType #{position}";
        var at = new ArmyType { ID = Int(e, where, "ID") };
        if (at.ID != position)
            throw new DatabaseException(where, "ID", $"is {at.ID}, but a kind's ID must be its position {position}");
        at.Name = Text(e, where, "Name");
        where = $"ArmyType #{position} \"{at.Name}\"";
        // These three attributes take a member's name or its number, so "Defense" and "2" mean the
        // same. Write puts out the name, so numbers turn into names after a round trip.
        at.eFavoriteTarget = EnumValue<FavoriteTarget>(e, where, "FavoriteTarget", numbersAllowed: true);
        at.eDamageType = EnumValue<DamageType>(e, where, "DamageType", numbersAllowed: true);
        at.eTargets = EnumValue<TargetMove>(e, where, "Targets", numbersAllowed: true);
        at.HousingSpace = Int(e, where, "HousingSpace");
        at.TrainingTime = Int(e, where, "TrainingTime");
        at.MoveSpeed = Float(e, where, "MoveSpeed");
        at.AttackSpeed = Float(e, where, "AttackSpeed");
        at.AttackRange = Float(e, where, "AttackRange");
        at.BarrackLevelRequired = Int(e, where, "BarrackLevelRequired");
        foreach (var info in Children(e, "Info"))
        {
            at.Info = Text(info, where + " Info", "Info");
            at.Desc = Text(info, where + " Info", "Desc");
        }
        foreach (var defElement in Children(e, "ArmyDef"))
        {
            int level = at.Defs.Count + 1;
            string w = $"{where} ArmyDef level {level}";
            // Unlike most buildings, a unit has a separate model path per level, built from its
            // name and the level number.
            at.Defs.Add(new ArmyDef
            {
                DamagePerSecond = Int(defElement, w, "DamagePerSecond"),
                HitPoint = Int(defElement, w, "HitPoint"),
                TrainingCost = Int(defElement, w, "TrainingCost"),
                ResearchCost = Int(defElement, w, "ResearchCost"),
                LaboratoryLevelRequired = Int(defElement, w, "LaboratoryLevelRequired"),
                ResearchTime = Int(defElement, w, "ResearchTime"),
                PrefabPath = "Prefabs/Army/" + at.Name + "_" + level,
            });
        }
        return at;
    }

    /// <summary>
    /// Builds the document in memory and leaves saving to the caller. IDs are written as stored,
    /// without a check, so they must already match the list positions or Parse will refuse the
    /// result.
    /// </summary>
    public static XmlDocument Write(int configVersion, IReadOnlyList<BuildingType> buildings, IReadOnlyList<ArmyType> armies)
    {
        var doc = new XmlDocument();
        doc.AppendChild(doc.CreateXmlDeclaration("1.0", "utf-8", null));
        var root = doc.AppendChild(doc.CreateElement("Database"))!;
        var version = doc.CreateElement("ConfigVersion");
        version.SetAttribute("value", configVersion.ToString(Inv));
        root.AppendChild(version);

        var building = root.AppendChild(doc.CreateElement("Building"))!;
        foreach (var bt in buildings)
        {
            var e = doc.CreateElement("BuildingType");
            e.SetAttribute("ID", bt.ID.ToString(Inv));
            e.SetAttribute("Name", bt.Name);
            e.SetAttribute("TileSize", bt.TileX.ToString(Inv) + "," + bt.TileZ.ToString(Inv));
            e.SetAttribute("Category", bt.Category.ToString());
            e.SetAttribute("MaxCount", Join(bt.MaxCount));
            e.AppendChild(InfoElement(doc, bt.Info, bt.Desc));
            foreach (var def in bt.Defs)
            {
                var d = doc.CreateElement("BuildingDef");
                d.SetAttribute("HitPoint", def.HitPoint.ToString(Inv));
                d.SetAttribute("BuildPrice", Join(def.BuildPrice));
                d.SetAttribute("BuildTime", def.BuildTime.ToString(Inv));
                d.SetAttribute("TownHallLevelRequired", def.TownHallLevelRequired.ToString(Inv));
                d.SetAttribute("Capacity", Join(def.Capacity));
                // ProductionPerHour is stored under the shorter name "Production", which is also
                // what the reader asks for.
                d.SetAttribute("Production", Join(def.ProductionPerHour));
                d.SetAttribute("TrainingQueueMax", def.TrainingQueueMax.ToString(Inv));
                d.SetAttribute("TroopCapacity", def.TroopCapacity.ToString(Inv));
                e.AppendChild(d);
            }
            building.AppendChild(e);
        }

        var army = root.AppendChild(doc.CreateElement("Army"))!;
        foreach (var at in armies)
        {
            var e = doc.CreateElement("ArmyType");
            e.SetAttribute("ID", at.ID.ToString(Inv));
            e.SetAttribute("Name", at.Name);
            e.SetAttribute("FavoriteTarget", at.eFavoriteTarget.ToString());
            e.SetAttribute("DamageType", at.eDamageType.ToString());
            e.SetAttribute("Targets", at.eTargets.ToString());
            e.SetAttribute("HousingSpace", at.HousingSpace.ToString(Inv));
            e.SetAttribute("TrainingTime", at.TrainingTime.ToString(Inv));
            e.SetAttribute("MoveSpeed", at.MoveSpeed.ToString(Inv));
            e.SetAttribute("AttackSpeed", at.AttackSpeed.ToString(Inv));
            e.SetAttribute("BarrackLevelRequired", at.BarrackLevelRequired.ToString(Inv));
            e.SetAttribute("AttackRange", at.AttackRange.ToString(Inv));
            e.AppendChild(InfoElement(doc, at.Info, at.Desc));
            foreach (var def in at.Defs)
            {
                var d = doc.CreateElement("ArmyDef");
                d.SetAttribute("DamagePerSecond", def.DamagePerSecond.ToString(Inv));
                d.SetAttribute("HitPoint", def.HitPoint.ToString(Inv));
                d.SetAttribute("TrainingCost", def.TrainingCost.ToString(Inv));
                d.SetAttribute("ResearchCost", def.ResearchCost.ToString(Inv));
                d.SetAttribute("LaboratoryLevelRequired", def.LaboratoryLevelRequired.ToString(Inv));
                d.SetAttribute("ResearchTime", def.ResearchTime.ToString(Inv));
                e.AppendChild(d);
            }
            army.AppendChild(e);
        }
        return doc;
    }

    /// <summary>
    /// Null texts become empty attributes because the reader demands that both be present; a null
    /// therefore comes back as an empty string.
    /// </summary>
    private static XmlElement InfoElement(XmlDocument doc, string? info, string? desc)
    {
        var e = doc.CreateElement("Info");
        e.SetAttribute("Info", info ?? string.Empty);
        e.SetAttribute("Desc", desc ?? string.Empty);
        return e;
    }

    private static string Join(int[] values) => string.Join(",", values.Select(v => v.ToString(Inv)));

    /// <summary>
    /// Yields direct children only, passing over comments and text nodes. Names match by exact
    /// case. The walk is lazy, so the parent must not be changed during the loop.
    /// </summary>
    private static IEnumerable<XmlElement> Children(XmlElement parent, string? name = null)
    {
        foreach (XmlNode node in parent.ChildNodes)
            if (node is XmlElement e && (name is null || e.Name == name))
                yield return e;
    }

    private static string Text(XmlElement e, string where, string attribute)
    {
        // GetAttribute would return an empty string for a missing attribute; asking for the node
        // keeps "missing" apart from "present but empty", which is accepted here.
        var node = e.GetAttributeNode(attribute);
        if (node is null) throw new DatabaseException(where, attribute, "is missing");
        return node.Value;
    }

    private static int Int(XmlElement e, string where, string attribute) => ParseInt(Text(e, where, attribute), where, attribute);

    /// <summary>
    /// Surrounding spaces and a leading sign are allowed, so " -3 " gives -3. "1.0", "1,000", an
    /// empty text and values beyond 32 bits such as "3000000000" are errors. Ranges are not checked
    /// here; negative numbers pass unless the caller tests for them.
    /// </summary>
    private static int ParseInt(string text, string where, string attribute)
    {
        if (!int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, Inv, out int value))
            throw new DatabaseException(where, attribute, $"\"{text}\" is not a whole number");
        return value;
    }

    private static float Float(XmlElement e, string where, string attribute)
    {
        string text = Text(e, where, attribute);
        // Exponents are allowed, so "1e3" reads as 1000. "NaN" and "Infinity" also parse, which is
        // why the finite test is needed.
        if (!float.TryParse(text.Trim(), NumberStyles.Float, Inv, out float value) || !float.IsFinite(value))
            throw new DatabaseException(where, attribute, $"\"{text}\" is not a number");
        return value;
    }

    /// <summary>
    /// A comma-separated list of integers. With <paramref name="exact"/> exactly the first <paramref name="count"/>
    /// entries are read (more are ignored, fewer are an error); otherwise every entry is read and at least
    /// <paramref name="count"/> are needed.
    /// </summary>
    private static int[] IntList(XmlElement e, string where, string attribute, int count, bool exact = true)
    {
        string text = Text(e, where, attribute);
        // Empty entries are kept, so "1,,2" has three parts and fails on the middle one.
        string[] parts = text.Split(',');
        if (parts.Length < count)
            throw new DatabaseException(where, attribute, $"\"{text}\" has {parts.Length} entries, {count} are needed");
        int n = exact ? count : parts.Length;
        var result = new int[n];
        // Ignored entries are not even parsed: with a count of 2, "2,3,x" gives 2 and 3 without an
        // error.
        for (int i = 0; i < n; i++) result[i] = ParseInt(parts[i], where, attribute);
        return result;
    }

    private static T EnumValue<T>(XmlElement e, string where, string attribute, bool numbersAllowed) where T : struct, Enum
    {
        string text = Text(e, where, attribute).Trim();
        // Names are compared whole and by case. Enum.Parse on the raw text would also let through
        // numbers and comma-joined names, which the numbersAllowed switch could not then control.
        foreach (string name in Enum.GetNames<T>())
            if (name == text) return Enum.Parse<T>(name);
        if (numbersAllowed && int.TryParse(text, NumberStyles.AllowLeadingSign, Inv, out int number))
        {
            // The number must belong to a declared member: for Targets, "3" gives GroundnAir,
            // while "7" falls through to the error below.
            foreach (T value in Enum.GetValues<T>())
                if (Convert.ToInt32(value, Inv) == number) return value;
        }
        throw new DatabaseException(where, attribute,
            $"\"{text}\" is not one of {string.Join(", ", Enum.GetNames<T>())}");
    }
}
