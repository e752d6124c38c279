namespace LastBase.Game.Tests.Raids;

using LastBase.Game.Battle;
using LastBase.Game.Data;
using LastBase.Game.Tests.Battle;
using LastBase.Game.Tests.Town;
using LastBase.Game.Town;
using LastBase.Game.Ui;
using LastBase.Platform;

public class RaidClockTests
{
    private static readonly DateTime Now = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    // stored: hours from now of the stored raid time (NaN: nothing stored); expected: seconds left afterwards.
    [Theory]
    [InlineData(double.NaN, false, false, 50400)] // first start: a full countdown
    [InlineData(5, false, false, 18000)] // an ordinary start keeps the time
    [InlineData(5, true, false, 10800)] // after one or more attacks: 2 hours sooner, once
    [InlineData(1, true, false, -3600)] // an attack can bring the raid into the past: it comes at once
    [InlineData(5, false, true, 50400)] // after a raid: a full countdown
    [InlineData(5, true, true, 50400)] // both: the raid's fresh countdown wins
    [InlineData(-30, false, false, -108000)] // ran out while the game was closed: due now
    [InlineData(30, false, false, 50400)] // the clock went back 16 hours: held at a full countdown
    [InlineData(30, true, false, 43200)] // ... and an attack still takes its 2 hours off
    [InlineData(14, false, false, 50400)] // exactly a full countdown stands
    public void The_next_raid_on_a_town_start(double storedHours, bool attacked, bool raided, int expected)
    {
        DateTime? stored = double.IsNaN(storedHours) ? null : Now.AddHours(storedHours);
        var next = RaidClock.OnTownStart(stored, Now, attacked, raided);
        Assert.Equal(expected, RaidClock.SecondsLeft(next, Now));
    }

    [Theory]
    [InlineData("2026-03-01 18:00:00", 21600)]
    [InlineData("2026-03-01T18:00:00.0000000Z", 21600)]
    [InlineData("", null)]
    [InlineData("tomorrow", null)]
    [InlineData("9999-99-99 99:99:99", null)]
    public void A_stored_raid_time_reads_back_and_a_damaged_one_gives_none(string text, int? secondsLeft)
    {
        var t = RaidClock.Read(text);
        Assert.Equal(secondsLeft, t is { } v ? RaidClock.SecondsLeft(v, Now) : null);
        if (t is { } read) Assert.Equal(read, RaidClock.Read(RaidClock.Write(read)));
    }

    [Fact]
    public void Whole_seconds_are_truncated_and_far_times_do_not_overflow()
    {
        Assert.Equal(0, RaidClock.SecondsLeft(Now.AddSeconds(0.9), Now));
        Assert.Equal(0, RaidClock.SecondsLeft(Now.AddSeconds(-0.9), Now));
        Assert.Equal(int.MinValue, RaidClock.SecondsLeft(DateTime.MinValue, Now));
    }

    [Theory]
    [InlineData(1, 0.1f, 1f / 6f)]
    [InlineData(3, 0.4f, 0.5f)]
    [InlineData(6, 0.8f, 0.9f)]
    [InlineData(9, 0.8f, 0.9f)]
    public void Difficulty_is_one_of_two_values_of_the_level(int level, float low, float high)
    {
        var seen = new HashSet<float>();
        for (int i = 0; i < 60; i++) seen.Add(MathF.Round(aihandler.cuchardness(level), 4));
        Assert.Equal(new[] { MathF.Round(low, 4), MathF.Round(high, 4) }.ToHashSet(), seen);
    }
}

/// <summary>The countdown in the real town: the label, the question when the time is up, the flags.</summary>
public sealed class RaidTimerTests : IDisposable
{
    private readonly SceneFixture _f = new(useEncryption: false);

    public RaidTimerTests()
    {
        // The message box's class-wide flags and singletons may be left by an earlier test's scene.
        UIDialogMessage.isModalShow = false;
        UIDialogMessage.dontHide = false;
        UIDialogMessage.instance = null;
        exitgame.ins = null;
        File.Copy(DevelopedTown.FixturePath, _f.ConfigPath);
        _f.Prefs.SetInt(tutHandler.PrefKey, tutHandler.Finished);
    }

    public void Dispose() => _f.Dispose();

    private DateTime Next => RaidClock.Read(_f.Prefs.GetString(aideftimer.PrefKey))!.Value;

    [Fact]
    public void A_countdown_that_ran_out_while_away_asks_within_half_a_second_and_the_answer_launches_the_raid()
    {
        _f.Prefs.SetString(aideftimer.PrefKey, RaidClock.Write(_f.Host.Clock.UtcNow.AddHours(-3)));
        _f.Load();
        Assert.True(_f.Host.RunUntil(() => _f.Questions.Count > 0, 26), "no question within half a second"); // a frame's slack
        var question = Assert.Single(_f.Questions);
        Assert.Equal(aideftimer.RaidTitle + ": " + aideftimer.RaidMessage, question);
        Assert.Equal("0S", aideftimer.instance!.deftimer!.text);
        Assert.True(aideftimer.instance.banner!.activeSelf);
        _f.Host.Run(2f);
        Assert.Single(_f.Questions); // asked once, and the label waits for the answer
        _f.Answers[0]!(-1); // whatever the answer, the raid comes
        Assert.True(_f.Host.RunUntil(() => SceneBattle.instance is not null, 400));
        Assert.Equal(0, _f.Prefs.GetInt("aitype"));
        Assert.Equal(5, _f.Prefs.GetInt("townlevel"));
    }

    [Fact]
    public void Attacks_take_two_hours_off_once_per_town_start_and_a_clock_set_back_cannot_put_the_raid_off()
    {
        var now = _f.Host.Clock.UtcNow;
        _f.Prefs.SetString(aideftimer.PrefKey, RaidClock.Write(now.AddHours(5)));
        _f.Prefs.SetInt("heattacked", 1);
        _f.Load();
        Assert.Equal(now.AddHours(3), Next);
        Assert.Equal(0, _f.Prefs.GetInt("heattacked"));
        _f.Host.Run(1.1f);
        Assert.StartsWith("2H 59M", aideftimer.instance!.deftimer!.text);
        Assert.Empty(_f.Questions);

        _f.Load(); // a start without an attack keeps the time
        Assert.Equal(now.AddHours(3), Next);

        // The clock goes back a day while the town runs: the raid stays at most 14 hours away.
        _f.AdvanceClock(-24 * 3600);
        _f.Host.Run(1.1f);
        Assert.InRange(RaidClock.SecondsLeft(Next, _f.Host.Clock.UtcNow), (int)RaidClock.Countdown - 2, (int)RaidClock.Countdown);
        Assert.StartsWith("14H", aideftimer.instance!.deftimer!.text);
    }

    [Fact]
    public void The_last_minutes_show_the_banner_with_the_countdown_and_the_siren_sounds()
    {
        var sounds = new List<string>();
        _f.Prefs.SetString(aideftimer.PrefKey, RaidClock.Write(_f.Host.Clock.UtcNow.AddSeconds(305)));
        _f.Load();
        _f.Services!.Sounds = sounds.Add;
        var timer = aideftimer.instance!;
        _f.Host.Run(1.1f);
        Assert.False(timer.banner!.activeSelf);
        _f.AdvanceClock(10);
        _f.Host.Run(1.1f);
        Assert.True(timer.banner!.activeSelf);
        Assert.Equal(aideftimer.WarningCaption + " " + timer.deftimer!.text, timer.bannerText!.text);
        Assert.Contains(aideftimer.SirenSound, sounds);
    }
}

/// <summary>A whole raid on the headless host: from the town's launch through the fight to the town's next load.</summary>
public sealed class RaidPlayTests : IDisposable
{
    private readonly SceneFixture _f = new(useEncryption: false);

    public void Dispose()
    {
        Time.timeScale = 1;
        _f.Dispose();
    }

    [Fact]
    public void A_raid_from_the_town_takes_its_loot_and_trophies_out_of_the_town_and_the_countdown_starts_anew()
    {
        File.Copy(DevelopedTown.FixturePath, _f.ConfigPath);
        _f.Prefs.SetInt(tutHandler.PrefKey, tutHandler.Finished);
        _f.Load(recordQuestions: false);
        // The obstacle being cleared would pay a random find into the gold when its clearing ends: it goes first.
        foreach (var b in _f.Ground.Buildings.SelectMany(l => l).Where(b => b.InRemove).ToList()) _f.Ground.BuildingDelete(b);
        double goldBefore = SceneTown.Gold.Current(), elixirBefore = SceneTown.Elixir.Current(), cupsBefore = SceneTown.emtiyaz.Current();
        aideftimer.instance!.testattack();
        Assert.True(_f.Host.RunUntil(() => SceneBattle.instance is { baseLoaded: true } && GameObject.FindObjectOfType<aiattacker>() is { total: > 0 }, 400));
        var battle = SceneBattle.instance!;
        Assert.True(battle.isattacker);
        var campsBefore = Camps(); // as the town saved them at the launch
        double savedGold = Saved("Gold"), savedElixir = Saved("Elixir");
        var attacker = GameObject.FindObjectOfType<aiattacker>()!;
        Assert.True(attacker.enabled);
        Assert.InRange(attacker.total, 11 - 4, 11); // command centre 5: 10 less 0 to 4, and one more
        Assert.True(_f.Host.RunUntil(() => battle.GameEnd, 260 * 50), "the raid never ended");
        Assert.True(_f.Host.RunUntil(() => battle.resultPanel is { Shown: true }, 200));
        Assert.IsType<UIRaidResult>(battle.resultPanel);
        // The town loses whole crystals: what the raiders carried, truncated.
        double gold = KoNumber.Truncate(SceneBattle.PlunderGold.Current()), elixir = KoNumber.Truncate(SceneBattle.PlunderElixir.Current());
        int cups = battle.showaddEmtiyaz;
        Assert.Equal(BattleRules.DefenderTrophies(battle.Grade, BattleRules.TrophyBase(5)), cups);
        Assert.True(gold + elixir > 0, "the raiders took nothing");
        Assert.Equal(1, _f.Prefs.GetInt("aiattacked"));
        Assert.Equal(campsBefore, Camps()); // the defenders' army is not touched
        Assert.Equal(savedGold - gold, Saved("Gold"));
        Assert.Equal(savedElixir - elixir, Saved("Elixir"));

        battle.OnButtonHome(); // at once, before the end's slow motion
        Assert.True(_f.Host.RunUntil(() => SceneTown.instance is not null, 400));
        _f.Host.Step(2);
        Assert.Equal(goldBefore - gold, SceneTown.Gold.Current(), 0);
        Assert.Equal(elixirBefore - elixir, SceneTown.Elixir.Current(), 0);
        Assert.Equal(Math.Max(0, cupsBefore + cups), SceneTown.emtiyaz.Current(), 0);
        Assert.False(_f.Prefs.HasKey(BattleCarryOver.PrefKey));
        Assert.Equal(0, _f.Prefs.GetInt("aiattacked"));
        // A moment later the town says what the Titans took.
        _f.Host.Run(2f);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Assert.Equal(string.Format(inv, aideftimer.LossText, gold.ToString("#,##0", inv), elixir.ToString("#,##0", inv)), alert.instance?.alerttext?.text);
        var next = RaidClock.Read(_f.Prefs.GetString(aideftimer.PrefKey))!.Value;
        Assert.InRange(RaidClock.SecondsLeft(next, _f.Host.Clock.UtcNow), (int)RaidClock.Countdown - 5, (int)RaidClock.Countdown);
    }

    private double Saved(string name) => MapDocument.Double(MapDocument.Read(_f.ConfigPath, false)[name]!, "value");

    private string Camps() =>
        string.Join(";", MapDocument.Read(_f.ConfigPath, false).SelectNodes("Building[@Type='8']/Unit")!.Cast<System.Xml.XmlElement>().Select(e => e.GetAttribute("value")));
}

public sealed class RaidSpawnerTests
{
    [Fact]
    public void A_level_one_raid_sends_five_to_nine_titans_of_the_first_four_kinds_from_the_field_edges()
    {
        using var f = new BattleSceneFixture(aitype: 0, townLevel: 1);
        var attacker = GameObject.FindObjectOfType<aiattacker>()!;
        Assert.InRange(attacker.total, 5, 9);
        Assert.InRange(attacker.spawnPoints.Count, 1, 3);
        Assert.All(attacker.spawnPoints, p => Assert.True(MathF.Abs(MathF.Abs(p.X) - 19) < 1e-4f || MathF.Abs(MathF.Abs(p.Z) - 19) < 1e-4f, p.ToString()));
        var seen = new List<KoUnit>();
        f.Host.RunUntil(() =>
        {
            foreach (var u in KoUnitManager.instance!.UnitGroups[0])
                if (!seen.Contains(u)) seen.Add(u);
            return attacker.Waiting == 0;
        }, 20 * 50);
        f.Host.Step(2);
        Assert.Equal(attacker.total, attacker.spawned);
        Assert.All(seen, u => Assert.InRange(u.Type, 0, 3));
        Assert.All(seen.Where(SceneObject.IsAlive), u => Assert.StartsWith("Titan ", u.GetComponent<UnitChildSprite>()!.copy!.name));
        // The attack's bar is put away and the raid's panels are up.
        Assert.False(f.Battle.trEnergyRoot!.gameObject.activeInHierarchy);
        Assert.All(aihandler.instance!.revers1, go => Assert.False(go.activeSelf));
        Assert.All(aihandler.instance.revers2, go => Assert.True(go.activeSelf));
    }
}

public sealed class NextBaseTests
{
    private static List<(int, int, int)> Layout() =>
        KoGround.instance!.Buildings.SelectMany(l => l).Select(b => (b.Type, (int)b.tilePos.X, (int)b.tilePos.Y)).OrderBy(t => t).ToList();

    [Fact]
    public void The_next_base_charges_the_war_cost_once_more_and_lays_out_a_new_base()
    {
        using var f = new BattleSceneFixture(aitype: 1);
        var first = f.Battle;
        Assert.Equal(300f, f.Prefs.GetFloat("mineswar"));
        Assert.Equal("-300", first.textNextCost!.text);
        var before = Layout();
        Assert.True(f.Host.RunUntil(() => first.goNextBase!.activeInHierarchy, 100)); // the screen has faded in
        f.Press(first.goNextBase!);
        f.Press(first.goNextBase!); // a second press while the next base loads charges nothing
        Assert.True(f.Host.RunUntil(() => SceneBattle.instance is { baseLoaded: true } b && !ReferenceEquals(b, first), 400));
        f.Host.Step(5);
        Assert.Equal(600f, f.Prefs.GetFloat("mineswar"));
        Assert.NotEqual(before, Layout());
        Assert.Empty(f.Alerts);
    }

    [Fact]
    public void Without_the_gold_for_another_base_the_button_refuses_with_the_message_and_stays()
    {
        using var f = new BattleSceneFixture(aitype: 1);
        f.Prefs.SetInt("towngold", 500); // 300 owed + 300 more is beyond 500
        var first = f.Battle;
        Assert.True(f.Host.RunUntil(() => first.goNextBase!.activeInHierarchy, 100));
        f.Press(first.goNextBase!);
        f.Host.Run(2f);
        Assert.Same(first, SceneBattle.instance);
        Assert.Equal(300f, f.Prefs.GetFloat("mineswar"));
        Assert.Equal(SceneBattle.NoGoldAlert, f.AlertLine);
    }
}
