namespace LastBase.Game.Town;

using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Xml;
using System.Runtime.CompilerServices;
using LastBase.Game.Data;
using LastBase.Game.Presentation;
using LastBase.Game.Text;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Rendering;
using LastBase.Platform.UI;

// The building's save element.
public partial class Building
{
    // Save element ------------------------------------------------------------------------------------------------

    private static string B(bool v) => v ? "True" : "False";

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether the building belongs in the save file: it has landed once and is built or under construction.</summary>
    public bool IsSaved() => OnceLanded && (Level >= 1 || InUpgrade);

    /// <summary>Appends this building's "Building" element to the document's root; a building being dragged is
    /// written at the place it was lifted from.</summary>
    public void Save(XmlDocument doc)
    {
        if (!IsSaved()) return;
        var root = doc.DocumentElement ?? throw new InvalidOperationException("the map document has no root");
        var e = doc.CreateElement("Building");
        bool obstacle = Type == KindObstacle;
        e.SetAttribute("Type", I(Type));
        e.SetAttribute("Level", I(Level));
        // A building lifted by a drag that has not been dropped yet still stands, for the town, where it last landed.
        var place = Landed ? tilePos : tilePosOld;
        e.SetAttribute("TilePosX", F(place.X));
        e.SetAttribute("TilePosY", F(place.Y));
        e.SetAttribute("InUpgrade", B(obstacle ? InRemove : InUpgrade));
        e.SetAttribute("UpgradeCompleted", B(obstacle ? RemoveCompleted : UpgradeCompleted));
        e.SetAttribute("UpgradeTimeLeft", F(obstacle ? RemoveTimeLeft : UpgradeTimeLeft));
        e.SetAttribute("Production", F(Production));
        if (obstacle) e.SetAttribute("stufChild", I(stufChild));
        if (Type == KindCamp)
        {
            int kinds = KtDatabase.instance?.GetArmyTypeCount() ?? Units.Count;
            var counts = new string[kinds];
            for (int k = 0; k < kinds; k++)
                counts[k] = I(k < Units.Count ? Units[k].Count(u => SceneObject.IsAlive(u)) : 0);
            var unit = doc.CreateElement("Unit");
            unit.SetAttribute("value", string.Join(",", counts));
            e.AppendChild(unit);
        }
        if (Type == KindFactory)
        {
            foreach (var item in queUnitGen)
            {
                var q = doc.CreateElement("GenQue");
                q.SetAttribute("unitID", I(item.unitID));
                q.SetAttribute("Count", I(item.Count));
                q.SetAttribute("timeLeft", F(item.timeLeft));
                e.AppendChild(q);
            }
        }
        root.AppendChild(e);
    }

    private static int ParseInt(XmlElement e, string name) => int.Parse(e.GetAttribute(name), NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static float ParseFloat(XmlElement e, string name) => float.Parse(e.GetAttribute(name), NumberStyles.Float, CultureInfo.InvariantCulture);

    private static bool ParseBool(XmlElement e, string name) => bool.Parse(e.GetAttribute(name));

    /// <summary>
    /// Reads the rest of a "Building" element into a building just added with the element's kind and level: state,
    /// place (the nearest free place when the stored one is taken; the building is deleted when none is free),
    /// training queue and, outside a battle, the housed units less the pending losses in <paramref name="casualtis"/>
    /// (consumed in place). Returns false when the building was deleted.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Load(XmlElement e, int[]? casualtis = null)
    {
        float x = ParseFloat(e, "TilePosX");
        float y = ParseFloat(e, "TilePosY");
        bool inWork = ParseBool(e, "InUpgrade");
        bool completed = ParseBool(e, "UpgradeCompleted");
        float left = ParseFloat(e, "UpgradeTimeLeft");
        Production = ParseFloat(e, "Production");
        if (Type == KindObstacle)
        {
            InRemove = inWork;
            RemoveCompleted = completed;
            RemoveTimeLeft = left;
            stufChild = ParseInt(e, "stufChild");
            ShowVariant();
        }
        else
        {
            InUpgrade = inWork;
            UpgradeCompleted = completed;
            UpgradeTimeLeft = left;
        }

        Move((int)x, (int)y);
        if (!Landable && (!Ground.MoveToVacantTilePos(this) || !Landable))
        {
            Ground.BuildingDelete(this);
            return false;
        }
        Land(true, false);

        queUnitGen.Clear();
        UnitGenHousingSpaceTotal = 0;
        foreach (var list in Units) list.Clear();
        foreach (XmlNode node in e.ChildNodes)
        {
            if (node is not XmlElement child || child.Name != "GenQue") continue;
            var entry = UnitGenAdd(ParseInt(child, "unitID"), ParseInt(child, "Count"));
            if (entry is not null) entry.timeLeft = ParseFloat(child, "timeLeft");
        }

        if (KoGround.scene?.sceneType != SceneType.Battle && e["Unit"] is XmlElement units)
            LoadUnits(units.GetAttribute("value"), casualtis);
        return true;
    }

    private void LoadUnits(string value, int[]? casualtis)
    {
        if (value.Length == 0) return;
        var manager = KoUnitManager.instance;
        string[] parts = value.Split(',');
        int slot = 0;
        for (int k = 0; k < parts.Length; k++)
        {
            int n = int.Parse(parts[k], NumberStyles.Integer, CultureInfo.InvariantCulture);
            if (casualtis is not null && k < casualtis.Length)
            {
                if (n < casualtis[k])
                {
                    casualtis[k] -= n;
                    n = 0;
                }
                else
                {
                    n -= casualtis[k];
                    casualtis[k] = 0;
                }
            }
            if (manager is null)
            {
                if (n > 0) Log.Write("Building: no unit manager, " + I(n) + " housed units of kind " + I(k) + " not created");
                continue;
            }
            for (int i = 0; i < n; i++)
            {
                var target = GetUnitOffset(slot++);
                var p = target.transform.position;
                var unit = manager.Add(0, k, 1, new Vector3(p.X, 0, p.Z), Quaternion.Identity);
                unit.goTarget = target;
                unit.currState = uState.chase;
                while (Units.Count <= k) Units.Add(new List<KoUnit>());
                Units[k].Add(unit);
            }
        }
    }
}
