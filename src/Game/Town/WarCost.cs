namespace LastBase.Game.Town;

using LastBase.Game.Data;

/// <summary>The sums the town hands the battle before an attack.</summary>
public static class WarCost
{
    private static readonly int[] ByTownHall = [20, 50, 100, 150, 300, 500];

    /// <summary>Gold an attack costs for a town hall of level <paramref name="level"/> (the last entry above the table).</summary>
    public static int ForTownHall(int level) => ByTownHall[Math.Clamp(level, 1, ByTownHall.Length) - 1];

    /// <summary>The battle's loot scale: the mean of the integer parts of the gold and elixir maxima, in integer division.</summary>
    public static int MaxCapacity(double goldMax, double elixirMax) =>
        (int)(((long)KoNumber.Truncate(goldMax) + KoNumber.Truncate(elixirMax)) / 2);
}
