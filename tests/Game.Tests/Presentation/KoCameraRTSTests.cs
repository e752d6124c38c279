/*
 * Drives KoCameraRTS with scripted mouse and touch input on a headless host and checks the events
 * it reports and where the camera ends up. The constructor builds a pivot with a camera below it
 * and registers a Recorder as listener. A test then queues input on the host, plays it with
 * RunInput and compares the recorded names or the pivot's position. xUnit creates a new instance
 * for each test, so host, rig and recorded events start fresh, and Dispose ends the host.
 */
namespace LastBase.Game.Tests.Presentation;

using System.Numerics;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Hosting;
using LastBase.Platform.Rendering;
using LastBase.Platform.UI;

public sealed class KoCameraRTSTests : IDisposable
{
    /// <summary>
    /// Turns each callback into a short word in order of arrival, so a test can compare a whole
    /// gesture as one list. OnTouch is recorded as tap, since it reports the completed touch after
    /// the release.
    /// </summary>
    private sealed class Recorder : KoCameraRTSListner
    {
        public readonly List<string> Events = new();
        public void OnTouchDown(Ray ray) => Events.Add("down");
        public void OnTouchUp(Ray ray) => Events.Add("up");
        public void OnTouch(Ray ray) => Events.Add("tap");
        public void OnDragStart(Ray ray) => Events.Add("dragstart");
        public void OnDragEnd(Ray ray) => Events.Add("dragend");
        public void OnDrag(Ray ray) => Events.Add("drag");
        public void OnLongPress(Ray ray) => Events.Add("long");
        public void OnMouseWheel(float value) => Events.Add("wheel");
    }

    /// <summary>
    /// The middle of the 1280 by 720 screen. 720 pixels over a view height of 2 * 8 units give the
    /// 45 pixels a unit on which the expected distances below are based.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);
    private readonly HeadlessHost _host = new(fps: 60);
    private readonly Recorder _events = new();
    private readonly KoCameraRTS _rts;

    /// <summary>A pivot turned to look straight down with an orthographic camera 20 units back along it: screen
    /// right is +X, screen up is +Z, 45 pixels a world unit at size 8.</summary>
    public KoCameraRTSTests()
    {
        var root = new GameObject("CameraRoot");
        // The root stays inactive while the component's fields are filled in, so that it first
        // becomes active with its camera, pivot and listener in place.
        root.SetActive(false);
        root.transform.localEulerAngles = new Vector3(90, 0, 0);
        var holder = new GameObject("Camera");
        holder.transform.SetParent(root.transform, false);
        holder.transform.localPosition = new Vector3(0, 0, -20);
        var cam = holder.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 8;
        holder.tag = "MainCamera";
        _rts = root.AddComponent<KoCameraRTS>();
        _rts.trCamera = holder.transform;
        _rts.trCameraRoot = root.transform;
        _rts.Listner = _events;
        root.SetActive(true);
        // One frame lets the rig start up before a test queues input.
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Holding_still_then_releasing_is_a_long_press_followed_by_a_tap()
    {
        // 40 frames at 60 a second are about 0.67 seconds, long enough for the long press, which
        // does not cancel the tap on release.
        _host.Input.Hold(Centre, 40);
        _host.RunInput();
        Assert.Equal(["down", "long", "up", "tap"], _events.Events);
        Assert.Equal(Vector3.Zero, _rts.trCameraRoot!.position);
    }

    [Theory]
    [InlineData(4f, false)]
    [InlineData(6f, true)]
    public void Only_a_move_beyond_five_pixels_starts_a_drag(float distance, bool drags)
    {
        // The pointer goes out by the tested distance and returns to one pixel from the start,
        // with two idle frames after each move. This shows that a started drag does not stop when
        // the pointer comes back.
        _host.Input.MouseDown(Centre).MoveMouse(Centre + new Vector2(distance, 0)).Idle(2)
            .MoveMouse(Centre + new Vector2(1, 0)).Idle(2).MouseUp(Centre);
        _host.RunInput();
        if (!drags)
        {
            Assert.Equal(["down", "up", "tap"], _events.Events);
            return;
        }
        Assert.Equal("dragstart", _events.Events[1]);
        Assert.Single(_events.Events, "dragstart");
        // A drag event every held frame after the start, also once back within five pixels.
        Assert.Equal(6, _events.Events.Count(e => e == "drag"));
        Assert.Equal(["up", "dragend"], _events.Events[^2..]);
    }

    [Fact]
    public void Dragging_pans_the_pivot_under_the_finger_and_a_quick_release_slides_on()
    {
        _host.Input.MouseDown(Centre);
        // Six moves of 15 pixels make 90 pixels, or 2 units. The pivot goes the opposite way, to
        // -2, so that the ground follows the finger.
        for (var i = 1; i <= 6; i++) _host.Input.MoveMouse(Centre + new Vector2(15 * i, 0));
        _host.Input.MouseUp(Centre + new Vector2(90, 0));
        _host.RunInput(0);
        Assert.Equal(-2f, _rts.trCameraRoot!.position.X, 2);
        Assert.True(_rts.InertiaActive);
        _host.Step(30);
        // Half a second of sliding must add more than 0.2 units to the 2 already dragged.
        Assert.True(_rts.trCameraRoot.position.X < -2.2f);
    }

    [Fact]
    public void A_drag_that_rests_before_release_does_not_slide()
    {
        // The ten idle frames, a sixth of a second, let the drag come to rest before the release.
        _host.Input.MouseDown(Centre).MoveMouse(Centre + new Vector2(45, 0)).Idle(10).MouseUp(Centre + new Vector2(45, 0));
        _host.RunInput(0);
        Assert.False(_rts.InertiaActive);
        var x = _rts.trCameraRoot!.position.X;
        _host.Step(10);
        Assert.Equal(x, _rts.trCameraRoot.position.X);
    }

    [Fact]
    public void A_touch_on_the_interface_is_not_seen_and_a_drag_over_it_pauses()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas));
        var panel = new GameObject("Panel", typeof(RectTransform), typeof(Image));
        var rt = (RectTransform)panel.transform;
        rt.SetParent(canvas.transform, false);
        // Offset 440 pixels left of the centre and 200 wide, the panel covers x from 100 to 300.
        // The first drag stays inside it from 200 to 290.
        rt.anchoredPosition = new Vector2(-440, 0);
        rt.sizeDelta = new Vector2(200, 200);
        _host.Step();

        _host.Input.Drag(new Vector2(200, 360), new Vector2(290, 360), 6);
        _host.RunInput();
        Assert.Empty(_events.Events);
        Assert.Equal(Vector3.Zero, _rts.trCameraRoot!.position);

        // This touch starts outside the panel. The move to 350 starts the drag and reports it
        // once, the move to 250 lies over the panel and reports nothing, and the release there
        // still ends the gesture.
        _host.Input.MouseDown(new Vector2(400, 360)).MoveMouse(new Vector2(350, 360)).MoveMouse(new Vector2(250, 360))
            .MouseUp(new Vector2(250, 360));
        _host.RunInput();
        Assert.Equal(["down", "dragstart", "drag", "up", "dragend"], _events.Events);
    }

    [Fact]
    public void Pan_bounds_follow_the_zoom()
    {
        _rts.SetCameraPosition(new Vector3(100, 0, -100));
        // Each axis is limited by itself, to 16 units either way at size 8.
        Assert.Equal(new Vector3(16, 0, -16), _rts.trCameraRoot!.position);
        _rts.SetCameraZoom(50);
        Assert.Equal(12f, _rts.zoomCurrent);
        _host.Step();
        _rts.SetCameraPosition(new Vector3(100, 0, 0));
        // At the largest size, 12, the pivot may go only 8 units along X, half of what size 8
        // allowed.
        Assert.Equal(8f, _rts.trCameraRoot.position.X);
        Assert.Equal(12f, _rts.Camera!.orthographicSize);
    }

    [Fact]
    public void Spreading_two_fingers_zooms_in_about_the_pinch_centre()
    {
        // The fingers start 200 pixels apart and end 300 apart. The 100 pixels gained bring the
        // size from 8 to 5.5, and since their middle stays at the screen centre the pivot keeps
        // its X.
        Vector2 a = new(540, 360), b = new(740, 360);
        _host.Input.Touches((0, a, TouchPhase.Began), (1, b, TouchPhase.Began))
            .Touches((0, a - new Vector2(50, 0), TouchPhase.Moved), (1, b + new Vector2(50, 0), TouchPhase.Moved));
        _host.RunInput(0);
        Assert.Equal(PinchType.Zoom, _rts.pinchType);
        Assert.Equal(8f - 100f * 0.5f * 0.05f, _rts.zoomCurrent, 4);
        Assert.Equal(0f, _rts.trCameraRoot!.position.X, 3);

        // Once both fingers are lifted, panning must be possible again, and the pinch must not be
        // reported as a tap.
        _host.Input.Touches((0, a - new Vector2(50, 0), TouchPhase.Ended), (1, b + new Vector2(50, 0), TouchPhase.Ended)).Idle();
        _host.RunInput(0);
        Assert.False(_rts.InPinch);
        Assert.True(_rts.camPanningUse);
        Assert.DoesNotContain("tap", _events.Events);
    }

    [Fact]
    public void Two_fingers_swiping_up_together_change_nothing()
    {
        // Both fingers rise by 60 pixels and stay 200 apart, so the gesture counts as a swipe and
        // has no spread to zoom by.
        Vector2 a = new(540, 300), b = new(740, 300), up = new(0, 60);
        _host.Input.Touches((0, a, TouchPhase.Began), (1, b, TouchPhase.Began))
            .Touches((0, a + up, TouchPhase.Moved), (1, b + up, TouchPhase.Moved));
        _host.RunInput(0);
        Assert.Equal(PinchType.Up, _rts.pinchType);
        Assert.Equal(8f, _rts.zoomCurrent);
        Assert.Equal(Vector3.Zero, _rts.trCameraRoot!.position);
    }

    [Fact]
    public void The_wheel_zooms_and_keeps_the_ground_point_under_the_pointer()
    {
        // 180 pixels are 4 units at the starting size. The pointer is placed before the wheel
        // turns because the zoom is taken about its position.
        var pointer = Centre + new Vector2(180, 0);
        _host.Input.MoveMouse(pointer).Wheel(2);
        _host.RunInput(0);
        Assert.Contains("wheel", _events.Events);
        Assert.Equal(7f, _rts.zoomCurrent, 4);
        // Four units right of the centre at size 8 are 4 × 7/8 units at size 7; the pivot makes up the difference.
        Assert.Equal(4f - 3.5f, _rts.trCameraRoot!.position.X, 2);
    }

    [Fact]
    public void Shake_moves_the_camera_holder_and_settles_at_the_end()
    {
        _rts.Shake(1f, 0.5f);
        _host.Step();
        Assert.NotEqual(0f, _rts.trCamera!.localPosition.X);
        // 0.6 seconds outlast the 0.5 given to Shake. The holder must return to its place from the
        // constructor, X 0 and Z -20, or shakes would leave the camera displaced.
        _host.Run(0.6f);
        Assert.Equal(0f, _rts.trCamera.localPosition.X, 4);
        Assert.Equal(-20f, _rts.trCamera.localPosition.Z, 4);
    }
}
