/*
 * Pins the battle's scoring arithmetic: trophies, grades, stars, energy, casualties and the
 * percentage shown. The tests call static rules with plain numbers and need no scene. Destroyed
 * share leads to a grade, and the grade leads both to the stars shown to each side and to the
 * trophies won or lost, so a change to the grades affects several tests.
 */
namespace LastBase.Game.Tests.Battle;

using LastBase.Game.Battle;

public class BattleRulesTests
{
    /// <summary>
    /// Levels outside 1 to 6 are held to the nearest end: 0 scores as level 1 and 9 as level 6.
    /// </summary>
    [Theory]
    [InlineData(1, 6)]
    [InlineData(2, 12)]
    [InlineData(3, 21)]
    [InlineData(4, 33)]
    [InlineData(5, 48)]
    [InlineData(6, 60)]
    [InlineData(0, 6)]
    [InlineData(9, 60)]
    public void Trophy_base_follows_the_command_centre_level(int level, int expected) =>
        Assert.Equal(expected, BattleRules.TrophyBase(level));

    /// <summary>
    /// Half the base and the command centre are worth 10 each, everything is 30 with or without the
    /// town flag, and neither gives -30. In these rows the defender's stars are 3 less the
    /// attacker's.
    /// </summary>
    [Theory]
    // remaining, first, town hall destroyed → grade, attack stars, defence stars
    [InlineData(10, 10, false, -30, 0, 3)]
    [InlineData(5, 10, false, 10, 1, 2)]      // exactly half
    [InlineData(6, 10, false, -30, 0, 3)]     // just under half
    [InlineData(9, 10, true, 10, 1, 2)]       // the command centre alone
    [InlineData(4, 10, true, 20, 2, 1)]       // half and the command centre
    [InlineData(0, 10, false, 30, 3, 0)]      // everything
    [InlineData(0, 10, true, 30, 3, 0)]
    [InlineData(0, 0, false, -30, 0, 3)]      // nothing to destroy counts as nothing destroyed
    public void Grade_and_stars_in_both_modes(int remaining, int first, bool town, int grade, int attackStars, int defenceStars)
    {
        int g = BattleRules.Grade(BattleRules.Destroyed(remaining, first), town);
        Assert.Equal(grade, g);
        Assert.Equal(attackStars, BattleRules.ShownStars(g, defence: false));
        Assert.Equal(defenceStars, BattleRules.ShownStars(g, defence: true));
    }

    /// <summary>
    /// The attacker gets base × grade / 30, so 48 at grade 20 gives 32. The defender loses nothing
    /// at 10, a third of the base at 20 and two thirds at 30, and gains two thirds at -30.
    /// </summary>
    [Theory]
    // grade, base → attacker, defender
    [InlineData(10, 48, 16, 0)]
    [InlineData(20, 48, 32, -16)]
    [InlineData(30, 48, 48, -32)]
    [InlineData(-30, 48, -48, 32)]
    [InlineData(10, 21, 7, 0)]
    [InlineData(20, 6, 4, -2)]
    [InlineData(30, 33, 33, -22)]
    [InlineData(-30, 60, -60, 40)]
    public void Trophy_changes_of_attacker_and_defender(int grade, int a, int attacker, int defender)
    {
        Assert.Equal(attacker, BattleRules.AttackerTrophies(grade, a));
        Assert.Equal(defender, BattleRules.DefenderTrophies(grade, a));
    }

    /// <summary>
    /// Two thirds of the base is lost, the same as the defender's result at grade 30: 21 gives -14.
    /// </summary>
    [Theory]
    [InlineData(6, -4)]
    [InlineData(21, -14)]
    [InlineData(60, -40)]
    public void A_raid_cut_short_counts_as_the_raiders_full_success(int a, int trophies) =>
        Assert.Equal(trophies, BattleRules.KilledRaidTrophies(a));

    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, true, false)]
    [InlineData(2, true, true)]
    [InlineData(3, true, true)]
    [InlineData(0, false, false)]
    [InlineData(1, false, true)]
    public void Winning_needs_a_star_in_attack_and_two_shown_stars_in_defence(int shown, bool defence, bool win) =>
        Assert.Equal(win, BattleRules.Win(shown, defence));

    [Fact]
    public void Energy_buys_three_item_uses_with_rising_prices()
    {
        Assert.Equal([6, 10, 14, 18], Enumerable.Range(0, 4).Select(BattleRules.ItemPrice));
        // Three uses cost 6 + 10 + 14 = 30 and a fourth would bring the total to 48, so the
        // starting energy must lie from 30 up to but not including 48.
        Assert.Equal(3, BattleRules.AffordableUses(BattleRules.StartEnergy));
        Assert.Equal(0, BattleRules.AffordableUses(5));
    }

    [Fact]
    public void Casualties_are_brought_less_alive_less_kept_and_never_negative()
    {
        // First kind: 10 brought, 2 alive and 3 kept leave 5 lost. Last kind: 3 less 5 would be -2
        // and is held at 0.
        var lost = BattleRules.Casualties([10, 4, 0, 3], [2, 4, 0, 5], [3, 0, 0, 0]);
        Assert.Equal([5, 0, 0, 0], lost);
    }

    /// <summary>
    /// Halves go to the even neighbour: 12.5 shows as 12, while 13.5 shows as 14.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 12)]
    [InlineData(0.135f, 14)]
    [InlineData(0.5f, 50)]
    [InlineData(1f, 100)]
    public void The_destroyed_share_shows_as_a_whole_percentage(float d, int percent) =>
        Assert.Equal(percent, BattleRules.Percent(d));
}
