// The class name is the design's own lower-case name.
#pragma warning disable CS8981
namespace LastBase.Game.Battle;

using LastBase.Platform;
using LastBase.Platform.Storage;

/// <summary>
/// Chooses what the battle scene runs from the hand-over keys: a raid ("aitype" 0) switches on the raid spawner
/// and swaps the attack's interface for the raid's; an attack gives the base generator its level. Both get a
/// difficulty from the command-centre level. It also serves the next-base button.
/// </summary>
public class aihandler : Behaviour
{
    public static aihandler? instance;

    /// <summary>Interface objects of an attack, hidden in a raid.</summary>
    public GameObject[] revers1 = [];
    /// <summary>Interface objects of a raid, shown in a raid.</summary>
    public GameObject[] revers2 = [];

    public aibuilder? generator;
    public aiattacker? attacker;
    /// <summary>The battle controller (the scene's when not set).</summary>
    public SceneBattle? battle;
    /// <summary>The result panel of a raid; it replaces the battle's own in a raid.</summary>
    public UIBattleResult? raidResult;

    public bool raid;
    public int townlevel = 1;
    public float hardness = 0.1f;

    /// <summary>The mode is chosen when the scene wakes, before the battle controller starts and lays out the base.</summary>
    public override void Awake()
    {
        instance = this;
        raid = PlayerPrefs.GetInt("aitype") == 0;
        townlevel = PlayerPrefs.GetInt("townlevel", 1);
        hardness = cuchardness(townlevel);
        if (raid)
        {
            if (attacker is not null)
            {
                attacker.THLevel = townlevel;
                attacker.hardness = hardness;
                attacker.enabled = true;
                attacker.gameObject.SetActive(true);
            }
            reversui();
            if (raidResult is not null && (battle ?? SceneBattle.instance) is { } b) b.resultPanel = raidResult;
        }
        else if (generator is not null)
        {
            generator.THLevel = Math.Clamp(townlevel, 1, 6);
            generator.hardness = hardness;
        }
        Log.Write("aihandler: " + (raid ? "a raid" : "an attack") + " at difficulty " + hardness.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The difficulty of a command-centre level: level / 6 within 0.1..0.9, a tenth less half the time.</summary>
    public static float cuchardness(int thlevel)
    {
        float h = Math.Clamp(thlevel / 6f, 0.1f, 0.9f) + Rng.Range(-1, 1) / 10f;
        return Math.Clamp(h, 0.1f, 0.9f);
    }

    /// <summary>Hides the attack's interface objects and shows the raid's.</summary>
    public void reversui()
    {
        foreach (var go in revers1) go?.SetActive(false);
        foreach (var go in revers2) go?.SetActive(true);
    }

    /// <summary>Another base, for the war cost once more, when the player can pay for it (the battle controller
    /// checks the price, tells the player when it is short and charges a base once).</summary>
    public void nextgame() => (battle ?? SceneBattle.instance)?.OnButtonNextBase();
}
