using System.Numerics;
using BenchmarkDotNet.Attributes;
using LastBase.Platform;
using LastBase.Platform.Hosting;
using LastBase.Platform.UI;
using UiText = LastBase.Platform.UI.Text;

namespace LastBase.Benchmarks.UI;

/// <summary>
/// What the interface costs per frame on a busy screen: 40 rounded panels, each with an icon, a button and three
/// wrapped Persian labels (280 graphics). The baseline is the same engine frame without any interface; "steady"
/// lays out and draws unchanged texts (their lines are cached); "all texts change" gives every label new text
/// each frame, so every line is broken and measured again.
/// </summary>
[MemoryDiagnoser]
public class InterfaceFrameBenchmark
{
    HeadlessHost bare = null!, host = null!;
    readonly List<UiText> labels = new();
    int tick;

    [GlobalSetup]
    public void Setup()
    {
        bare = new HeadlessHost();
        bare.Step(2);
        host = new HeadlessHost();
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas)).transform;
        for (var i = 0; i < 40; i++)
        {
            var panel = Make("Panel" + i, canvas, new Vector2(-560 + (i % 8) * 150, -300 + (i / 8) * 150), new Vector2(140, 140), typeof(Image));
            var img = panel.GetComponent<Image>()!;
            img.cornerRadius = 8; img.borderWidth = 1; img.borderColor = Color.white;
            Make("Icon", panel, new Vector2(0, 40), new Vector2(32, 32), typeof(Image));
            var button = Make("Button", panel, new Vector2(0, -50), new Vector2(120, 30), typeof(Image), typeof(Button));
            labels.Add(Label(button, "خرید"));
            labels.Add(Label(panel, "انبار کریستال سبز سطح سه"));
            labels.Add(Label(panel, "ظرفیت ۱۲٬۵۰۰ و تولید در ساعت ۸۰۰"));
        }
        host.Step(2);
    }

    static RectTransform Make(string name, Transform parent, Vector2 pos, Vector2 size, params Type[] types)
    {
        var rt = (RectTransform)new GameObject(name, [typeof(RectTransform), .. types]).transform;
        rt.SetParent(parent, false);
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    static UiText Label(Transform parent, string text)
    {
        var t = Make("Text", parent, Vector2.Zero, new Vector2(120, 40), typeof(RtlText)).GetComponent<UiText>()!;
        t.fontSize = 18;
        t.text = text;
        return t;
    }

    [GlobalCleanup]
    public void Cleanup() { host.Dispose(); bare.Dispose(); }

    [Benchmark(Baseline = true, Description = "engine frame without interface")]
    public void Bare() { bare.Engine.MakeCurrent(); bare.Engine.Step(bare.FrameTime); }

    [Benchmark(Description = "engine frame, interface steady")]
    public void Steady() { host.Engine.MakeCurrent(); host.Engine.Step(host.FrameTime); }

    [Benchmark(Description = "engine frame, all texts change")]
    public void AllTextsChange()
    {
        host.Engine.MakeCurrent();
        tick++;
        foreach (var l in labels) l.text = tick % 2 == 0 ? "انبار کریستال سبز سطح سه" : "انبار کریستال آبی سطح چهار";
        host.Engine.Step(host.FrameTime);
    }
}
