namespace LastBase.Game.Battle;

using System.Xml;
using LastBase.Game.Town;
using LastBase.Platform;
using LastBase.Platform.Storage;

/// <summary>A map handed to the battle to be tried: attacked with a trial army, the outcome kept out of the town,
/// and the scene to go back to afterwards.</summary>
public sealed record BattleTrial(XmlDocument Map, int TownLevel, string ReturnScene);

// A trial battle on a supplied map (the map editor's "try this map").
public partial class SceneBattle
{
    /// <summary>Units of every kind the trial army brings.</summary>
    public const int TrialUnitsPerKind = 10;

    /// <summary>The trial the next battle scene runs, handed over in memory; taken when the scene starts.</summary>
    private static BattleTrial? _pendingTrial;

    /// <summary>The trial this battle runs, none for a battle of the town.</summary>
    public BattleTrial? trial;

    /// <summary>A trial battle: nothing of its outcome reaches the town save or the preferences.</summary>
    public bool IsTrial => trial is not null;

    /// <summary>Loads the battle scene to attack <paramref name="map"/> (a map document as the generator makes
    /// it) and come back to <paramref name="returnScene"/> afterwards.</summary>
    public static void StartTrial(XmlDocument map, int townLevel, string returnScene)
    {
        _pendingTrial = new BattleTrial(map, Math.Clamp(townLevel, 1, 6), returnScene);
        SceneServices.Current.LoadScene("Battle");
    }

    /// <summary>Takes the pending trial for this scene; true when there was one.</summary>
    private bool TakeTrial()
    {
        trial = _pendingTrial;
        _pendingTrial = null;
        if (trial is null) return false;
        isattacker = false;
        if (generator is not null) generator.enabled = false;
        goNextBase?.SetActive(false);
        if (textInfo is not null) textInfo.text = InfoBeforeBattle;
        incomexml = trial.Map;
        Log.Write("SceneBattle: a trial battle on a supplied map");
        myStart();
        return true;
    }

    /// <summary>The trial army: the same number of every unit kind.</summary>
    private void LoadTrialArmy(int kinds)
    {
        var counts = new int[kinds];
        Array.Fill(counts, TrialUnitsPerKind);
        AddUnits(counts);
    }

    /// <summary>Where leaving the battle goes: back to the trial's scene, else the town.</summary>
    private string HomeScene => trial?.ReturnScene ?? "Town";

    /// <summary>The trophy base: of the trial map's command centre in a trial, else of the player's.</summary>
    private int TownLevelPref => trial?.TownLevel ?? PlayerPrefs.GetInt("townlevel", 1);
}
