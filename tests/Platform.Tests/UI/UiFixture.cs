using System.Numerics;
using LastBase.Platform.Hosting;
using LastBase.Platform.UI;

namespace LastBase.Platform.Tests.UI;

/// <summary>A headless host with one screen canvas; helpers create rectangles under it. Screen points are in
/// input space (origin bottom left); at 1280×720 the canvas centre is (640, 360) and one unit is one pixel.</summary>
sealed class UiFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly Canvas Canvas;
    public RectTransform Root => (RectTransform)Canvas.transform;
    public ScriptedInput Input => Host.Input;

    public UiFixture(int width = 1280, int height = 720)
    {
        Host.Engine.ScreenWidth = width;
        Host.Engine.ScreenHeight = height;
        Canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>()!;
        Host.Step();
    }

    /// <summary>A rectangle centred on its anchor point (the parent's centre unless given).</summary>
    public RectTransform Rect(string name, Transform? parent, Vector2 position, Vector2 size, params Type[] components)
    {
        var go = new GameObject(name, [typeof(RectTransform), .. components]);
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent ?? Root, false);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    public T Add<T>(string name, Transform? parent, Vector2 position, Vector2 size) where T : Component =>
        Rect(name, parent, position, size, typeof(T)).GetComponent<T>()!;

    /// <summary>A button with a background image, centred at a canvas point relative to the canvas centre.</summary>
    public Button Button(string name, Transform? parent, Vector2 position, Vector2 size, Action? onClick = null)
    {
        var rt = Rect(name, parent, position, size, typeof(Image), typeof(Button));
        var b = rt.GetComponent<Button>()!;
        if (onClick is not null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>The screen point of a canvas point given relative to the canvas centre.</summary>
    public static Vector2 At(float x, float y) => new(640 + x, 360 + y);

    public void Run(int extra = 1) => Host.RunInput(extra);

    public UiDrawList Draw()
    {
        Host.Step();
        return UiServices.CurrentDrawList!;
    }

    public void Dispose()
    {
        UiServices.CurrentDrawList = null;
        Host.Dispose();
    }
}
