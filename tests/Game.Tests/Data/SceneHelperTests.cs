/*
 * Exercises the scene helpers of KoUtil (object lookup by path, colour and layer setters, save
 * paths) and the binding of a KoNumber to UI widgets. Each test builds a small object tree in
 * code, calls the helper and reads the result back from the components. xUnit creates the class
 * anew per test, so a fresh headless host is up before the first GameObject is made and is
 * disposed after it.
 */
namespace LastBase.Game.Tests.Data;

using LastBase.Game.Data;
using LastBase.Platform;
using LastBase.Platform.Hosting;
using LastBase.Platform.Rendering;
using LastBase.Platform.UI;

public sealed class SceneHelperTests : IDisposable
{
    private readonly HeadlessHost _host = new(fps: 60);

    public void Dispose() => _host.Dispose();

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    [Fact]
    public void GetObject_follows_a_slash_path_of_direct_children()
    {
        var overlay = new GameObject("PanelOverlay");
        var gold = Child(overlay, "LabelGold");
        var text = Child(gold, "Text");
        // A second "Text" under another parent: a lookup by name alone could return the wrong one.
        var deep = Child(Child(overlay, "Group"), "Text");

        Assert.Same(text, KoUtil.GetObject("PanelOverlay/LabelGold/Text"));
        Assert.Same(overlay, KoUtil.GetObject("PanelOverlay"));
        // Null although two descendants are called "Text", because neither is a direct child of
        // the overlay.
        Assert.Null(KoUtil.GetObject("PanelOverlay/Text"));
        Assert.Null(KoUtil.GetObject("Nowhere/LabelGold"));
        Assert.Same(text, KoUtil.GetObject(overlay, "LabelGold/Text"));
        // An empty path names the starting object itself.
        Assert.Same(overlay, KoUtil.GetObject(overlay, ""));
        Assert.Same(deep, KoUtil.GetObject(overlay, "Group/Text"));
        overlay.SetActive(false);
        // An inactive root hides the whole path from a scene lookup, although LabelGold itself was
        // not switched off.
        Assert.Null(KoUtil.GetObject("PanelOverlay/LabelGold"));
    }

    [Fact]
    public void Colour_setters_reach_the_renderers_of_the_object_or_its_children()
    {
        var root = new GameObject("Model");
        var a = Child(root, "A").AddComponent<MeshRenderer>();
        a.material = new Material();
        // Two levels down, so the setters must walk all descendants and not just the direct
        // children.
        var b = Child(Child(root, "B"), "C").AddComponent<MeshRenderer>();
        b.material = new Material();
        var s = Child(root, "Sprite").AddComponent<SpriteRenderer>();

        KoUtil.SetObjectColor(root, Color.red);
        Assert.Equal(Color.red, a.material.color);
        Assert.Equal(Color.red, b.material.color);
        KoUtil.SetObjectColor(root, "_TintColor", Color.green);
        Assert.Equal(Color.green, b.material.GetColor("_TintColor"));
        KoUtil.SetSpriteColor(root, Color.blue);
        Assert.Equal(Color.blue, s.color);

        // The layer must reach inactive objects too, or they would show on the old layer once
        // switched on again.
        b.gameObject.SetActive(false);
        KoUtil.SetObjectlayer(root, "undergame");
        Assert.Equal("undergame", a.sortingLayerName);
        Assert.Equal("undergame", b.sortingLayerName);
        Assert.Equal("undergame", s.sortingLayerName);

        // A null object is accepted; these calls pass by not raising.
        KoUtil.SetObjectColor(null, Color.red);
        KoUtil.SetSpriteColor(null, Color.red);
        KoUtil.SetObjectlayer(null, "game");
    }

    [Fact]
    public void Save_folder_paths_name_the_file_inside_the_engine_save_folder()
    {
        string path = KoUtil.pathForDocumentsFile("Config.xml");
        Assert.Equal("Config.xml", Path.GetFileName(path));
        Assert.True(Path.IsPathRooted(path));
    }

    [Fact]
    public void Bound_label_and_fill_bar_follow_every_change()
    {
        var label = new GameObject("Label").AddComponent<Text>();
        var bar = new GameObject("Bar").AddComponent<Image>();
        var n = new KoNumber(IncType.VALUEwithMAX, 0, 3000, 1500);
        n.AddUIText(label);
        n.AddUIImage(bar);
        Assert.Equal("1,500 / 3,000", label.text);
        Assert.Equal(0.5f, bar.fillAmount, 5);
        n.ChangeDelta(750);
        Assert.Equal("2,250 / 3,000", label.text);
        Assert.Equal(0.75f, bar.fillAmount, 5);
        // A new maximum alone refreshes the label: the value stays 2,250 while the text after the
        // slash changes.
        n.MaxSet(4500);
        Assert.Equal("2,250 / 4,500", label.text);
        // Binding null releases the label, which keeps its last text, while the bar stays bound
        // and drops to 0.
        n.AddUIText(null);
        n.ChangeTo(0);
        Assert.Equal("2,250 / 4,500", label.text);
        Assert.Equal(0f, bar.fillAmount);
    }
}
