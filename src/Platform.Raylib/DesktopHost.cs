using System.Diagnostics;
using LastBase.Platform.Audio;
using LastBase.Platform.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace LastBase.Platform.Raylib;

/// <summary>
/// Runs the engine in a native window: a resizable 1280×720 window (F11 toggles full screen), the frame loop at
/// the target frame rate, drawing of the rendering model and the interface draw list, keyboard/mouse/touch input,
/// sound through the sound card (silence where there is none) and PNG screenshots of drawn frames. Losing the focus
/// or being minimised delivers pause to the engine, getting it back delivers resume; while minimised no frames run.
/// </summary>
public sealed class DesktopHost : IDisplay, IScalableDisplay, IDisposable
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    /// <summary>The smallest window the game lays out; the window cannot be made smaller by hand either.</summary>
    public const int MinWidth = 640, MinHeight = 360;

    readonly GpuCache cache;
    readonly SceneRenderer scene;
    readonly FontSet fonts;
    readonly UiPainter painter;
    readonly RaylibAudioDevice? audio;
    string? pendingScreenshot;
    readonly IClipboard previousClipboard;
    readonly HashSet<string> drawErrors = new();
    int targetFps = 60;
    bool uncapped;
    bool hadFocus;
    bool quit;
    bool disposed;

    public Engine Engine { get; }
    /// <summary>False when no sound device could be opened and the game runs silent.</summary>
    public bool HasSound => audio is not null;
    /// <summary>Whether the window was made with smoothed edges (four samples a pixel).</summary>
    public bool AntiAliased { get; }
    /// <summary>The name of what draws the frames (OpenGL's renderer string), null where it could not be read.</summary>
    public string? Renderer { get; }
    /// <summary>True when the frames are drawn by a software renderer on the processor, false with a graphics
    /// card, null where that could not be told.</summary>
    public bool? SoftwareRenderer { get; }
    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Frames run as fast as they can be drawn instead of at the target frame rate (for measuring).</summary>
    public bool Uncapped
    {
        get => uncapped;
        set { uncapped = value; RL.SetTargetFPS(value ? 0 : targetFps); }
    }

    /// <summary>Frames of <see cref="Run"/> left out of <see cref="Timing"/>: the first frames build the scene and
    /// upload its meshes and textures.</summary>
    public const int WarmUpFrames = 10;

    /// <summary>Frames of <see cref="Run"/> left out of <see cref="Timing"/> (<see cref="WarmUpFrames"/> unless set;
    /// a scene that settles slowly, like a fight filling up, asks for more).</summary>
    public int WarmUp { get; set; } = WarmUpFrames;

    /// <summary>How long the frames of the last <see cref="Run"/> took, the warm-up frames left out: their number,
    /// the seconds they took together and the longest of them.</summary>
    public (long frames, double seconds, double slowest) Timing { get; private set; }

    /// <summary>Opens the window and binds <paramref name="engine"/> to it: its input source, sound device,
    /// display and render hook become the window's. The window opens <paramref name="width"/> by
    /// <paramref name="height"/> pixels (1280×720 when not given; smaller where the monitor is), over the whole
    /// monitor with <paramref name="fullScreen"/>. Where there is no display, or the window or its graphics cannot
    /// be started, a <see cref="WindowStartException"/> says why.</summary>
    public DesktopHost(Engine engine, string title = "LastBase", bool hidden = false, int width = DefaultWidth, int height = DefaultHeight,
        bool fullScreen = false, bool antiAliasing = false)
    {
        Engine = engine;
        if (DisplayProbe.WhyNoDisplay() is { } why) throw new WindowStartException(why);
        var flags = ConfigFlags.ResizableWindow;
        if (antiAliasing) flags |= ConfigFlags.Msaa4xHint;
        AntiAliased = antiAliasing;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(flags);
        RL.InitWindow(Math.Max(MinWidth, width), Math.Max(MinHeight, height), title);
        if (!RL.IsWindowReady()) throw new WindowStartException("the window could not be opened");
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(MinWidth, MinHeight);
        FitToMonitor();
        WindowedSize = (RL.GetScreenWidth(), RL.GetScreenHeight());
        if (fullScreen) FullScreen = true;
        RL.SetTargetFPS(targetFps);
        Renderer = GraphicsRenderer.Name();
        SoftwareRenderer = Renderer is { } r ? GraphicsRenderer.IsSoftware(r) : null;
        Log.Write($"window: drawn by {Renderer ?? "an unknown renderer"}{(antiAliasing ? ", edges smoothed (4 samples a pixel)" : "")}");

        try
        {
            cache = new GpuCache();
            scene = new SceneRenderer(cache);
        }
        catch (Exception ex)
        {
            RL.CloseWindow();
            throw new WindowStartException("the graphics could not be started: " + ex.Message, ex);
        }
        var (regular, bold) = FontSet.Locate();
        if (regular is null) Log.Write("font: Vazirmatn not found beside the program or in .fonts; using the built-in font");
        fonts = new FontSet(regular, bold);
        UiServices.FontMetrics = fonts;
        painter = new UiPainter(cache, fonts);

        audio = RaylibAudioDevice.TryOpen();
        Log.Write(audio is null ? "audio: no sound device; running silent" : "audio: playing through the default sound device");
        engine.Audio = audio ?? (IAudioDevice)new NullAudioDevice();
        engine.InputSource = new RaylibInput();
        engine.Display = this;
        engine.TargetFrameRate = targetFps;
        engine.Render = Draw;
        previousClipboard = UiServices.Clipboard;
        UiServices.Clipboard = new SystemClipboard();
        UpdateScreenSize();
    }

    /// <summary>A window larger than its monitor (a size remembered from a larger one) is made to fit it.</summary>
    static void FitToMonitor()
    {
        var monitor = RL.GetCurrentMonitor();
        int mw = RL.GetMonitorWidth(monitor), mh = RL.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        if (w <= mw && h <= mh) return;
        RL.SetWindowSize(Math.Max(MinWidth, Math.Min(w, mw)), Math.Max(MinHeight, Math.Min(h, mh)));
    }

    /// <summary>The size of the window when it is not over the whole monitor: its present size, or the size it had
    /// before it went full screen. This is the size to open it with next time.</summary>
    public (int width, int height) WindowedSize { get; private set; }

    void UpdateScreenSize()
    {
        if (!FullScreen) WindowedSize = (RL.GetScreenWidth(), RL.GetScreenHeight());
        Engine.ScreenWidth = Math.Max(1, RL.GetScreenWidth());
        Engine.ScreenHeight = Math.Max(1, RL.GetScreenHeight());
    }

    /// <summary>Runs frames until the window is closed or the game quits; with <paramref name="maxFrames"/>, at most
    /// that many frames. <paramref name="beforeFrame"/> is told the number (from 1) of each frame about to run.</summary>
    public void Run(long? maxFrames = null, Action<long>? beforeFrame = null)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        long frames = 0;
        double measuredFrom = 0, slowest = 0;
        Timing = default;
        while (!quit && !Engine.QuitRequested)
        {
            if (RL.WindowShouldClose()) { Engine.RequestQuit(); break; }
            if (RL.IsKeyPressed(KeyboardKey.F11)) FullScreen = !FullScreen;

            var minimised = RL.IsWindowMinimized();
            var focused = RL.IsWindowFocused();
            // Focus counts once the window has had it: some window systems never give a window focus at all.
            if (focused) hadFocus = true;
            Engine.SetPaused(minimised || (hadFocus && !focused));

            var now = clock.Elapsed.TotalSeconds;
            var dt = (float)(now - last);
            last = now;
            if (minimised)
            {
                // Nothing is drawn; keep the window's events flowing and give the processor back.
                if (framePending) PresentPending();
                else RL.PollInputEvents();
                RL.WaitTime(0.05);
                continue;
            }
            UpdateScreenSize();
            beforeFrame?.Invoke(frames + 1);
            DrawStats.Start();
            Engine.Step(frames == 0 ? 1f / targetFps : dt);
            Engine.Audio.Update(dt);
            frames++;
            var end = clock.Elapsed.TotalSeconds;
            if (frames == WarmUp) measuredFrom = end;
            else if (frames > WarmUp)
            {
                // A frame lasts from the end of the one before it to its own end: stepping, drawing and waiting.
                slowest = Math.Max(slowest, end - now);
                Timing = (frames - WarmUp, end - measuredFrom, slowest);
            }
            if (frames == 1) Log.Write($"window: first frame drawn, {RL.GetScreenWidth()}x{RL.GetScreenHeight()}");
            if (maxFrames is { } max && frames >= max) break;
        }
        PresentPending();
    }

    /// <summary>The engine's render hook: the 3D picture, then the interface, then a pending screenshot. The frame
    /// is handed to the driver at the end but shown only at the next frame's hook, after the game has stepped and the
    /// scene was gathered again: a software renderer fills the frame's pixels on its own threads meanwhile, instead
    /// of this thread waiting for them at once and the raster threads waiting for the next step.</summary>
    void Draw()
    {
        DrawStats.End(DrawStats.Phase.Step);
        var w = RL.GetRenderWidth();
        var h = RL.GetRenderHeight();
        var began = false;
        try
        {
            scene.Collect(Engine);
            DrawStats.End(DrawStats.Phase.Collect);
            PresentPending();
            RL.BeginDrawing();
            began = true;
            scene.Draw(w, h);
            DrawStats.End(DrawStats.Phase.Scene);
            if (UiServices.CurrentDrawList is { } list) painter.Paint(list, w, h);
            DrawStats.End(DrawStats.Phase.Interface);
        }
        catch (Exception ex) when (Engine.CatchExceptions)
        {
            // A broken piece of content must not stop the game; each kind of fault is reported once.
            if (drawErrors.Add(ex.GetType().Name + ex.Message)) Log.Write("error while drawing: " + ex);
            RL.EndScissorMode();
        }
        if (!began)
        {
            PresentPending();
            RL.BeginDrawing();
        }
        if (pendingScreenshot is { } path)
        {
            pendingScreenshot = null;
            // What is still batched must reach the frame buffer before it is read.
            Rlgl.DrawRenderBatchActive();
            WriteScreenshot(path);
        }
        Rlgl.DrawRenderBatchActive();
        GraphicsRenderer.Flush();
        framePending = true;
        DrawStats.EndFrame();
        cache.EndFrame();
        FramesDrawn++;
    }

    /// <summary>Whether a frame was drawn and handed to the driver but not yet shown.</summary>
    bool framePending;

    /// <summary>Shows the frame drawn last, if it is not shown yet (and, as every shown frame does, reads the input
    /// events and keeps the frame rate's cap).</summary>
    void PresentPending()
    {
        if (!framePending) return;
        framePending = false;
        RL.EndDrawing();
        DrawStats.End(DrawStats.Phase.Present);
    }

    static void WriteScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = RL.LoadImageFromScreen();
            var ok = RL.ExportImage(img, full);
            RL.UnloadImage(img);
            if (!ok) Log.Write($"screenshot: could not write {full}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Write($"screenshot: {ex.Message}");
        }
    }

    // IDisplay -----------------------------------------------------------------------------------------------

    public bool FullScreen
    {
        get => RL.IsWindowState(ConfigFlags.BorderlessWindowMode) || RL.IsWindowFullscreen();
        set
        {
            if (value == FullScreen) return;
            // A borderless window over the whole monitor: no change of video mode, quick to enter and leave.
            RL.ToggleBorderlessWindowed();
        }
    }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (FullScreen && !fullScreen) FullScreen = false;
        if (!fullScreen) RL.SetWindowSize(Math.Max(320, width), Math.Max(240, height));
        else FullScreen = true;
    }

    /// <summary>The share of the window's pixels the world is drawn at (the graphics level's); the interface is
    /// always painted at the window's own resolution.</summary>
    public float RenderScale
    {
        get => scene.RenderScale;
        set => scene.RenderScale = value;
    }

    public int TargetFrameRate
    {
        get => targetFps;
        set { targetFps = value <= 0 ? 60 : value; RL.SetTargetFPS(uncapped ? 0 : targetFps); }
    }

    public void CaptureScreenshot(string path) => pendingScreenshot = path;

    public void Quit() => quit = true;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Engine.Render = null;
        if (ReferenceEquals(Engine.Display, this)) Engine.Display = null;
        if (ReferenceEquals(UiServices.FontMetrics, fonts)) UiServices.FontMetrics = ApproximateFontMetrics.Instance;
        if (UiServices.Clipboard is SystemClipboard) UiServices.Clipboard = previousClipboard;
        audio?.Dispose();
        fonts.Dispose();
        scene.Dispose();
        cache.Dispose();
        RL.CloseWindow();
    }
}

/// <summary>The desktop's clipboard, for copy and paste in input fields.</summary>
sealed class SystemClipboard : IClipboard
{
    public string GetText() => RL.GetClipboardText_() ?? "";
    public void SetText(string text) => RL.SetClipboardText(text ?? "");
}
