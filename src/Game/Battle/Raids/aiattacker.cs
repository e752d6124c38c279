// The class name is the design's own lower-case name.
#pragma warning disable CS8981
namespace LastBase.Game.Battle;

using System.Globalization;
using System.Numerics;
using LastBase.Game.Data;
using LastBase.Game.Town;
using LastBase.Platform;

/// <summary>
/// The raid spawner: sends Titan raiders into the player's town from up to three points on the edges of the field,
/// one every second or two, more and of stronger kinds the higher the command centre. Harder raids come from
/// fewer directions and faster. Each raider wears the Titans' look.
/// </summary>
public class aiattacker : Behaviour
{
    /// <summary>Raiders of a command-centre level, before the random few less. They come of every kind up to the
    /// level's strongest, so a raid brings fewer of them than a town of the same level houses.</summary>
    private static readonly int[] MaxUnits = [8, 8, 9, 9, 10, 12];

    /// <summary>Size of the spawn box centred on the world origin (x and z are used).</summary>
    public Vector3 position = new(38, 0, 38);
    public float hardness = 0.1f;
    public int THLevel = 1;
    /// <summary>Raiders still to come after the next one.</summary>
    public int maxunit = 10;
    public List<Vector3> spawnPoints = new();
    /// <summary>Resource path prefix of the Titans' looks ("&lt;prefix&gt;&lt;kind name&gt;_&lt;level&gt;"); the units'
    /// own looks when empty.</summary>
    public string lookPrefix = "";

    /// <summary>Raiders in all, and raiders sent so far.</summary>
    public int total, spawned;
    /// <summary>Seconds between two raiders.</summary>
    public float interval;

    public override void Start()
    {
        maxunit = getmaxunit();
        total = maxunit + 1;
        interval = randomtimer();
        spawnPoints.Clear();
        spawnPoints.Add(randomposer());
        if (Rng.value > hardness) spawnPoints.Add(randomposer());
        if (Rng.value > hardness) spawnPoints.Add(randomposer());
        InvokeRepeating(unitmaker, interval, interval);
        Log.Write("aiattacker: " + total.ToString(CultureInfo.InvariantCulture) + " raiders from " + spawnPoints.Count.ToString(CultureInfo.InvariantCulture) +
                  " points, one every " + interval.ToString("0.00", CultureInfo.InvariantCulture) + " s");
    }

    /// <summary>The raiders after the first: the level's number less 0 to 4.</summary>
    public int getmaxunit() => MaxUnits[Math.Clamp(THLevel, 1, MaxUnits.Length) - 1] - Rng.Range(0, 5);

    /// <summary>Seconds between raiders: three times 1 − difficulty, give or take 0.2, within 0.2..1, so a raid comes
    /// in over a minute or more and the turrets meet the raiders a few at a time.</summary>
    public float randomtimer() => Math.Clamp(1f - hardness + Rng.Range(-0.2f, 0.2f), 0.2f, 1f) * 3f;

    /// <summary>A random point on the border of the spawn box.</summary>
    public Vector3 randomposer()
    {
        float x = position.X, z = position.Z;
        float sign = Rng.value < 0.5f ? -1f : 1f;
        if (Rng.value < 0.5f) return new Vector3(sign * x / 2, 0, Rng.Range(-z / 2, z / 2));
        return new Vector3(Rng.Range(-x / 2, x / 2), 0, sign * z / 2);
    }

    /// <summary>A random raider kind; higher command-centre levels bring stronger kinds.</summary>
    public int randomuniter()
    {
        int upper = THLevel switch { 2 => 5, 3 => 6, 4 => 7, 5 => 8, 6 => 9, _ => 3 };
        int kinds = KtDatabase.instance?.GetArmyTypeCount() ?? upper + 1;
        return Math.Min(Rng.Range(0, upper + 1), Math.Max(0, kinds - 1));
    }

    /// <summary>Sends one raider; stops when the last has come or the battle is over.</summary>
    public void unitmaker()
    {
        if (SceneBattle.instance is { GameEnd: true })
        {
            CancelInvoke(unitmaker);
            return;
        }
        int kind = randomuniter();
        var at = spawnPoints.Count > 0 ? spawnPoints[Rng.Range(0, spawnPoints.Count)] : Vector3.Zero;
        unitadder(kind, at);
        if (maxunit <= 0) CancelInvoke(unitmaker);
        else maxunit--;
    }

    /// <summary>Adds a raider of a kind at a position, in the Titans' look.</summary>
    public KoUnit? unitadder(int unitid, Vector3 unitpos)
    {
        var manager = KoUnitManager.instance;
        if (manager is null)
        {
            Log.Write("aiattacker: no unit registry; no raider sent");
            return null;
        }
        var unit = manager.Add(0, unitid, 1, unitpos, Quaternion.Identity);
        spawned++;
        if (lookPrefix.Length > 0 && unit.GetComponent<UnitChildSprite>() is { } look && KtDatabase.instance?.GetArmyType(unitid) is { } at &&
            Resources.Load(lookPrefix + at.Name + "_1") is { } titan)
            look.spritefab = titan;
        return unit;
    }

    /// <summary>Raiders still to come.</summary>
    public int Waiting => Math.Max(0, total - spawned);
}
