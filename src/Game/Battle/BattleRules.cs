namespace LastBase.Game.Battle;

/// <summary>
/// The battle's arithmetic: the trophy base of a command-centre level, the destruction grade and the stars it
/// gives, the trophy changes of attacker and defender, the item prices and the casualties of a battle.
/// </summary>
public static class BattleRules
{
    private static readonly int[] TrophyBases = [6, 12, 21, 33, 48, 60];

    /// <summary>Energy a battle starts with.</summary>
    public const int StartEnergy = 30;

    /// <summary>Price of an item's first use; each use raises it by <see cref="PriceStep"/>.</summary>
    public const int StartPrice = 6, PriceStep = 4;

    /// <summary>The trophy base of a command-centre level (1 to 6; levels outside are held at the nearest end).</summary>
    public static int TrophyBase(int townLevel) => TrophyBases[Math.Clamp(townLevel, 1, TrophyBases.Length) - 1];

    /// <summary>Share of the counted buildings destroyed (0 when there were none to begin with).</summary>
    public static float Destroyed(int remaining, int first) => first <= 0 ? 0f : 1f - remaining / (float)first;

    /// <summary>The destruction grade: 30 for everything; else 10 for half and 10 for the command centre, a sum of 0 being −30.</summary>
    public static int Grade(float destroyed, bool townDestroyed)
    {
        if (destroyed >= 1f) return 30;
        int g = (destroyed >= 0.5f ? 10 : 0) + (townDestroyed ? 10 : 0);
        return g == 0 ? -30 : g;
    }

    /// <summary>Stars of a grade (−30 none, 10 one, 20 two, 30 three).</summary>
    public static int Stars(int grade) => grade switch { 10 => 1, 20 => 2, 30 => 3, _ => 0 };

    /// <summary>The stars shown: the raiders' success counts against the player in defence.</summary>
    public static int ShownStars(int grade, bool defence) => defence ? 3 - Stars(grade) : Stars(grade);

    /// <summary>Whether the player won: any star in attack; in defence, the raiders got at most one star.</summary>
    public static bool Win(int shownStars, bool defence) => defence ? shownStars >= 2 : shownStars >= 1;

    /// <summary>Trophies the attacker gains (or loses) for a grade.</summary>
    public static int AttackerTrophies(int grade, int trophyBase) => grade switch
    {
        10 => trophyBase / 3,
        20 => 2 * (trophyBase / 3),
        30 => trophyBase,
        _ => -trophyBase,
    };

    /// <summary>Trophies the defender gains (or loses) for the raiders' grade.</summary>
    public static int DefenderTrophies(int grade, int trophyBase) => grade switch
    {
        10 => 0,
        20 => -(trophyBase / 3),
        30 => -2 * (trophyBase / 3),
        _ => 2 * (trophyBase / 3),
    };

    /// <summary>Trophies a raid that was cut short costs the defender: counted as the raiders' full success.</summary>
    public static int KilledRaidTrophies(int trophyBase) => 2 * (-trophyBase / 3);

    /// <summary>The price of an item after <paramref name="uses"/> uses.</summary>
    public static int ItemPrice(int uses) => StartPrice + PriceStep * uses;

    /// <summary>Uses energy <paramref name="energy"/> buys one after another with rising prices.</summary>
    public static int AffordableUses(int energy)
    {
        int uses = 0;
        while (energy >= ItemPrice(uses)) energy -= ItemPrice(uses++);
        return uses;
    }

    /// <summary>Units lost per kind: brought minus alive minus never deployed, never below 0.</summary>
    public static int[] Casualties(int[] brought, int[] alive, int[] notDeployed)
    {
        var lost = new int[brought.Length];
        for (int i = 0; i < lost.Length; i++)
            lost[i] = Math.Max(0, brought[i] - At(alive, i) - At(notDeployed, i));
        return lost;
    }

    private static int At(int[] a, int i) => i < a.Length ? a[i] : 0;

    /// <summary>Destroyed share as the stars label shows it: a whole percentage, halves to the even neighbour.</summary>
    public static int Percent(float destroyed) => (int)Math.Round(destroyed * 100.0, MidpointRounding.ToEven);
}
