namespace LastBase.Rules;

/// <summary>What one arena match gives: experience and coins by the result and the place.</summary>
public static class Matches
{
    public const long WinBonusXp = 10;
    public const long WinCoins = 200;

    /// <summary>Robots in one match, the player included; the places run from 1 to this.</summary>
    public const int Robots = 6;

    /// <summary>
    /// Coins of a lost match by the number of robots still standing when the player fell: 1 (second place) gives
    /// 150, 2 (third place) 100, more nothing.
    /// </summary>
    public static long LossCoins(int robotsLeft) => robotsLeft switch { 1 => 150, 2 => 100, _ => 0 };

    /// <summary>Every coin amount a lost match can give.</summary>
    public static readonly IReadOnlyList<long> PossibleLossCoins = [150, 100, 0];

    /// <summary>(10 on a win) + kills + damage / 10, the division truncating.</summary>
    public static long ExperienceOf(long kills, long damage, bool win) => (win ? WinBonusXp : 0) + kills + damage / 10;

    /// <summary>
    /// Whether one match can have given this result: kills and damage within the bounds, the experience following
    /// from them, and coins that the result pays.
    /// </summary>
    public static bool IsPossible(long kills, long damage, long xp, bool win, long coins, long maxKills, long maxDamage)
    {
        if (kills < 0 || kills > maxKills || damage < 0 || damage > maxDamage) return false;
        if (xp != ExperienceOf(kills, damage, win)) return false;
        if (win) return coins == WinCoins;
        foreach (var c in PossibleLossCoins)
            if (c == coins) return true;
        return false;
    }
}
