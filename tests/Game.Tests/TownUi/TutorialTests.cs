/*
 * Plays the tutorial step by step and checks its stored step, texts and pointers. Each test
 * creates its own fixture, because the step to start from has to be stored before the town loads.
 * Steps 0 to 2 are message boxes, step 3 waits for the first battle, 4 to 11 each buy one
 * building, 12 and 13 train units, and 14 to 17 are closing messages. The handler, tutHandler.ins,
 * exists only while the tutorial runs, so helpers that use it fail once it has finished.
 */
namespace LastBase.Game.Tests.TownUi;

using LastBase.Game.Town;
using LastBase.Game.Ui;
using LastBase.Platform;

public sealed class TutorialTests
{
    /// <summary>
    /// The stored step is what survives a restart; `tut.step` is the running handler's own copy.
    /// </summary>
    private static int Pref(TownUiFixture t) => t.Prefs.GetInt(tutHandler.PrefKey);

    /// <summary>
    /// A pointer that is missing counts as hidden, and so does one under an inactive parent. A
    /// missing handler throws, so a false never just means that the tutorial is over.
    /// </summary>
    private static bool Shown(int pointer) => tutHandler.ins!.Pointer(pointer)?.activeInHierarchy ?? false;

    [Fact]
    public void From_the_first_battle_on_the_player_builds_one_of_each_kind_trains_four_units_and_finishes()
    {
        using var t = new TownUiFixture(tutorial: 3);
        // Loading the town with step 3 stored moves on to 4: coming back to the town is what ends
        // the battle step.
        Assert.Equal(4, Pref(t));
        var tut = tutHandler.ins!;
        Assert.Equal(tut.steptexts[4], tut.tutmess!.text);
        Assert.True(tut.tutmess.transform.parent!.gameObject.activeSelf);

        // The order is fixed, as the shop lets only the current step's kind be pressed. Eight
        // purchases lead from step 4 to 12.
        int[] kinds = [1, 3, 4, 5, 6, 7, 8, 11];
        for (int i = 0; i < kinds.Length; i++)
        {
            TownUiFixture.Rich();
            var item = t.ShopItem(kinds[i]);
            // The tab is scrolled to the item to buy, wherever it is in the right-to-left row (its pop-in may
            // still be growing it a little).
            var view = ((LastBase.Platform.UI.RectTransform)item.view!.transform).ScreenRect();
            var card = ((LastBase.Platform.UI.RectTransform)item.transform).ScreenRect();
            Assert.True(card.xMin >= view.xMin - 20 && card.xMax <= view.xMax + 20, "kind " + kinds[i] + " is out of view");
            Assert.All(item.transform.parent!.GetComponentsInChildren<UIShopItem>(), other => Assert.Equal(other == item, other.canclick));
            Assert.True(Shown(tutHandler.PointerShopItem));
            // The pointer hangs under the item's icon, so it moves along with the card when the
            // row scrolls.
            Assert.Same(item.Icon!.transform, tut.Pointer(tutHandler.PointerShopItem)!.transform.parent);
            t.Click(item);
            // Taken before the confirm, because the building is still needed after the bar has
            // dealt with it.
            var bd = KoGround.buildingSelected!;
            t.Host.Run(0.5f);
            Assert.True(Shown(tutHandler.PointerConfirm));
            t.Click(t.BarButton(CommandType.Create));
            // Confirming, not buying, advances the step: the first kind gives 5 and the eighth
            // gives 12.
            Assert.Equal(5 + i, tut.step);
            // Drones are freed for the next purchase; the army camp is finished by the tutorial itself.
            if (bd.InUpgrade) bd.UpgradeCompleted = true;
            t.Host.Step(2);
            Assert.Equal(1, bd.Level);
        }

        Assert.Equal(12, Pref(t));
        Assert.True(tut.stepblock!.activeSelf);
        Assert.Equal(tut.steptexts[12], t.AlertLine);
        Assert.True(Shown(tutHandler.PointerFactory));

        var factory = t.Ground.Buildings[Building.KindFactory][0];
        // Selecting the factory moves the pointer from the building to its training button without
        // changing the stored step; opening the dialog is what makes it 13.
        t.Select(factory);
        Assert.True(Shown(tutHandler.PointerTraining));
        Assert.False(Shown(tutHandler.PointerFactory));
        t.Click(t.BarButton(CommandType.Training));
        t.Host.Run(0.3f);
        Assert.Equal(13, Pref(t));
        Assert.True(Shown(tutHandler.PointerUnit));

        // Closing with three units sends the player back to the factory.
        var training = UIDialogTraining.instance!;
        var unit = training.rtUnitList!.GetChild(0).gameObject;
        // Three is one short of the four needed, so closing falls back from 13 to 12. The three
        // stay queued, and a single press after reopening completes the four.
        for (int i = 0; i < 3; i++) t.Click(unit);
        t.Click(training.transform.Find("Dialog/ButtonExit")!.gameObject);
        t.Host.Run(0.5f);
        Assert.Equal(12, Pref(t));
        Assert.True(Shown(tutHandler.PointerTraining));

        t.Click(t.BarButton(CommandType.Training));
        t.Host.Run(0.3f);
        t.Click(training.rtUnitList.GetChild(0).gameObject);
        t.Host.Step(2);
        Assert.True(Shown(tutHandler.PointerTrainingClose));
        Assert.False(Shown(tutHandler.PointerUnit));
        t.Click(training.transform.Find("Dialog/ButtonExit")!.gameObject);
        t.Host.Run(0.5f);

        // Closing with four units leads to 14. Each of these messages moves on by its answer
        // alone, and dontHide is set while it stands; step 17 differs in having the end button.
        for (int step = 14; step <= 16; step++)
        {
            Assert.Equal(step, Pref(t));
            Assert.False(tut.stepblock.activeSelf);
            Assert.Equal(tut.steptexts[step], t.Box.Message!.text);
            Assert.True(UIDialogMessage.dontHide);
            Assert.Equal(tutHandler.NextButton, t.AnswerCaption(0));
            t.Answer(0);
        }
        Assert.Equal(17, Pref(t));
        Assert.Equal(tutHandler.EndButton, t.AnswerCaption(0));
        t.Answer(0);
        Assert.Equal(tutHandler.Finished, Pref(t));
        t.Host.Step();
        Assert.False(SceneObject.IsAlive(tut));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, tutHandler.Finished)]
    [InlineData(7, 7)]
    public void A_restart_resumes_the_stored_step(int stored, int expected)
    {
        // Step 2 shows that an introduction broken off midway is not resumed but counts as
        // finished, while 0 starts over and 7 carries on at its purchase.
        using var t = new TownUiFixture(tutorial: stored);
        Assert.Equal(expected, Pref(t));
        if (expected == tutHandler.Finished)
        {
            Assert.Null(tutHandler.ins);
            return;
        }
        var tut = tutHandler.ins!;
        Assert.Equal(stored, tut.step);
        // Step 0 speaks through the message box, a building step through the tutorial's own
        // message panel.
        if (stored == 0) Assert.Equal(tut.steptexts[0], t.Box.Message!.text);
        else Assert.Equal(tut.steptexts[stored], tut.tutmess!.text);
    }

    private static LastBase.Platform.Rect On(GameObject go) => ((LastBase.Platform.UI.RectTransform)go.transform).ScreenRect();

    /// <summary>Whether the pointer stands over what it points at (within the target's width, beside it up or down).</summary>
    private static void PointsAt(int pointer, GameObject target)
    {
        // Only the horizontal distance is tested: for a target 100 wide centred at 640, the
        // pointer's centre must lie between 590 and 690.
        var p = On(tutHandler.ins!.Pointer(pointer)!);
        var r = On(target);
        Assert.True(MathF.Abs(p.center.X - r.center.X) < r.width * 0.5f, "pointer " + pointer + " at " + p + " misses " + target.name + " at " + r);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    public void The_introduction_points_at_the_shop_the_raid_timer_and_the_attack(int width, int height)
    {
        using var t = new TownUiFixture(tutorial: 0);
        t.Host.Engine.ScreenWidth = width;
        t.Host.Engine.ScreenHeight = height;
        // The size was changed after loading without a step of its own; the time Answer runs
        // before pressing lets the layout follow, so the press hits the moved button.
        t.Answer(0);
        Assert.True(Shown(0));
        PointsAt(0, t.Find("ButtonShop"));
        t.Answer(0);
        Assert.False(Shown(0));
        Assert.True(Shown(1));
        PointsAt(1, t.Find("LabelShield"));
        t.Answer(0);
        Assert.True(Shown(2));
        PointsAt(2, t.Find("ButtonAttack"));
        // The third answer ends the messages: step 3 has no box, just the battle call and the
        // pointer at the attack button.
        Assert.Equal(3, Pref(t));
        Assert.Equal(tutHandler.ins!.steptexts[3], tutHandler.ins.GoToBattleMess!.text);
        Assert.False(t.BoxOpen);
        // The battle call and the step message stay on screen at every window shape.
        var screen = new LastBase.Platform.Rect(0, 0, width, height);
        foreach (var panel in new[] { tutHandler.ins.GoToBattleMess.transform.parent!.gameObject, tutHandler.ins.tutmess!.transform.parent!.gameObject })
        {
            var r = On(panel);
            Assert.True(r.xMin >= 0 && r.yMin >= 0 && r.xMax <= width && r.yMax <= height, panel.name + " " + r + " leaves " + screen);
        }
    }

    [Fact]
    public void The_battle_call_gives_way_to_a_message_and_comes_back()
    {
        using var t = new TownUiFixture(tutorial: 0);
        // Three answers pass steps 0 to 2 and bring up the battle call.
        for (int i = 0; i < 3; i++) t.Answer(0);
        var call = tutHandler.ins!.GoToBattleMess!.transform.parent!.gameObject;
        Assert.True(call.activeSelf);

        UIDialogMessage.Show(TownInterfaceLinks.LeaguesMessage, "باشه", TownInterfaceLinks.LeaguesTitle);
        t.Host.Run(0.3f);
        Assert.True(t.BoxOpen);
        Assert.False(call.activeSelf);
        Assert.False(Shown(2));

        t.Answer(0);
        t.Host.Run(0.5f);
        Assert.True(call.activeSelf);
        Assert.True(Shown(2));
        // Answering a message that is not the tutorial's must not advance it, so the step is still
        // 3.
        Assert.Equal(3, Pref(t));
    }
}
