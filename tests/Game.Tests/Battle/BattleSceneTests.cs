/*
 * Plays the battle scene without a screen, as an attack on a generated base and as a raid on the
 * player's own town, and checks what it leaves in its counters, the prefs and the town save. Each
 * test builds a BattleSceneFixture, lets stepped time pass, acts through taps, buttons or keys,
 * and reads the state of SceneBattle. A pending outcome lies in the prefs under
 * BattleCarryOver.PrefKey until the battle ends or is left. Tests that compare the save read it
 * before the end of the battle too, because the end rewrites it.
 */
namespace LastBase.Game.Tests.Battle;

using System.Xml;
using LastBase.Game.Battle;
using LastBase.Game.Data;
using LastBase.Game.Town;
using LastBase.Game.Tests.Town;
using LastBase.Platform;

public class BattleSceneTests
{
    [Fact]
    public void An_attack_sets_up_the_generated_base_the_army_and_the_war_cost()
    {
        using var f = new BattleSceneFixture();
        var b = f.Battle;
        Assert.False(b.isattacker);
        Assert.True(b.firstBuildingCount > 10);
        Assert.Equal(b.Buildings.Count, b.firstBuildingCount);
        // Walls and decorations stay out of the list, so firstBuildingCount, compared with it
        // above, does not count them either.
        Assert.DoesNotContain(b.Buildings, bd => bd.bt!.Category is TargetType.Wall or TargetType.Deco);
        // The three camps of the developed town: 10+8+5 troopers, 6+4 snipers, 4 scavengers, 3+2 breakers, 2 drones, 1 mortar.
        Assert.Equal([23, 10, 4, 5, 2, 1, 0, 0, 0, 0, 0, 0], b.Units.Select(u => u.Count));
        Assert.Equal(0, b.UnitSelected);
        Assert.Equal(300f, f.Prefs.GetFloat("mineswar"));
        Assert.True(SceneBattle.Gold.Current() >= 500);
        // The stake shown here is the 48 that the tests of a lost battle see taken away again.
        Assert.Equal("+48", b.goCup!.transform.Find("win")!.gameObject.GetComponent<LastBase.Platform.UI.Text>()!.text);
        Assert.True(b.goNextBase!.activeSelf);
        Assert.False(b.InGame);
    }

    [Fact]
    public void Drops_are_refused_in_the_first_two_seconds_and_near_buildings_and_then_start_the_battle()
    {
        using var f = new BattleSceneFixture();
        var b = f.Battle;
        var free = f.FreeGround();
        // This tap comes before any time has run, so it is refused silently: no unit is spent,
        // none appears and no alert is raised.
        f.Tap(free);
        Assert.Equal(23, b.Units[0].Count);
        Assert.Equal(0, f.LiveUnits);
        Assert.Empty(f.Alerts);

        // 2.2 s gets past the two seconds of refusal, so the next tap can only fail because of
        // where it lands.
        f.Host.Run(2.2f);
        var hall = f.Ground.Buildings[Building.KindTownHall][0];
        // A tap on the command centre is refused too, but this time with an alert, and the unit
        // stays in the bar.
        f.Tap(hall.transform.position);
        Assert.Equal(23, b.Units[0].Count);
        Assert.Equal(SceneBattle.NoDeployAlert, f.AlertLine);

        // The same point that was refused at the start now takes the unit. The first drop also
        // starts the battle, which sets the heattacked pref and swaps the next-base button for the
        // loot display.
        f.Tap(free);
        Assert.Equal(22, b.Units[0].Count);
        Assert.Equal(1, f.LiveUnits);
        Assert.True(b.InGame);
        Assert.Equal(1, f.Prefs.GetInt("heattacked"));
        Assert.False(b.goNextBase!.activeSelf);
        Assert.True(b.goLootGained!.activeSelf);
    }

    [Fact]
    public void A_held_press_drops_four_units_a_second_and_the_selection_moves_on_when_a_kind_runs_out()
    {
        using var f = new BattleSceneFixture();
        var b = f.Battle;
        f.Host.Run(2.2f);
        f.Press(b.Units[5].tr!.Find("Background")!.gameObject);
        Assert.Equal(5, b.UnitSelected);
        // Kind 5 has one unit, so a single tap empties it and the selection falls back to kind 0,
        // which still has all of its 23.
        f.Tap(f.FreeGround());
        Assert.Equal(0, b.Units[5].Count);
        Assert.Equal(0, b.UnitSelected);

        var at = f.ScreenOf(f.FreeGround());
        // The hold lasts 150 frames, 3 s at 50 frames a second: 25 frames until it counts as a
        // long press and 125 frames of dropping.
        f.Host.Input.Hold(at, 50 + 100);
        f.Host.RunInput();
        // 0.5 s before the press counts as long, then four drops a second for 2.5 s, and one for the release.
        Assert.InRange(23 - b.Units[0].Count, 10, 12);
        Assert.False(b.CommitEnabled);
    }

    [Fact]
    public void Items_cost_rising_energy_and_the_salvo_starts_the_battle()
    {
        using var f = new BattleSceneFixture();
        var b = f.Battle;
        f.Host.Run(2.2f);
        f.Press(b.Items[1].tr!.Find("Background")!.gameObject);
        // Units and items share one selection: choosing an item sets the unit selection to -1, so
        // the next tap uses the item instead of dropping a unit.
        Assert.Equal(-1, b.UnitSelected);
        Assert.Equal(1, b.ItemSelected);
        f.Tap(f.FreeGround());
        Assert.True(b.InGame);
        Assert.Equal(24, b.Energy);
        // The price has already gone up after the first use. The later steps show it climbing by 4
        // each time: 10 is paid to go from 24 to 14, then 14 to go from 14 to 0, and 18 is asked
        // next.
        Assert.Equal(10, b.Items[1].Price);
        // Cooling down: a second tap at once is refused.
        f.Tap(f.FreeGround());
        Assert.Equal(24, b.Energy);
        // 3.1 s is long enough for the item to cool down, so the next tap is accepted.
        f.Host.Run(3.1f);
        f.Tap(f.FreeGround());
        Assert.Equal(14, b.Energy);
        f.Host.Run(3.1f);
        f.Tap(f.FreeGround());
        Assert.Equal(0, b.Energy);
        // The wait is repeated although the energy is gone, so that the refusal below comes from
        // the missing energy and not from the cooldown.
        f.Host.Run(3.1f);
        f.Tap(f.FreeGround());
        Assert.Equal(0, b.Energy);
        Assert.Equal(18, b.Items[1].Price);
    }

    [Fact]
    public void The_big_missile_comes_down_on_the_touched_point_and_hurts_the_buildings_there()
    {
        using var f = new BattleSceneFixture();
        var b = f.Battle;
        var hall = f.Ground.Buildings[Building.KindTownHall][0];
        var hp = hall.goModel!.GetComponent<KoHealth>()!;
        float full = hp.health;
        // 1.5 s is still inside the time in which unit drops are refused; the missile can be used
        // already.
        f.Host.Run(1.5f);
        f.Press(b.Items[0].tr!.Find("Background")!.gameObject);
        // The tap lands right on the command centre, where a unit would be refused; an item may be
        // aimed at buildings.
        f.Tap(hall.transform.position);
        Assert.Equal(24, b.Energy);
        // Unlike the salvo of item 1, the missile spends energy without starting the battle.
        Assert.False(b.InGame);
        // The missile needs time to come down, so the health is watched until it falls below the
        // value read before the shot.
        Assert.True(f.Host.RunUntil(() => hp.health < full, 200), "the missile did not hurt the command centre");
    }

    [Fact]
    public void The_pending_outcome_is_kept_while_the_battle_runs()
    {
        using var f = new BattleSceneFixture();
        var b = f.Battle;
        f.Host.Run(2.2f);
        f.Tap(f.FreeGround());
        f.Tap(f.FreeGround());
        // The group is copied before the loop, so units that leave it while being destroyed cannot
        // disturb the enumeration.
        foreach (var u in KoUnitManager.instance!.UnitGroups[0].ToArray()) SceneObject.Destroy(u.gameObject);
        // The loot is moved by hand, out of the base's gold and into the plunder, so the expected
        // 120 does not depend on how the fight goes.
        SceneBattle.Gold.ChangeDelta(-120);
        SceneBattle.PlunderGold.ChangeDelta(120);
        // The scene gets time to write the pending outcome again with the new loot and losses in
        // it.
        f.Host.Run(5.5f);
        var pending = BattleCarryOver.Parse(f.Prefs.GetString(BattleCarryOver.PrefKey), 12);
        // Until the battle is decided the pending outcome counts as a defeat, so the full stake of
        // 48 is taken off.
        Assert.Equal(-48, pending.Trophies);
        Assert.Equal(120, pending.Gold);
        // Both dropped troopers were destroyed, so kind 0 has two casualties.
        Assert.Equal(2, pending.Casualties[0]);
        Assert.Equal(b.battleId, f.Prefs.GetString(BattleCarryOver.IdPrefKey));
    }

    [Fact]
    public void A_confirmed_retreat_ends_the_battle_and_writes_loot_trophies_and_losses_into_the_town()
    {
        using var f = new BattleSceneFixture();
        var b = f.Battle;
        var before = MapDocument.Read(f.Scene.ConfigPath, false);
        double gold = MapDocument.Double(before["Gold"]!, "value");
        double trophies = MapDocument.Double(before["emtiyaz"]!, "value");
        f.Host.Run(2.2f);
        for (int i = 0; i < 3; i++) f.Tap(f.FreeGround());
        // Two of the three dropped troopers die and one lives, which lets the camp numbers below
        // tell losses apart from units merely dropped.
        var dead = KoUnitManager.instance!.UnitGroups[0].Take(2).ToArray();
        foreach (var u in dead) SceneObject.Destroy(u.gameObject);
        SceneBattle.PlunderGold.ChangeDelta(777);

        var retreat = b.goRetreat!.transform.Find("Text")!.gameObject;
        // The first press only changes the text to the question; the battle goes on until the
        // second press confirms it.
        f.Press(b.goRetreat!);
        Assert.Equal(SceneBattle.RetreatConfirm, b.textRetreat!.text);
        Assert.False(b.GameEnd);
        f.Press(b.goRetreat!);
        Assert.True(b.GameEnd);
        // The end of the battle slows the time scale down, and the tests take that as the sign
        // that the result is up and the save can be read.
        Assert.True(f.Host.RunUntil(() => Time.timeScale < 0.5f, 200));
        _ = retreat;

        Assert.False(b.GameWin);
        Assert.True(b.resultPanel!.Shown);
        // The outcome has gone into the save by now, so nothing may stay pending in the prefs.
        Assert.False(f.Prefs.HasKey(BattleCarryOver.PrefKey));
        var after = MapDocument.Read(f.Scene.ConfigPath, false);
        Assert.Equal(gold + 777, MapDocument.Double(after["Gold"]!, "value"));
        Assert.Equal(trophies - 48, MapDocument.Double(after["emtiyaz"]!, "value"));
        // Type 8 is a camp, and the first number of its unit list is its count of troopers.
        var camps = after.SelectNodes("Building[@Type='8']/Unit")!.Cast<XmlElement>().Select(e => e.GetAttribute("value").Split(',')[0]);
        // The camps held 10, 8 and 5 troopers. The two dead are taken from the first camp, 10 - 2
        // = 8, and the survivor of the three dropped stays housed.
        Assert.Equal(["8", "8", "5"], camps);
        // Writing the result keeps a backup next to the save.
        Assert.True(File.Exists(f.Scene.ConfigPath + ".bak"));

        // Home: the town loads the save with the loot in its counters and nothing left pending.
        f.Press(GameObject.Find("ButtonHome")!);
        Assert.True(f.Host.RunUntil(() => SceneTown.instance is not null, 300));
        f.Host.Step(2);
        // Going home must undo the slow motion of the result, since the time scale outlives the
        // scene.
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(trophies - 48, SceneTown.emtiyaz.Current());
    }

    [Fact]
    public void A_whole_battle_played_by_touches_carries_its_loot_trophies_and_losses_into_the_town()
    {
        using var f = new BattleSceneFixture();
        var b = f.Battle;
        var before = MapDocument.Read(f.Scene.ConfigPath, false);
        double gold = MapDocument.Double(before["Gold"]!, "value"), elixir = MapDocument.Double(before["Elixir"]!, "value");
        double trophies = MapDocument.Double(before["emtiyaz"]!, "value");
        // The number brought has to be taken before the first drop, because dropping counts the
        // units down.
        int brought = b.Units.Sum(u => u.Count);
        f.Host.Run(2.2f);
        // Every kind is dropped with a held press at open ground, until the bar is empty.
        var at = f.ScreenOf(f.FreeGround());
        // When a kind runs out the selection moves to another one that has units left, and it
        // becomes -1 once the bar is empty, which ends the loop.
        while (b.UnitSelected >= 0)
        {
            f.Host.Input.Hold(at, 100);
            f.Host.RunInput();
        }
        Assert.Equal(0, b.Units.Sum(u => u.Count));
        Assert.True(f.Host.RunUntil(() => b.GameEnd, 50 * 250), "the battle did not end within its time");
        Assert.True(f.Host.RunUntil(() => Time.timeScale < 0.5f, 200));

        var after = MapDocument.Read(f.Scene.ConfigPath, false);
        // Plunder can hold fractions while the save receives whole amounts, so the expected sum
        // uses the truncated values.
        double plunderGold = Math.Truncate(SceneBattle.PlunderGold.Current()), plunderElixir = Math.Truncate(SceneBattle.PlunderElixir.Current());
        Assert.True(plunderGold + plunderElixir > 0, "nothing was looted");
        Assert.True(b.Destroyed > 0);
        Assert.Equal(gold + plunderGold, MapDocument.Double(after["Gold"]!, "value"), 3);
        Assert.Equal(elixir + plunderElixir, MapDocument.Double(after["Elixir"]!, "value"), 3);
        // The trophies depend on the grade reached, so the expected change is worked out by the
        // same rule from the grade and the stake of 48.
        Assert.Equal(trophies + BattleRules.AttackerTrophies(b.Grade, 48), MapDocument.Double(after["emtiyaz"]!, "value"));
        int alive = KoUnitManager.instance!.GetLiveUnitCount();
        // Every number in every camp's list is added up, across all kinds, to get the army left in
        // the save.
        int housed = after.SelectNodes("Building[@Type='8']/Unit")!.Cast<XmlElement>()
            .Sum(e => e.GetAttribute("value").Split(',').Sum(int.Parse));
        // Every unit was dropped, so whoever is not alive at the end must be a casualty; the line
        // below ties the same losses to the camps.
        Assert.Equal(b.Casualties.Sum(), brought - alive);
        Assert.Equal(brought - b.Casualties.Sum(), housed);
        Assert.False(f.Prefs.HasKey(BattleCarryOver.PrefKey));
    }

    [Fact]
    public void Going_home_before_the_battle_begins_costs_the_war_cost_but_no_trophies()
    {
        using var f = new BattleSceneFixture();
        // After 1.6 s an outcome is already pending although no unit has been dropped.
        f.Host.Run(1.6f);
        Assert.True(f.Prefs.HasKey(BattleCarryOver.PrefKey));
        // Before the battle begins one press is enough: there is no question, and the pending
        // outcome is dropped at once.
        f.Press(f.Battle.goRetreat!);
        Assert.False(f.Prefs.HasKey(BattleCarryOver.PrefKey));
        Assert.True(f.Host.RunUntil(() => SceneTown.instance is not null, 200));
        f.Host.Step(3);
        var save = MapDocument.Read(f.Scene.ConfigPath, false);
        Assert.Equal(MapDocument.Double(save["emtiyaz"]!, "value"), SceneTown.emtiyaz.Current());
        // The war cost noted in the prefs when the attack was set up is gone once the town has
        // loaded.
        Assert.False(f.Prefs.HasKey("mineswar"));
    }

    [Fact]
    public void The_back_key_retreats_asking_first_in_battle_and_goes_home_from_the_result()
    {
        using var f = new BattleSceneFixture();
        var b = f.Battle;
        f.Host.Run(2.2f);
        f.Tap(f.FreeGround());
        // The key does what the retreat button does: the first press asks and the second ends the
        // battle. On the result panel a third press goes home.
        f.Host.Input.PressKey(KeyCode.Escape);
        f.Host.RunInput(2);
        Assert.Equal(SceneBattle.RetreatConfirm, b.textRetreat!.text);
        Assert.False(b.GameEnd);
        f.Host.Input.PressKey(KeyCode.Escape);
        f.Host.RunInput(2);
        Assert.True(b.GameEnd);
        Assert.True(f.Host.RunUntil(() => b.resultPanel!.Shown, 200));
        f.Host.Input.PressKey(KeyCode.Escape);
        f.Host.RunInput(2);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(f.Host.RunUntil(() => SceneTown.instance is not null, 300));
    }

    [Fact]
    public void At_the_tutorial_battle_every_kind_brings_two_units()
    {
        using var f = new BattleSceneFixture(tutorial: 3);
        Assert.All(f.Battle.Units, u => Assert.Equal(2, u.Count));
        // The alert may be on show or already in the list of past ones, so both places are
        // searched.
        Assert.Contains(SceneBattle.TutorialAlert, f.Alerts.Concat([f.AlertLine]));
    }

    [Fact]
    public void Without_a_town_save_the_attack_has_no_units_and_ends_as_soon_as_it_starts()
    {
        using var f = new BattleSceneFixture(withSave: false);
        Assert.All(f.Battle.Units, u => Assert.Equal(0, u.Count));
        Assert.True(f.Host.RunUntil(() => f.Battle.GameEnd, 40 * 50));
        // Two more seconds let the end of the battle finish its work, after which there must still
        // be no save file: a result is not written where no town exists.
        f.Host.Run(2f);
        Assert.False(File.Exists(f.Scene.ConfigPath));
    }

    [Fact]
    public void A_raid_loads_the_own_town_starts_after_three_seconds_and_ends_with_no_raider_alive()
    {
        // An aitype of 0 makes it a raid: the own town is laid out, and the player has neither
        // units to drop nor a retreat button.
        using var f = new BattleSceneFixture(aitype: 0);
        var b = f.Battle;
        Assert.True(b.isattacker);
        Assert.False(b.goRetreat!.activeSelf);
        Assert.Contains(b.Buildings, bd => bd.Type == Building.KindTownHall);
        Assert.All(b.Units, u => Assert.False(u.tr!.gameObject.activeSelf));
        var town = MapDocument.Read(f.Scene.ConfigPath, false);
        // A fifth of the saved gold is at stake in a raid, so 1000 in the save would give 200
        // here; the comparison is to whole numbers.
        Assert.Equal(MapDocument.Double(town["Gold"]!, "value") * 0.2, SceneBattle.Gold.Current(), 0);
        // 2.5 s lies before the start at three seconds and the further second goes past it, so the
        // two checks enclose the moment.
        f.Host.Run(2.5f);
        Assert.False(b.InGame);
        f.Host.Run(1f);
        Assert.True(b.InGame);
        // The raiders are on their way; once none is alive the battle ends, even with more to come.
        Assert.True(f.LiveUnits > 0);
        foreach (var u in KoUnitManager.instance!.UnitGroups[0].ToList()) u.Health!.Dead();
        Assert.True(f.Host.RunUntil(() => b.GameEnd, 5));
        // The player is the defender here, so the death of the raiders is a win. It is worth 32
        // trophies, against 48 for the attack above.
        Assert.True(b.GameWin);
        Assert.Equal("+32", b.goCup!.transform.Find("win")!.gameObject.GetComponent<LastBase.Platform.UI.Text>()!.text);
    }
}

public class BattleLoadingTests
{
    /// <summary>
    /// The characters are digits, signs and markup of the kind a save contains, so a changed byte
    /// can spoil a number as well as the structure of the XML.
    /// </summary>
    private const string Noise = "0123456789-.,\"<>/xyz";

    [Fact]
    public void A_raid_on_a_save_that_cannot_be_read_goes_back_to_the_town_and_keeps_no_outcome()
    {
        using var g = new BattleSceneFixture(aitype: 0);
        // The text is well-formed XML, but its gold is not a number, so the load gets past the
        // parser and fails on the value.
        File.WriteAllText(g.Scene.ConfigPath, "<Map><Gold value=\"x\"/></Map>");
        g.Host.Engine.Scenes.LoadScene("Battle");
        Assert.True(g.Host.RunUntil(() => SceneTown.instance is not null, 200));
        Assert.False(g.Prefs.HasKey(BattleCarryOver.PrefKey));
    }

    [Fact]
    public void Damaged_town_saves_never_stop_the_battle_scene_and_never_leave_a_raid_outcome_for_a_base_not_laid_out()
    {
        // The fixed seed repeats the same forty damaged saves on every run, so a failure can be
        // reproduced.
        var rng = new Random(77);
        var good = File.ReadAllBytes(DevelopedTown.FixturePath);
        using var f = new BattleSceneFixture(aitype: 0);
        for (int round = 0; round < 40; round++)
        {
            var bytes = (byte[])good.Clone();
            // The limit is drawn anew at each check, so one to three bytes are hit: the first
            // always, a second in two cases out of three, and a third in one out of three of
            // those.
            for (int c = 0; c < 1 + rng.Next(3); c++)
                bytes[rng.Next(bytes.Length)] = (byte)Noise[rng.Next(Noise.Length)];
            File.WriteAllBytes(f.Scene.ConfigPath, bytes);
            f.Prefs.DeleteKey(BattleCarryOver.PrefKey);
            // Even rounds are raids, which lay out the damaged town itself, and odd rounds are
            // attacks.
            f.Prefs.SetInt("aitype", round % 2);
            f.Host.Engine.Scenes.LoadScene("Battle");
            f.Host.Step(3);
            // The scene may have gone back to the town by now, so the check applies only to a
            // battle that still exists and has no base laid out.
            if (SceneBattle.instance is { } b && b && !b.baseLoaded)
                Assert.False(f.Prefs.HasKey(BattleCarryOver.PrefKey));
        }
    }
}
