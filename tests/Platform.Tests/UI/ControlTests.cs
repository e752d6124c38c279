/*
 * Drives toggles, sliders, scroll views, layout groups, the joystick and the touch area through a
 * UiFixture, then checks their values and rectangles. Pointer tests queue input on ui.Input, and
 * nothing happens until ui.Run or ui.Host.Step plays it. At measures from the canvas centre, while
 * ScreenRect counts from the bottom left corner, with the centre at (640, 360). Layout tests need
 * ui.Draw or a forced rebuild before they read rectangles. The second class checks that a copied
 * button and its listeners are independent of the source.
 */
using System.Numerics;
using LastBase.Platform.UI;
using static LastBase.Platform.Tests.UI.UiFixture;

namespace LastBase.Platform.Tests.UI;

public class ControlTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no scene or queued input carries
    /// over, and Dispose tears the fixture down afterwards.
    /// </summary>
    readonly UiFixture ui = new();
    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Builds a 60 by 60 toggle with a smaller check mark that is no raycast target, so presses
    /// land on the toggle's own Image. isOn is set before group, while the toggle still belongs to
    /// no group that could react to the change.
    /// </summary>
    Toggle MakeToggle(string name, Vector2 at, ToggleGroup? group, bool on)
    {
        var t = ui.Rect(name, null, at, new Vector2(60, 60), typeof(Image), typeof(Toggle)).GetComponent<Toggle>()!;
        t.graphic = ui.Add<Image>("Check", t.transform, Vector2.Zero, new Vector2(30, 30));
        t.graphic.raycastTarget = false;
        t.isOn = on;
        t.group = group;
        return t;
    }

    /// <summary>
    /// Clicking B must switch A off first and then B on; the recorded list pins that order as well
    /// as the values. Listeners are added after the setup, so the initial states are not recorded.
    /// </summary>
    [Fact]
    public void Toggles_in_a_group_keep_exactly_one_on()
    {
        var group = new GameObject("Group", typeof(ToggleGroup)).GetComponent<ToggleGroup>()!;
        var a = MakeToggle("A", new Vector2(-100, 0), group, true);
        var b = MakeToggle("B", new Vector2(100, 0), group, false);
        var changes = new List<string>();
        a.onValueChanged.AddListener(v => changes.Add("A" + v));
        b.onValueChanged.AddListener(v => changes.Add("B" + v));

        ui.Input.Click(At(100, 0));
        ui.Run();
        Assert.Equal((false, true), (a.isOn, b.isOn));
        Assert.Equal(["AFalse", "BTrue"], changes);
        Assert.False(a.graphic!.enabled);

        ui.Input.Click(At(100, 0));                      // the last one on stays on
        ui.Run();
        Assert.True(b.isOn);
        // With allowSwitchOff set, the same click that was refused above now leaves the group with
        // nothing on.
        group.allowSwitchOff = true;
        ui.Input.Click(At(100, 0));
        ui.Run();
        Assert.False(group.AnyTogglesOn());
    }

    /// <summary>
    /// The slider is 200 wide and centred, so a press at x -50 lies 50 from its left end: 50 / 200
    /// = 0.25, and 10 + 0.25 * 10 = 12.5. Dragging to x 300, far past the right end, must stop at
    /// 20 with the fill stretched over its whole area.
    /// </summary>
    [Fact]
    public void A_slider_follows_press_and_drag_within_its_range()
    {
        var s = ui.Rect("Slider", null, Vector2.Zero, new Vector2(200, 20), typeof(Image), typeof(Slider)).GetComponent<Slider>()!;
        var fillArea = ui.Rect("FillArea", s.transform, Vector2.Zero, Vector2.Zero);
        fillArea.anchorMin = Vector2.Zero; fillArea.anchorMax = Vector2.One;
        s.fillRect = ui.Rect("Fill", fillArea, Vector2.Zero, Vector2.Zero);
        s.minValue = 10; s.maxValue = 20;
        float? last = null;
        s.onValueChanged.AddListener(v => last = v);

        ui.Input.MouseDown(At(-50, 0));
        ui.Run();
        Assert.Equal(12.5f, s.value, 3);
        ui.Input.Drag(At(-50, 0), At(300, 5), steps: 4);
        ui.Run();
        Assert.Equal(20f, s.value);
        Assert.Equal(20f, last);
        Assert.Equal(new Vector2(1, 1), s.fillRect.anchorMax);

        s.wholeNumbers = true;
        s.value = 14.6f;
        Assert.Equal(15f, s.value);
        // The click is at the left end, which would give 10 if the slider still took input; 15
        // shows that it was ignored.
        s.interactable = false;
        ui.Input.Click(At(-100, 0));
        ui.Run();
        Assert.Equal(15f, s.value);
    }

    /// <summary>
    /// Makes a 200 by 100 view over content 400 high, which leaves 300 units to scroll. The content
    /// is anchored and pivoted at the view's top edge, so anchoredPosition.Y is 0 at the top and
    /// 300 at the bottom. Inertia is off so that positions after a release can be compared exactly.
    /// </summary>
    ScrollRect MakeList(out RectTransform content)
    {
        var view = ui.Rect("Scroll", null, Vector2.Zero, new Vector2(200, 100), typeof(Image), typeof(ScrollRect));
        var sr = view.GetComponent<ScrollRect>()!;
        content = ui.Rect("Content", view, Vector2.Zero, new Vector2(0, 400));
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
        content.anchoredPosition = Vector2.Zero;
        sr.content = content;
        sr.horizontal = false;
        sr.inertia = false;
        return sr;
    }

    [Fact]
    public void A_scroll_view_drags_and_wheels_its_content_within_bounds()
    {
        var sr = MakeList(out var content);
        Assert.Equal(1f, sr.verticalNormalizedPosition, 3);          // top of the content showing
        ui.Input.Drag(At(0, 0), At(0, 100), steps: 5);
        ui.Run();
        Assert.Equal(100f, content.anchoredPosition.Y, 3);           // the move that crossed the threshold counts too
        ui.Input.MoveMouse(At(0, 0)).Wheel(-20);                      // far down: stops at the bottom
        ui.Run();
        Assert.Equal(300f, content.anchoredPosition.Y, 3);
        Assert.Equal(0f, sr.verticalNormalizedPosition, 3);
        // One notch moves the content 30 units: 300 - 30 = 270. The 20 notches above would have
        // gone 600 further without the limit.
        ui.Input.Wheel(1);
        ui.Run();
        Assert.Equal(270f, content.anchoredPosition.Y, 3);
        sr.verticalNormalizedPosition = 0.5f;
        Assert.Equal(150f, content.anchoredPosition.Y, 3);
    }

    /// <summary>
    /// The position is read once the queued drag has been played, again 5 frames later and again
    /// after 600 more. By then the velocity must be exactly zero, and the content may not have slid
    /// back behind the second reading; the extra 0.01 on the limit of 300 allows for float
    /// rounding.
    /// </summary>
    [Fact]
    public void A_flicked_scroll_view_glides_on_and_slows_down_within_bounds()
    {
        var sr = MakeList(out var content);
        sr.inertia = true;
        ui.Input.Drag(At(0, -40), At(0, 40), steps: 4);
        ui.Host.RunInput(0);
        var released = content.anchoredPosition.Y;
        ui.Host.Step(5);
        var later = content.anchoredPosition.Y;
        Assert.True(later > released, "keeps moving after the release");
        ui.Host.Step(600);
        Assert.Equal(Vector2.Zero, sr.velocity);
        Assert.InRange(content.anchoredPosition.Y, later, 300.01f);
    }

    [Fact]
    public void A_scroll_view_clips_its_content_for_drawing_and_pointing()
    {
        MakeList(out var content);
        var clicks = 0;
        ui.Button("Item", content, new Vector2(0, -175), new Vector2(100, 50), () => clicks++);   // 150..200 below the top
        // The clip covers exactly the view, 640 - 100 = 540 and 360 - 50 = 310. It opens after one
        // command and closes as the last, so the content is drawn in between.
        var cmds = ui.Draw().Commands;
        Assert.Equal(UiDrawKind.PushClip, cmds[1].kind);
        Assert.Equal(new Rect(540, 310, 200, 100), cmds[1].rect);
        Assert.Equal(UiDrawKind.PopClip, cmds[^1].kind);
        ui.Input.Click(At(0, -125));                                     // where the hidden item would be
        ui.Run();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_horizontal_layout_lines_up_active_children()
    {
        var row = ui.Rect("Row", null, Vector2.Zero, new Vector2(300, 50), typeof(HorizontalLayoutGroup));
        var g = row.GetComponent<HorizontalLayoutGroup>()!;
        g.padding = new RectOffset(10, 10, 5, 5);
        g.spacing = 10;
        g.childForceExpandWidth = false;
        g.childForceExpandHeight = false;
        g.childAlignment = TextAnchor.MiddleCenter;
        var a = ui.Rect("A", row, Vector2.Zero, new Vector2(40, 20));
        var hidden = ui.Rect("Hidden", row, Vector2.Zero, new Vector2(500, 20));
        hidden.gameObject.SetActive(false);
        var b = ui.Rect("B", row, Vector2.Zero, new Vector2(60, 30));
        ui.Draw();
        // 40 + 10 + 60 = 110 wide, centred in 280 inside the padding: starts 85 in from the left edge (490).
        Assert.Equal(new Rect(585, 350, 40, 20), a.ScreenRect());
        // A starts at 490 + 10 padding + 85 = 585, and B follows after A's 40 and the spacing of
        // 10. The inactive child, 500 wide, takes neither width nor spacing. Both are centred on y
        // 360, hence 350 and 345 for heights 20 and 30.
        Assert.Equal(new Rect(635, 345, 60, 30), b.ScreenRect());

        // The group now sets the widths: 280 less the spacing of 10 leaves 270, or 135 each.
        // Heights are still the children's own, so B stays 30 high.
        g.childControlWidth = true; g.childForceExpandWidth = true;
        ui.Draw();
        Assert.Equal(135f, a.rect.width, 3);                            // plain rectangles ask for nothing: equal shares
        Assert.Equal(135f, b.rect.width, 3);
        Assert.Equal(new Rect(500 + 145, 345, 135, 30), b.ScreenRect());
    }

    /// <summary>
    /// The height is the top padding, three rows and two gaps: 10 + 3 * 40 + 2 * 5 = 140. The pivot
    /// at the top makes the content grow downwards. ScreenRect gives the bottom edge, so the first
    /// row is at 360 - 10 - 40 = 310 and each next one 45 lower.
    /// </summary>
    [Fact]
    public void A_size_fitter_grows_a_vertical_list_to_its_rows()
    {
        var content = ui.Rect("Content", null, Vector2.Zero, new Vector2(200, 0), typeof(ContentSizeFitter), typeof(VerticalLayoutGroup));
        content.pivot = new Vector2(0.5f, 1);
        content.GetComponent<ContentSizeFitter>()!.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var list = content.GetComponent<VerticalLayoutGroup>()!;
        list.padding = new RectOffset(0, 0, 10, 0);
        list.spacing = 5;
        list.childControlWidth = true;
        list.childControlHeight = false;
        list.childForceExpandHeight = false;
        var rows = Enumerable.Range(0, 3).Select(i => ui.Rect("Row" + i, content, Vector2.Zero, new Vector2(50, 40))).ToList();
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        Assert.Equal(140f, content.rect.height, 3);
        // The content hangs from the canvas centre (y 360): rows at 10, 55 and 100 below its top, full width.
        Assert.Equal([new Rect(540, 310, 200, 40), new Rect(540, 265, 200, 40), new Rect(540, 220, 200, 40)], rows.Select(r => r.ScreenRect()));
    }

    [Fact]
    public void The_joystick_reports_the_knob_offset_and_recentres()
    {
        var bg = ui.Rect("Joystick", null, Vector2.Zero, new Vector2(200, 200), typeof(Image), typeof(FixedJoystick));
        var js = bg.GetComponent<FixedJoystick>()!;
        js.handle = ui.Rect("Knob", bg, Vector2.Zero, new Vector2(60, 60));
        // Each Step plays one queued event, so the press and the move can be checked separately.
        // The rim is 100 from the centre, so a press at 50 reads 0.5.
        ui.Input.MouseDown(At(50, 0)).MoveMouse(At(0, 300));
        ui.Host.Step();
        Assert.Equal((0.5f, 0f), (js.Horizontal, js.Vertical));
        Assert.True(js.isPressed);
        ui.Host.Step();
        Assert.Equal((0f, 1f), (js.Horizontal, js.Vertical));          // clamped to the rim
        Assert.Equal(new Vector2(0, 100), js.handle.anchoredPosition);
        ui.Input.MouseUp(At(0, 300));
        ui.Run();
        Assert.Equal(Vector2.Zero, js.Direction);
        Assert.False(js.isPressed);
    }

    /// <summary>
    /// One touch frame is played per Step, and dragDelta is read after each. It must fall back to
    /// zero while the finger rests instead of repeating the last movement. pointerId still holds
    /// the finger after the release, so isPressed is what tells whether it is down.
    /// </summary>
    [Fact]
    public void The_touch_drag_area_reports_each_frame_movement_of_its_finger()
    {
        var area = ui.Rect("Touch", null, Vector2.Zero, new Vector2(400, 400), typeof(Image), typeof(TouchDragArea)).GetComponent<TouchDragArea>()!;
        ui.Input.Touches((3, At(0, 0), TouchPhase.Began))
            .Touches((3, At(15, 5), TouchPhase.Moved))
            .Touches((3, At(15, 5), TouchPhase.Stationary))
            .Touches((3, At(15, 5), TouchPhase.Ended));
        var deltas = new List<Vector2>();
        for (var i = 0; i < 4; i++) { ui.Host.Step(); deltas.Add(area.dragDelta); }
        Assert.Equal([Vector2.Zero, new Vector2(15, 5), Vector2.Zero, Vector2.Zero], deltas);
        Assert.Equal(3, area.pointerId);
        Assert.False(area.isPressed);
    }
}

public class CopiedControlTests : IDisposable
{
    readonly UiFixture ui = new();
    public void Dispose() => ui.Dispose();

    sealed class Counter : Behaviour
    {
        public int count;
        public Button? button;
        /// <summary>
        /// Awake returns when button is already filled in, as it can be on a copy. Adding Count
        /// again beside a copied listener would make one click count twice.
        /// </summary>
        public override void Awake() { if (button is not null) return; button = GetComponent<Button>(); button!.onClick.AddListener(Count); }
        public void Count() => count++;
    }

    [Fact]
    public void A_copied_button_has_its_own_listeners_pointing_at_the_copy()
    {
        var b = ui.Button("Original", null, new Vector2(-200, 0), new Vector2(100, 100));
        var counter = b.gameObject.AddComponent<Counter>();
        var copy = SceneObject.Instantiate(b.gameObject, ui.Root);
        var copyButton = copy.GetComponent<Button>()!;
        ((RectTransform)copy.transform).anchoredPosition = new Vector2(200, 0);
        var copyCounter = copy.GetComponent<Counter>()!;

        // The two buttons stand 400 apart, so each click hits only one. A copied listener still
        // bound to the source would raise counter here instead of copyCounter.
        ui.Input.Click(UiFixture.At(200, 0));
        ui.Run();
        Assert.Equal((0, 1), (counter.count, copyCounter.count));

        // Clearing the copy's listeners must leave the source's list alone: its click still counts
        // and its one listener remains.
        copyButton.onClick.RemoveAllListeners();
        ui.Input.Click(UiFixture.At(-200, 0));
        ui.Run();
        Assert.Equal((1, 1), (counter.count, copyCounter.count));
        Assert.Equal(1, b.onClick.listenerCount);
    }
}
