namespace LastBase.Rules;

/// <summary>What a catalogue robot costs and how rare it is; the robot's index in <see cref="Robots.All"/> is its identity.</summary>
public sealed record RobotOffer(Rarity Rarity, long Price, bool IsGem);

/// <summary>
/// The robot catalogue as far as the economy needs it, in catalogue order: rarity, price and currency. The game's
/// catalogue (names, numbers, models) has one robot per row here, in the same order; the server knows nothing else
/// about robots. Robots are bought in this order: one is for sale only once the robot before it is owned.
/// </summary>
public static class Robots
{
    public static readonly IReadOnlyList<RobotOffer> All =
    [
        new(Rarity.Common, 0, false),
        new(Rarity.Common, 500, false),
        new(Rarity.Common, 1000, false),
        new(Rarity.Common, 1800, false),
        new(Rarity.Common, 2600, false),
        new(Rarity.Common, 3500, false),
        new(Rarity.Rare, 5000, false),
        new(Rarity.Rare, 6500, false),
        new(Rarity.Rare, 8000, false),
        new(Rarity.Rare, 10000, false),
        new(Rarity.Rare, 12000, false),
        new(Rarity.Rare, 14000, false),
        new(Rarity.Rare, 16000, false),
        new(Rarity.Epic, 300, true),
        new(Rarity.Epic, 400, true),
        new(Rarity.Epic, 500, true),
        new(Rarity.Epic, 600, true),
        new(Rarity.Epic, 700, true),
        new(Rarity.Epic, 800, true),
        new(Rarity.Legendary, 1200, true),
        new(Rarity.Legendary, 1500, true),
        new(Rarity.Legendary, 1800, true),
        new(Rarity.Legendary, 2100, true),
        new(Rarity.Legendary, 2500, true),
    ];

    public static int Count => All.Count;

    /// <summary>The catalogue indexes of one rarity that chests can hold (never robots 0 to 2), in catalogue order.</summary>
    public static IReadOnlyList<int> ChestRobots(Rarity rarity)
    {
        var list = new List<int>();
        for (var i = Chests.FirstChestRobot; i < All.Count; i++)
            if (All[i].Rarity == rarity) list.Add(i);
        return list;
    }

    /// <summary>The collection of a new player: robot 0 owned once, no other robot.</summary>
    public static long[] StartingCollection()
    {
        var c = new long[All.Count];
        c[0] = 1;
        return c;
    }
}

/// <summary>Why the economy refused a change; nothing changed.</summary>
public enum Refusal { None, NoSuchRobot, Owned, PreviousNotOwned, NotEnoughCoins, NotEnoughGems, NoSuchRate, NoSuchChest, CollectionFull }

/// <summary>A player's robot collection (copies per catalogue robot) and balances.</summary>
public sealed record Wallet(long[] Robots, long Coins, long Gems)
{
    public string RobotsText => string.Join(",", Robots);
}

/// <summary>
/// The economy's rules as pure functions of a wallet: buying the next robot, the gem exchange and the cards of a
/// chest. The server applies them to the stored wallet; the game shows their results once the server accepted.
/// </summary>
public static class Economy
{
    /// <summary>Most copies of one robot a collection holds; a chest that would pass it is refused.</summary>
    public const long MaxCopies = 1_000_000;

    /// <summary>Hours between two free chests (chest 0) of one player.</summary>
    public const int FreeChestHours = 4;

    /// <summary>Buys one copy of robot <paramref name="index"/> at its price: only an unowned robot whose predecessor is owned.</summary>
    public static Refusal Buy(Wallet w, int index, out Wallet after)
    {
        after = w;
        if (index < 0 || index >= Robots.Count || w.Robots.Length != Robots.Count) return Refusal.NoSuchRobot;
        if (w.Robots[index] > 0) return Refusal.Owned;
        if (index > 0 && w.Robots[index - 1] < 1) return Refusal.PreviousNotOwned;
        var offer = Robots.All[index];
        var robots = (long[])w.Robots.Clone();
        robots[index] = 1;
        if (offer.IsGem)
        {
            if (w.Gems < offer.Price) return Refusal.NotEnoughGems;
            after = w with { Robots = robots, Gems = w.Gems - offer.Price };
        }
        else
        {
            if (w.Coins < offer.Price) return Refusal.NotEnoughCoins;
            after = w with { Robots = robots, Coins = w.Coins - offer.Price };
        }
        return Refusal.None;
    }

    /// <summary>Exchanges <paramref name="gems"/> for the coins of the table's rate.</summary>
    public static Refusal ChangeGems(Wallet w, long gems, out Wallet after)
    {
        after = w;
        if (Exchange.CoinsFor(gems) is not { } coins) return Refusal.NoSuchRate;
        if (w.Gems < gems) return Refusal.NotEnoughGems;
        after = w with { Gems = w.Gems - gems, Coins = w.Coins + coins };
        return Refusal.None;
    }

    /// <summary>Opens chest <paramref name="kind"/>: takes its gems and adds the drawn cards (in the order revealed).</summary>
    public static Refusal OpenChest(Wallet w, int kind, Func<double> random, out Wallet after, out List<int> cards)
    {
        after = w;
        cards = [];
        if (kind < 0 || kind >= Chests.Kinds.Count || w.Robots.Length != Robots.Count) return Refusal.NoSuchChest;
        var chest = Chests.Kinds[kind];
        if (w.Gems < chest.Gems) return Refusal.NotEnoughGems;
        cards = DrawCards(chest, random);
        var robots = (long[])w.Robots.Clone();
        foreach (var c in cards)
        {
            if (robots[c] >= MaxCopies) { cards = []; return Refusal.CollectionFull; }
            robots[c]++;
        }
        after = w with { Robots = robots, Gems = w.Gems - chest.Gems };
        return Refusal.None;
    }

    /// <summary>The cards of one chest: its fixed cards by rarity, then maybe the bonus card; chest 0 draws 3 or 4 cards by the free-card odds.</summary>
    public static List<int> DrawCards(ChestKind chest, Func<double> random)
    {
        var cards = new List<int>();
        if (chest.Kind == 0)
        {
            var n = random() < 0.5 ? 3 : 4;
            for (var i = 0; i < n; i++) cards.Add(Pick(Chests.FreeCardRarity(random()), random));
            return cards;
        }
        for (var r = 0; r < chest.Cards.Count; r++)
            for (var i = 0; i < chest.Cards[r]; i++) cards.Add(Pick((Rarity)r, random));
        if (chest.BonusRarity is { } bonus && random() < chest.BonusChance) cards.Add(Pick(bonus, random));
        return cards;
    }

    static int Pick(Rarity rarity, Func<double> random)
    {
        var pool = Robots.ChestRobots(rarity);
        var i = (int)(random() * pool.Count);
        return pool[Math.Clamp(i, 0, pool.Count - 1)];
    }

    /// <summary>A collection text ("1,0,2") as counts, or null when it is not one non-negative count per robot.</summary>
    public static long[]? ParseCollection(string text)
    {
        var parts = text.Split(',');
        if (parts.Length != Robots.Count) return null;
        var counts = new long[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            var p = parts[i].Trim();
            if (p.Length is 0 or > 10 || !long.TryParse(p, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out counts[i]))
                return null;
        }
        return counts;
    }
}
