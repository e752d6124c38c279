namespace LastBase.Game.Battle;

using System.Collections;
using System.Globalization;
using LastBase.Game.Data;
using LastBase.Game.Town;
using LastBase.Platform;
using LastBase.Platform.Storage;

// Destruction, stars, the pending outcome, the end of the battle and the write into the town save.
public partial class SceneBattle
{
    /// <summary>Trophy base of the player's command-centre level.</summary>
    public int TrophyBase => BattleRules.TrophyBase(TownLevelPref);

    /// <summary>Share of the counted buildings destroyed so far.</summary>
    public float Destroyed => BattleRules.Destroyed(Buildings.Count, firstBuildingCount);

    /// <summary>The destruction grade so far.</summary>
    public int Grade => BattleRules.Grade(Destroyed, isTownDestroyed);

    /// <summary>The stars shown (in defence, what the raiders have not achieved).</summary>
    public int ShownStars => BattleRules.ShownStars(Grade, isattacker);

    /// <summary>A counted building has been destroyed; the last one ends the battle.</summary>
    public void BuildingDestroyed(Building building)
    {
        int i = Buildings.FindIndex(b => ReferenceEquals(b, building));
        if (i < 0) return;
        if (building.Type == Building.KindTownHall) isTownDestroyed = true;
        Buildings.RemoveAt(i);
        if (InGame && !GameEnd && Buildings.Count == 0) GameEndProcess();
    }

    /// <summary>Shows the destroyed share and lights the stars earned so far.</summary>
    public void setStars()
    {
        if (goStars is null) return;
        var label = goStars.transform.Find("Text")?.gameObject.GetComponent<LastBase.Platform.UI.Text>();
        if (label is not null) label.text = BattleRules.Percent(Destroyed).ToString(CultureInfo.InvariantCulture) + DestroyedSuffix;
        var stars = goStars.transform.Find("stars");
        if (stars is null) return;
        int n = ShownStars;
        for (int i = 0; i < stars.childCount; i++)
            if (stars.GetChild(i).Find("On") is { } on) on.gameObject.SetActive(i < n);
            else stars.GetChild(i).gameObject.SetActive(i < n);
    }

    /// <summary>Units lost so far per kind: brought, less those alive, less those not dropped.</summary>
    public int[] CurrentCasualties()
    {
        int kinds = Units.Count;
        var brought = new int[kinds];
        var alive = new int[kinds];
        var left = new int[kinds];
        var groups = KoUnitManager.instance?.UnitGroups;
        for (int i = 0; i < kinds; i++)
        {
            brought[i] = i < _brought.Length ? _brought[i] : Units[i].CountMax;
            left[i] = Units[i].Count;
            if (groups is not null && i < groups.Length) alive[i] = groups[i].Count(u => SceneObject.IsAlive(u));
        }
        return BattleRules.Casualties(brought, alive, left);
    }

    /// <summary>The outcome as it stands, in the form the town applies when the battle never reaches its end.</summary>
    public BattleCarryOver PendingOutcome()
    {
        int a = TrophyBase;
        if (IsAttack)
            return new BattleCarryOver(BattleRules.AttackerTrophies(Grade, a), KoNumber.Truncate(PlunderGold.Current()),
                KoNumber.Truncate(PlunderElixir.Current()), CurrentCasualties());
        return new BattleCarryOver(BattleRules.KilledRaidTrophies(a), -KoNumber.Truncate(Gold.Current()), -KoNumber.Truncate(Elixir.Current()), []);
    }

    /// <summary>Keeps the outcome as it stands in "gameKilled", so that a battle cut short is settled by the town.</summary>
    public void saveBattle()
    {
        if (_townWritten || IsTrial) return;
        if (!IsAttack) PlayerPrefs.SetInt("aiattacked", 1);
        WritePending(PendingOutcome());
    }

    private void WritePending(BattleCarryOver outcome)
    {
        PlayerPrefs.SetString(BattleCarryOver.PrefKey, outcome.Format());
        PlayerPrefs.SetString(PrefKilledId, battleId);
    }

    /// <summary>Ends the battle (once, and only while it runs).</summary>
    public void GameEndProcess()
    {
        if (GameEnd || !InGame) return;
        GameEnd = true;
        CommitEnabled = false;
        GameWin = BattleRules.Win(ShownStars, isattacker);
        Log.Write("SceneBattle: the battle has ended, " + (GameWin ? "won" : "lost") + " with " + ShownStars.ToString(CultureInfo.InvariantCulture) + " stars");
        _ending = StartCoroutine(EndingRoutine(1f));
    }

    private IEnumerator EndingRoutine(float delay)
    {
        if (textInfo is not null) textInfo.text = "";
        if (textTime is not null) textTime.text = "";
        goRetreat?.SetActive(false);
        goClock?.SetActive(false);
        if (delay > 0) yield return new WaitForSeconds(delay);

        CancelInvoke(saveBattle);
        setStars();
        int a = TrophyBase;
        Casualties = IsAttack ? CurrentCasualties() : new int[Units.Count];
        showaddEmtiyaz = IsAttack ? BattleRules.AttackerTrophies(Grade, a) : BattleRules.DefenderTrophies(Grade, a);
        double gold = KoNumber.Truncate(PlunderGold.Current()), elixir = KoNumber.Truncate(PlunderElixir.Current());
        if (IsTrial) Log.Write("SceneBattle: the trial battle is over; nothing is written into the town");
        else if (IsAttack) UpdateTownData(gold, elixir, showaddEmtiyaz);
        else UpdateTownData(-gold, -elixir, showaddEmtiyaz);
        Sound(GameWin ? "musicVictory" : "musicDefeat");
        resultPanel?.Show(this);
        yield return new WaitForSeconds(0.5f);
        // The slow motion of the end, unless the player is already on the way home.
        if (!_leaving) Time.timeScale = 0.01f;
    }

    /// <summary>
    /// Writes the outcome into the town save. The outcome is first kept in "gameKilled" (so a kill during the write
    /// still settles it), and dropped once the save holds it. A save that cannot be read is not touched: the
    /// outcome then stays pending for the town, which asks the player about the save.
    /// </summary>
    public void UpdateTownData(double gold, double elixir, double trophies)
    {
        var outcome = new BattleCarryOver(trophies, gold, elixir, (int[])Casualties.Clone());
        WritePending(outcome);
        PlayerPrefs.Save();
        string path = KoUtil.pathForDocumentsFile("Config.xml");
        var result = BattleTownSave.Update(path, UseEncryption, gold, elixir, trophies, Casualties, battleId, out string? problem);
        switch (result)
        {
            case BattleTownSave.Result.Written:
                _townWritten = true;
                PlayerPrefs.DeleteKey(BattleCarryOver.PrefKey);
                PlayerPrefs.DeleteKey(PrefKilledId);
                Log.Write("SceneBattle: the outcome is in the town save (" + outcome.Format() + ")");
                break;
            case BattleTownSave.Result.NoSave:
                _townWritten = true;
                PlayerPrefs.DeleteKey(BattleCarryOver.PrefKey);
                PlayerPrefs.DeleteKey(PrefKilledId);
                Log.Write("SceneBattle: there is no town save; the outcome is not written");
                break;
            default:
                Log.Write("SceneBattle: the town save " + path + " cannot be read (" + problem + "); the outcome stays pending");
                break;
        }
        PlayerPrefs.Save();
    }

    /// <summary>Before the battle: back to the town. In battle: the first press asks, the second ends the battle.</summary>
    public void OnButtonRetreat()
    {
        Sound("uiClick");
        if (!InGame)
        {
            DropPending();
            LoadScene(HomeScene);
            return;
        }
        if (GameEnd) return;
        if (ButtonRetreatState == 0)
        {
            ButtonRetreatState = 1;
            if (textRetreat is not null) textRetreat.text = RetreatConfirm;
            return;
        }
        GameEndProcess();
    }

    /// <summary>Whether the player can pay for another base; tells the player when not.</summary>
    public bool cucHaveGold()
    {
        float warcost = PlayerPrefs.GetFloat("warcost", 0), mineswar = PlayerPrefs.GetFloat("mineswar", 0);
        if (warcost + mineswar > PlayerPrefs.GetInt("towngold"))
        {
            Alert(NoGoldAlert);
            return false;
        }
        return true;
    }

    /// <summary>Another base, paid with the war cost again, while the battle has not started.</summary>
    public void OnButtonNextBase()
    {
        Sound("uiClick");
        // A second press while the next base loads charges nothing more.
        if (InGame || GameEnd || IsTrial || _leaving) return;
        if (!cucHaveGold()) return;
        DropPending();
        _leaving = true;
        LoadScene("Battle");
    }

    /// <summary>Leaving before the battle began: no fight took place, so the outcome kept so far (a defeat with no
    /// destruction) is dropped; the war cost stays paid.</summary>
    private void DropPending()
    {
        // A trial keeps no outcome; what the preferences hold then belongs to another battle.
        if (IsTrial) return;
        CancelInvoke(saveBattle);
        _townWritten = true;
        PlayerPrefs.DeleteKey(BattleCarryOver.PrefKey);
        PlayerPrefs.DeleteKey(PrefKilledId);
    }

    /// <summary>Leaves the finished battle for the town.</summary>
    public void OnButtonHome()
    {
        Sound("uiClick");
        _leaving = true;
        Time.timeScale = 1;
        LoadScene(HomeScene);
    }
}
