namespace LastBase.Game.Tests.Town;

using LastBase.Game.Town;

/// <summary>
/// A developed town made with the game's own calls: a level-5 command centre inside a ring of walls, four huts,
/// producers, storages, a factory with a training queue, three camps with housed units, the three tower kinds, a
/// laboratory, obstacles (one being cleared), a turret under construction and a camp being upgraded. Saved by the
/// game, it is the fixture "Fixtures/DevelopedTown/Config.xml".
/// </summary>
public static class DevelopedTown
{
    /// <summary>The moment the fixture was saved (its "Time").</summary>
    public static readonly DateTime SavedAt = new(2026, 12, 20, 12, 0, 0, DateTimeKind.Utc);

    public static string FixturePath => Path.Combine(AppContext.BaseDirectory, "Fixtures", "DevelopedTown", "Config.xml");

    /// <summary>The fixture as it lies in the source tree (where a changed fixture is written).</summary>
    public static string SourcePath([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "Fixtures", "DevelopedTown", "Config.xml"));

    /// <summary>Kind, level and tile of every built building (walls and obstacles apart).</summary>
    public static readonly (int Kind, int Level, int X, int Y)[] Built =
    [
        (0, 5, 18, 18),
        (1, 1, 16, 16), (1, 1, 22, 16), (1, 1, 16, 22), (1, 1, 22, 22),
        (3, 5, 10, 10), (3, 4, 10, 14), (3, 3, 10, 26),
        (4, 5, 27, 10), (4, 4, 27, 14), (4, 2, 27, 26),
        (5, 5, 14, 10), (5, 4, 23, 10),
        (6, 5, 14, 27), (6, 4, 23, 27),
        (7, 5, 10, 18),
        (8, 4, 4, 16), (8, 3, 4, 21),
        (9, 2, 27, 18),
        (11, 5, 18, 10), (11, 4, 18, 27), (11, 3, 31, 18),
        (12, 3, 10, 22), (12, 2, 27, 22),
        (13, 2, 31, 22),
    ];

    /// <summary>The camp being upgraded from level 2 and the seconds left of it.</summary>
    public static readonly (int X, int Y, float Left) UpgradingCamp = (4, 26, 1800);

    /// <summary>The missile turret under construction and the seconds left of it.</summary>
    public static readonly (int X, int Y, float Left) Construction = (31, 14, 2400);

    /// <summary>The obstacle being cleared, its seconds left; the others stand.</summary>
    public static readonly (int X, int Y, float Left) Clearing = (34, 30, 40);

    public static readonly (int Level, int X, int Y, int Variant)[] Obstacles =
    [
        (8, 34, 30, 3), (2, 2, 2, 0), (5, 35, 4, 7), (3, 2, 34, 12), (7, 34, 35, 19), (1, 20, 34, 22),
    ];

    /// <summary>Housed units per camp (by tile), in unit-kind order.</summary>
    public static readonly Dictionary<(int, int), int[]> Housed = new()
    {
        [(4, 16)] = [10, 6, 4, 3, 2, 0, 0, 0, 0, 0, 0, 0],
        [(4, 21)] = [8, 4, 0, 2, 0, 1, 0, 0, 0, 0, 0, 0],
        [(4, 26)] = [5, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0],
    };

    /// <summary>The factory's queue: 4 troopers (12 s left of the first), then 2 breakers.</summary>
    public static readonly (int Kind, int Count, float Left)[] Queue = [(0, 4, 12), (3, 2, 60)];

    /// <summary>Stored produce of the mines and collectors (by tile).</summary>
    public static readonly Dictionary<(int, int), float> Produce = new()
    {
        [(10, 10)] = 1200, [(10, 14)] = 4990, [(10, 26)] = 40, [(27, 10)] = 650, [(27, 14)] = 2500, [(27, 26)] = 0,
    };

    /// <summary>The wall ring's first and last tile on both axes (a square ring, one tile wide).</summary>
    public const int RingLow = 14, RingHigh = 25;

    /// <summary>Ring tiles left open as gates.</summary>
    public static readonly (int, int)[] Gates = [(19, 14), (20, 14)];

    public static IEnumerable<(int X, int Y)> RingTiles()
    {
        for (int x = RingLow; x <= RingHigh; x++)
            for (int y = RingLow; y <= RingHigh; y++)
                if ((x == RingLow || x == RingHigh || y == RingLow || y == RingHigh) && !Gates.Contains((x, y)))
                    yield return (x, y);
    }

    /// <summary>Wall level by tile: the south and west sides are level 4, the rest level 3.</summary>
    public static int WallLevel(int x, int y) => x == RingLow || y == RingLow ? 4 : 3;

    /// <summary>Replaces the loaded town's buildings with the developed town and its totals, then saves it.</summary>
    public static void Build(SceneTown town, KoGround g)
    {
        g.BuildingDeleteAll();
        SceneTown.ExpTotal = 4200;
        SceneTown.Gem.ChangeTo(320);
        SceneTown.emtiyaz.ChangeTo(740);
        SceneTown.Shield.ChangeTo(0);

        var units = KoUnitManager.instance!;
        foreach (var (kind, level, x, y) in Built)
        {
            var bd = Land(g, kind, level, x, y);
            if (Produce.TryGetValue((x, y), out float p)) bd.Production = p;
            if (kind == Building.KindFactory)
                foreach (var (unit, count, left) in Queue) bd.UnitGenAdd(unit, count)!.timeLeft = left;
        }
        var upgrading = Land(g, Building.KindCamp, 2, UpgradingCamp.X, UpgradingCamp.Y);
        upgrading.InUpgrade = true;
        upgrading.UpgradeTimeLeft = UpgradingCamp.Left;
        var building = Land(g, 13, 0, Construction.X, Construction.Y);
        building.InUpgrade = true;
        building.UpgradeTimeLeft = Construction.Left;

        foreach (var camp in g.Buildings[Building.KindCamp])
        {
            int[] counts = Housed[((int)camp.tilePos.X, (int)camp.tilePos.Y)];
            for (int k = 0; k < counts.Length; k++)
                for (int i = 0; i < counts[k]; i++)
                    camp.UnitAdd(units.Add(0, k, 1, camp.transform.position, System.Numerics.Quaternion.Identity));
            camp.AssignUnitSlots(walk: false);
        }

        foreach (var (x, y) in RingTiles()) Land(g, Building.KindWall, WallLevel(x, y), x, y);

        foreach (var (level, x, y, variant) in Obstacles)
        {
            var o = Land(g, Building.KindObstacle, level, x, y);
            o.stufChild = variant;
            o.ShowVariant();
            if ((x, y) == (Clearing.X, Clearing.Y))
            {
                o.InRemove = true;
                o.RemoveTimeLeft = Clearing.Left;
            }
        }

        g.CapacityCheck();
        SceneTown.Gold.ChangeTo(41250);
        SceneTown.Elixir.ChangeTo(38600);
        town.Save();
    }

    private static Building Land(KoGround g, int kind, int level, int x, int y)
    {
        var bd = g.BuildingAdd(kind, level);
        bd.Move(x, y);
        if (!bd.Landable) throw new InvalidOperationException($"kind {kind} at ({x}, {y}) is not free");
        bd.Land(true, false);
        return bd;
    }
}
