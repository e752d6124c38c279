namespace LastBase.Game.Tests.Battle;

using System.Numerics;
using LastBase.Game.Battle;
using LastBase.Platform;

/// <summary>
/// The fight's balance on the developed town's army against a generated command-centre-5 base: the whole army,
/// dropped in three groups at the field's edges, breaks about half of the base (the command centre may still stand)
/// and is spent within about two minutes, and a handful of
/// troopers breaks next to nothing; a command-centre-5 raid on the developed town breaks part of it while the
/// turrets shoot raiders down.
/// </summary>
public class BalanceTests
{
    [Theory]
    [InlineData(999, 0.35f, 0.85f)]
    [InlineData(5, 0f, 0.1f)]
    public void An_attack_from_the_developed_town_destroys_part_of_a_level_five_base(int drop, float least, float most)
    {
        using var f = new BattleSceneFixture(aitype: 1);
        var b = f.Battle;
        f.Host.Run(2.2f);
        int before = b.Units.Sum(u => u.Count);
        b.UnitSelected = 0;
        for (int i = 0; i < Math.Min(drop, before) && b.UnitSelected >= 0; i++)
        {
            // Four a second, fifteen at a point, the points spread along the two near edges.
            float s = -12f + (i / 15) * 12f + (i % 3) * 0.7f;
            var p = (i / 15) % 2 == 0 ? new Vector3(s, 0, -18.5f) : new Vector3(-18.5f, 0, s);
            b.vPosClicked = p;
            b.lastray = new Ray(p + new Vector3(0, 50, 0), -Vector3.UnitY);
            b.EnemyAdd();
            f.Host.Run(0.25f);
        }
        Assert.Equal(Math.Min(drop, before), before - b.Units.Sum(u => u.Count));
        Assert.True(f.Host.RunUntil(() => b.GameEnd, 260 * 50), "the battle did not end within its time");
        Assert.InRange(b.Destroyed, least, most);
        if (drop > before) Assert.True(b.timeEnd > 60, $"the whole army fought on for {240 - b.timeEnd:0} s");
    }

    [Fact]
    public void A_level_five_raid_on_the_developed_town_breaks_part_of_it_and_loses_raiders()
    {
        using var f = new BattleSceneFixture(aitype: 0);
        var b = f.Battle;
        var raid = GameObject.FindObjectOfType<aiattacker>()!;
        Assert.True(f.Host.RunUntil(() => b.GameEnd, 260 * 50), "the raid did not end within its time");
        Assert.InRange(b.Destroyed, 0.1f, 0.95f);
        Assert.True(f.LiveUnits < raid.spawned, "no raider was shot down");
    }
}
