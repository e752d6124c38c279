namespace LastBase.Game.Town;

using System.Xml;
using LastBase.Game.Battle;
using LastBase.Game.Data;

/// <summary>
/// A town save file read into plain values before anything is built from it. Every attribute goes through the map
/// document's strict parsers, building and unit kinds are checked against the definitions and the number of
/// buildings is bounded by the ground, so that a damaged or hand-edited file is refused whole, with the reason,
/// instead of leaving a half-built town behind. Values that are readable but lie outside what the game produces (a
/// level beyond the kind's last, more units than a camp holds, produce above the storage) are clamped when the
/// building loads them (<see cref="Building.Load(SavedBuilding, int[])"/>).
/// </summary>
public sealed class SavedTown
{
    public int? ConfigVersion;
    public DateTime? Time;
    public int? ExpTotal;
    public double? Gem;
    public double? Gold;
    public double? Elixir;
    public double? Shield;
    public double? Trophies;

    /// <summary>The name of the last battle whose outcome was written into the save (see <see cref="BattleCarryOver"/>).</summary>
    public string? SettledBattle;

    /// <summary>The "Building" elements in document order.</summary>
    public readonly List<SavedBuilding> Buildings = new();

    /// <summary>
    /// Reads the root of a town document. A value element given twice counts with its last value; elements of other
    /// names are ignored. Raises <see cref="SaveFileException"/> for anything the town cannot load, including more
    /// buildings than <paramref name="maxBuildings"/> (every building needs a cell of the ground).
    /// </summary>
    public static SavedTown Read(XmlElement root, KtDatabase db, int maxBuildings)
    {
        // A body that is one text and no elements is an encrypted town read with encryption off. Loading it as an
        // empty town would overwrite it (and, one save later, its backup) with nothing.
        if (root.ChildNodes.Count > 0 && root.SelectNodes("*")!.Count == 0 && root.InnerText.Trim().Length > 0)
            throw new SaveFileException("the save file holds an encrypted town, but the save-file encryption is switched off");
        var town = new SavedTown();
        foreach (XmlNode node in root.ChildNodes)
        {
            if (node is not XmlElement e) continue;
            switch (e.Name)
            {
                case "ConfigVersion":
                    town.ConfigVersion = MapDocument.Int(e, "value");
                    break;
                case "Time":
                    town.Time = MapDocument.Time(e, "value");
                    break;
                case "ExpTotal":
                    int exp = MapDocument.Int(e, "value");
                    if (exp < 0) throw new SaveFileException(e.Name, "value", $"experience {exp} is below zero");
                    town.ExpTotal = exp;
                    break;
                case "Gem":
                    town.Gem = MapDocument.Double(e, "value");
                    break;
                case "Gold":
                    town.Gold = MapDocument.Double(e, "value");
                    break;
                case "Elixir":
                    town.Elixir = MapDocument.Double(e, "value");
                    break;
                case "Shield":
                    town.Shield = MapDocument.Double(e, "value");
                    break;
                case "emtiyaz":
                    town.Trophies = MapDocument.Double(e, "value");
                    break;
                case BattleCarryOver.SettledElement:
                    town.SettledBattle = e.GetAttribute("value");
                    break;
                case "Building":
                    if (town.Buildings.Count >= maxBuildings)
                        throw new SaveFileException($"the file holds more buildings than the ground has cells ({maxBuildings})");
                    town.Buildings.Add(SavedBuilding.Read(e, db));
                    break;
            }
        }
        return town;
    }
}

/// <summary>One "Building" element: kind and level, place, work state, stored produce, the obstacle's variant,
/// the camp's housed units and the factory's training queue.</summary>
public sealed class SavedBuilding
{
    public int Kind;

    /// <summary>The stored level, brought into 0 (under construction) to the kind's last level.</summary>
    public int Level;

    public float TileX;
    public float TileY;

    /// <summary>An upgrade (or first construction) is running; for an obstacle, its removal.</summary>
    public bool InWork;

    /// <summary>The running upgrade (an obstacle: removal) has finished.</summary>
    public bool Completed;

    public float TimeLeft;
    public float Production;

    /// <summary>Obstacles: the model variant shown.</summary>
    public int Variant;

    /// <summary>Army camps: housed units per unit kind (none when the element has no "Unit" child).</summary>
    public int[]? Units;

    /// <summary>Unit factories: the training queue in order.</summary>
    public readonly List<SavedQueueEntry> Queue = new();

    /// <summary>Reads a "Building" element strictly (see <see cref="SavedTown"/>).</summary>
    public static SavedBuilding Read(XmlElement e, KtDatabase db)
    {
        int kind = MapDocument.Int(e, "Type");
        if (kind < 0 || kind >= db.GetBuildingCount())
            throw new SaveFileException(e.Name, "Type", $"kind {kind} is not in the definitions");
        // A level the kind does not have is brought to the nearest one it has (0 stands for under construction).
        int levels = db.GetBuildingType(kind).Defs.Count;
        var b = new SavedBuilding
        {
            Kind = kind,
            Level = Math.Clamp(MapDocument.Int(e, "Level"), 0, levels),
            TileX = MapDocument.Float(e, "TilePosX"),
            TileY = MapDocument.Float(e, "TilePosY"),
            InWork = MapDocument.Bool(e, "InUpgrade"),
            Completed = MapDocument.Bool(e, "UpgradeCompleted"),
            TimeLeft = MapDocument.Float(e, "UpgradeTimeLeft"),
            Production = MapDocument.Float(e, "Production"),
        };
        if (kind == Building.KindObstacle) b.Variant = MapDocument.Int(e, "stufChild");
        if (kind == Building.KindCamp && e["Unit"] is XmlElement units)
            b.Units = MapDocument.IntList(units, "value", db.GetArmyTypeCount());
        if (kind == Building.KindFactory)
        {
            foreach (XmlNode node in e.ChildNodes)
            {
                if (node is not XmlElement q || q.Name != "GenQue") continue;
                int unit = MapDocument.Int(q, "unitID");
                if (db.GetArmyType(unit) is null)
                    throw new SaveFileException(q.Name, "unitID", $"unit kind {unit} is not in the definitions");
                b.Queue.Add(new SavedQueueEntry(unit, MapDocument.Int(q, "Count"), MapDocument.Float(q, "timeLeft")));
            }
        }
        return b;
    }
}

/// <summary>One "GenQue" element: a unit kind, how many are still to train, the seconds left of the one in training.</summary>
public readonly record struct SavedQueueEntry(int UnitKind, int Count, float TimeLeft);
