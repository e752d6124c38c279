/*
 * Checks how rectangles, canvases, groups and masks turn layout values into screen rectangles and
 * draw commands. Tests build elements through the fixture, change their layout, and then either
 * read ScreenRect directly or call Draw, which steps the host one frame and returns the command
 * list. ScreenRect counts y from the bottom of the window, while DrawRect counts it from the top.
 * The expected numbers assume the fixture's 1280×720 window, where the scale is 1, unless a test
 * sets another size. A second class covers an element that throws while it is being drawn.
 */
using System.Numerics;
using LastBase.Platform.UI;

namespace LastBase.Platform.Tests.UI;

public class LayoutTests : IDisposable
{
    readonly UiFixture ui = new();
    public void Dispose() => ui.Dispose();

    // Parent: 400×200 centred on the canvas, so its screen rectangle is (440, 260) .. (840, 460).
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 590, 335, 100, 50)]      // centred point anchor
    [InlineData(0, 0, 0, 0, 0, 0, 10, 20, 100, 50, 450, 280, 100, 50)]                   // bottom-left corner, pivot bottom-left
    [InlineData(1, 1, 1, 1, 1, 1, -10, -20, 100, 50, 730, 390, 100, 50)]                 // top-right corner, pivot top-right
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -40, 450, 280, 380, 160)]             // stretched, 10/20 in from every edge
    [InlineData(0, 1, 1, 1, 0.5f, 1, 0, -5, 0, 30, 440, 425, 400, 30)]                  // top strip
    [InlineData(0.25f, 0.5f, 0.75f, 0.5f, 0, 0, 0, 0, 0, 10, 540, 360, 200, 10)]        // half-width, pivot at its corner
    public void Anchors_pivot_position_and_size_place_the_rectangle(
        float aminX, float aminY, float amaxX, float amaxY, float pivX, float pivY, float posX, float posY,
        float sizeX, float sizeY, float x, float y, float w, float h)
    {
        var parent = ui.Rect("Parent", null, Vector2.Zero, new Vector2(400, 200));
        var child = ui.Rect("Child", parent, Vector2.Zero, Vector2.Zero);
        // The size is the anchor span times the parent's size plus sizeDelta: the stretched row
        // gives 400 - 20 = 380 by 200 - 40 = 160. The pivot is then placed anchoredPosition away
        // from the anchors: in the top strip the upper edge is at 460 - 5 = 455, so y is 455 - 30
        // = 425.
        child.anchorMin = new Vector2(aminX, aminY);
        child.anchorMax = new Vector2(amaxX, amaxY);
        child.pivot = new Vector2(pivX, pivY);
        child.anchoredPosition = new Vector2(posX, posY);
        child.sizeDelta = new Vector2(sizeX, sizeY);
        var r = child.ScreenRect();
        Assert.Equal(new Rect(x, y, w, h), r);
    }

    /// <summary>
    /// The blend is made on the logarithms of the two ratios against 1280×720. For 2560×360 they
    /// are 2 and 0.5, whose logarithms to base 2 are 1 and -1 and cancel out to a scale of 1; a
    /// plain average would give 1.25. A match of 0 takes the width ratio alone and 1 the height
    /// ratio alone.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(640, 360, 0f, 0.5f)]
    [InlineData(2560, 720, 0f, 2f)]     // width only
    [InlineData(2560, 720, 1f, 1f)]     // height only
    [InlineData(2560, 360, 0.5f, 1f)]   // twice as wide, half as high: the logarithmic blend keeps 1
    [InlineData(1920, 1080, 0.5f, 1.5f)]
    public void Canvas_scale_blends_the_width_and_height_ratios(int w, int h, float match, float expected) =>
        Assert.Equal(expected, Canvas.ScaleFor(w, h, new Vector2(1280, 720), match), 4);

    [Fact]
    public void A_scaled_canvas_keeps_anchored_elements_in_proportion()
    {
        // The window grows after the fixture has stepped once at 1280×720, so the canvas has to
        // follow a change of size. Both ratios are 1.5 here, which makes the result independent of
        // the match value.
        ui.Host.Engine.ScreenWidth = 1920;
        ui.Host.Engine.ScreenHeight = 1080;
        var corner = ui.Rect("Corner", null, new Vector2(20, -20), new Vector2(100, 40));
        // With anchor and pivot both in the top-left corner, the position (20, -20) is the
        // distance between the parent's corner and the element's own corner.
        corner.anchorMin = corner.anchorMax = corner.pivot = new Vector2(0, 1);
        var list = ui.Draw();
        Assert.Equal(1.5f, ui.Canvas.scaleFactor, 4);
        // Top-left corner 20 units in: 30 px right of and 30 px below the window's top-left corner, 150×60 px.
        Assert.Equal(new Rect(30, 30, 150, 60), corner.DrawRect());
        Assert.NotNull(list);
    }

    [Fact]
    public void Stretched_children_follow_their_parent_and_keep_their_anchored_position()
    {
        var parent = ui.Rect("Parent", null, Vector2.Zero, new Vector2(400, 200));
        var child = ui.Rect("Child", parent, new Vector2(5, 0), new Vector2(-20, -20));
        child.anchorMin = Vector2.Zero;
        child.anchorMax = Vector2.One;
        // The parent is resized last, so the child must follow without being written to again. Its
        // size becomes 600 - 20 by 300 - 20 and its centre lies at 645, so x is 645 - 290 = 355.
        parent.sizeDelta = new Vector2(600, 300);
        Assert.Equal(new Vector2(5, 0), child.anchoredPosition);
        Assert.Equal(new Rect(355, 220, 580, 280), child.ScreenRect());
    }

    [Fact]
    public void Writing_the_local_or_world_position_moves_the_anchored_position()
    {
        var parent = ui.Rect("Parent", null, Vector2.Zero, new Vector2(400, 200));
        var child = ui.Rect("Child", parent, Vector2.Zero, new Vector2(10, 10));
        child.anchorMin = child.anchorMax = Vector2.Zero;   // anchored at the parent's bottom-left corner (-200, -100)
        // The anchored position is the local position measured from the anchor instead of the
        // parent's pivot: -150 + 200 = 50 and -50 + 100 = 50. The two other ways of writing the
        // position below must give the same conversion.
        child.localPosition = new Vector3(-150, -50, 0);
        Assert.Equal(new Vector2(50, 50), child.anchoredPosition);
        child.position = new Vector3(640, 360, 0);           // screen centre = parent's pivot
        Assert.Equal(new Vector2(200, 100), child.anchoredPosition);
        child.SetLocalPositionAndRotation(new Vector3(-190, -90, 0), Quaternion.Identity);
        Assert.Equal(new Vector2(10, 10), child.anchoredPosition);
    }

    [Fact]
    public void Reparenting_without_keeping_the_world_position_keeps_the_layout_values()
    {
        var a = ui.Rect("A", null, new Vector2(-300, 0), new Vector2(200, 200));
        var b = ui.Rect("B", null, new Vector2(300, 0), new Vector2(200, 200));
        var c = ui.Rect("C", a, new Vector2(10, 0), new Vector2(20, 20));
        // With false the offset of 10 is kept and the element jumps to the new parent, to a centre
        // of 640 + 300 + 10 = 950.
        c.SetParent(b, false);
        Assert.Equal(new Vector2(10, 0), c.anchoredPosition);
        Assert.Equal(new Rect(640 + 300 + 10 - 10, 350, 20, 20), c.ScreenRect());
        // With true the element stays where it is on screen, so its offset has to change instead:
        // A's centre is at 340, which puts the element 610 to the right of it.
        c.SetParent(a, true);
        Assert.Equal(new Rect(940, 350, 20, 20), c.ScreenRect());
    }

    [Fact]
    public void A_copy_placed_under_a_parent_keeps_the_template_layout_relative_to_that_parent()
    {
        var parent = ui.Rect("Parent", null, new Vector2(100, 0), new Vector2(400, 200));
        // The template has no parent, so its anchors have no rectangle to refer to until the copy
        // is placed. The copy's centre is then at (540 + 50, 460 - 50) = (590, 410), and half of
        // its 40 units is taken off on both axes.
        var template = (RectTransform)new GameObject("Item", typeof(RectTransform), typeof(Image)).transform;
        template.anchorMin = template.anchorMax = new Vector2(0, 1);
        template.anchoredPosition = new Vector2(50, -50);
        template.sizeDelta = new Vector2(40, 40);
        var copy = (RectTransform)SceneObject.Instantiate(template.gameObject, parent).transform;
        // The parent's top-left corner is (540, 460) on screen.
        Assert.Equal(new Rect(570, 390, 40, 40), copy.ScreenRect());
        Assert.Equal(new Vector2(50, -50), copy.anchoredPosition);
    }

    [Fact]
    public void Draw_order_follows_the_hierarchy_and_sibling_index_and_canvases_sort_by_order()
    {
        var back = ui.Add<Image>("Back", null, Vector2.Zero, new Vector2(300, 300));
        var front = ui.Add<Image>("Front", null, Vector2.Zero, new Vector2(100, 100));
        // Inner is created after Front but is a child of Back, so it is drawn straight after Back
        // and before Front. Creation order alone would give red, green, blue.
        var inner = ui.Add<Image>("Inner", back.transform, Vector2.Zero, new Vector2(50, 50));
        back.color = Color.red; front.color = Color.green; inner.color = Color.blue;
        var overlay = new GameObject("Overlay", typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>()!;
        overlay.sortingOrder = 5;
        var top = ui.Add<Image>("Top", overlay.transform, Vector2.Zero, new Vector2(10, 10));
        top.color = Color.yellow;
        ui.Canvas.sortingOrder = 0;

        Assert.Equal([Color.red, Color.blue, Color.green, Color.yellow], ui.Draw().Commands.Select(c => c.color));
        front.transform.SetAsFirstSibling();
        // The overlay goes from 5 to -1, from above to below the main canvas at 0, so its yellow
        // image moves from last to first as a whole.
        overlay.sortingOrder = -1;
        Assert.Equal([Color.yellow, Color.green, Color.red, Color.blue], ui.Draw().Commands.Select(c => c.color));
    }

    [Fact]
    public void Canvas_groups_fade_their_subtree_and_masks_clip_it()
    {
        var panel = ui.Rect("Panel", null, Vector2.Zero, new Vector2(200, 200), typeof(CanvasGroup), typeof(RectMask2D));
        panel.GetComponent<CanvasGroup>()!.alpha = 0.5f;
        var img = ui.Add<Image>("Img", panel, Vector2.Zero, new Vector2(50, 50));
        img.color = new Color(1, 1, 1, 0.8f);
        var cmds = ui.Draw().Commands;
        // The panel has no graphic of its own, so the clip pair comes from the mask and encloses
        // the child's single rectangle.
        Assert.Equal([UiDrawKind.PushClip, UiDrawKind.Rect, UiDrawKind.PopClip], cmds.Select(c => c.kind));
        Assert.Equal(new Rect(540, 260, 200, 200), cmds[0].rect);
        // The group's alpha multiplies the image's own: 0.8 × 0.5 = 0.4. At an alpha of 0 the
        // whole subtree is left out, the clip pair included.
        Assert.Equal(0.4f, cmds[1].color.a, 4);
        panel.GetComponent<CanvasGroup>()!.alpha = 0;
        Assert.Empty(ui.Draw().Commands);
    }

    [Fact]
    public void Image_commands_carry_rounding_border_and_fill()
    {
        var img = ui.Add<Image>("Bar", null, Vector2.Zero, new Vector2(200, 20));
        img.cornerRadius = 6; img.borderWidth = 1; img.borderColor = Color.white;
        // A fill origin of 1 comes out as fillFromEnd. A fill amount of 0 yields no command at
        // all, even though the image has a border.
        img.type = Image.Type.Filled; img.fillMethod = ImageFillMethod.Horizontal; img.fillOrigin = 1; img.fillAmount = 0.25f;
        var c = Assert.Single(ui.Draw().Commands);
        Assert.Equal((6f, 1f, 0.25f, true), (c.cornerRadius, c.borderWidth, c.fillAmount, c.fillFromEnd));
        img.fillAmount = 0;
        Assert.Empty(ui.Draw().Commands);
    }
}

public class FaultyElementTests : IDisposable
{
    readonly UiFixture ui = new();
    public void Dispose() => ui.Dispose();

    sealed class Broken : Graphic
    {
        public override void Populate(UiDrawContext context) => throw new InvalidOperationException("broken");
    }

    [Fact]
    public void A_failing_graphic_is_reported_and_the_rest_still_draws_when_the_game_catches_faults()
    {
        // Broken is added first, so it is drawn before Fine. The single command at the end thus
        // shows that drawing goes on past the failure; without CatchExceptions the same step
        // throws.
        ui.Add<Broken>("Broken", null, Vector2.Zero, new Vector2(10, 10));
        ui.Add<Image>("Fine", null, Vector2.Zero, new Vector2(10, 10));
        Assert.Throws<BehaviourException>(() => ui.Host.Step());
        ui.Host.Engine.CatchExceptions = true;
        Assert.Single(ui.Draw().Commands);
    }
}
