/*
 * Builds the options dialog and the graphics quality dialog, and keeps their sliding switches
 * drawn in step with their toggles. Both builders lay out the frame, create the toggles silently,
 * add the dialog component to a switched-off root, connect the listeners and switch the root on
 * last. SwitchRow serves both dialogs and puts a SwitchLook beside each toggle, which redraws the
 * switch from the toggle's state every frame. The two dialogs meet in the graphics button, which
 * closes the options and opens the quality choice.
 */
namespace LastBase.Game.Content.Dialogs;

using System.Numerics;
using LastBase.Game.Content.Ui;
using LastBase.Game.Presentation;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.UI;
using static LastBase.Game.Content.Ui.UiKit;

/// <summary>
/// Shows a toggle as a sliding switch: a pill with a knob and a word, green with the knob on the right while the
/// sound plays, red with the knob on the left while it is muted (the toggle on). With <see cref="onMeansOn"/> the
/// toggle on is the green side (a feature switched on).
/// </summary>
public class SwitchLook : Behaviour
{
    public const string OnWord = "روشن";
    public const string OffWord = "خاموش";

    public Toggle? toggle;
    public Image? track;
    public RectTransform? knob;
    public Text? word;
    /// <summary>
    /// Distance of the knob from the middle of the track, to either side. SwitchRow places the new
    /// knob at the same 34, so changing one alone makes it jump on the first update.
    /// </summary>
    public float travel = 34f;
    public bool onMeansOn;

    /// <summary>
    /// Reads the toggle every frame instead of listening to it, so a state set with
    /// SetIsOnWithoutNotify is shown as well.
    /// </summary>
    public override void LateUpdate()
    {
        if (toggle is null) return;
        // The red side is shown when the two flags differ. A sound toggle (onMeansOn false) that
        // is on gives true, so red; a feature toggle (onMeansOn true) that is on gives false, so
        // green.
        var muted = toggle.isOn != onMeansOn;
        if (track is not null) track.color = muted ? Cancel : Confirm;
        if (knob is not null) knob.anchoredPosition = new Vector2(muted ? -travel : travel, 0);
        // The word moves against the knob to stay readable: with the knob at -34 it sits at 14,
        // with the knob at 34 at -14.
        if (word is not null)
        {
            word.text = muted ? OffWord : OnWord;
            ((RectTransform)word.transform).anchoredPosition = new Vector2(muted ? 14 : -14, 0);
        }
    }
}

/// <summary>Builds the options dialog (music and sound switches, a way to the graphics settings) and the graphics
/// quality dialog (a row of three level choices with a loading panel).</summary>
public static class SettingsDialogsBuilder
{
    public const string OptionsTitle = "تنظیمات";
    public const string MusicLabel = "موسیقی";
    public const string SoundLabel = "صدای بازی";
    public const string GraphicsButton = "کیفیت گرافیک";
    public const string GraphicsTitle = "کیفیت گرافیک";
    public const string GraphicsHint = "کیفیت پایین‌تر، بازی روان‌تر";
    public const string Applying = "در حال اعمال...";
    public const string SmoothEdgesLabel = "نرم کردن لبه‌ها";
    public const string NextStartNote = "از اجرای بعدی بازی";
    /// <summary>
    /// The index is the level number passed to DoSetGraphic and also the count of lit bars less
    /// one, so the order must stay lowest to highest. The card positions in BuildGraphics are laid
    /// out for three entries.
    /// </summary>
    public static readonly string[] LevelNames = ["پایین", "متوسط", "بالا"];

    public static UIOption BuildOptions(Transform canvas)
    {
        var root = DialogRoot(canvas, "UIOption");
        var panel = DialogPanel(root, new Vector2(520, 360));
        TitleBarOf(panel, OptionsTitle);
        IconButton(panel, "ButtonExit", DialogIcons.Close, new Vector2(0f, 1f), new Vector2(10, -13), 42, Cancel, UIOption.Hide);

        var music = SwitchRow(panel, "Music", MusicLabel, DialogIcons.Music, 52);
        var sound = SwitchRow(panel, "Sound", SoundLabel, DialogIcons.Speaker, -32);

        // The options are hidden before the graphics dialog is shown, so the two are not open
        // together.
        TextButton(panel, "ButtonGraphics", GraphicsButton, new Vector2(0.5f, 0f), new Vector2(0, 26), new Vector2(240, 54), Info, () =>
        {
            audioManager.Play(UIOption.ClickName);
            UIOption.Hide();
            setGraphic.Show();
        });

        root.gameObject.SetActive(false);
        var option = root.gameObject.AddComponent<UIOption>();
        option.Dialog = panel.gameObject.GetComponent<Image>();
        option.uiMusicToggle = music;
        option.uiSoundToggle = sound;
        // These switches keep onMeansOn false, so the handlers receive true when the switch goes
        // to its red, muted side.
        music.onValueChanged.AddListener(option.MusicToggled);
        sound.onValueChanged.AddListener(option.SoundToggled);
        root.gameObject.SetActive(true);
        return option;
    }

    /// <summary>A row with an icon and a label at the right and a switch at the left; a note, when given, in
    /// small muted text under the label.</summary>
    static Toggle SwitchRow(RectTransform panel, string name, string label, LastBase.Platform.Rendering.Sprite icon, float y,
        string? note = null)
    {
        var row = Rect(name, panel, new Vector2(0.5f), new Vector2(0, y), new Vector2(440, 70), typeof(Image));
        Panel(row, Well, 16f, 1f, new Color(1, 1, 1, 0.12f));

        var iconRt = Rect("Icon", row, new Vector2(1f, 0.5f), new Vector2(-16, 0), new Vector2(44), typeof(Image));
        var iconImage = iconRt.gameObject.GetComponent<Image>()!;
        iconImage.sprite = icon;
        iconImage.raycastTarget = false;
        // A note lifts the label by 12 and cuts its height from 60 to 36, freeing the lower part
        // of the row for the small text.
        var text = Rect("Label", row, new Vector2(1f, 0.5f), new Vector2(-76, note is null ? 0 : 12), new Vector2(220, note is null ? 60 : 36));
        Label(text, "Text", label, BodySize + 2, true, TextAnchor.MiddleRight);
        if (note is not null)
        {
            var small = Rect("Note", row, new Vector2(1f, 0.5f), new Vector2(-76, -18), new Vector2(220, 26));
            Label(small, "Text", note, 17, false, TextAnchor.MiddleRight, MutedText);
        }

        var sw = Rect("Switch", row, new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(124, 46), typeof(Image), typeof(Toggle));
        var track = Panel(sw, Confirm, 23f, 2f, ButtonBorder);
        var knob = Rect("Knob", sw, new Vector2(0.5f), new Vector2(34, 0), new Vector2(38), typeof(Image));
        Panel(knob, Color.white, 19f, 0f);
        // The knob ignores raycasts, so a press on it falls to the track, which carries the
        // toggle.
        knob.gameObject.GetComponent<Image>()!.raycastTarget = false;
        var word = Rect("Word", sw, new Vector2(0.5f), Vector2.Zero, new Vector2(80, 40));
        var wordText = Label(word, "Text", SwitchLook.OnWord, 18, true);

        var toggle = sw.gameObject.GetComponent<Toggle>()!;
        toggle.targetGraphic = track;
        toggle.SetIsOnWithoutNotify(false);
        // Sits on the same object as the toggle, since BuildGraphics fetches it from there to turn
        // the meaning round.
        var look = sw.gameObject.AddComponent<SwitchLook>();
        look.toggle = toggle;
        look.track = track;
        look.knob = knob;
        look.word = wordText;
        return toggle;
    }

    /// <summary>
    /// Builds the quality dialog: three cards in one ToggleGroup, a switch for smooth edges and a
    /// covering panel for the time a level is applied. Each card's toggle reports its own index as
    /// the level.
    /// </summary>
    public static setGraphic BuildGraphics(Transform canvas)
    {
        var root = DialogRoot(canvas, "setGraphic");
        var panel = DialogPanel(root, new Vector2(560, 420));
        TitleBarOf(panel, GraphicsTitle);
        IconButton(panel, "ButtonExit", DialogIcons.Close, new Vector2(0f, 1f), new Vector2(10, -13), 42, Cancel, setGraphic.Hide);

        var hint = Rect("Hint", panel, new Vector2(0.5f, 1f), new Vector2(0, -78), new Vector2(500, 40));
        Label(hint, "Text", GraphicsHint, 20, false, TextAnchor.MiddleCenter, MutedText);

        var row = Rect("Levels", panel, new Vector2(0.5f), new Vector2(0, 40), new Vector2(500, 110), typeof(ToggleGroup));
        var group = row.gameObject.GetComponent<ToggleGroup>()!;
        var toggles = new Toggle[LevelNames.Length];
        for (var i = 0; i < LevelNames.Length; i++)
        {
            // Right to left: the lowest level at the right.
            var x = (1 - i) * 164f;
            // For i = 0, 1, 2 the x is 164, 0, -164. Cards 150 wide leave gaps of 14 and take 478
            // of the row's 500.
            var card = Rect("Level" + i, row, new Vector2(0.5f), new Vector2(x, 0), new Vector2(150, 100), typeof(Image), typeof(Toggle));
            var back = Panel(card, Well, 16f, 2f, new Color(1, 1, 1, 0.2f));
            var check = Rect("Check", card, new Vector2(0.5f), Vector2.Zero, new Vector2(150, 100), typeof(Image));
            var checkImage = Panel(check, new Color(0.22f, 0.48f, 0.86f, 0.55f), 16f, 3f, new Color(0.55f, 0.8f, 1f, 1f));
            checkImage.raycastTarget = false;
            var bars = Rect("Bars", card, new Vector2(0.5f), new Vector2(0, 18), new Vector2(60, 34));
            for (var b = 0; b <= 2; b++)
            {
                // The bars also rise from right to left, with heights 12, 23 and 34, the last
                // filling the holder. Those with b <= i are lit, so level 0 lights one and level 2
                // all three.
                var bar = Rect("Bar" + b, bars, new Vector2(0.5f, 0f), new Vector2((1 - b) * 20f, 0), new Vector2(14, 12 + b * 11), typeof(Image));
                var bi = Panel(bar, b <= i ? Price : new Color(1, 1, 1, 0.18f), 4f, 0f);
                bi.raycastTarget = false;
            }
            var name = Rect("Name", card, new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(140, 40));
            Label(name, "Text", LevelNames[i], BodySize, true);
            var t = card.gameObject.GetComponent<Toggle>()!;
            t.targetGraphic = back;
            // The toggle shows this graphic only while it is on, which makes the blue frame the
            // mark of the chosen level.
            t.graphic = checkImage;
            // The state is settled before the toggle joins the group, so no card is marked as
            // chosen by the builder.
            t.SetIsOnWithoutNotify(false);
            t.group = group;
            toggles[i] = t;
        }

        var smooth = SwitchRow(panel, "SmoothEdges", SmoothEdgesLabel, DialogIcons.Quality, -72, NextStartNote);
        // Here the toggle on means the feature is on, so green has to stand for on, unlike in the
        // sound rows.
        smooth.gameObject.GetComponent<SwitchLook>()!.onMeansOn = true;

        var loading = Stretch("Loading", panel, 0f, typeof(Image));
        Panel(loading, new Color(0.03f, 0.05f, 0.12f, 0.8f), PanelRadius, 0f);
        Label(loading, "Text", Applying, BodySize, true);
        loading.gameObject.SetActive(false);

        TextButton(panel, "ButtonOk", "باشه", new Vector2(0.5f, 0f), new Vector2(0, 22), new Vector2(180, 52), Confirm, setGraphic.Hide);

        root.gameObject.SetActive(false);
        var dialog = root.gameObject.AddComponent<setGraphic>();
        dialog.Dialog = panel.gameObject.GetComponent<Image>();
        dialog.togs = toggles;
        dialog.loadingPanel = loading.gameObject;
        dialog.smoothEdgesToggle = smooth;
        smooth.onValueChanged.AddListener(dialog.SmoothEdgesToggled);
        for (var i = 0; i < toggles.Length; i++)
        {
            // Each listener needs its own copy. The loop variable is shared by the lambdas and
            // would be 3 by the time a card is pressed.
            var level = i;
            toggles[i].onValueChanged.AddListener(on =>
            {
                // Choosing a card also turns the former one off through the group, and that toggle
                // reports false. Without this return the old level would be applied too.
                if (!on) return;
                audioManager.Play(UIOption.ClickName);
                dialog.DoSetGraphic(level);
            });
        }
        root.gameObject.SetActive(true);
        return dialog;
    }
}
