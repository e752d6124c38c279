namespace LastBase.Game.Content.TownUi;

using System.Numerics;
using LastBase.Game.Content.Ui;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.UI;
using static LastBase.Game.Content.Ui.UiKit;

/// <summary>
/// The tutorial's pointers and panels: on a canvas of their own above the dialogs the introduction pointers, the
/// battle-call panel, the step message panel and the block over the town's buttons; the other pointers sit in the
/// panels they point into (command bar, shop, training dialog) or are moved there when used.
/// </summary>
internal static class TutorialBuilder
{
    public static tutHandler Build(UICommand bar, UIShop shop, UIDialogTraining training)
    {
        var canvas = ScreenCanvas("TutorialCanvas", TownUiBuilder.TutorialSortingOrder);
        var root = Stretch("Tutorial", canvas.transform);
        var arrows = new GameObject?[12];
        // The introduction points at the shop, the raid timer and the attack button, which keep their corners of
        // the window: so do the pointers.
        arrows[0] = Pin(Pointer(root, "Pointer0", 0, 0).transform, BottomRight, new Vector2(-90, 190)).gameObject;
        arrows[1] = Pin(Pointer(root, "Pointer1", 0, 0, up: true).transform, TopLeft, new Vector2(330, -110)).gameObject;
        arrows[2] = Pin(Pointer(root, "Pointer2", 0, 0).transform, BottomLeft, new Vector2(90, 190)).gameObject;
        arrows[tutHandler.PointerShopItem] = Pointer(root, "PointerShopItem", 0, 0);
        arrows[tutHandler.PointerFactory] = Pointer(root, "PointerFactory", 0, 0);

        var row = bar.trButtonRoot!;
        // Its tip on the confirm button's top: higher up it would cover the bar's caption. The placing bar's
        // buttons carry no price tag there.
        arrows[tutHandler.PointerConfirm] = Pointer(row, "PointerConfirm", -60, 56);
        arrows[tutHandler.PointerFactoryBuilding] = Pointer(row, "PointerFactoryBuilding", 60, 118);
        arrows[tutHandler.PointerTraining] = Pointer(row, "PointerTraining", 120, 118);

        var tab = shop.toggleButtons.Length > 1 ? shop.toggleButtons[1].transform : shop.transform;
        arrows[tutHandler.PointerTab] = Pointer(tab, "PointerTab", 0, 62);

        var panel = training.Dialog!.transform;
        // On the first unit's picture, between its two badges: higher up it would sit on the finish-now button.
        arrows[tutHandler.PointerUnit] = Pointer(panel, "PointerUnit", 405, 30);
        arrows[tutHandler.PointerTrainingClose] = Pointer(panel, "PointerTrainingClose", -489, 200, up: true);

        var battle = Pin(Box(root, "BattleCall", 0, 0, 440, 120, PanelColor, 16, 2f, Price), BottomLeft, new Vector2(240, 290));
        var battleText = Words(battle.transform, "Text", 0, 0, 410, 110, "", 18, true, TextAnchor.MiddleRight);
        battle.gameObject.SetActive(false);

        var message = Pin(Box(root, "TutorialMessage", 0, 0, 720, 86, PanelColor, 18, 2f, Price), Bottom, new Vector2(0, 47));
        Picture(message.transform, "Icon", 320, 0, 56, Icon("Info"));
        var messageText = Words(message.transform, "Text", -30, 0, 630, 84, "", 19, true, TextAnchor.MiddleRight);
        message.gameObject.SetActive(false);

        var block = Stretch("StepBlock", root);
        // Over the town's buttons in the bottom corners.
        foreach (var (name, corner, x) in new[] { ("Left", BottomLeft, 160f), ("Right", BottomRight, -160f) })
        {
            var cover = Pin(Box(block, name, 0, 0, 320, 160, new Color(0, 0, 0, 0.01f), 0), corner, new Vector2(x, 80));
            cover.raycastTarget = true;
        }
        block.gameObject.SetActive(false);

        var go = new GameObject("tutHandler");
        go.SetActive(false);
        var tut = go.AddComponent<tutHandler>();
        tut.steparrow = arrows;
        tut.GoToBattleMess = battleText;
        tut.tutmess = messageText;
        tut.stepblock = block.gameObject;
        tut.tutRoot = canvas.gameObject;
        go.SetActive(true);
        return tut;
    }
}
