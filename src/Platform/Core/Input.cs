using System.Numerics;
using System.Text;

namespace LastBase.Platform;

/// <summary>Keys the game reads. Letters and digits are contiguous so a source can map them by offset.</summary>
public enum KeyCode
{
    None = 0,
    Backspace, Tab, Return, Escape, Space, Delete, Insert, Home, End, PageUp, PageDown,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Minus, Equals, Plus, KeypadPlus, KeypadMinus,
    Mouse0, Mouse1, Mouse2,
    Count,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One touch point (or the mouse as pointer 0) in screen pixels, origin at the bottom left.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
    public int tapCount;
}

/// <summary>The input of the current frame, filled by the host's input source.</summary>
public sealed class InputState
{
    internal readonly bool[] keys = new bool[(int)KeyCode.Count];
    internal readonly bool[] keysPrev = new bool[(int)KeyCode.Count];
    internal readonly bool[] buttons = new bool[3];
    internal readonly bool[] buttonsPrev = new bool[3];
    internal readonly List<Touch> touches = new();
    readonly StringBuilder typed = new();
    readonly Queue<bool>[] buttonEvents = [new(), new(), new()];

    /// <summary>Button changes queued beyond what one frame holds; more are not kept (a stuck source).</summary>
    public const int MaxQueuedButtonEvents = 64;

    public Vector2 mousePosition { get; set; }
    public Vector2 mouseScrollDelta { get; set; }
    /// <summary>How far the mouse moved since the last frame, in pixels (up is positive); the only mouse movement
    /// there is while the cursor is locked.</summary>
    public Vector2 mouseDelta { get; set; }
    /// <summary>The game asks for the cursor to be hidden and held in the window (a first-person or behind-the-
    /// back view turning with the mouse). The source applies it; while locked the mouse stays at the window's
    /// centre and only <see cref="mouseDelta"/> reports its movement.</summary>
    public bool cursorLocked { get; set; }
    /// <summary>Whether the mouse is present (false on a pure touch device).</summary>
    public bool mousePresent { get; set; } = true;
    public string inputString => typed.ToString();
    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>Starts a new frame: what was held becomes the previous state, typed text and wheel are cleared.</summary>
    public void BeginFrame()
    {
        Array.Copy(keys, keysPrev, keys.Length);
        Array.Copy(buttons, buttonsPrev, buttons.Length);
        typed.Clear();
        mouseScrollDelta = Vector2.Zero;
        mouseDelta = Vector2.Zero;
    }

    /// <summary>Queues a press (<paramref name="down"/>) or release of a mouse button as the device reported it.
    /// <see cref="ApplyQueuedButtons"/> hands them to the frames in order, so a press released before any frame read
    /// it still counts: down in one frame, up in the next.</summary>
    public void QueueButton(int button, bool down)
    {
        if (button is < 0 or >= 3 || buttonEvents[button].Count >= MaxQueuedButtonEvents) return;
        buttonEvents[button].Enqueue(down);
    }

    /// <summary>Changes of a button still waiting for a frame.</summary>
    public int QueuedButtonEvents(int button) => button is >= 0 and < 3 ? buttonEvents[button].Count : 0;

    /// <summary>Takes the queued button changes this frame can show, after <see cref="BeginFrame"/>: in order, and
    /// at most one change of each button, so a press and its release never fall into one frame. A change to the
    /// state the button already has (a repeated report) is dropped.</summary>
    public void ApplyQueuedButtons()
    {
        for (var b = 0; b < buttons.Length; b++)
        {
            var q = buttonEvents[b];
            while (q.Count > 0)
            {
                var down = q.Peek();
                if (down == buttons[b]) { q.Dequeue(); continue; }
                if (buttons[b] != buttonsPrev[b]) break;
                buttons[b] = down;
                q.Dequeue();
            }
        }
    }

    public void SetKey(KeyCode key, bool down) => keys[(int)key] = down;
    public void SetButton(int button, bool down) { if (button is >= 0 and < 3) buttons[button] = down; }
    public void AddTyped(string text) => typed.Append(text);
    public void AddTyped(char c) => typed.Append(c);
    public void SetTouches(IEnumerable<Touch> list) { touches.Clear(); touches.AddRange(list); }

    public bool GetKey(KeyCode k) => keys[(int)k];
    public bool GetKeyDown(KeyCode k) => keys[(int)k] && !keysPrev[(int)k];
    public bool GetKeyUp(KeyCode k) => !keys[(int)k] && keysPrev[(int)k];
    public bool GetMouseButton(int b) => b is >= 0 and < 3 && buttons[b];
    public bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && buttons[b] && !buttonsPrev[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && !buttons[b] && buttonsPrev[b];
    public bool anyKeyDown
    {
        get
        {
            for (var i = 1; i < keys.Length; i++) if (keys[i] && !keysPrev[i]) return true;
            for (var i = 0; i < 3; i++) if (buttons[i] && !buttonsPrev[i]) return true;
            return false;
        }
    }

    /// <summary>Pressing the device's back key (Escape on the desktop) in this frame.</summary>
    public bool backKeyDown => GetKeyDown(KeyCode.Escape);

    /// <summary>A press that a consumer has claimed this frame (so one back-key press is handled only once).</summary>
    internal int backKeyConsumedFrame = -1;
}

/// <summary>The cursor: locked (hidden and held in the window while the mouse turns a view) or free.</summary>
public static class Cursor
{
    public static bool locked
    {
        get => Engine.Current?.Input.cursorLocked ?? false;
        set { if (Engine.Current is { } e) e.Input.cursorLocked = value; }
    }
}

/// <summary>Feeds the engine's input state once per frame.</summary>
public interface IInputSource
{
    void Poll(InputState state, Engine engine);
}

/// <summary>The running engine's input, as game code reads it.</summary>
public static class Input
{
    static InputState S => Engine.Require().Input;
    public static Vector2 mousePosition => S.mousePosition;
    public static Vector2 mouseScrollDelta => S.mouseScrollDelta;
    public static Vector2 mouseDelta => S.mouseDelta;
    public static bool mousePresent => S.mousePresent;
    public static string inputString => S.inputString;
    public static int touchCount => S.touches.Count;
    public static Touch GetTouch(int i) => S.touches[i];
    public static Touch[] touches => S.touches.ToArray();
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static bool anyKeyDown => S.anyKeyDown;
    public static bool backKeyDown => S.backKeyDown;

    /// <summary>Claims this frame's back-key press; true for the first caller only.</summary>
    public static bool ConsumeBackKey()
    {
        var e = Engine.Require();
        if (!e.Input.backKeyDown || e.Input.backKeyConsumedFrame == e.Time.frameCount) return false;
        e.Input.backKeyConsumedFrame = e.Time.frameCount;
        return true;
    }

    public static bool BackKeyConsumedThisFrame
    {
        get { var e = Engine.Require(); return e.Input.backKeyConsumedFrame == e.Time.frameCount; }
    }
}

/// <summary>
/// Input for tests and tools: a queue of per-frame actions applied one frame at a time. Helpers build the usual
/// gestures (click, tap, drag, key press, typing) as sequences of frames.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    readonly Queue<List<Action<InputState>>> frames = new();
    readonly HashSet<KeyCode> held = new();
    readonly bool[] buttons = new bool[3];
    readonly List<(int button, bool down)> queued = new();
    Vector2 mouse;
    readonly Dictionary<int, Touch> touches = new();

    /// <summary>Frames still queued.</summary>
    public int Pending => frames.Count;

    public Vector2 MousePosition => mouse;

    /// <summary>Adds an action to the frame <paramref name="frameOffset"/> frames after the last queued one starts.</summary>
    public ScriptedInput At(int frameIndex, Action<InputState> action)
    {
        while (frames.Count <= frameIndex) frames.Enqueue(new List<Action<InputState>>());
        frames.ElementAt(frameIndex).Add(action);
        return this;
    }

    /// <summary>Queues one frame made of the given actions.</summary>
    public ScriptedInput Frame(params Action<InputState>[] actions)
    {
        frames.Enqueue(actions.ToList());
        return this;
    }

    public ScriptedInput Idle(int count = 1)
    {
        for (var i = 0; i < count; i++) frames.Enqueue(new List<Action<InputState>>());
        return this;
    }

    public ScriptedInput MoveMouse(Vector2 to) => Frame(_ => mouse = to);
    public ScriptedInput MouseDown(Vector2 at, int button = 0) => Frame(_ => { mouse = at; buttons[button] = true; });
    public ScriptedInput MouseUp(Vector2 at, int button = 0) => Frame(_ => { mouse = at; buttons[button] = false; });

    /// <summary>A click whose press and release reach the same frame (a touchpad tap, a fast click), as a device
    /// reports it: both are queued at once.</summary>
    public ScriptedInput QuickClick(Vector2 at, int button = 0) => Frame(_ =>
    {
        mouse = at;
        queued.Add((button, true));
        queued.Add((button, false));
    });

    /// <summary>A click: press in one frame, release in the next.</summary>
    public ScriptedInput Click(Vector2 at, int button = 0) => MouseDown(at, button).MouseUp(at, button);

    public ScriptedInput Click(float x, float y) => Click(new Vector2(x, y));

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="steps"/> frames to <paramref name="to"/>, release.</summary>
    public ScriptedInput Drag(Vector2 from, Vector2 to, int steps = 10, int button = 0)
    {
        MouseDown(from, button);
        for (var i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            Frame(_ => mouse = p);
        }
        return MouseUp(to, button);
    }

    /// <summary>Holds the button down at a place for <paramref name="frames"/> frames, then releases.</summary>
    public ScriptedInput Hold(Vector2 at, int frames, int button = 0)
    {
        MouseDown(at, button);
        Idle(Math.Max(0, frames - 1));
        return MouseUp(at, button);
    }

    /// <summary>One frame in which the mouse moved by <paramref name="delta"/> (as it reports while locked).</summary>
    public ScriptedInput MouseDelta(Vector2 delta) => Frame(s => s.mouseDelta = delta);

    public ScriptedInput Wheel(float amount) => Frame(s => s.mouseScrollDelta = new Vector2(0, amount));
    public ScriptedInput KeyDown(KeyCode k) => Frame(_ => held.Add(k));
    public ScriptedInput KeyUp(KeyCode k) => Frame(_ => held.Remove(k));
    public ScriptedInput PressKey(KeyCode k) => KeyDown(k).KeyUp(k);
    public ScriptedInput Type(string text) => Frame(s => s.AddTyped(text));
    /// <summary>Text typed in the same frame as a key goes down (a fast typist's last letter and Enter), then the key's release.</summary>
    public ScriptedInput TypeWithKey(string text, KeyCode k) => Frame(s => { s.AddTyped(text); held.Add(k); }).KeyUp(k);

    /// <summary>Touch points for one frame: each (finger, position, phase).</summary>
    public ScriptedInput Touches(params (int finger, Vector2 pos, TouchPhase phase)[] points) => Frame(_ =>
    {
        foreach (var (finger, pos, phase) in points)
        {
            touches.TryGetValue(finger, out var prev);
            touches[finger] = new Touch
            {
                fingerId = finger, position = pos, phase = phase, tapCount = 1,
                deltaPosition = phase == TouchPhase.Began ? Vector2.Zero : pos - prev.position,
            };
        }
    });

    public void Poll(InputState state, Engine engine)
    {
        state.BeginFrame();
        // Touches that ended last frame are gone; held ones become stationary unless moved this frame.
        foreach (var id in touches.Where(t => t.Value.phase is TouchPhase.Ended or TouchPhase.Canceled).Select(t => t.Key).ToList())
            touches.Remove(id);
        foreach (var id in touches.Keys.ToList())
        {
            var t = touches[id];
            t.phase = TouchPhase.Stationary; t.deltaPosition = Vector2.Zero;
            touches[id] = t;
        }
        if (frames.Count > 0)
            foreach (var a in frames.Dequeue()) a(state);
        state.mousePosition = mouse;
        // Buttons change through the state's queue, as a device's reports do.
        foreach (var (b, down) in queued) state.QueueButton(b, down);
        queued.Clear();
        for (var i = 0; i < 3; i++)
            if (state.QueuedButtonEvents(i) == 0 && state.GetMouseButton(i) != buttons[i]) state.QueueButton(i, buttons[i]);
        state.ApplyQueuedButtons();
        for (var k = 1; k < (int)KeyCode.Count; k++) state.SetKey((KeyCode)k, held.Contains((KeyCode)k));
        state.SetTouches(touches.Values.OrderBy(t => t.fingerId));
    }
}
