/*
 * Builds the health bar overlay as a template: RegisterTemplate files Build under Path, and Build
 * lays out the caption and two sliders and hands them to a UIHealthBar component, which has to be
 * given all three.
 */
namespace LastBase.Game.Content.TownUi;

using System.Numerics;
using LastBase.Game.Content.Ui;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.UI;
using static LastBase.Game.Content.Ui.UiKit;

/// <summary>The overlay template "Prefabs/UI/UIHealthBar" of a unit or building under attack: a caption above a
/// health bar with a thin shield bar below it.</summary>
public static class HealthBarBuilder
{
    public const string Path = "Prefabs/UI/UIHealthBar";

    public static void RegisterTemplate(Resources res)
    {
        // The first registration wins, so calling this again is harmless and a template already
        // under this path is kept.
        if (!res.HasTemplate(Path)) res.RegisterTemplate(Path, Build);
    }

    private static GameObject Build()
    {
        var root = At(null, "UIHealthBar", 0, 0, 110, 44);
        var caption = Words(root, "Text", 0, 12, 110, 20, "", 15, true);
        var health = Bar(root, "Health", -6, 12, new Color(0.35f, 0.9f, 0.35f));
        var shield = Bar(root, "Shield", -17, 6, new Color(0.4f, 0.75f, 1f));
        var bar = root.gameObject.AddComponent<UIHealthBar>();
        bar.Text = caption;
        bar.Health = health;
        bar.Shield = shield;
        return root.gameObject;
    }

    private static Slider Bar(RectTransform parent, string name, float y, float height, Color fill)
    {
        // The back is 4 units taller than the fill, leaving a 2 unit rim: the health bar's height
        // of 12 gives a back of 16. Each corner radius is half its own height, which rounds the
        // ends fully.
        var rt = At(parent, name, 0, y, 100, height + 4, typeof(Image), typeof(Slider));
        var back = rt.gameObject.GetComponent<Image>()!;
        back.color = new Color(0.03f, 0.04f, 0.09f, 0.85f);
        back.cornerRadius = (height + 4) * 0.5f;
        back.borderWidth = 1f;
        back.borderColor = PanelBorder;
        back.raycastTarget = false;
        var area = Stretch("Fill Area", rt, 2f);
        var f = Stretch("Fill", area, 0f, typeof(Image));
        var img = f.gameObject.GetComponent<Image>()!;
        img.color = fill;
        img.cornerRadius = height * 0.5f;
        img.raycastTarget = false;
        var slider = rt.gameObject.GetComponent<Slider>()!;
        slider.fillRect = f;
        // The slider only displays a value: it takes no input, and its images let pointer hits
        // through.
        slider.interactable = false;
        slider.transition = Selectable.Transition.None;
        slider.value = 1f;
        return slider;
    }
}
