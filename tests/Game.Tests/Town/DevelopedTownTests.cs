namespace LastBase.Game.Tests.Town;

using System.Xml;
using LastBase.Game.Data;
using LastBase.Game.Town;

/// <summary>The developed-town fixture: the game writes it exactly, and reads it back whole after time away.</summary>
public sealed class DevelopedTownTests
{
    /// <summary>Set to "1" to rewrite the fixture in the source tree from what the game saves.</summary>
    private const string UpdateVariable = "LASTBASE_UPDATE_FIXTURES";

    private static string Body(string text)
    {
        var root = MapDocument.Parse(text, useEncryption: false);
        root.RemoveChild(root["Time"]!);
        return root.OuterXml;
    }

    [Fact]
    public void The_fixture_is_what_the_game_saves_for_the_developed_town()
    {
        using var f = new SceneFixture(useEncryption: false, start: DevelopedTown.SavedAt);
        f.Load();
        DevelopedTown.Build(f.Town, f.Ground);
        string saved = File.ReadAllText(f.ConfigPath);

        if (Environment.GetEnvironmentVariable(UpdateVariable) == "1")
            File.WriteAllText(DevelopedTown.SourcePath(), saved);
        Assert.Contains($"<Time value=\"{MapDocument.FormatTime(DevelopedTown.SavedAt)}\" />", saved);
        Assert.Equal(Body(File.ReadAllText(DevelopedTown.FixturePath)), Body(saved));
    }

    [Fact]
    public void The_developed_town_comes_back_whole_with_ten_minutes_away_credited()
    {
        const double away = 600;
        // Read as the game reads it by default, with the encryption switched on: a plain town file still reads.
        using var f = new SceneFixture(useEncryption: true, start: DevelopedTown.SavedAt.AddSeconds(away));
        File.Copy(DevelopedTown.FixturePath, f.ConfigPath);
        var town = f.Load();
        Assert.Null(town.LoadProblem);
        Assert.False(town.bFirstRun);
        var g = f.Ground;

        // Counts per kind: the cleared obstacle is gone, everything else is back. A start may drop one new obstacle
        // near the centre by chance; it is not part of the file.
        var fixtureTiles = DevelopedTown.Obstacles.Select(o => (o.X, o.Y)).ToHashSet();
        var chance = g.Buildings[Building.KindObstacle].Where(o => !fixtureTiles.Contains(((int)o.tilePos.X, (int)o.tilePos.Y))).ToList();
        Assert.True(chance.Count <= 1);
        foreach (var o in chance) g.BuildingDelete(o);
        int[] expected = new int[14];
        foreach (var b in DevelopedTown.Built) expected[b.Kind]++;
        expected[Building.KindCamp]++;
        expected[13]++;
        expected[Building.KindWall] = DevelopedTown.RingTiles().Count();
        expected[Building.KindObstacle] = DevelopedTown.Obstacles.Length - 1;
        Assert.Equal(expected, Enumerable.Range(0, 14).Select(g.GetBuildingCount));

        Assert.All(g.AllBuildings(), b => Assert.True(b.Landed));

        foreach (var (kind, level, x, y) in DevelopedTown.Built)
        {
            var bd = g.GetBuilding(x, y);
            Assert.True(bd is not null && bd.Type == kind && bd.Level == level && bd.tilePos == new System.Numerics.Vector2(x, y),
                $"kind {kind} level {level} at ({x}, {y}): found {bd?.Type} level {bd?.Level}");
        }
        Assert.All(DevelopedTown.RingTiles(), t => Assert.Equal(DevelopedTown.WallLevel(t.X, t.Y), g.GetBuilding(t.X, t.Y)!.Level));
        Assert.Null(g.GetBuilding(DevelopedTown.Clearing.X, DevelopedTown.Clearing.Y));
        Assert.All(g.Buildings[Building.KindObstacle], o => Assert.False(o.InRemove));
        Assert.Equal(
            DevelopedTown.Obstacles.Skip(1).Select(o => o.Variant).Order(),
            g.Buildings[Building.KindObstacle].Select(o => o.stufChild).Order());

        // Timers ran for the time away.
        var camp = g.GetBuilding(DevelopedTown.UpgradingCamp.X, DevelopedTown.UpgradingCamp.Y)!;
        Assert.True(camp.InUpgrade && camp.Level == 2);
        Assert.Equal(DevelopedTown.UpgradingCamp.Left - away, camp.UpgradeTimeLeft, 0);
        var turret = g.GetBuilding(DevelopedTown.Construction.X, DevelopedTown.Construction.Y)!;
        Assert.True(turret.Type == 13 && turret.Level == 0 && turret.InUpgrade);
        Assert.Equal(DevelopedTown.Construction.Left - away, turret.UpgradeTimeLeft, 0);

        // Produce: 10 minutes at the level's hourly rate, up to the mine's capacity.
        foreach (var ((x, y), kept) in DevelopedTown.Produce)
        {
            var mine = g.GetBuilding(x, y)!;
            int c = (int)mine.def!.eProductionType;
            float want = Math.Min(kept + mine.def.ProductionPerHour[c] * (float)away / 3600f, mine.def.Capacity[c]);
            Assert.Equal(want, mine.Production, 0);
        }

        // The queue (4 × 20 s less 8, then 2 × 60 s) finished; the new units live in camps with room.
        var factory = g.Buildings[Building.KindFactory].Single();
        Assert.Empty(factory.queUnitGen);
        int[] housed = new int[12];
        foreach (var c in g.Buildings[Building.KindCamp])
            for (int k = 0; k < 12; k++) housed[k] += c.Units[k].Count;
        int[] stored = new int[12];
        foreach (var counts in DevelopedTown.Housed.Values)
            for (int k = 0; k < 12; k++) stored[k] += counts[k];
        stored[0] += 4;
        stored[3] += 2;
        Assert.Equal(stored, housed);
        Assert.All(g.Buildings[Building.KindCamp], c => Assert.True(c.GetUnitHousingSpaceTotal() <= c.def!.TroopCapacity));

        // One drone per hut, each running job has one.
        var workers = g.WorkerManager!;
        Assert.Equal(4, workers.Workers.Count);
        Assert.Equal(2, workers.GetAvailableWorkerCount());
        // The totals, plus what the cleared obstacle held (a few gems or up to 999 of a crystal).
        Assert.InRange(SceneTown.Gold.Current(), 41250, 41250 + 999);
        Assert.InRange(SceneTown.Elixir.Current(), 38600, 38600 + 999);
        Assert.InRange(SceneTown.Gem.Current(), 320, 320 + 4);
        Assert.Equal(740, SceneTown.emtiyaz.Current());

        // What the game writes back is the same town.
        town.Save();
        var again = MapDocument.Read(f.ConfigPath, useEncryption: true);
        Assert.Equal(g.AllBuildings().Count(), again.SelectNodes("Building")!.Count);
    }
}
