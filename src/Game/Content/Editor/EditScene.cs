/*
 * Assembles the map editor's scene in one pass, from the world to the interface to the controller.
 * Build creates the world first, then a canvas for the editor's own controls and a separate one
 * for dialogs. The controller object is created inactive and handed to BuildTop, BuildButtons and
 * BuildDeck, which store in it the widgets it will drive; it is activated only when those and the
 * dialogs exist. Words and Button are the shared helpers for labels and captions, also used by
 * EditDialogs.
 */
namespace LastBase.Game.Content.Editor;

using System.Numerics;
using LastBase.Game.Content.Dialogs;
using LastBase.Game.Content.Town;
using LastBase.Game.Content.TownUi;
using LastBase.Game.Content.Ui;
using LastBase.Game.Editor;
using LastBase.Game.Town;
using LastBase.Platform;
using LastBase.Platform.Rendering;
using LastBase.Platform.UI;
using static LastBase.Game.Content.Ui.UiKit;
using Rect = LastBase.Platform.Rect;
using UiText = LastBase.Platform.UI.Text;

/// <summary>
/// Builds the scene "Edit", the map editor: the town's definitions, sun, camera rig and ground, the map's
/// description along the top, the editor's buttons in two columns at the top right, the deck of building cards
/// along the bottom, the file and new-map dialogs, the message box, the alert line and the fade loader, and last
/// the editor's controller.
/// </summary>
public static class EditScene
{
    public const string SceneName = SceneEdit.SceneName;

    /// <summary>
    /// Also decides how high the delete button sits in BuildButtons, so the button follows when the
    /// deck's height changes.
    /// </summary>
    public const float DeckHeight = 164f;
    static readonly Vector2 ButtonSize = new(124, 48);

    public static void Register(SceneManagerService scenes) => scenes.Register(SceneName, -1, Build);

    public static void Build(Scene scene)
    {
        var atlas = TownScene.AddDefinitions();
        // The atlas belongs to the interface kit and is shared. It is set only when still empty,
        // so one that is already there stays in use, and it must be set before the interface is
        // built.
        Atlas ??= atlas;
        new GameObject("KoTime").AddComponent<KoTime>();
        SceneInterface.AddServices();
        TownScene.AddSun();
        var cameraRoot = TownScene.AddCameraRig();
        cameraRoot.AddComponent<MousePan>();
        var (ground, terrain) = TownScene.AddGround();
        var units = new GameObject("Units").AddComponent<KoUnitManager>();
        units.trUnitRoot = units.transform;

        var canvas = ScreenCanvas("Canvas", 0);
        var dialogs = SceneInterface.AddDialogs(exitQuestion: false);

        // The editor answers the ground's and buildings' needs as the town does (message box, sounds, the fade
        // loader, the camera's panning and the ground's tile lines while a building is dragged).
        var services = new GameObject("EditSceneServices");
        // The component gets its ground lines while its object is inactive, so they are in place
        // on activation. If the terrain has no grid child, the lookup yields null instead of
        // failing.
        services.SetActive(false);
        services.AddComponent<TownSceneServices>().groundLines =
            terrain.transform.Find(TownContent.GroundGridName)?.gameObject.GetComponent<MeshRenderer>();
        services.SetActive(true);

        var controllerObject = new GameObject("SceneEdit");
        // Kept inactive until the interface is complete, because the builders below fill this
        // component's fields. Activating it earlier would start it with missing references.
        controllerObject.SetActive(false);
        var edit = controllerObject.AddComponent<SceneEdit>();
        edit.ground = ground;

        BuildTop(canvas.transform, edit);
        BuildButtons(canvas.transform, edit);
        BuildDeck(canvas.transform, edit);
        // Both dialogs go under the dialog canvas, not the editor's own, and are built before the
        // controller is activated.
        EditDialogs.BuildFile(dialogs.transform);
        EditDialogs.BuildNew(dialogs.transform);
        TownUiBuilder.BuildAlert(canvas.transform);

        controllerObject.SetActive(true);
        EditDemo.AddFromEnvironment();
        LoaderBuilders.BuildFadeLoader(cameraRoot.transform, canvas.gameObject);
    }

    /// <summary>An English label (left to right) placed by its top-left corner.</summary>
    internal static UiText Words(Transform parent, string name, Rect r, string text, int size, TextAnchor alignment = TextAnchor.MiddleLeft,
        bool bold = false, Color? color = null)
    {
        var t = Place(parent, name, r, typeof(UiText)).gameObject.GetComponent<UiText>()!;
        t.text = text;
        t.fontSize = size;
        t.bold = bold;
        t.alignment = alignment;
        // A default parameter value must be a constant, so null stands for the kit's normal text
        // colour.
        t.color = color ?? TextColor;
        // Labels ignore the pointer, so a press on a caption reaches the button beneath it.
        t.raycastTarget = false;
        return t;
    }

    /// <summary>An English button caption: the kit's button with its label swapped for a left-to-right one.</summary>
    internal static Button Button(Transform parent, string name, Rect r, string caption, Color color, Action? onClick, int size = 20)
    {
        var b = Pressable(parent, name, r, "", color, true, onClick);
        if (b.transform.Find("Text") is { } old)
        {
            // The old label is detached as well as destroyed. Later searches for the child "Text",
            // such as those for the erase caption and the card's level, can then only find the new
            // label.
            old.gameObject.SetActive(false);
            old.SetParent(null);
            GameObject.Destroy(old.gameObject);
        }
        var label = Words(b.transform, "Text", new Rect(4, 0, r.width - 8, r.height), caption, size, TextAnchor.MiddleCenter, bold: true);
        label.lineSpacing = 0.9f;
        return b;
    }

    /// <summary>The map's description and the hint line along the top.</summary>
    static void BuildTop(Transform canvas, SceneEdit edit)
    {
        // The anchors and offsets set next replace this first placement: the bar stretches with
        // the canvas, from 12 at the left to 290 short of the right edge. That space is for the
        // button column, which is 2 * 124 + 10 = 258 wide.
        var bar = Rect("MapInfo", canvas, new Vector2(0, 1), new Vector2(12, -10), new Vector2(0, 74), typeof(Image));
        bar.anchorMin = new Vector2(0, 1);
        bar.anchorMax = new Vector2(1, 1);
        bar.pivot = new Vector2(0, 1);
        bar.offsetMin = new Vector2(12, -84);
        bar.offsetMax = new Vector2(-290, -10);
        Panel(bar, PanelColor, 14, 1.5f);
        var info = Stretch("Text", bar, 0);
        // The bar is 74 high. Measured from its bottom, this line takes 36 to 70 and the hint
        // below takes 4 to 34, so the two texts do not overlap.
        info.offsetMin = new Vector2(16, 36);
        info.offsetMax = new Vector2(-16, -4);
        var infoText = info.gameObject.AddComponent<UiText>();
        infoText.fontSize = 21;
        infoText.bold = true;
        infoText.alignment = TextAnchor.MiddleLeft;
        infoText.color = TextColor;
        infoText.raycastTarget = false;
        infoText.wrap = false;
        edit.textMapInfo = infoText;

        var hint = Stretch("Hint", bar, 0);
        hint.offsetMin = new Vector2(16, 4);
        hint.offsetMax = new Vector2(-16, -40);
        var hintText = hint.gameObject.AddComponent<UiText>();
        hintText.text = "Press a card to place a building, drag it to move it. Right-drag pans, the wheel zooms. Ctrl+Z undoes, Ctrl+Y redoes.";
        hintText.fontSize = 16;
        hintText.alignment = TextAnchor.MiddleLeft;
        hintText.color = MutedText;
        hintText.raycastTarget = false;
        hintText.wrap = false;
        edit.textInfo = hintText;
    }

    /// <summary>Two columns of buttons at the top right; the delete button of the selected building above the deck.</summary>
    static void BuildButtons(Transform canvas, SceneEdit edit)
    {
        var column = Rect("Buttons", canvas, new Vector2(1, 1), new Vector2(-10, -10), new Vector2(2 * ButtonSize.X + 10, 5 * (ButtonSize.Y + 8)));
        (string name, string caption, Color color, Action act)[] left =
        [
            ("ButtonNew", "New", Info, edit.OnButtonNew),
            ("ButtonEdit", "Edit", Info, edit.OnButtonEdit),
            ("ButtonOpen", "Open", Info, edit.OnButtonOpen),
            ("ButtonSave", "Save", Confirm, edit.OnButtonSave),
            ("ButtonTry", "Try this map", Violet, edit.OnButtonTry),
        ];
        (string name, string caption, Color color, Action act)[] right =
        [
            ("ButtonUndo", "Undo", Info, edit.OnButtonUndo),
            ("ButtonRedo", "Redo", Info, edit.OnButtonRedo),
            ("ButtonRemoveAll", "Remove All", Cancel, edit.OnButtonRemoveAll),
            ("ButtonEraseMode", SceneEdit.EraseOff, Price, edit.OnButtonEraseToggle),
            ("ButtonBack", "Back", Disabled, edit.OnButtonBack),
        ];
        // The loop counts the left column but indexes both, so the two arrays must have the same
        // length. A shorter right column would throw, and extra entries in it would get no button.
        for (int i = 0; i < left.Length; i++)
        {
            // Captions of more than 8 characters get the smaller size: "Try this map" has 12 and
            // is set at 17, "Save" has 4 and is set at 20.
            Button(column, left[i].name, new Rect(0, i * (ButtonSize.Y + 8), ButtonSize.X, ButtonSize.Y), left[i].caption, left[i].color, left[i].act,
                left[i].caption.Length > 8 ? 17 : 20);
            var b = Button(column, right[i].name, new Rect(ButtonSize.X + 10, i * (ButtonSize.Y + 8), ButtonSize.X, ButtonSize.Y), right[i].caption,
                right[i].color, right[i].act, right[i].caption.Length > 8 ? 17 : 20);
            // These three widgets are picked by name, so renaming one in the array above without
            // renaming it here leaves the controller's field unset.
            if (right[i].name == "ButtonUndo") edit.buttonUndo = b;
            if (right[i].name == "ButtonRedo") edit.buttonRedo = b;
            if (right[i].name == "ButtonEraseMode") edit.textEraseMode = b.transform.Find("Text")?.gameObject.GetComponent<UiText>();
        }

        var remove = Button(canvas, "ButtonRemove", new Rect(0, 0, 190, 52), "Delete building", Cancel, edit.OnButtonDelete, 19);
        ((RectTransform)remove.transform).pivot = new Vector2(0.5f);
        // Offsets are for the button's centre. It is 190 by 52, so 115 leaves 20 to the right
        // edge, and 164 + 44 = 208 puts its lower edge at 182, which is 10 above the deck's top at
        // 172.
        Pin(remove, BottomRight, new Vector2(-115, DeckHeight + 44));
        // The button starts hidden and the flag below starts false; the two describe the same
        // state and have to agree.
        remove.gameObject.SetActive(false);
        edit.trButtonRemove = remove.gameObject;
        edit.bBuildingSelected = false;
    }

    /// <summary>The deck: a scrolling row of cards along the bottom, the first at the left.</summary>
    static void BuildDeck(Transform canvas, SceneEdit edit)
    {
        var view = Rect("Deck", canvas, new Vector2(0, 0), Vector2.Zero, Vector2.Zero, typeof(Image), typeof(ScrollRect));
        view.anchorMin = new Vector2(0, 0);
        view.anchorMax = new Vector2(1, 0);
        view.pivot = new Vector2(0.5f, 0);
        // With anchors along the canvas's bottom edge, the offsets leave a margin of 8 at the
        // left, right and bottom, and the deck is exactly DeckHeight high at any canvas width.
        view.offsetMin = new Vector2(8, 8);
        view.offsetMax = new Vector2(-8, 8 + DeckHeight);
        Panel(view, PanelColor, 14, 1.5f);
        // Anchored at the left middle with zero width; the row has to be widened as cards are
        // added, or there is nothing to scroll.
        var row = Rect("Content", view, new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(0, SceneEdit.CardHeight));
        var scroll = view.gameObject.GetComponent<ScrollRect>()!;
        scroll.content = row;
        scroll.viewport = view;
        scroll.vertical = false;
        edit.content = row;
        edit.prefItem = Engine.Require().Resources.BuildTemplate(CardTemplate);
    }

    /// <summary>One deck card: the kind's name, its icon, the count, and the level button.</summary>
    static GameObject CardTemplate()
    {
        // The slot itself is not painted. The face inside is inset by 4 at the sides and 3 at top
        // and bottom, so slots laid edge to edge show a gap of 8 between cards.
        var slot = Rect("Card", null, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(SceneEdit.CardWidth, SceneEdit.CardHeight));
        slot.pivot = new Vector2(0.5f);
        var face = Place(slot, "Background", new Rect(4, 3, SceneEdit.CardWidth - 8, SceneEdit.CardHeight - 6), typeof(Image), typeof(Button));
        var bg = Panel(face, UIEditItem.Available, 12, 2f, ButtonBorder);
        var card = face.gameObject.GetComponent<Button>()!;
        card.targetGraphic = bg;
        // Width of the face, not of the slot, because the name, icon, count and level button are
        // placed relative to the face.
        float w = SceneEdit.CardWidth - 8;
        var name = Words(face, "Name", new Rect(6, 4, w - 12, 34), "", 14, TextAnchor.MiddleCenter, bold: true);
        name.lineSpacing = 0.85f;
        var icon = Place(face, "Icon", new Rect(w * 0.5f - 30, 38, 60, 60), typeof(Image)).gameObject.GetComponent<Image>()!;
        icon.preserveAspect = true;
        // Lets a press on the icon go through to the card's button.
        icon.raycastTarget = false;
        var count = Words(face, "Count", new Rect(w - 54, 40, 48, 24), "", 18, TextAnchor.MiddleRight, bold: true, color: new Color(1f, 0.95f, 0.55f));
        var level = Button(face, "ButtonLevel", new Rect(10, 102, w - 20, 30), "Level 1", Section, null, 16);

        var item = slot.gameObject.AddComponent<UIEditItem>();
        item.Background = bg;
        item.Icon = icon;
        item.textName = name;
        item.textCount = count;
        item.textLevel = level.transform.Find("Text")?.gameObject.GetComponent<UiText>();
        item.buttonCard = card;
        item.buttonLevel = level;
        return slot.gameObject;
    }
}
