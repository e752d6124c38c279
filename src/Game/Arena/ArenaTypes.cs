// The enumeration names are the game's own lower-case names.
#pragma warning disable CS8981

namespace LastBase.Game.Arena;

/// <summary>Who controls a robot: nobody (a display copy or an idle robot on a pad), the player or the computer.</summary>
public enum robotState { non = 0, player = 1, ai = 2 }

/// <summary>A robot's rarity.</summary>
public enum robotType { common = 0, rare = 1, epic = 2, legendary = 3 }

/// <summary>How a robot moves: walking on two legs, crawling on six or eight, or driving on tracks; it picks the
/// movement sound and the look of the model.</summary>
public enum MoveType { robot = 0, spider = 1, trak = 2 }

/// <summary>The reach class of a gun. Short-range guns fire bullets that are spent after a short flight.</summary>
public enum weaponRange { medRange = 0, longRange = 1, shortRange = 2 }

/// <summary>The kind of pickup.</summary>
public enum itemType { health = 0, shild = 1, ammo = 2 }

/// <summary>The look of a gun on the turret (the weapon's numbers are in its <see cref="Weapons"/> record).</summary>
public enum Gun { mg, hmg, cannon, rifle, shot, flame, laser, rocket, rail }

/// <summary>One gun's numbers. A value type, so that a robot copy owns its records and setting a copy's
/// <see cref="range"/> leaves the template's alone.</summary>
public struct Weapons
{
    /// <summary>Damage of one bullet (whole numbers: the match result reads damage totals back as integers).</summary>
    public float bulletDamage;
    /// <summary>Seconds between shots.</summary>
    public float shootspeed;
    /// <summary>Shots per magazine.</summary>
    public float bulletcount;
    /// <summary>Seconds to reload an empty magazine.</summary>
    public float reloadTime;
    /// <summary>Bullet speed value: bullets fly twice this many units a second.</summary>
    public float bulletSpeed;
    public weaponRange wprange;
    /// <summary>Reach shown to players, set from <see cref="wprange"/> when the robot copy is made.</summary>
    public float range;
    /// <summary>The gun's look.</summary>
    public Gun gun;
}
