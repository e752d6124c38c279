using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace LastBase.Platform.Raylib;

/// <summary>
/// Reads the window's keyboard, mouse and touch input into the engine once per frame. Positions are turned to the
/// engine's screen space (origin bottom-left). The mouse is pointer 0; real touch points, where the platform
/// reports them, become touches (the desktop's emulation of a touch by the left button is left to the mouse).
/// Typed text is every Unicode character the system delivered this frame. Mouse buttons come from the window's
/// queued reports, so a press and release between two frames count as a press and, in the next frame, a release.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    /// <summary>Takes over the window's button reports (see <see cref="ButtonEvents"/>); the window must be open.</summary>
    public RaylibInput()
    {
        Log.Write(ButtonEvents.Install()
            ? "input: mouse buttons read from the window's reports, every press and release in order"
            : "input: mouse buttons read from raylib's state between frames (a click within one frame may be lost)");
    }

    static readonly (KeyCode key, KeyboardKey rl)[] Map = BuildMap();
    readonly Dictionary<int, Touch> lastTouches = new();
    readonly HashSet<int> pressed = new();
    bool cursorLocked;

    static (KeyCode, KeyboardKey)[] BuildMap()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal),
            (KeyCode.KeypadPlus, KeyboardKey.KpAdd), (KeyCode.KeypadMinus, KeyboardKey.KpSubtract),
        };
        for (var i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        for (var i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        return list.ToArray();
    }

    public void Poll(InputState state, Engine engine)
    {
        state.BeginFrame();
        var height = engine.ScreenHeight;
        if (state.cursorLocked != cursorLocked)
        {
            cursorLocked = state.cursorLocked;
            if (cursorLocked) RL.DisableCursor(); else RL.EnableCursor();
        }
        var m = RL.GetMousePosition();
        var d = RL.GetMouseDelta();
        state.mouseDelta = new Vector2(d.X, -d.Y);
        // A locked cursor is held at the window's centre: presses land there, not wherever the hidden pointer drifted.
        if (cursorLocked) m = new Vector2(engine.ScreenWidth * 0.5f, height * 0.5f);
        state.mousePosition = new Vector2(m.X, height - m.Y);
        state.mouseScrollDelta = RL.GetMouseWheelMoveV();
        if (ButtonEvents.Installed)
        {
            // Every press and release the window reported, in order: a press released before this frame is still
            // down in this frame and up in the next.
            ButtonEvents.Drain(state);
            state.ApplyQueuedButtons();
        }
        else
        {
            // Only the state between two frames is known: a press still held, or one seen as pressed, is down.
            state.SetButton(0, RL.IsMouseButtonDown(MouseButton.Left) || RL.IsMouseButtonPressed(MouseButton.Left));
            state.SetButton(1, RL.IsMouseButtonDown(MouseButton.Right) || RL.IsMouseButtonPressed(MouseButton.Right));
            state.SetButton(2, RL.IsMouseButtonDown(MouseButton.Middle) || RL.IsMouseButtonPressed(MouseButton.Middle));
        }

        pressed.Clear();
        for (var k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed()) pressed.Add(k);
        foreach (var (key, rl) in Map) state.SetKey(key, RL.IsKeyDown(rl) || pressed.Contains((int)rl));
        var shift = RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift);
        state.SetKey(KeyCode.Plus, (shift && RL.IsKeyDown(KeyboardKey.Equal)) || RL.IsKeyDown(KeyboardKey.KpAdd));
        state.SetKey(KeyCode.Mouse0, state.GetMouseButton(0));
        state.SetKey(KeyCode.Mouse1, state.GetMouseButton(1));
        state.SetKey(KeyCode.Mouse2, state.GetMouseButton(2));

        for (var cp = RL.GetCharPressed(); cp != 0; cp = RL.GetCharPressed())
        {
            if (cp < 0x20 || cp == 0x7F || cp > 0x10FFFF || cp is >= 0xD800 and <= 0xDFFF) continue;
            state.AddTyped(char.ConvertFromUtf32(cp));
        }

        state.SetTouches(ReadTouches(m, height));
    }

    List<Touch> ReadTouches(Vector2 mouse, int height)
    {
        var now = new List<Touch>();
        var count = RL.GetTouchPointCount();
        var seen = new HashSet<int>();
        for (var i = 0; i < count; i++)
        {
            var p = RL.GetTouchPosition(i);
            // On the desktop, raylib mirrors the pressed mouse as touch point 0; that is the mouse, not a finger.
            if (count == 1 && Vector2.DistanceSquared(p, mouse) < 0.25f) continue;
            var id = RL.GetTouchPointId(i);
            var pos = new Vector2(p.X, height - p.Y);
            seen.Add(id);
            if (lastTouches.TryGetValue(id, out var prev))
            {
                var moved = pos != prev.position;
                now.Add(new Touch { fingerId = id, position = pos, deltaPosition = pos - prev.position, phase = moved ? TouchPhase.Moved : TouchPhase.Stationary, tapCount = 1 });
            }
            else now.Add(new Touch { fingerId = id, position = pos, phase = TouchPhase.Began, tapCount = 1 });
        }
        foreach (var (id, prev) in lastTouches)
            if (!seen.Contains(id) && prev.phase is not (TouchPhase.Ended or TouchPhase.Canceled))
                now.Add(prev with { phase = TouchPhase.Ended, deltaPosition = Vector2.Zero });
        lastTouches.Clear();
        foreach (var t in now) if (t.phase is not (TouchPhase.Ended or TouchPhase.Canceled)) lastTouches[t.fingerId] = t;
        now.Sort((a, b) => a.fingerId.CompareTo(b.fingerId));
        return now;
    }
}
