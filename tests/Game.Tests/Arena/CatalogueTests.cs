/*
 * Guards the balance of the robot catalogue and the lookups built on it. The first test reads the
 * catalogue data alone, the second compares the holder's lists in a loaded arena with lists worked
 * out from the catalogue, and the third checks which part of it opponents are drawn from. Robots
 * are identified by their position, so inserting or reordering entries affects all three.
 */
namespace LastBase.Game.Tests.Arena;

using LastBase.Game.Arena;

public class CatalogueTests
{
    /// <summary>
    /// Health times sustained damage per second, where one cycle is the reload plus the time to
    /// fire the burst. A gun with 4 bullets of 10 damage, a reload of 1 and 0.25 per shot gives 40
    /// / 2 = 20.
    /// </summary>
    static float Strength(RobotSpec r)
    {
        var dps = r.Guns.Sum(w => w.bulletDamage * w.bulletcount / (w.reloadTime + w.bulletcount * w.shootspeed));
        return r.Health * 4f * dps;
    }

    [Fact]
    public void Catalogue_has_every_rarity_and_movement_in_rising_strength()
    {
        var all = RobotCatalogue.All;
        Assert.True(all.Count >= 20);
        Assert.All(all.Take(3), r => Assert.Equal(robotType.common, r.Rarity));
        Assert.Equal(Enum.GetValues<robotType>().Length, all.Select(r => r.Rarity).Distinct().Count());
        Assert.Equal(Enum.GetValues<MoveType>().Length, all.Select(r => r.Move).Distinct().Count());
        Assert.Equal(Enum.GetValues<weaponRange>().Length, all.SelectMany(r => r.Guns).Select(g => g.wprange).Distinct().Count());
        // Rarity never falls back along the catalogue, and strength rises robot by robot.
        for (var i = 1; i < all.Count; i++)
        {
            Assert.True(all[i].Rarity >= all[i - 1].Rarity, $"robot {i} is rarer-ordered wrongly");
            // Strictly greater, so two equally strong neighbours fail too.
            Assert.True(Strength(all[i]) > Strength(all[i - 1]), $"robot {i} is not stronger than robot {i - 1}");
        }
        // Damage values are whole numbers: the match result reads damage totals back as integers.
        Assert.All(all.SelectMany(r => r.Guns), g => Assert.Equal(MathF.Round(g.bulletDamage), g.bulletDamage));
        Assert.Equal(all.Count, all.Select(r => r.Name).Distinct().Count());
    }

    [Fact]
    public void Lists_by_rarity_follow_catalogue_order_and_leave_out_the_starting_robots()
    {
        using var f = new ArenaFixture(enemies: 0, player: false).Load();
        var holder = roboholder.instance!;
        Assert.Equal(RobotCatalogue.All.Count, holder.allrobots.Length);
        foreach (var t in Enum.GetValues<robotType>())
        {
            var expected = Enumerable.Range(0, RobotCatalogue.All.Count).Where(i => RobotCatalogue.All[i].Rarity == t).ToList();
            Assert.Equal(expected, holder.getBotsWithType(t).Select(go => Array.IndexOf(holder.allrobots, go)).ToList());
            // The first three robots, 0 to 2, are missing only from the list of ids; the list of
            // objects above still includes them.
            Assert.Equal(expected.Where(i => i > 2).ToList(), holder.getBotsIDWithType(t));
        }
    }

    /// <summary>
    /// From step 3 the range starts at step - 2 and spans nine, so step 10 gives 8 to 17. Step 17
    /// reaches the end of the catalogue, and higher steps keep that last range.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 5)]
    [InlineData(2, 0, 5)]
    [InlineData(3, 1, 10)]
    [InlineData(10, 8, 17)]
    [InlineData(17, 15, 24)]
    [InlineData(18, 15, 24)]
    [InlineData(500, 15, 24)]
    public void Computer_robots_come_from_ranges_rising_with_wins(int hardStep, int from, int to)
    {
        // The expected ranges hold only for 24 robots, so a change in the count fails here first.
        Assert.Equal(24, RobotCatalogue.All.Count);
        Assert.Equal((from, to), jumpingScript.AiRange(hardStep, RobotCatalogue.All.Count));
    }
}
