namespace LastBase.Rules;

/// <summary>A robot's rarity; the number is its index in every rarity table.</summary>
public enum Rarity { Common = 0, Rare = 1, Epic = 2, Legendary = 3 }

/// <summary>One chest kind: its price in gems and the cards it holds, in the order they are revealed.</summary>
/// <param name="Cards">Cards that always come, by rarity (common, rare, epic, legendary).</param>
/// <param name="BonusRarity">A further card of this rarity that comes with <paramref name="BonusChance"/>, or null.</param>
public sealed record ChestKind(int Kind, int Gems, IReadOnlyList<int> Cards, Rarity? BonusRarity, double BonusChance);

/// <summary>The chests that can be bought and what each holds. The server accepts only these prices.</summary>
public static class Chests
{
    /// <summary>Robots 0 to 2 are never in a chest.</summary>
    public const int FirstChestRobot = 3;

    /// <summary>
    /// Chest 0 holds 3 or 4 cards (equal chance), each drawn by <see cref="FreeCardRarity"/>; the others hold fixed
    /// counts per rarity and maybe one bonus card.
    /// </summary>
    public static readonly IReadOnlyList<ChestKind> Kinds =
    [
        new(0, 0, [], null, 0),
        new(1, 300, [3, 1, 0, 0], null, 0),
        new(2, 700, [4, 2, 0, 0], Rarity.Epic, 0.1),
        new(3, 1100, [4, 3, 1, 0], Rarity.Legendary, 0.1),
        new(4, 1500, [4, 3, 2, 1], null, 0),
    ];

    /// <summary>The kind whose price is <paramref name="gems"/>, or null when no chest costs that much.</summary>
    public static ChestKind? ByPrice(long gems)
    {
        foreach (var k in Kinds)
            if (k.Gems == gems) return k;
        return null;
    }

    /// <summary>The rarity of one card of chest 0, from one uniform random number in [0, 1).</summary>
    public static Rarity FreeCardRarity(double r) => r switch
    {
        < 0.0001 => Rarity.Legendary,
        < 0.01 => Rarity.Epic,
        < 0.1 => Rarity.Rare,
        _ => Rarity.Common,
    };
}

/// <summary>The gem-to-coin exchange: the only amounts that have a rate.</summary>
public static class Exchange
{
    public static readonly IReadOnlyList<(int Gems, int Coins)> Rates = [(100, 1000), (1000, 13000), (5000, 80000), (10000, 200000)];

    /// <summary>The coins for <paramref name="gems"/>, or null when that amount has no rate.</summary>
    public static int? CoinsFor(long gems)
    {
        foreach (var (g, c) in Rates)
            if (g == gems) return c;
        return null;
    }
}
