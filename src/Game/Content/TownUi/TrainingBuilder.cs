/*
 * Lays out the training dialog and hands its parts to UIDialogTraining. Build creates the frame,
 * the queue strip, the time and finish-now line and the scrolling unit list, then has the
 * resources make two templates, one for a unit and one for a queue entry; the list and the queue
 * start empty. BuildUnitInfo adds the statistics panel inside the same dialog, over the rest and
 * parked out of view. The two components are linked to each other before the dialog is switched
 * on.
 */
namespace LastBase.Game.Content.TownUi;

using System.Numerics;
using LastBase.Game.Content.Dialogs;
using LastBase.Game.Content.Ui;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.UI;
using static LastBase.Game.Content.Ui.UiKit;

/// <summary>The training dialog with its queue row, unit buttons, finish-now offer, housing lines and the unit
/// statistics panel.</summary>
internal static class TrainingBuilder
{
    public static readonly Vector2 PanelSize = new(1040, 630);

    public static UIDialogTraining Build(Transform canvas)
    {
        // Captured by the button handlers while still null and assigned near the end; the handlers
        // read the variable at press time, so they reach the finished component.
        UIDialogTraining? dialog = null;
        var (root, panel, title) = DialogFrame(canvas, "UIDialogTraining", PanelSize, () => dialog?.OnButtonOk());

        var queueBack = Box(panel, "QueueBack", 0, 180, 980, 124, Well, 16);
        var empty = Words(queueBack.transform, "Empty", 0, 0, 600, 40, "صف ساخت خالی است", 19, false, TextAnchor.MiddleCenter, new Color(1, 1, 1, 0.25f));
        // Only one entry wide: it spans 380 to 476, at the right end of a strip whose edge is at
        // 490. The entries are 92 by 112, so the first one fits here.
        var queue = At(panel, "Queue", 428, 180, 96, 112);

        var left = Box(panel, "TimeBack", 235, 92, 480, 46, Well, 14);
        Words(left.transform, "Label", 110, 0, 240, 44, "زمان باقی مانده:", 20, false, TextAnchor.MiddleRight, MutedText);
        var timeLeft = Words(left.transform, "Time", -110, 0, 200, 44, "", 22, true, TextAnchor.MiddleLeft);
        var instant = Pressable(panel, "ButtonInstant", -330, 92, 300, 52, "", Price, () => dialog?.OnButtonInstant());
        Words(instant.transform, "Caption", 80, 0, 130, 48, "پایان سریع", 21, true);
        var gemCount = Words(instant.transform, "Gems", -40, 0, 110, 48, "", 22, true);
        Picture(instant.transform, "GemIcon", -118, 0, 32, Icon("Gem"));

        var view = At(panel, "Units", 0, -95, 980, 320, typeof(Image), typeof(ScrollRect));
        // Almost invisible, but it gives the scroll area a graphic that can catch drags starting
        // between the unit buttons.
        view.gameObject.GetComponent<Image>()!.color = new Color(0, 0, 0, 0.01f);
        // Right to left: the first unit kind at the top-right corner, the columns running leftwards.
        var content = Rect("Content", view, new Vector2(1, 1), new Vector2(-10, -5), new Vector2(960, 310));
        var scroll = view.gameObject.GetComponent<ScrollRect>()!;
        scroll.content = content;
        // The view is its own viewport, and with vertical scrolling off the list moves only
        // sideways. The content's height of 310 has room for two rows of the 150-high unit
        // buttons.
        scroll.viewport = view;
        scroll.vertical = false;

        var capacity = Words(panel, "CapacityInfo", 0, -282, 960, 40, "", 20, true);
        // Spans -263 to -227 and so overlaps the bottom of the unit list, which ends at -255;
        // being created later, it is drawn over the list. It stays hidden until the dialog shows
        // it.
        var full = Box(panel, "AllCampFull", 0, -245, 900, 36, new Color(0.6f, 0.14f, 0.14f, 0.85f), 12);
        Words(full.transform, "Text", 0, 0, 880, 34, UIDialogTraining.NoHousing, 17, true);
        full.gameObject.SetActive(false);

        var res = Engine.Require().Resources;
        var unitTemplate = res.BuildTemplate(UnitTemplate);
        var queTemplate = res.BuildTemplate(QueTemplate);
        // Built after the panel's other children so that it covers them when it is moved into
        // view.
        var info = BuildUnitInfo(panel);

        root.gameObject.SetActive(false);
        dialog = root.gameObject.AddComponent<UIDialogTraining>();
        dialog.Dialog = panel.gameObject.GetComponent<Image>();
        dialog.TrainingInfo = title;
        dialog.CapacityInfo = capacity;
        dialog.TimeLeft = timeLeft;
        dialog.GemCount = gemCount;
        dialog.goAllCampFull = full.gameObject;
        dialog.goQueueEmpty = empty.gameObject;
        dialog.prefUnitItem = unitTemplate;
        dialog.prefQueItem = queTemplate;
        dialog.rtUnitQueList = queue;
        dialog.rtUnitList = content;
        dialog.rtUnitInfo = (RectTransform)info.transform;
        dialog.scriptUnitInfo = info;
        // Closes the link in both directions: the dialog already holds the statistics panel, and
        // the panel now gets its dialog. BuildUnitInfo cannot do this itself, since the dialog
        // component does not exist when it runs.
        info.scriptUITraining = dialog;
        root.gameObject.SetActive(true);
        return dialog;
    }

    /// <summary>
    /// Has no parent and is anchored to the top-right corner, matching the list's right-to-left
    /// layout. The texts and pictures are placeholders to be filled on each copy.
    /// </summary>
    private static GameObject UnitTemplate()
    {
        var rt = Rect("UnitItem", null, new Vector2(1, 1), Vector2.Zero, new Vector2(150, 150), typeof(Image));
        Panel(rt, Section, 18, 2f, PanelBorder);
        Picture(rt, "UnitIcon", 0, 16, 96, null);
        Box(rt, "LevelBack", 52, 52, 34, 34, Info, 17, 1.5f, new Color(1, 1, 1, 0.5f));
        Words(rt, "Level", 52, 52, 34, 34, "1", 18, true);
        Box(rt, "PriceBack", 0, -52, 136, 34, Well, 12);
        Words(rt, "Price", -14, -52, 90, 32, "", 20, true);
        Picture(rt, "PriceIcon", 44, -52, 28, null);
        // Uses the drawn dialog icon when no "Info" sprite is found. No press handler is passed,
        // since the template stands for no particular unit.
        IconButton(rt, "ButtonInfo", Icon("Info") ?? DialogIcons.Info, new Vector2(0.5f), new Vector2(-52, 52), 36, Info);
        // Added last, when all the children it may look for are in place.
        rt.gameObject.AddComponent<UIUnitItem>();
        return rt.gameObject;
    }

    private static GameObject QueTemplate()
    {
        var rt = At(null, "QueItem", 0, 0, 92, 112, typeof(Image));
        Panel(rt, Section, 14, 1.5f, PanelBorder);
        Picture(rt, "UnitIcon", 0, 10, 62, null);
        Words(rt, "Count", -20, 42, 50, 24, "", 18, true, TextAnchor.MiddleLeft, Price);
        var progress = At(rt, "Progress", 0, -30, 82, 14);
        Box(progress, "Back", 0, 0, 82, 12, RowWell, 6);
        // The fill is 78 by 8 inside a back of 82 by 12, which leaves a rim of 2 on each side. It
        // starts at 0, so a new entry shows no progress.
        var fill = Box(progress, "Fill", 0, 0, 78, 8, new Color(0.45f, 0.85f, 0.4f), 4);
        fill.type = Image.Type.Filled;
        fill.fillAmount = 0;
        Words(rt, "TimeLeft", 0, -46, 90, 20, "", 14, true);
        IconButton(rt, "ButtonRemove", Icon("Multiplication") ?? DialogIcons.Close, new Vector2(0.5f), new Vector2(34, 42), 28, Cancel);
        rt.gameObject.AddComponent<UIUnitQueItem>();
        return rt.gameObject;
    }

    /// <summary>
    /// Makes an opaque panel of the same size as the training panel, so that nothing shows through
    /// when it lies on top. The caller still has to set scriptUITraining.
    /// </summary>
    private static UIDialogUnitInfo BuildUnitInfo(RectTransform trainingPanel)
    {
        var rt = At(trainingPanel, "UnitInfo", 0, 0, PanelSize.X, PanelSize.Y, typeof(Image));
        var image = Panel(rt, new Color(0.05f, 0.08f, 0.17f, 1f));
        var (_, title) = TitleBarOf(rt, "");
        UIDialogUnitInfo? info = null;
        CloseButton(rt, () => info?.OnButtonExit());
        Box(rt, "IconBack", 350, 110, 220, 220, Section, 24, 1.5f);
        var icon = Picture(rt, "Icon", 350, 118, 180, null);
        var level = Words(rt, "Level", 350, -20, 220, 34, "", 22, true, TextAnchor.MiddleCenter, Price);
        var rows = new[] { StatRow(rt, "Row1", -130, 200, 560), StatRow(rt, "Row2", -130, 148, 560), StatRow(rt, "Row3", -130, 96, 560) };

        var grid = Box(rt, "Stats", -130, -20, 560, 160, Well, 14);
        // Adds one line of the grid and returns only the value text, as the label never changes.
        // Labels span -10 to 270 and values -260 to -20, so they do not meet. The four lines are
        // 34 high and 36 apart, evenly placed about the centre.
        Text Stat(string name, string label, float y)
        {
            Words(grid.transform, name + "Label", 130, y, 280, 34, label, 20, false, TextAnchor.MiddleRight, MutedText);
            return Words(grid.transform, name, -140, y, 240, 34, "", 21, true, TextAnchor.MiddleLeft);
        }
        // Despite its name, this line is captioned as the attack range.
        var targets = Stat("Targets", "برد حمله:", 54);
        var housing = Stat("HousingSpace", "فضای نگهداری:", 18);
        var time = Stat("TrainingTime", "زمان ساخت:", -18);
        var speed = Stat("MovementSpeed", "سرعت حرکت:", -54);

        var about = Box(rt, "Info", 0, -175, 980, 110, Well, 14);
        var text = Words(about.transform, "Text", 0, 0, 950, 100, "", 19, false, TextAnchor.MiddleRight, MutedText);
        Pressable(rt, "ButtonBack", 0, -272, 200, 54, "بازگشت", Info, () => info?.OnButtonBack());

        info = rt.gameObject.AddComponent<UIDialogUnitInfo>();
        info.Dialog = image;
        info.textTitle = title;
        info.textLevel = level;
        info.imgIcon = icon;
        info.progresses = rows;
        info.goInfo = about.gameObject;
        info.textInfo = text;
        info.textTargets = targets;
        info.textHousingSpace = housing;
        info.textTrainingTime = time;
        info.textMovementSpeed = speed;
        // The panel is moved away instead of being deactivated. Left at the centre, where it was
        // built, it would cover the whole training dialog.
        rt.anchoredPosition = UIDialogUnitInfo.OutOfView;
        return info;
    }
}
