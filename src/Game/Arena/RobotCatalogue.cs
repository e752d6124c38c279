namespace LastBase.Game.Arena;

/// <summary>One robot of the catalogue: its numbers as a template carries them (the copy made for a match
/// multiplies the health by 4 and divides the speed by 1.8), its purchase price and currency, and its guns.</summary>
public sealed record RobotSpec(string Name, robotType Rarity, MoveType Move, float Health, float MoveSpeed,
    float TurnSpeed, int Price, bool IsGem, Weapons[] Guns);

/// <summary>
/// The robot catalogue as numbers, in catalogue order: a robot's index here is its identity everywhere (the
/// collection, the selected robot, the server). Strength (hit points times damage per second) rises along the
/// list, so that the arena can pick opponents from index ranges that rise with the player's wins. Robots 0 to 2
/// are the starting common robots; rarities run common, rare, epic, legendary; coin prices up to the rare robots,
/// gem prices from the epic ones on. The models are built from these rows by the arena's content.
/// </summary>
public static class RobotCatalogue
{
    static Weapons W(Gun gun, float damage, float between, float magazine, float reload, float speed, weaponRange range) => new()
    {
        gun = gun, bulletDamage = damage, shootspeed = between, bulletcount = magazine, reloadTime = reload,
        bulletSpeed = speed, wprange = range,
    };

    public static readonly IReadOnlyList<RobotSpec> All =
    [
        new("پیشرو", robotType.common, MoveType.robot, 100, 1.8f, 150, 0, false, [W(Gun.mg, 8, 0.12f, 30, 2.5f, 60, weaponRange.medRange)]),
        new("عنکبوت", robotType.common, MoveType.spider, 90, 2.0f, 170, 500, false, [W(Gun.mg, 5, 0.12f, 30, 2.5f, 60, weaponRange.medRange), W(Gun.mg, 5, 0.12f, 30, 2.5f, 60, weaponRange.medRange)]),
        new("زره‌پوش", robotType.common, MoveType.trak, 130, 1.5f, 110, 1000, false, [W(Gun.cannon, 56, 0.9f, 6, 3.0f, 45, weaponRange.medRange)]),
        new("دیدبان", robotType.common, MoveType.robot, 105, 1.8f, 140, 1800, false, [W(Gun.rifle, 52, 0.6f, 8, 2.5f, 90, weaponRange.longRange)]),
        new("رتیل", robotType.common, MoveType.spider, 100, 2.0f, 170, 2600, false, [W(Gun.shot, 23, 0.35f, 6, 2.0f, 55, weaponRange.shortRange), W(Gun.shot, 23, 0.35f, 6, 2.0f, 55, weaponRange.shortRange)]),
        new("قلعه", robotType.common, MoveType.trak, 145, 1.5f, 110, 3500, false, [W(Gun.hmg, 9, 0.1f, 40, 3.0f, 65, weaponRange.medRange)]),
        new("توفان", robotType.rare, MoveType.robot, 150, 1.9f, 150, 5000, false, [W(Gun.hmg, 5, 0.1f, 40, 3.0f, 65, weaponRange.medRange), W(Gun.hmg, 5, 0.1f, 40, 3.0f, 65, weaponRange.medRange)]),
        new("عقرب", robotType.rare, MoveType.spider, 140, 2.1f, 180, 6500, false, [W(Gun.flame, 4, 0.06f, 50, 2.5f, 40, weaponRange.shortRange), W(Gun.flame, 4, 0.06f, 50, 2.5f, 40, weaponRange.shortRange)]),
        new("کرکس", robotType.rare, MoveType.trak, 190, 1.55f, 110, 8000, false, [W(Gun.rocket, 53, 1.2f, 4, 3.5f, 35, weaponRange.medRange), W(Gun.mg, 7, 0.12f, 30, 2.5f, 60, weaponRange.medRange)]),
        new("تیرانداز", robotType.rare, MoveType.robot, 160, 1.85f, 140, 10000, false, [W(Gun.laser, 17, 0.25f, 12, 2.0f, 120, weaponRange.longRange), W(Gun.laser, 17, 0.25f, 12, 2.0f, 120, weaponRange.longRange)]),
        new("هزارپا", robotType.rare, MoveType.spider, 165, 2.1f, 180, 12000, false, [W(Gun.shot, 20, 0.35f, 6, 2.0f, 55, weaponRange.shortRange), W(Gun.shot, 20, 0.35f, 6, 2.0f, 55, weaponRange.shortRange), W(Gun.mg, 7, 0.12f, 30, 2.5f, 60, weaponRange.medRange)]),
        new("سنگر", robotType.rare, MoveType.trak, 220, 1.5f, 105, 14000, false, [W(Gun.cannon, 54, 0.9f, 6, 3.0f, 45, weaponRange.medRange), W(Gun.cannon, 54, 0.9f, 6, 3.0f, 45, weaponRange.medRange)]),
        new("شهاب", robotType.rare, MoveType.robot, 185, 2.0f, 155, 16000, false, [W(Gun.rifle, 48, 0.6f, 8, 2.5f, 90, weaponRange.longRange), W(Gun.rifle, 48, 0.6f, 8, 2.5f, 90, weaponRange.longRange)]),
        new("اژدر", robotType.epic, MoveType.trak, 250, 1.6f, 110, 300, true, [W(Gun.rocket, 91, 1.2f, 4, 3.5f, 35, weaponRange.medRange), W(Gun.rocket, 91, 1.2f, 4, 3.5f, 35, weaponRange.medRange)]),
        new("طیف", robotType.epic, MoveType.spider, 210, 2.2f, 190, 400, true, [W(Gun.laser, 16, 0.25f, 12, 2.0f, 120, weaponRange.longRange), W(Gun.laser, 16, 0.25f, 12, 2.0f, 120, weaponRange.longRange), W(Gun.flame, 5, 0.06f, 50, 2.5f, 40, weaponRange.shortRange)]),
        new("سپهبد", robotType.epic, MoveType.robot, 235, 1.95f, 150, 500, true, [W(Gun.hmg, 9, 0.1f, 40, 3.0f, 65, weaponRange.medRange), W(Gun.hmg, 9, 0.1f, 40, 3.0f, 65, weaponRange.medRange), W(Gun.rocket, 44, 1.2f, 4, 3.5f, 35, weaponRange.medRange)]),
        new("کوه", robotType.epic, MoveType.trak, 290, 1.55f, 105, 600, true, [W(Gun.rail, 89, 1.5f, 3, 3.0f, 150, weaponRange.longRange), W(Gun.hmg, 13, 0.1f, 40, 3.0f, 65, weaponRange.medRange)]),
        new("سیمرغ", robotType.epic, MoveType.spider, 240, 2.25f, 190, 700, true, [W(Gun.rifle, 46, 0.6f, 8, 2.5f, 90, weaponRange.longRange), W(Gun.rifle, 46, 0.6f, 8, 2.5f, 90, weaponRange.longRange), W(Gun.shot, 37, 0.35f, 6, 2.0f, 55, weaponRange.shortRange)]),
        new("پهلوان", robotType.epic, MoveType.robot, 270, 2.0f, 155, 800, true, [W(Gun.cannon, 61, 0.9f, 6, 3.0f, 45, weaponRange.medRange), W(Gun.cannon, 61, 0.9f, 6, 3.0f, 45, weaponRange.medRange), W(Gun.laser, 29, 0.25f, 12, 2.0f, 120, weaponRange.longRange)]),
        new("رستم", robotType.legendary, MoveType.robot, 300, 2.0f, 160, 1200, true, [W(Gun.rail, 201, 1.5f, 3, 3.0f, 150, weaponRange.longRange), W(Gun.rail, 201, 1.5f, 3, 3.0f, 150, weaponRange.longRange)]),
        new("آرش", robotType.legendary, MoveType.spider, 285, 2.3f, 200, 1500, true, [W(Gun.laser, 30, 0.25f, 12, 2.0f, 120, weaponRange.longRange), W(Gun.laser, 30, 0.25f, 12, 2.0f, 120, weaponRange.longRange), W(Gun.rocket, 98, 1.2f, 4, 3.5f, 35, weaponRange.medRange)]),
        new("تهمتن", robotType.legendary, MoveType.trak, 360, 1.6f, 110, 1800, true, [W(Gun.rail, 155, 1.5f, 3, 3.0f, 150, weaponRange.longRange), W(Gun.rocket, 116, 1.2f, 4, 3.5f, 35, weaponRange.medRange), W(Gun.rocket, 116, 1.2f, 4, 3.5f, 35, weaponRange.medRange)]),
        new("کاوه", robotType.legendary, MoveType.robot, 330, 2.05f, 165, 2100, true, [W(Gun.hmg, 15, 0.1f, 40, 3.0f, 65, weaponRange.medRange), W(Gun.hmg, 15, 0.1f, 40, 3.0f, 65, weaponRange.medRange), W(Gun.rail, 102, 1.5f, 3, 3.0f, 150, weaponRange.longRange)]),
        new("ضحاک", robotType.legendary, MoveType.spider, 320, 2.35f, 205, 2500, true, [W(Gun.flame, 11, 0.06f, 50, 2.5f, 40, weaponRange.shortRange), W(Gun.flame, 11, 0.06f, 50, 2.5f, 40, weaponRange.shortRange), W(Gun.rail, 158, 1.5f, 3, 3.0f, 150, weaponRange.longRange)]),
    ];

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
