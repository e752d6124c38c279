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

    /// <summary>
    /// Reads the rest of a "Building" element into a building just added with the element's kind and level (see
    /// <see cref="Load(SavedBuilding, int[])"/>). A malformed element raises <see cref="SaveFileException"/>.
    /// </summary>
    public bool Load(XmlElement e, int[]? casualtis = null) =>
        Load(SavedBuilding.Read(e, KtDatabase.instance ?? throw new InvalidOperationException("no definition database in the scene")), casualtis);

    /// <summary>
    /// Loads a saved building into a building just added with its kind and level: state, place (the nearest free
    /// place when the stored one is taken; the building is deleted when none is free), training queue and, outside
    /// a battle, the housed units less the pending losses in <paramref name="casualtis"/> (consumed in place).
    /// Returns false when the building was deleted.
    /// </summary>
    /// <remarks>
    /// Values the game cannot produce are brought within its rules: no upgrade runs at the kind's last level,
    /// timers lie between 0 and their full time, produce between 0 and the building's own capacity, the training
    /// queue holds what the factory takes one unit at a time and a camp houses no more than its capacity.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Load(SavedBuilding s, int[]? casualtis = null)
    {
        Production = Clamp(s.Production, def is { eProductionType: not PayType.None } d ? d.Capacity[(int)d.eProductionType] : 0);
        if (Type == KindObstacle)
        {
            InRemove = s.InWork;
            RemoveCompleted = false;
            // A removal saved as finished but not yet ended ends on the next frame.
            RemoveTimeLeft = s.InWork && s.Completed ? 0 : Clamp(s.TimeLeft, RemoveTimeTotal);
            stufChild = Math.Clamp(s.Variant, 0, ObstacleVariants - 1);
            ShowVariant();
        }
        else
        {
            InUpgrade = s.InWork && defNext is not null;
            UpgradeCompleted = InUpgrade && s.Completed;
            UpgradeTimeLeft = Clamp(s.TimeLeft, UpgradeTimeTotal);
        }

        // A place outside the grid stays outside it, by one cell: far-off numbers never reach the grid's sums.
        var size = Ground.GridSize;
        Move((int)Math.Clamp(s.TileX, -1f, size.X), (int)Math.Clamp(s.TileY, -1f, size.Y));
        if (!Landable && (!Ground.MoveToVacantTilePos(this) || !Landable))
        {
            Ground.BuildingDelete(this);
            return false;
        }
        Land(true, false);

        queUnitGen.Clear();
        UnitGenHousingSpaceTotal = 0;
        foreach (var list in Units) list.Clear();
        if (Type == KindFactory)
            foreach (var entry in s.Queue) LoadQueueEntry(entry);
        if (Type == KindCamp && KoGround.scene?.sceneType != SceneType.Battle && s.Units is { } counts)
            LoadUnits(counts, casualtis);
        return true;
    }

    private static float Clamp(float value, float max) => MathF.Max(0, MathF.Min(value, max));

    /// <summary>Queues a saved entry as the training dialog would, one unit at a time while the queue holds less
    /// than the factory's maximum; a count below 1 adds nothing.</summary>
    private void LoadQueueEntry(SavedQueueEntry saved)
    {
        var at = KtDatabase.instance?.GetArmyType(saved.UnitKind);
        if (at is null || def is null) return;
        int space = Math.Max(1, at.HousingSpace);
        int free = def.TrainingQueueMax - UnitGenHousingSpaceTotal;
        int fits = free <= 0 ? 0 : (free + space - 1) / space;
        int count = Math.Min(saved.Count, fits);
        if (count < 1) return;
        var entry = UnitGenAdd(saved.UnitKind, count);
        if (entry is not null) entry.timeLeft = Clamp(saved.TimeLeft, at.TrainingTime);
    }

    /// <summary>Creates the housed units kind by kind: the pending losses of a kind are taken first, then as many
    /// units as the camp still has room for.</summary>
    private void LoadUnits(int[] counts, int[]? casualtis)
    {
        var db = KtDatabase.instance;
        var manager = KoUnitManager.instance;
        int room = def?.TroopCapacity ?? 0;
        int slot = 0;
        for (int k = 0; k < counts.Length; k++)
        {
            int n = Math.Max(0, counts[k]);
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
            int space = Math.Max(1, db?.GetArmyType(k)?.HousingSpace ?? 1);
            int fits = Math.Max(0, room) / space;
            if (n > fits)
            {
                Log.Write("Building: a camp of capacity " + I(def?.TroopCapacity ?? 0) + " houses " + I(fits) + " of the " + I(n) + " saved units of kind " + I(k));
                n = fits;
            }
            room -= n * space;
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
