namespace LastBase.Game.Arena;

/// <summary>One robot of the catalogue: its numbers as a template carries them (the copy made for a match
/// multiplies the health by 4 and divides the speed by 1.8) and its guns; its rarity, purchase price and currency
/// come from the economy's table that the server shares.</summary>
public sealed record RobotSpec(string Name, MoveType Move, float Health, float MoveSpeed, float TurnSpeed, Weapons[] Guns)
{
    public robotType Rarity { get; init; }
    public int Price { get; init; }
    public bool IsGem { get; init; }
}

/// <summary>
/// The robot catalogue as numbers, in catalogue order: a robot's index here is its identity everywhere (the
/// collection, the selected robot, the server). Strength (hit points times damage per second) rises along the
/// list, so that the arena can pick opponents from index ranges that rise with the player's wins. Robots 0 to 2
/// are the starting common robots; rarities run common, rare, epic, legendary. Rarity, price and currency are
/// taken row by row from <see cref="LastBase.Rules.Robots"/>, the economy's table, so game and server agree; the
/// two tables must have the same length. The models are built from these rows by the arena's content.
/// </summary>
public static class RobotCatalogue
{
    static Weapons W(Gun gun, float damage, float between, float magazine, float reload, float speed, weaponRange range) => new()
    {
        gun = gun, bulletDamage = damage, shootspeed = between, bulletcount = magazine, reloadTime = reload,
        bulletSpeed = speed, wprange = range,
    };

    static readonly RobotSpec[] Rows =
    [
        new("پیشرو", MoveType.robot, 100, 1.8f, 150, [W(Gun.mg, 8, 0.12f, 30, 2.5f, 60, weaponRange.medRange)]),
        new("عنکبوت", MoveType.spider, 90, 2.0f, 170, [W(Gun.mg, 5, 0.12f, 30, 2.5f, 60, weaponRange.medRange), W(Gun.mg, 5, 0.12f, 30, 2.5f, 60, weaponRange.medRange)]),
        new("زره‌پوش", MoveType.trak, 130, 1.5f, 110, [W(Gun.cannon, 56, 0.9f, 6, 3.0f, 45, weaponRange.medRange)]),
        new("دیدبان", MoveType.robot, 105, 1.8f, 140, [W(Gun.rifle, 52, 0.6f, 8, 2.5f, 90, weaponRange.longRange)]),
        new("رتیل", MoveType.spider, 100, 2.0f, 170, [W(Gun.shot, 23, 0.35f, 6, 2.0f, 55, weaponRange.shortRange), W(Gun.shot, 23, 0.35f, 6, 2.0f, 55, weaponRange.shortRange)]),
        new("قلعه", MoveType.trak, 145, 1.5f, 110, [W(Gun.hmg, 9, 0.1f, 40, 3.0f, 65, weaponRange.medRange)]),
        new("توفان", MoveType.robot, 150, 1.9f, 150, [W(Gun.hmg, 5, 0.1f, 40, 3.0f, 65, weaponRange.medRange), W(Gun.hmg, 5, 0.1f, 40, 3.0f, 65, weaponRange.medRange)]),
        new("عقرب", MoveType.spider, 140, 2.1f, 180, [W(Gun.flame, 4, 0.06f, 50, 2.5f, 40, weaponRange.shortRange), W(Gun.flame, 4, 0.06f, 50, 2.5f, 40, weaponRange.shortRange)]),
        new("کرکس", MoveType.trak, 190, 1.55f, 110, [W(Gun.rocket, 53, 1.2f, 4, 3.5f, 35, weaponRange.medRange), W(Gun.mg, 7, 0.12f, 30, 2.5f, 60, weaponRange.medRange)]),
        new("تیرانداز", MoveType.robot, 160, 1.85f, 140, [W(Gun.laser, 17, 0.25f, 12, 2.0f, 120, weaponRange.longRange), W(Gun.laser, 17, 0.25f, 12, 2.0f, 120, weaponRange.longRange)]),
        new("هزارپا", MoveType.spider, 165, 2.1f, 180, [W(Gun.shot, 20, 0.35f, 6, 2.0f, 55, weaponRange.shortRange), W(Gun.shot, 20, 0.35f, 6, 2.0f, 55, weaponRange.shortRange), W(Gun.mg, 7, 0.12f, 30, 2.5f, 60, weaponRange.medRange)]),
        new("سنگر", MoveType.trak, 220, 1.5f, 105, [W(Gun.cannon, 54, 0.9f, 6, 3.0f, 45, weaponRange.medRange), W(Gun.cannon, 54, 0.9f, 6, 3.0f, 45, weaponRange.medRange)]),
        new("شهاب", MoveType.robot, 185, 2.0f, 155, [W(Gun.rifle, 48, 0.6f, 8, 2.5f, 90, weaponRange.longRange), W(Gun.rifle, 48, 0.6f, 8, 2.5f, 90, weaponRange.longRange)]),
        new("اژدر", MoveType.trak, 250, 1.6f, 110, [W(Gun.rocket, 91, 1.2f, 4, 3.5f, 35, weaponRange.medRange), W(Gun.rocket, 91, 1.2f, 4, 3.5f, 35, weaponRange.medRange)]),
        new("طیف", MoveType.spider, 210, 2.2f, 190, [W(Gun.laser, 16, 0.25f, 12, 2.0f, 120, weaponRange.longRange), W(Gun.laser, 16, 0.25f, 12, 2.0f, 120, weaponRange.longRange), W(Gun.flame, 5, 0.06f, 50, 2.5f, 40, weaponRange.shortRange)]),
        new("سپهبد", MoveType.robot, 235, 1.95f, 150, [W(Gun.hmg, 9, 0.1f, 40, 3.0f, 65, weaponRange.medRange), W(Gun.hmg, 9, 0.1f, 40, 3.0f, 65, weaponRange.medRange), W(Gun.rocket, 44, 1.2f, 4, 3.5f, 35, weaponRange.medRange)]),
        new("کوه", MoveType.trak, 290, 1.55f, 105, [W(Gun.rail, 89, 1.5f, 3, 3.0f, 150, weaponRange.longRange), W(Gun.hmg, 13, 0.1f, 40, 3.0f, 65, weaponRange.medRange)]),
        new("سیمرغ", MoveType.spider, 240, 2.25f, 190, [W(Gun.rifle, 46, 0.6f, 8, 2.5f, 90, weaponRange.longRange), W(Gun.rifle, 46, 0.6f, 8, 2.5f, 90, weaponRange.longRange), W(Gun.shot, 37, 0.35f, 6, 2.0f, 55, weaponRange.shortRange)]),
        new("پهلوان", MoveType.robot, 270, 2.0f, 155, [W(Gun.cannon, 61, 0.9f, 6, 3.0f, 45, weaponRange.medRange), W(Gun.cannon, 61, 0.9f, 6, 3.0f, 45, weaponRange.medRange), W(Gun.laser, 29, 0.25f, 12, 2.0f, 120, weaponRange.longRange)]),
        new("رستم", MoveType.robot, 300, 2.0f, 160, [W(Gun.rail, 201, 1.5f, 3, 3.0f, 150, weaponRange.longRange), W(Gun.rail, 201, 1.5f, 3, 3.0f, 150, weaponRange.longRange)]),
        new("آرش", MoveType.spider, 285, 2.3f, 200, [W(Gun.laser, 30, 0.25f, 12, 2.0f, 120, weaponRange.longRange), W(Gun.laser, 30, 0.25f, 12, 2.0f, 120, weaponRange.longRange), W(Gun.rocket, 98, 1.2f, 4, 3.5f, 35, weaponRange.medRange)]),
        new("تهمتن", MoveType.trak, 360, 1.6f, 110, [W(Gun.rail, 155, 1.5f, 3, 3.0f, 150, weaponRange.longRange), W(Gun.rocket, 116, 1.2f, 4, 3.5f, 35, weaponRange.medRange), W(Gun.rocket, 116, 1.2f, 4, 3.5f, 35, weaponRange.medRange)]),
        new("کاوه", MoveType.robot, 330, 2.05f, 165, [W(Gun.hmg, 15, 0.1f, 40, 3.0f, 65, weaponRange.medRange), W(Gun.hmg, 15, 0.1f, 40, 3.0f, 65, weaponRange.medRange), W(Gun.rail, 102, 1.5f, 3, 3.0f, 150, weaponRange.longRange)]),
        new("ضحاک", MoveType.spider, 320, 2.35f, 205, [W(Gun.flame, 11, 0.06f, 50, 2.5f, 40, weaponRange.shortRange), W(Gun.flame, 11, 0.06f, 50, 2.5f, 40, weaponRange.shortRange), W(Gun.rail, 158, 1.5f, 3, 3.0f, 150, weaponRange.longRange)]),
    ];

    public static readonly IReadOnlyList<RobotSpec> All = WithOffers();

    static RobotSpec[] WithOffers()
    {
        var offers = LastBase.Rules.Robots.All;
        if (offers.Count != Rows.Length)
            throw new InvalidOperationException($"the robot catalogue has {Rows.Length} robots, the economy's table {offers.Count}");
        return Rows.Select((r, i) => r with
        {
            Rarity = (robotType)(int)offers[i].Rarity,
            Price = checked((int)offers[i].Price),
            IsGem = offers[i].IsGem,
        }).ToArray();
    }

    /// <summary>The rarity's name as players see it.</summary>
    public static string RarityName(robotType t) => t switch
    {
        robotType.rare => "کمیاب",
        robotType.epic => "حماسه ای",
        robotType.legendary => "افسانه ای",
        _ => "عادی",
    };

    /// <summary>The rarity's colour: trim of the models and of the rarity texts.</summary>
    public static LastBase.Platform.Color RarityColor(robotType t) => t switch
    {
        robotType.rare => LastBase.Platform.Color.cyan,
        robotType.epic => LastBase.Platform.Color.magenta,
        robotType.legendary => LastBase.Platform.Color.yellow,
        _ => LastBase.Platform.Color.white,
    };

    /// <summary>Reach of a gun class as shown to players: 14 for medium, 18 for long, 8 for short range.</summary>
    public static float RangeOf(weaponRange r) => r switch { weaponRange.longRange => 18f, weaponRange.shortRange => 8f, _ => 14f };

    /// <summary>How far a bullet of a short-range gun flies before it is spent; other bullets fly the arena's
    /// full budget.</summary>
    public const float ShortRangeFlight = 30f;
}
