/*
 * Tests the rules of a single building in a town: its look, prices, upgrades, gem payments,
 * production, obstacle removal, troop training and information rows. Each test gets its own
 * TownFixture, which supplies the ground, the stores and the unit manager and records messages,
 * alerts, sounds and gem offers. Time is driven in two ways: _t.Frame passes one frame of a chosen
 * length, for timers and production, while _t.Host runs real host steps, for walking units and
 * delayed work. Balances are set just before the action under test, since an upgrade or a find can
 * change them or the store's limit.
 */
namespace LastBase.Game.Tests.Town;

using System.Numerics;
using LastBase.Game.Data;
using LastBase.Game.Town;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.UI;

public sealed class BuildingTests : IDisposable
{
    private readonly TownFixture _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Raises the limits of gold and elixir so that a test can set the balance it needs, and
    /// returns a level 1 hall. Tests about free room set their own limit after this call.
    /// </summary>
    private Building StoragesAndHall()
    {
        _t.Gold.MaxSet(100000000);
        _t.Elixir.MaxSet(100000000);
        return _t.Place(0, 1, 0, 0);
    }

    [Fact]
    public void Init_attaches_the_kind_model_markers_and_panel()
    {
        var camp = _t.Place(8, 2, 10, 10);
        Assert.StartsWith("Army Camp_2", camp.goModel!.name);
        Assert.Equal(new Vector2(4, 4), camp.tileSize);
        // The camp is 4 tiles wide: its attack grid reaches one tile further on both sides (6), an
        // arrow stands 0.4 outside the edge (2 + 0.4), and the collider is 0.4 narrower than the
        // tiles (3.6).
        Assert.Equal(new Vector3(6, 1, 6), camp.goAttackGrid!.transform.localScale);
        Assert.Equal(new Vector3(2.4f, 0.01f, 0), camp.goArrows[1]!.transform.localPosition);
        Assert.False(camp.goConstruction!.activeSelf);
        // The parts of levels 1 and 2 show; those of higher levels are left out of the copy.
        Assert.Equal([true, true], camp.goUps!.transform.Children.Select(c => c.gameObject.activeSelf));
        Assert.Equal("سطح 2", camp.uiInfo!.Level!.text);
        Assert.Equal(("Building", Building.LayerBuilding), (camp.gameObject.tag, camp.gameObject.layer));
        Assert.Equal(new Vector3(3.6f, 1, 3.6f), camp.GetComponent<BoxCollider>()!.size);

        var wall = _t.Place(2, 1, 0, 0);
        // A wall has a post-shaped collider on a layer of its own, unlike the flat box of the
        // camp.
        var post = wall.GetComponent<BoxCollider>()!;
        Assert.Equal((new Vector3(0, 0.4f, 0), new Vector3(0.6f, 0.8f, 0.6f)), (post.center, post.size));
        Assert.Equal(Building.LayerWall, wall.gameObject.layer);

        var stone = _t.Place(10, 3, 20, 20);
        // An obstacle's model holds several variants. One of them may show, and stufChild says
        // which.
        int shown = 0;
        for (int i = 0; i < stone.goModel!.transform.childCount; i++)
            if (stone.goModel.transform.GetChild(i).gameObject.activeSelf) shown++;
        Assert.Equal(1, shown);
        Assert.Equal("Variant" + stone.stufChild, stone.goModel.transform.Children.Single(c => c.gameObject.activeSelf).name);
        Assert.Null(stone.goAttackGrid);
    }

    [Theory]
    // gold, elixir, price gold, price elixir → short of, gold after, elixir after
    [InlineData(500, 100, 300, 200, 1, 500, 100)]
    [InlineData(100, 500, 300, 200, 0, 100, 500)]
    [InlineData(500, 500, 300, 200, -1, 200, 300)]
    [InlineData(500, 500, 0, 0, -1, 500, 500)]
    public void Paying_checks_every_currency_before_deducting_any(int gold, int elixir, int pg, int pe, int shortOf, int goldAfter, int elixirAfter)
    {
        // PayforBuild returns the index of the currency that falls short, or -1 when paid. In the
        // first row gold would cover its 300, but elixir has 100 of 200, so the result is 1 and
        // the gold stays at 500.
        var hall = StoragesAndHall();
        _t.Gold.ChangeTo(gold);
        _t.Elixir.ChangeTo(elixir);
        var def = new BuildingDef { BuildPrice = [pg, pe, 0] };
        Assert.Equal(shortOf, hall.PayforBuild(def));
        Assert.Equal(goldAfter, _t.Gold.Current());
        Assert.Equal(elixirAfter, _t.Elixir.Current());
    }

    [Fact]
    public void A_refund_gives_back_half_of_each_price_rounded_down()
    {
        var hall = StoragesAndHall();
        _t.Gold.ChangeTo(0);
        _t.Gem.ChangeTo(0);
        // Prices are ordered gold, elixir, gems. Half of 1001 is 500.5 and gives 500; half of 3
        // gives 1.
        hall.RefundBuild(new BuildingDef { BuildPrice = [1001, 0, 3] });
        Assert.Equal(500, _t.Gold.Current());
        Assert.Equal(1, _t.Gem.Current());
    }

    /// <summary>
    /// An hour costs 50 gems, about one for 72 s. The 61 s and 0.4 s rows both come to the minimum
    /// of one.
    /// </summary>
    [Theory]
    [InlineData(61f, 1)]
    [InlineData(0.4f, 1)]
    [InlineData(3600f, 50)]
    public void Finishing_with_gems_costs_at_least_one_while_running(float left, int gems)
    {
        var hall = StoragesAndHall();
        // The minimum of one gem applies to running work alone: an idle hall costs nothing, and
        // neither does one whose upgrade is complete but not yet ended.
        Assert.Equal(0, hall.GetUpgradeFinishGemCount());
        hall.InUpgrade = true;
        hall.UpgradeTimeLeft = left;
        Assert.Equal(gems, hall.GetUpgradeFinishGemCount());
        Assert.Equal(gems, hall.GetAllFinishGemCount());
        hall.UpgradeCompleted = true;
        Assert.Equal(0, hall.GetUpgradeFinishGemCount());
    }

    [Fact]
    public void Paying_with_gems_spends_only_for_work_it_can_finish_and_only_what_the_player_holds()
    {
        var hall = StoragesAndHall();
        _t.Gem.ChangeTo(10);
        // Ten gems would cover the three asked for, so the refusal comes from the missing work and
        // not from the balance.
        Assert.Equal(GemPayment.Refused, hall.FinishWithGems(3)); // nothing running
        Assert.Equal(10, _t.Gem.Current());

        _t.Gold.ChangeTo(5000);
        Assert.True(hall.Upgrade());
        // Eleven is one more than the player holds. Nothing is spent, and the upgrade goes on.
        Assert.Equal(GemPayment.ShortOfGems, hall.FinishWithGems(11));
        Assert.Equal(10, _t.Gem.Current());
        Assert.False(hall.UpgradeCompleted);
        // Buying a level outright is closed while an upgrade runs; that upgrade has to be finished
        // first.
        Assert.Equal(GemPayment.Refused, hall.BuyUpgradeWithGems()); // an upgrade is running
        Assert.Equal(GemPayment.Done, hall.FinishWithGems(4));
        // FinishWithGems takes the price it is given, 4 here, and does not work it out again: 10 -
        // 4 = 6.
        Assert.Equal(6, _t.Gem.Current());
        // Finishing with gems marks the upgrade as done and a frame ends it. Buying a level,
        // further down, is checked without a frame in between.
        _t.Frame(0.1f);
        Assert.Equal(2, hall.Level);

        int buy = hall.GetUpgradeBuyGemCount();
        Assert.True(buy > 0);
        // One gem below the price and then exactly the price: a balance equal to the price is
        // enough and ends at 0.
        _t.Gem.ChangeTo(buy - 1);
        Assert.Equal(GemPayment.ShortOfGems, hall.BuyUpgradeWithGems());
        Assert.Equal(2, hall.Level);
        _t.Gem.ChangeTo(buy);
        Assert.Equal(GemPayment.Done, hall.BuyUpgradeWithGems());
        Assert.Equal(3, hall.Level);
        Assert.Equal(0, _t.Gem.Current());

        // The number of Defs is the highest level of the kind. There is no next level to price, so
        // the cost is 0 and the purchase is refused whatever the balance.
        var top = _t.Place(1, _t.Db.GetBuildingType(1)!.Defs.Count, 20, 20);
        _t.Gem.ChangeTo(100000);
        Assert.Equal(0, top.GetUpgradeBuyGemCount());
        Assert.Equal(GemPayment.Refused, top.BuyUpgradeWithGems());
        Assert.Equal(100000, _t.Gem.Current());
    }

    [Fact]
    public void Finishing_a_removal_with_gems_ends_it_at_once()
    {
        StoragesAndHall();
        var stone = _t.Place(10, 1, 10, 10);
        Assert.True(stone.Remove());
        _t.Gem.ChangeTo(0);
        Assert.Equal(GemPayment.ShortOfGems, stone.FinishWithGems(1));
        Assert.True(stone.InRemove);
        _t.Gem.ChangeTo(1);
        Assert.Equal(GemPayment.Done, stone.FinishWithGems(1));
        // No frame has run since the payment: the stone leaves the building list and frees its
        // tiles within the call.
        Assert.DoesNotContain(stone, _t.Ground.Buildings[10]);
        Assert.Null(_t.Ground.GetBuilding(10, 10));
    }

    [Fact]
    public void An_upgrade_that_runs_out_inside_a_long_frame_completes_and_ends_in_that_frame()
    {
        var hall = StoragesAndHall();
        _t.Gold.ChangeTo(5000);
        Assert.True(hall.Upgrade());
        Assert.Equal(1000, _t.Gold.Current()); // 2000 left, clamped into the hall's storage of 1000
        Assert.True(hall.InUpgrading());
        Assert.True(hall.IsWorking());
        Assert.True(hall.goConstruction!.activeSelf is false); // shown from the next frame on
        _t.Frame(598.5f);
        // Of the 600 s, 1.5 are left. The label rounds up, so it shows 2S and does not reach zero
        // while work remains.
        Assert.Equal(1.5f, hall.UpgradeTimeLeft, 3);
        Assert.Equal("2S", hall.uiInfo!.TimeLeft!.text);
        Assert.True(hall.goConstruction!.activeSelf);
        int saves = _t.Scene.Saves;

        // Two seconds overrun the remaining 1.5. Completion, the new level, the experience and the
        // save all have to happen in this one frame, and the time left must end at 0 and not at
        // -0.5.
        _t.Frame(2f);
        Assert.Equal(2, hall.Level);
        Assert.False(hall.InUpgrade);
        Assert.False(hall.UpgradeCompleted);
        Assert.Equal(24, _t.Scene.Exp); // whole square root of 600 s
        Assert.True(_t.Scene.Saves > saves);
        Assert.Equal(2500, _t.Gold.Max()); // the new level's capacity
        Assert.Equal(0f, hall.UpgradeTimeLeft);
    }

    [Fact]
    public void An_upgrade_short_of_a_currency_is_refused_with_a_message_and_costs_nothing()
    {
        var hall = StoragesAndHall();
        _t.Gold.ChangeTo(100);
        // The upgrade costs 3000 gold. The check comes before any change, so both the balance and
        // the state of the hall stay as they were.
        Assert.False(hall.Upgrade());
        Assert.False(hall.InUpgrade);
        Assert.Equal(100, _t.Gold.Current());
        Assert.Single(_t.Messages);
        Assert.Contains("به مقدار کافی ندارید", _t.Messages[0]);
        Assert.StartsWith("منابع کافی نیست", _t.Messages[0]);
    }

    [Fact]
    public void Cancelling_refunds_half_and_deletes_an_unfinished_first_construction()
    {
        var hall = StoragesAndHall();
        _t.Place(5, 3, 20, 20); // 6000 more gold storage
        // Exactly the price of 3000: the upgrade is allowed and leaves 0, so the 1500 afterwards
        // is purely the refund.
        _t.Gold.ChangeTo(3000);
        Assert.True(hall.Upgrade());
        Assert.Equal(0, _t.Gold.Current());
        hall.UpgradeCancel();
        Assert.False(hall.InUpgrade);
        Assert.Equal(1500, _t.Gold.Current());
        Assert.Equal(1, hall.Level);

        // Added at level 0 and landed, the mine is a building site, and its first upgrade is its
        // construction.
        var mine = _t.Ground.BuildingAdd(3, 0);
        mine.Move(10, 10);
        mine.Land(true, false);
        Assert.True(mine.Upgrade()); // level 0 is paid by the command bar, not here
        Assert.Equal(1500, _t.Gold.Current());
        // Elixir is emptied so that the refund can be read directly. Cancelling at level 0 also
        // deletes the building, as there is no earlier level to fall back to.
        _t.Elixir.ChangeTo(0);
        mine.UpgradeCancel();
        Assert.DoesNotContain(mine, _t.Ground.Buildings[3]);
        Assert.Equal(75, _t.Elixir.Current()); // half of the level-1 price 150
    }

    [Fact]
    public void A_mine_is_held_at_its_capacity_and_becomes_collectable_past_nine()
    {
        StoragesAndHall();
        var mine = _t.Place(3, 1, 10, 10); // 300 per hour, 1000 buffer
        _t.Frame(100f);
        // 300 an hour for 100 s is 8.33, still below nine. Another 60 s bring it to 13.33, and the
        // collect sign appears.
        Assert.Equal(300f / 3600f * 100f, mine.Production, 3);
        Assert.False(mine.Collectable);
        _t.Frame(60f);
        Assert.True(mine.Collectable);
        Assert.True(mine.uiInfo!.groupCollect!.activeSelf);
        // A million seconds would yield about 83,333, so the result shows the limit of the buffer.
        _t.Frame(1e6f);
        Assert.Equal(1000f, mine.Production);
    }

    /// <summary>
    /// In the first row 300 of 700 fit and 400 stay. In the second everything fits, the half
    /// included. In the third 700.7 - 300 would leave 400.7, but the fraction is dropped and 400
    /// stays.
    /// </summary>
    [Theory]
    // stored produce, free storage → added, produce left
    [InlineData(700f, 300, 300, 400f)]
    [InlineData(250.5f, 300, 250.5, 0f)]
    [InlineData(700.7f, 300, 300, 400f)]
    public void Collecting_adds_what_fits_into_free_storage(float produce, int free, double added, float left)
    {
        var hall = StoragesAndHall();
        var mine = _t.Place(3, 1, 10, 10);
        _t.Gold.MaxSet(10000);
        _t.Gold.ChangeTo(10000 - free);
        mine.Production = produce;
        mine.Collectable = true;
        // HasCompletedWork does more than answer: when produce is ready it collects it, plays the
        // sound and returns true.
        Assert.True(mine.HasCompletedWork());
        Assert.Equal(10000 - free + added, _t.Gold.Current(), 3);
        Assert.Equal(left, mine.Production, 3);
        Assert.False(mine.Collectable);
        Assert.Equal(["collect"], _t.Sounds);
        Assert.NotNull(hall);
    }

    [Fact]
    public void Collecting_into_a_full_store_pauses_collection_for_five_seconds()
    {
        StoragesAndHall();
        var mine = _t.Place(3, 1, 10, 10);
        _t.Gold.MaxSet(2000);
        _t.Gold.ChangeTo(2000);
        mine.Production = 500;
        mine.Collectable = true;
        mine.Collect();
        Assert.Equal(2000, _t.Gold.Current());
        Assert.Equal(500f, mine.Production);
        Assert.False(mine.Collectable);
        // With no free room nothing moves, and itscancollect blocks further attempts.
        Assert.False(mine.itscancollect);
        // The pause runs on host time, so it needs Run and not Frame. It still holds at 4.9 s and
        // is over by 5.1 s, when the 500 still stored make the mine collectable again.
        _t.Host.Run(4.9f);
        Assert.False(mine.itscancollect);
        _t.Host.Run(0.2f);
        Assert.True(mine.itscancollect);
        Assert.True(mine.Collectable);
    }

    [Fact]
    public void Removing_an_obstacle_pays_runs_its_timer_and_hands_out_a_find()
    {
        StoragesAndHall();
        var stone = _t.Place(10, 1, 10, 10); // 100 elixir, 10 s
        Assert.True(stone.Remove());
        Assert.Equal(900, _t.Elixir.Current());
        // A removal that is already running cannot be started again.
        Assert.False(stone.Remove());
        Assert.Equal(1, stone.GetRemoveFinishGemCount());
        _t.Gold.ChangeTo(0);
        // The find may be in any of the three currencies, so the test compares their sum. The gold
        // was emptied first.
        double before = _t.Gold.Current() + _t.Elixir.Current() + _t.Gem.Current();
        _t.Frame(10.5f);
        _t.Host.Step();
        Assert.DoesNotContain(stone, _t.Ground.Buildings[10]);
        Assert.Null(_t.Ground.GetBuilding(10, 10));
        Assert.Single(_t.Alerts);
        Assert.Contains("در این مانع پیدا شد", _t.Alerts[0]);
        Assert.True(_t.Gold.Current() + _t.Elixir.Current() + _t.Gem.Current() > before);

        var rock = _t.Place(10, 8, 20, 20); // 2000 gold
        // The gold was emptied above, so this removal does not start, and the shortage is passed
        // on as an offer to pay with gems.
        Assert.False(rock.Remove());
        Assert.Equal((PayType.Gold, 2000), _t.GemOffers.Single());

        var cheap = _t.Place(10, 1, 30, 30);
        _t.Elixir.ChangeTo(900);
        cheap.Remove();
        cheap.RemoveCancel();
        Assert.False(cheap.InRemove);
        Assert.Equal(850, _t.Elixir.Current()); // 900 - 100 + 50
    }

    [Fact]
    public void Training_trains_only_the_head_and_carries_left_over_time_into_the_next_entry()
    {
        var factory = _t.Place(7, 1, 0, 0);
        _t.Place(8, 1, 10, 10);
        // Equal round training times replace those of the database, so the sums below can be
        // followed.
        _t.Db.Armies[0].TrainingTime = 10;
        _t.Db.Armies[1].TrainingTime = 10;
        var first = factory.UnitGenAdd(0, 3)!;
        factory.UnitGenAdd(1, 1);
        Assert.Equal(4, factory.UnitGenHousingSpaceTotal);
        Assert.Equal(40f, factory.UnitGenTimeLeftTotal());

        // Units finish at 10 s and 20 s, which leaves one in the entry with 5 of its 10 seconds to
        // go. The second entry gets no time while the head is unfinished.
        factory.UnitGenUpdate(25f);
        Assert.Equal(1, first.Count);
        Assert.Equal(5f, first.timeLeft, 3);
        Assert.Equal(2, _t.Units.GetLiveUnitCount());
        Assert.Equal(2, _t.Ground.Buildings[8][0].Units[0].Count);

        factory.UnitGenUpdate(12f); // 5 s finish the head, 7 s go to the next entry
        Assert.Single(factory.queUnitGen);
        Assert.Equal(3f, factory.queUnitGen[0].timeLeft, 3);
        Assert.Equal(1, factory.UnitGenHousingSpaceTotal);
    }

    [Fact]
    public void Training_waits_while_every_camp_is_full()
    {
        var factory = _t.Place(7, 1, 0, 0);
        var camp = _t.Place(8, 1, 10, 10);
        // Twenty units of one space fill the level 1 camp to its limit, so a newly trained unit
        // would have nowhere to go.
        for (int i = 0; i < 20; i++) camp.UnitAdd(_t.Units.Add(0, 0, 1, Vector3.Zero, Quaternion.Identity));
        _t.Db.Armies[0].TrainingTime = 10;
        var entry = factory.UnitGenAdd(0, 3)!;
        factory.UnitGenUpdate(25f);
        // Although 25 s would finish two units, neither the count nor the time has moved, and no
        // unit was made.
        Assert.Equal(3, entry.Count);
        Assert.Equal(10f, entry.timeLeft);
        Assert.Equal(20, _t.Units.GetLiveUnitCount());
    }

    [Fact]
    public void A_full_training_queue_refuses_more()
    {
        var factory = _t.Place(7, 1, 0, 0); // queue of 20
        Assert.NotNull(factory.UnitGenAdd(3, 10)); // 20 space
        Assert.Null(factory.UnitGenAdd(0, 1));
        // Kind 3 takes two spaces, so ten of them fill the queue of 20. Removing one frees two,
        // which lets in a unit of one space.
        factory.UnitGenRemove(3, 1);
        Assert.Equal(18, factory.UnitGenHousingSpaceTotal);
        Assert.NotNull(factory.UnitGenAdd(0, 1));
    }

    [Fact]
    public void Trained_units_walk_to_consecutive_camp_slots_and_stand_there()
    {
        var factory = _t.Place(7, 1, 0, 0);
        var camp = _t.Place(8, 1, 10, 10);
        _t.Db.Armies[0].TrainingTime = 1;
        factory.UnitGenAdd(0, 2);
        // At 1 s a unit, 2.5 s train both. They are housed in the camp at once, before they have
        // walked there.
        factory.UnitGenUpdate(2.5f);
        var units = camp.Units[0];
        Assert.Equal(2, units.Count);
        Assert.Same(camp.GetUnitOffset(0), units[0].goTarget);
        Assert.Same(camp.GetUnitOffset(1), units[1].goTarget);
        Assert.Equal("Slot1", units[1].goTarget!.name);
        _t.Host.Run(15f);
        foreach (var u in units)
        {
            var p = u.transform.position;
            var s = u.goTarget!.transform.position;
            // The distance is measured on the ground plane; a difference in height does not count.
            Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(s.X, s.Z)) <= 0.1f);
            // A unit that has reached its slot is in the attacking state even here in the town,
            // and it is turned to face -Z.
            Assert.Equal(uState.attacking, u.currState);
            Assert.Equal(-Vector3.UnitZ.Z, Vector3.Transform(Vector3.UnitZ, u.transform.rotation).Z, 3);
        }

        // The slots move with the camp. Once it has landed through the ground, the housed units
        // have to leave their places and walk again, which is the chase state.
        camp.Move(20, 20);
        camp.Land(true, false);
        _t.Ground.BuildingSelect(camp);
        _t.Ground.BuildingLand();
        Assert.All(units, u => Assert.Equal(uState.chase, u.currState));
    }

    [Theory]
    [InlineData(BDInfo.CapacityGold, "ظرفیت : 1,000/2,500", "ظرفیت : \u200E2,500+2,500")]
    [InlineData(BDInfo.HitPoint, "تحمل ضربه : 1,800/1,800", "تحمل ضربه : \u200E1,800+400")]
    public void Information_rows_show_the_level_and_the_next_increase(BDInfo info, string now, string next)
    {
        var hall = StoragesAndHall();
        // Init sets the hall to level 2 directly, without payment or timer.
        hall.Init(0, 2);
        hall.Capacity[0] = 1000;
        var row = new ProgressInfo
        {
            textInfo = new GameObject("t").AddComponent<Text>(),
            imageMiddle = new GameObject("m").AddComponent<Image>(),
            imageFront = new GameObject("f").AddComponent<Image>(),
        };
        hall.UIFillProgress(row, info);
        Assert.Equal(now, row.textInfo.text);
        // The middle bar stands for the next level's increase: empty in the plain row, and longer
        // than the front bar when the next level is shown.
        Assert.Equal(0f, row.imageMiddle.fillAmount);
        hall.UIFillProgressWithNext(row, info);
        Assert.Equal(next, row.textInfo.text);
        Assert.True(row.imageMiddle.fillAmount > row.imageFront.fillAmount);
    }

    [Fact]
    public void Camp_and_factory_rows_count_housed_and_queued_space()
    {
        var camp = _t.Place(8, 1, 10, 10);
        var factory = _t.Place(7, 1, 0, 0);
        camp.UnitAdd(_t.Units.Add(0, 3, 1, Vector3.Zero, Quaternion.Identity));
        factory.UnitGenAdd(0, 5);
        // This row is given no middle image, and both fill methods have to work without it.
        var row = new ProgressInfo { textInfo = new GameObject("t").AddComponent<Text>(), imageFront = new GameObject("f").AddComponent<Image>() };
        camp.UIFillProgress(row, BDInfo.TroopCapacity);
        // One unit of kind 3 takes 2 of 20 spaces, a fill of 0.1. The factory counts queued units
        // in the same way: five of one space give 5/20.
        Assert.Equal("کل ظرفیت نیروها  : 2/20", row.textInfo.text);
        Assert.Equal(0.1f, row.imageFront.fillAmount, 4);
        factory.UIFillProgress(row, BDInfo.TrainingCapacity);
        Assert.Equal("ظرفیت ساخت : 5/20", row.textInfo.text);
        camp.UIFillProgressWithNext(row, BDInfo.TroopCapacity);
        Assert.Equal("کل ظرفیت نیروها : \u200E20+10", row.textInfo.text);
    }
}
