/*
 * Builds two dialogs as object trees under a canvas the caller passes in, and returns the
 * component that runs each one. Both builders take the same path: DialogFrame makes the root,
 * panel and title, widgets are placed on the panel in its own coordinates, and the dialog
 * component is then added and wired up while the root is inactive. Activation comes last. The
 * button actions are created before that component exists, so they reach it through a captured
 * local variable.
 */
namespace LastBase.Game.Content.Editor;

using System.Numerics;
using LastBase.Game.Editor;
using LastBase.Platform;
using LastBase.Platform.UI;
using static LastBase.Game.Content.Ui.UiKit;
using Rect = LastBase.Platform.Rect;
using UiText = LastBase.Platform.UI.Text;

/// <summary>The editor's two dialogs: the list of map files and the new-map (edit-map) form.</summary>
public static class EditDialogs
{
    public static readonly Vector2 FileSize = new(600, 500);
    public static readonly Vector2 NewSize = new(600, 440);

    static readonly Color FieldColor = new(0.04f, 0.06f, 0.12f, 0.92f);
    static readonly Color ErrorColor = new(1f, 0.45f, 0.4f);

    /// <summary>The file dialog: the folder, a scrolling list of maps (open on press, delete with the red button).</summary>
    public static UIDialogFile BuildFile(Transform canvas)
    {
        // The close and cancel actions capture this variable rather than its value, so it has to
        // be declared before the frame. Until the component is assigned below, they find null and
        // do nothing.
        UIDialogFile? dialog = null;
        var (root, panel, title) = DialogFrame(canvas, "UIDialogFile", FileSize, () => dialog?.Close());
        title.text = "Open Map";
        var folder = EditScene.Words(panel, "Folder", new Rect(24, 68, FileSize.X - 48, 26), "", 15, color: MutedText);
        folder.wrap = false;

        var view = Place(panel, "List", new Rect(24, 100, FileSize.X - 48, 310), typeof(Image), typeof(ScrollRect));
        Paint(view, Well, 10, 1f, new Color(1, 1, 1, 0.15f));
        // Hangs from the view's top centre and starts with no height, so a taller list grows
        // downward. The width is 600 - 64 = 536 inside a view 552 wide, which leaves 8 at each
        // side.
        var list = Rect("Content", view, new Vector2(0.5f, 1f), new Vector2(0, -6), new Vector2(FileSize.X - 64, 0));
        list.pivot = new Vector2(0.5f, 1f);
        var scroll = view.gameObject.GetComponent<ScrollRect>()!;
        scroll.content = list;
        scroll.viewport = view;
        scroll.horizontal = false;
        var empty = EditScene.Words(view, "Empty", new Rect(16, 120, FileSize.X - 80, 40), "", 19, TextAnchor.MiddleCenter, color: MutedText);

        EditScene.Button(panel, "ButtonCancel", new Rect(FileSize.X * 0.5f - 90, FileSize.Y - 72, 180, 52), "Cancel", Cancel, () => dialog?.Close());

        // The entry width repeats the list content's 536; change both together.
        var entry = Engine.Require().Resources.BuildTemplate(() => Entry(FileSize.X - 64));

        // The component is added and filled while the root is inactive, so every reference below
        // is already set when the dialog becomes active.
        root.gameObject.SetActive(false);
        dialog = root.gameObject.AddComponent<UIDialogFile>();
        dialog.Dialog = panel.gameObject.GetComponent<Image>();
        dialog.trList = list;
        dialog.prefEntry = entry;
        dialog.textEmpty = empty;
        dialog.textFolder = folder;
        root.gameObject.SetActive(true);
        return dialog;
    }

    /// <summary>One list entry: the map's name on a button, a delete button at its right end.</summary>
    static GameObject Entry(float width)
    {
        var rt = Rect("Entry", null, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(width, 36), typeof(Image), typeof(Button));
        rt.pivot = new Vector2(0.5f, 1f);
        var bg = Panel(rt, new Color(0.16f, 0.30f, 0.58f, 0.95f), 8, 1f, ButtonBorder);
        rt.gameObject.GetComponent<Button>()!.targetGraphic = bg;
        // For a width of 536 the name runs from 14 to 420 and the delete button from 436 to 530,
        // so a long name has 16 to spare before the button.
        EditScene.Words(rt, "Text", new Rect(14, 0, width - 130, 36), "", 19, bold: true);
        // No click action is given here, because the template does not know which map an entry
        // will stand for.
        EditScene.Button(rt, "Delete", new Rect(width - 100, 3, 94, 30), "Delete", Cancel, null, 16);
        return rt.gameObject;
    }

    /// <summary>The new-map form: name, town level, gold and elixir, a line for what is wrong, OK and Cancel.</summary>
    public static UIDialogNew BuildNew(Transform canvas)
    {
        UIDialogNew? dialog = null;
        var (root, panel, title) = DialogFrame(canvas, "UIDialogNew", NewSize, () => dialog?.Close());
        title.text = "New Map";
        // The order matters: fields are matched to the dialog by position at the end, so moving a
        // label without moving its field swaps two inputs.
        string[] labels = ["Map name", "Town level", "Gold", "Elixir"];
        var fields = new InputField[labels.Length];
        for (int i = 0; i < labels.Length; i++)
        {
            // Rows are 64 apart and 48 high, so they start at 84, 148, 212 and 276. The last ends
            // at 324, just above the error line at 340.
            float y = 84 + i * 64;
            EditScene.Words(panel, "Label" + i, new Rect(32, y, 170, 48), labels[i], 21, bold: true);
            fields[i] = Field(panel, "Field" + i, new Rect(210, y, NewSize.X - 250, 48), i == 0 ? "letters, digits, spaces, - and _" : "");
        }
        // The limit is 8 above the longest allowed name, so this field alone does not enforce that
        // length; the name still has to be checked after typing.
        fields[0].characterLimit = MapFiles.MaxNameLength + 8;
        fields[1].contentType = InputField.ContentType.IntegerNumber;
        // Two characters keep the level at 99 or below.
        fields[1].characterLimit = 2;
        var error = EditScene.Words(panel, "Error", new Rect(32, 340, NewSize.X - 64, 30), "", 17, TextAnchor.MiddleCenter, color: ErrorColor);

        var ok = EditScene.Button(panel, "ButtonOk", new Rect(NewSize.X * 0.5f - 200, NewSize.Y - 70, 180, 52), "OK", Confirm, () => dialog?.OnOk());
        EditScene.Button(panel, "ButtonCancel", new Rect(NewSize.X * 0.5f + 20, NewSize.Y - 70, 180, 52), "Cancel", Cancel, () => dialog?.Close());
        _ = ok;

        root.gameObject.SetActive(false);
        dialog = root.gameObject.AddComponent<UIDialogNew>();
        dialog.Dialog = panel.gameObject.GetComponent<Image>();
        dialog.textTitle = title;
        dialog.textError = error;
        (dialog.IFMapName, dialog.IFMapLevel, dialog.IFMapGold, dialog.IFMapElixir) = (fields[0], fields[1], fields[2], fields[3]);
        root.gameObject.SetActive(true);
        return dialog;
    }

    static InputField Field(Transform parent, string name, Rect r, string placeholder)
    {
        var rt = Place(parent, name, r);
        var bg = Paint(rt, FieldColor, 10, 1.5f, PanelBorder);
        // The hint and the typed text share one rectangle, inset by 12 at both sides, so typing
        // starts exactly where the hint stood.
        var hint = EditScene.Words(rt, "Placeholder", new Rect(12, 0, r.width - 24, r.height), placeholder, 17, color: new Color(0.55f, 0.6f, 0.7f));
        var text = EditScene.Words(rt, "Text", new Rect(12, 0, r.width - 24, r.height), "", 21);
        text.wrap = false;
        var field = rt.gameObject.AddComponent<InputField>();
        field.targetGraphic = bg;
        field.textComponent = text;
        field.placeholder = hint;
        return field;
    }
}
