/*
 * Checks how pointer input finds its target and what the target does with it: raycast order,
 * clicks, hover colours, touches and drags. Most tests build overlapping controls, queue input on
 * ui.Input and play it with ui.Run or ui.Host.Step before asserting; the raycast test asks
 * EventSystem.current directly and needs no frame. At gives points measured from the canvas
 * centre. The last class checks that a click handler can add an engine system.
 */
using System.Numerics;
using LastBase.Platform.UI;
using static LastBase.Platform.Tests.UI.UiFixture;

namespace LastBase.Platform.Tests.UI;

using Text = LastBase.Platform.UI.Text;

public class EventTests : IDisposable
{
    readonly UiFixture ui = new();
    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Each point is chosen to lie in a known stack. Front covers x 0 to 100 and y -50 to 50, its
    /// label only x 10 to 90 and y -15 to 15, so (95, 45) hits Front beside the label. Deactivating
    /// Front takes its label out too, and Back is hit at (50, 0).
    /// </summary>
    [Fact]
    public void The_topmost_raycast_target_gets_the_hit()
    {
        var back = ui.Button("Back", null, Vector2.Zero, new Vector2(300, 300));
        var front = ui.Button("Front", null, new Vector2(50, 0), new Vector2(100, 100));
        var label = ui.Add<Text>("Label", front.transform, Vector2.Zero, new Vector2(80, 30));
        var decor = ui.Add<Image>("Decor", null, new Vector2(-100, 0), new Vector2(40, 40));
        decor.raycastTarget = false;
        var group = ui.Rect("Group", null, new Vector2(0, 100), new Vector2(60, 60), typeof(CanvasGroup));
        ui.Add<Image>("InGroup", group, Vector2.Zero, new Vector2(60, 60));
        group.GetComponent<CanvasGroup>()!.blocksRaycasts = false;
        var es = EventSystem.current;

        Assert.Equal(label.gameObject, es.RaycastTop(At(50, 0)));          // nested child over its parent
        Assert.Equal(front.gameObject, es.RaycastTop(At(95, 45)));         // later sibling over earlier
        Assert.Equal(back.gameObject, es.RaycastTop(At(-100, 0)));         // not a raycast target: passes through
        Assert.Equal(back.gameObject, es.RaycastTop(At(0, 100)));          // group that lets the pointer through
        Assert.Null(es.RaycastTop(At(200, 0)));
        front.gameObject.SetActive(false);
        Assert.Equal(back.gameObject, es.RaycastTop(At(50, 0)));
        Assert.True(es.IsPointerOverGameObject(0) == false);               // the mouse is at (0, 0)
    }

    [Fact]
    public void A_click_reaches_the_button_through_its_label_and_only_when_usable()
    {
        var clicks = 0;
        var b = ui.Button("Ok", null, Vector2.Zero, new Vector2(200, 60), () => clicks++);
        ui.Add<Text>("Label", b.transform, Vector2.Zero, new Vector2(180, 40)).text = "OK";
        // This point lies on the label, which has no click handler, so the click has to be passed
        // up to the button.
        ui.Input.Click(At(10, 5));
        ui.Run();
        Assert.Equal(1, clicks);

        ui.Input.MouseDown(At(10, 5)).MouseUp(At(300, 5));                // released elsewhere
        ui.Run();
        Assert.Equal(1, clicks);

        b.interactable = false;
        ui.Input.Click(At(10, 5));
        ui.Run();
        Assert.Equal(1, clicks);

        b.interactable = true;
        // The button's own interactable is true again, so only the group can be what disables it
        // here.
        var group = b.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        ui.Input.Click(At(10, 5));
        ui.Run();
        Assert.Equal(1, clicks);
        Assert.Equal(Selectable.SelectionState.Disabled, b.currentSelectionState);
        // The label ends at x 90 and y 20, so this point meets the button itself.
        Assert.Equal(b.gameObject, EventSystem.current.RaycastTop(At(95, 25)));  // a disabled control still blocks
    }

    [Fact]
    public void Hover_and_press_change_the_button_look()
    {
        var b = ui.Button("B", null, Vector2.Zero, new Vector2(100, 100));
        // Without a fade the tint reaches its target at once and can be compared exactly.
        b.colors = b.colors with { fadeDuration = 0 };
        var img = b.GetComponent<Image>()!;
        ui.Input.MoveMouse(At(0, 0));
        ui.Run();
        Assert.Equal(Selectable.SelectionState.Highlighted, b.currentSelectionState);
        Assert.Equal(b.colors.highlightedColor, img.tint);
        Assert.True(EventSystem.current.IsPointerOverGameObject());
        ui.Input.MouseDown(At(0, 0));
        ui.Run();
        Assert.Equal(b.colors.pressedColor, img.tint);
        ui.Input.MouseUp(At(0, 0)).MoveMouse(At(400, 0));
        ui.Run();
        Assert.Equal(b.colors.normalColor, img.tint);
        Assert.False(EventSystem.current.IsPointerOverGameObject());
    }

    /// <summary>
    /// Both fingers go down in one frame. The next frame lists only finger 1, yet finger 0 stays
    /// pressed and clicks when it ends a frame later, so the order is R, then L. Finger 2 never
    /// touched, so it is over nothing.
    /// </summary>
    [Fact]
    public void Touches_click_per_finger()
    {
        var clicks = new List<string>();
        ui.Button("L", null, new Vector2(-200, 0), new Vector2(100, 100), () => clicks.Add("L"));
        ui.Button("R", null, new Vector2(200, 0), new Vector2(100, 100), () => clicks.Add("R"));
        ui.Input.Touches((0, At(-200, 0), TouchPhase.Began), (1, At(200, 0), TouchPhase.Began));
        ui.Input.Touches((1, At(200, 0), TouchPhase.Ended));
        ui.Input.Touches((0, At(-200, 0), TouchPhase.Ended));
        ui.Host.Step();
        Assert.True(EventSystem.current.IsPointerOverGameObject(1));
        Assert.False(EventSystem.current.IsPointerOverGameObject(2));
        ui.Run();
        Assert.Equal(["R", "L"], clicks);
    }

    /// <summary>
    /// Sits on the parent of the button and sums the deltas it receives, so a lost or doubled
    /// movement shows up in moved.
    /// </summary>
    sealed class DragProbe : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
    {
        public Vector2 moved; public int begins, ends, clicks;
        public void OnBeginDrag(PointerEventData e) => begins++;
        public void OnDrag(PointerEventData e) => moved += e.delta;
        public void OnEndDrag(PointerEventData e) => ends++;
        public void OnPointerClick(PointerEventData e) => clicks++;
    }

    [Fact]
    public void A_drag_starts_past_the_threshold_and_cancels_the_click_of_the_control_below()
    {
        var area = ui.Rect("Area", null, Vector2.Zero, new Vector2(400, 400), typeof(Image), typeof(DragProbe));
        var probe = area.GetComponent<DragProbe>()!;
        var clicks = 0;
        ui.Button("Inside", area, Vector2.Zero, new Vector2(100, 100), () => clicks++);

        ui.Input.Drag(At(0, 0), At(6, 0), steps: 3);                     // below the threshold: still a click
        ui.Run();
        Assert.Equal((0, 1), (probe.begins, clicks));

        // Six steps of (10, -5) pass the threshold, so the parent gets the drag and the button's
        // count stays at 1. The sum is exactly (60, -30) only if the movement before the drag
        // began is delivered too, and if the short drag above delivered none.
        ui.Input.Drag(At(0, 0), At(60, -30), steps: 6);
        ui.Run();
        Assert.Equal((1, 1, 1), (probe.begins, probe.ends, clicks));
        Assert.Equal(new Vector2(60, -30), probe.moved);               // every movement after the press counted
    }
}

public class ClickSideEffectTests : IDisposable
{
    readonly UiFixture ui = new();
    public void Dispose() => ui.Dispose();

    sealed class LateSystem : IEngineSystem
    {
        public int frames;
        public void LateFrame() => frames++;
    }

    /// <summary>
    /// The handler changes the engine's systems while input is being handled. The new system must
    /// then receive LateFrame in the frames that follow; the check is for at least 2, so it does
    /// not depend on whether the frame of the click counts as well.
    /// </summary>
    [Fact]
    public void A_click_handler_may_start_a_new_engine_system()
    {
        LateSystem? added = null;
        ui.Button("Spawn", null, Vector2.Zero, new Vector2(100, 100), () => added = ui.Host.Engine.GetOrAddSystem(_ => new LateSystem()));
        ui.Input.Click(UiFixture.At(0, 0));
        ui.Run(2);
        Assert.NotNull(added);
        Assert.True(added!.frames >= 2);
    }
}
