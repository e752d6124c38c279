/*
 * Plays a whole match between five computer robots, without a player, and requires exactly one
 * survivor.
 */
namespace LastBase.Game.Tests.Arena;

using LastBase.Game.Arena;
using LastBase.Platform;

public class ArenaMatchTests
{
    [Fact]
    public void Computer_robots_fight_until_one_is_left()
    {
        using var f = new ArenaFixture(enemies: 5, player: false).Load();
        f.Land();
        Assert.Equal(5, f.Robots.Count);
        // The zone closes in quickly so the survivors meet.
        var zone = SafeZone.ins!;
        zone.holdTime = 5f;
        zone.shrinkTime = 10f;
        // At 50 frames a second this allows ten minutes. The wait also ends at zero robots, which
        // Assert.Single then rejects.
        var ok = f.Host.RunUntil(() => f.Robots.Count <= 1, 50 * 600);
        Assert.True(ok, $"{f.Robots.Count} robots still fighting after 10 minutes");
        Assert.Single(f.Robots);
    }
}
