/*
 * Builds a showcase scene in code, with no assets loaded from disk, and keeps it moving so that
 * drawing, controls and sound can be inspected. Build creates the world first and the interface
 * second, and small helpers make the meshes, textures, sprites and controls that both need. Marks
 * holds the colours and rectangles shared between the builders and whoever checks the picture.
 * Building leaves the scene still and silent; from then on Spin, GallerySoundSettings and
 * GalleryMotion do the work in their per-frame Update. BuildInterface hands those last two the
 * sources, images and joystick they drive, and GallerySounds computes the audio samples
 * beforehand.
 */
using System.Globalization;
using System.Numerics;
using LastBase.Game.Presentation;
using LastBase.Platform;
using LastBase.Platform.Audio;
using LastBase.Platform.Rendering;
using LastBase.Platform.Storage;
using LastBase.Platform.UI;
using static LastBase.Game.Content.Ui.UiKit;
using UiText = LastBase.Platform.UI.Text;

namespace LastBase.Game.Content.Dev;

/// <summary>
/// A development scene that shows what the desktop backend draws, so it can be judged by eye and checked by the
/// end-to-end test: lit primitives and a generated mesh with contact shadows, a transparent and a glowing shape,
/// a line, particles and a billboard; over them rounded panels, buttons of every kind, partly filled images,
/// sprites, Persian paragraphs that wrap and lines that mix Persian, numbers and English.
/// </summary>
public static class GalleryScene
{
    public const string Name = "Gallery";

    /// <summary>Colours and places the end-to-end test looks for.</summary>
    public static class Marks
    {
        /// <summary>
        /// The builders read these marks instead of repeating the numbers, so a change here moves
        /// the scene and anything that compares against the marks together. A literal copied into a
        /// builder would let the two drift apart.
        /// </summary>
        public static readonly Color CubeColor = new(0.86f, 0.22f, 0.2f);
        /// <summary>
        /// With an alpha of 0.85, about 15% of whatever lies behind a panel shows through, so a
        /// pixel sampled from the window need not equal this colour exactly.
        /// </summary>
        public static readonly Color PanelColor = new(0.08f, 0.11f, 0.22f, 0.85f);
        public static readonly Color ConfirmColor = new(0.2f, 0.68f, 0.3f);
        public static readonly Color GroundColor = new(0.42f, 0.5f, 0.42f);
        /// <summary>Window rectangles (top-left origin, 1280×720) of the left panel and the confirm button.</summary>
        public static readonly Rect LeftPanel = new(20, 90, 300, 380);
        /// <summary>Relative to the left panel.</summary>
        public static readonly Rect ConfirmButton = new(20, 50, 125, 44);
        /// <summary>The name field, relative to the left panel.</summary>
        public static readonly Rect NameField = new(20, 290, 260, 44);
        /// <summary>
        /// Local to the "Shapes" object, which stays at the origin, so it is the world position as
        /// well. The cube spins about the vertical axis, which leaves its centre here.
        /// </summary>
        public static readonly Vector3 CubePosition = new(-2.1f, 0.5f, 1.6f);
        /// <summary>The window rectangle of the view from above.</summary>
        public static readonly Rect TopView = new(340, 96, 180, 110);
        /// <summary>The middle of the glowing crystal.</summary>
        public static readonly Vector3 CrystalPosition = new(0.7f, 0.7f, -0.4f);
        /// <summary>The preference that keeps what was typed into the name field.</summary>
        public const string NameKey = "GalleryName";
    }

    public static void Build(Scene scene)
    {
        BuildWorld();
        BuildInterface();
    }

    // The world ----------------------------------------------------------------------------------------------

    static void BuildWorld()
    {
        var camObj = new GameObject("Main Camera") { tag = "MainCamera" };
        camObj.transform.position = new Vector3(0, 3.4f, -7.2f);
        camObj.transform.LookAt(new Vector3(0, 0.6f, 0.6f));
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.backgroundColor = new Color(0.16f, 0.2f, 0.28f);
        // A starting value: GalleryMotion.Update copies the main camera's glow to the other
        // cameras each frame, so the top camera needs no setting of its own.
        cam.glow = true;

        // A small view from above with an orthographic camera in a viewport of its own.
        var topObj = new GameObject("Top Camera");
        topObj.transform.position = new Vector3(0, 12f, 0.6f);
        // A pitch of 90 degrees points the camera straight down. It stands above z = 0.6, between
        // the two rows of shapes at z = 1.6 and z = -0.4.
        topObj.transform.eulerAngles = new Vector3(90f, 0f, 0f);
        var top = topObj.AddComponent<Camera>();
        top.orthographic = true;
        top.orthographicSize = 1.9f;
        // Orders this view after the main camera, which keeps its default depth, so the small
        // picture is not painted over by the large one.
        top.depth = 1;
        top.backgroundColor = new Color(0.1f, 0.13f, 0.2f);
        var v = Marks.TopView;
        // Turns a window rectangle in pixels from the top left into viewport fractions measured
        // from the bottom left, hence the flip through yMax. TopView (340, 96, 180, 110) has yMax
        // 206, which gives x = 340/1280 ≈ 0.266, y = 514/720 ≈ 0.714, width ≈ 0.141 and height ≈
        // 0.153. The 1280×720 here must match the size the marks are written for, or the frame
        // drawn by BuildInterface no longer surrounds the view.
        top.rect = new Rect(v.x / 1280f, (720f - v.yMax) / 720f, v.width / 1280f, v.height / 720f);

        var sun = new GameObject("Sun");
        sun.transform.eulerAngles = new Vector3(50f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.95f, 0.85f);
        light.ambient = new Color(0.36f, 0.4f, 0.48f);

        var ground = Primitives.CreateObject(PrimitiveType.Plane, "Ground", new Material(Marks.GroundColor));
        ground.transform.localScale = new Vector3(3, 1, 3);
        // Read back from the renderer, so the texture and its scale land on the material the
        // ground is drawn with.
        var groundMat = ground.GetComponent<MeshRenderer>()!.material;
        groundMat.mainTexture = TileTexture();
        // One copy of the texture holds two tiles each way, so 15 repeats make 30 tiles along a
        // side. This relies on the Repeat wrap mode set in TileTexture; a clamped texture would
        // smear its edge pixels instead.
        groundMat.mainTextureScale = new Vector2(15, 15);

        var shapes = new GameObject("Shapes");
        Shape(shapes, PrimitiveType.Cube, Marks.CubePosition, Marks.CubeColor, 1f);
        Shape(shapes, PrimitiveType.Sphere, new(-0.7f, 0.5f, 1.6f), new Color(0.95f, 0.75f, 0.2f), 1f);
        Shape(shapes, PrimitiveType.Capsule, new(0.7f, 0.5f, 1.6f), new Color(0.3f, 0.55f, 0.95f), 0.5f);
        Shape(shapes, PrimitiveType.Cylinder, new(2.1f, 0.5f, 1.6f), new Color(0.65f, 0.4f, 0.85f), 0.5f);
        Shape(shapes, PrimitiveType.Cone, new(-2.1f, 0.5f, -0.4f), new Color(0.95f, 0.5f, 0.25f), 1f);
        var tile = Shape(shapes, PrimitiveType.Plane, new(-0.7f, 0.03f, -0.4f), new Color(0.85f, 0.85f, 0.8f), 0.1f);
        tile.transform.eulerAngles = new Vector3(-20f, 25f, 0f);
        // Sets the final place of the tile: it replaces the height of 0.03 passed to Shape,
        // lifting the tilted tile off the ground.
        tile.transform.position = new Vector3(-0.7f, 0.45f, -0.4f);

        // A glowing crystal on a metal base, made from a generated mesh.
        var crystal = new GameObject("Crystal");
        crystal.transform.SetParent(shapes.transform, false);
        // The group stands on the ground at (0.7, 0, -0.4), and the gem below gets the height 0.7
        // as its own local offset. Together they put the gem exactly at Marks.CrystalPosition,
        // while the base and the ring can be placed from ground level.
        crystal.transform.localPosition = Marks.CrystalPosition with { Y = 0 };
        var baseObj = Primitives.CreateObject(PrimitiveType.Cylinder, "Base", new Material(new Color(0.45f, 0.48f, 0.55f)));
        baseObj.transform.SetParent(crystal.transform, false);
        baseObj.transform.localScale = new Vector3(0.9f, 0.08f, 0.9f);
        baseObj.transform.localPosition = new Vector3(0, 0.08f, 0);
        baseObj.GetComponent<MeshRenderer>()!.castShadow = true;
        var gem = new GameObject("Glow");
        gem.transform.SetParent(crystal.transform, false);
        gem.transform.localPosition = new Vector3(0, Marks.CrystalPosition.Y, 0);
        var gemRenderer = gem.AddComponent<MeshRenderer>();
        gemRenderer.mesh = CrystalMesh();
        gemRenderer.material = new Material(new Color(0.55f, 1f, 0.3f)) { emission = new Color(0.45f, 0.95f, 0.2f) };
        // Spin sits on the gem and not on the crystal group, so the base and the ring stay still
        // while the gem turns. At 40 degrees a second a full turn takes 9 seconds.
        gem.AddComponent<Spin>().degreesPerSecond = 40f;
        var sparks = gem.AddComponent<ParticleSystem>();
        sparks.emissionRate = 14f;
        sparks.startSpeed = 0.8f;
        sparks.startSize = 0.12f;
        sparks.startLifetime = 1.4f;
        sparks.startColor = new Color(0.6f, 1f, 0.4f, 0.9f);
        // The same green family as the start colour but with alpha 0, so a spark fades out over
        // its life instead of vanishing at once.
        sparks.endColor = new Color(0.3f, 1f, 0.2f, 0f);

        var ring = new GameObject("Ring");
        ring.transform.SetParent(crystal.transform, false);
        var line = ring.AddComponent<LineRenderer>();
        // The points below are offsets from the ring object; read as world positions they would
        // draw the circle round the scene's origin instead of the crystal.
        line.useWorldSpace = false;
        line.loop = true;
        line.startWidth = line.endWidth = 0.05f;
        line.startColor = new Color(0.3f, 0.9f, 1f);
        line.endColor = new Color(0.7f, 0.4f, 1f);
        // 32 points spaced evenly on a circle of radius 0.75, at a height of 0.2. Point 8, for
        // example, is a quarter turn on, at (0.75, 0.2, 0). Point 31 stops one step short of point
        // 0, and the loop setting draws the segment that closes the gap.
        line.positions = Enumerable.Range(0, 32)
            .Select(i => new Vector3(MathF.Sin(i * MathF.Tau / 32) * 0.75f, 0.2f, MathF.Cos(i * MathF.Tau / 32) * 0.75f)).ToArray();

        // A see-through sphere tinted by its "_TintColor", with a billboard icon above it.
        var glass = Shape(shapes, PrimitiveType.Sphere, new(2.1f, 0.5f, -0.4f), new Color(0.6f, 0.85f, 1f, 0.45f), 1f);
        var glassMat = glass.GetComponent<MeshRenderer>()!.material;
        // The alpha of 0.45 in the sphere's colour needs this flag as well: it is what asks for
        // the material to be drawn as see-through.
        glassMat.transparent = true;
        glassMat.SetColor("_TintColor", new Color(0.8f, 1f, 1f, 1f));
        var icon = new GameObject("Icon");
        // A child of the sphere, so the icon follows it. Shape gives spheres no Spin, so the
        // parent's rotation does not carry the icon round.
        icon.transform.SetParent(glass.transform, false);
        icon.transform.localPosition = new Vector3(0, 0.95f, 0);
        var sr = icon.AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Create(GemIcon(64), "Gem", 100f);
        sr.billboard = true;
    }

    /// <summary>
    /// Creates a primitive under the parent with its own material and a cast shadow, and returns it
    /// for further changes. The yScale argument reaches capsules and cylinders; a plane gets a
    /// fixed 0.1 in x and z, and the other types keep the scale they are created with.
    /// </summary>
    static GameObject Shape(GameObject parent, PrimitiveType type, Vector3 position, Color color, float yScale)
    {
        var go = Primitives.CreateObject(type, type.ToString(), new Material(color));
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = position;
        if (type is PrimitiveType.Capsule or PrimitiveType.Cylinder) go.transform.localScale = new Vector3(0.9f, yScale, 0.9f);
        if (type == PrimitiveType.Plane) go.transform.localScale = new Vector3(0.1f, 1f, 0.1f);
        go.GetComponent<MeshRenderer>()!.castShadow = true;
        // These types get the turning behaviour at its default speed. The others are left still,
        // so callers may set the tile's rotation or hang an icon on the sphere without it being
        // turned afterwards.
        if (type is PrimitiveType.Cube or PrimitiveType.Cylinder or PrimitiveType.Cone) go.AddComponent<Spin>();
        return go;
    }

    /// <summary>An elongated eight-sided crystal with flat facets.</summary>
    static Mesh CrystalMesh()
    {
        // Eight points on a ring of radius 0.28 at height 0.1 are joined to a tip at 0.55 and a
        // tip at -0.45, giving 16 triangles. The ring lies above the middle, which makes the lower
        // half the longer one.
        var b = new MeshBuilder();
        const int sides = 8;
        var top = new Vector3(0, 0.55f, 0);
        var bottom = new Vector3(0, -0.45f, 0);
        for (var i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var p0 = new Vector3(MathF.Sin(a0) * 0.28f, 0.1f, MathF.Cos(a0) * 0.28f);
            var p1 = new Vector3(MathF.Sin(a1) * 0.28f, 0.1f, MathF.Cos(a1) * 0.28f);
            // The two triangles run along their shared edge in opposite directions (p1 to p0 here,
            // p0 to p1 below), so both halves have the same winding. Reversing one of them alone
            // would turn its facets inside out.
            b.AddTriangle(p0, top, p1);
            b.AddTriangle(p0, p1, bottom);
        }
        return b.ToMesh("Crystal");
    }

    /// <summary>A faint tile pattern for the ground.</summary>
    static Texture2D TileTexture()
    {
        var t = new Texture2D(64, 64) { name = "Tiles", wrapMode = TextureWrapMode.Repeat };
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
            {
                // Integer arithmetic splits the 64 pixels into 2×2 tiles of 32. The first row and
                // column of a tile form the darker joint, and starting at 0 lets the joints carry
                // on across repeats.
                var edge = x % 32 < 1 || y % 32 < 1;
                // Tiles alternate like a chessboard between 240 and 255. Pixel (40, 10) is in tile
                // (1, 0): the sum is odd, so it gets 240 + 15 = 255, the largest value a byte
                // holds, which means the step cannot be raised without lowering the base. The
                // greys are kept light so the ground's own colour stays dominant.
                var v = (byte)(edge ? 205 : 240 + ((x / 32 + y / 32) % 2) * 15);
                t.SetPixel(x, y, new Color32(v, v, v));
            }
        t.Apply();
        return t;
    }

    /// <summary>A faceted gem, drawn by code.</summary>
    static Texture2D GemIcon(int size)
    {
        // The size must be greater than 1, because the half extent c computed next is used as a
        // divisor: for 64 pixels it is 31.5, and dx and dy then run from -1 to 1.
        var t = new Texture2D(size, size) { name = "Gem" };
        var c = (size - 1) * 0.5f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = (x - c) / c;
                var dy = (y - c) / c;
                // A weighted diamond distance: 0 in the middle, growing faster sideways than up
                // and down. On the centre column it reaches 0.8 at the top and bottom rows, below
                // the 0.92 cut, so the diamond touches those borders while at the sides it ends at
                // 0.92 of the half width.
                var d = MathF.Abs(dx) + MathF.Abs(dy) * 0.8f;
                if (d > 0.92f) { t.SetPixel(x, y, new Color32(0, 0, 0, 0)); continue; }
                // One brightness per quadrant, with hard steps at the centre lines that read as
                // cut facets. The outer band, where d is above 0.8, is darkened further by the rim
                // factor.
                var facet = dx > 0 ? (dy > 0 ? 1f : 0.75f) : (dy > 0 ? 0.9f : 0.6f);
                var rim = d > 0.8f ? 0.75f : 1f;
                var col = new Color(0.35f * facet, 0.85f * facet, 1f * facet) * rim;
                // Blends towards violet where dy is negative, from nothing at the centre line to
                // half at the edge row. Where dy is positive the clamp gives 0 and the colour is
                // unchanged.
                col = Color.Lerp(col, new Color(0.7f, 0.45f, 1f), Math.Clamp(-dy, 0, 1) * 0.5f);
                // Fixes the alpha after the scaling and blending above, so the gem is opaque
                // whatever they did to it.
                col.a = 1f;
                t.SetPixel(x, y, col);
            }
        t.Apply();
        return t;
    }

    /// <summary>A rounded panel picture with a light rim, for nine-slice drawing.</summary>
    static Sprite PanelSprite()
    {
        const int s = 48, r = 14;
        var t = new Texture2D(s, s) { name = "Panel" };
        for (var y = 0; y < s; y++)
            for (var x = 0; x < s; x++)
            {
                // The distance past the inner edge of the corner zone, and 0 along the straight
                // middle. With s = 48 and r = 14, x = 0 gives 14, x = 20 gives 0 and x = 47 gives
                // 47 - 33 = 14. Combined with qy, this makes d a distance from the nearest
                // corner's centre, so the cut at r rounds all four corners with one test.
                var qx = Math.Max(Math.Max(r - x, x - (s - 1 - r)), 0);
                var qy = Math.Max(Math.Max(r - y, y - (s - 1 - r)), 0);
                var d = MathF.Sqrt(qx * qx + qy * qy);
                if (d > r) { t.SetPixel(x, y, new Color32(0, 0, 0, 0)); continue; }
                // The rim is three pixels deep on the straight sides: row 2 has d = 12, above
                // 11.5, and row 3 has d = 11 and takes the fill colour.
                var rim = d > r - 2.5f || x < 2 || y < 2 || x > s - 3 || y > s - 3;
                t.SetPixel(x, y, rim ? new Color32(150, 190, 255) : new Color32(40, 60, 110));
            }
        t.Apply();
        // The border of 16 pixels must cover the 14-pixel corner and the rim, because what lies
        // inside it is stretched. It leaves 48 - 32 = 16 uniform pixels in the middle; a smaller
        // border would distort the rounded corners.
        return Sprite.Create(t, "Panel", 100f, new Vector4(r + 2, r + 2, r + 2, r + 2));
    }

    // The interface ------------------------------------------------------------------------------------------

    static readonly Color Border = new(0.62f, 0.75f, 1f, 0.7f);
    static readonly Color Accent = new(0.2f, 0.45f, 0.85f, 0.95f);

    /// <summary>
    /// Builds the canvas and its panels, wiring the listeners as it goes. The dialogs are created
    /// along with the dialog buttons, before the quality toggles that use setGraphic.instance, and
    /// the motion behaviour collects its targets while the lower panel is built.
    /// </summary>
    static void BuildInterface()
    {
        // RectTransform is given at creation because the cast on the next line needs the canvas
        // object's transform to be one.
        var canvasObj = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas));
        var root = (RectTransform)canvasObj.transform;

        // Sound: a soft looping chord whose volume the slider sets, and a tone for every button.
        var music = canvasObj.AddComponent<AudioSource>();
        music.clip = GallerySounds.Pad();
        music.loop = true;
        music.volume = 0.35f;
        var clicks = canvasObj.AddComponent<AudioSource>();
        // The options dialog's switches mute them, as they mute the game's music and sounds.
        var follow = canvasObj.AddComponent<GallerySoundSettings>();
        follow.music = music;
        follow.clicks = clicks;

        // Title bar.
        var title = Panel(root, "Title", new Rect(20, 16, 1240, 56), Accent, 14);
        Label(title, "Text", new Rect(0, 0, 1240, 56), "گالری نمایش اجزای بازی", 28, true, TextAnchor.MiddleCenter);

        // The game's dialogs, behind a button so the gallery's own picture stays as it is.
        var dialogs = Panel(root, "Dialogs", new Rect(490, 84, 300, 396), Marks.PanelColor, 16);
        Label(dialogs, "Heading", new Rect(20, 8, 260, 36), "پنجره‌های گفتگو", 22, true, TextAnchor.MiddleRight);
        // The call also creates the shared services and the dialogs where they are missing. Five
        // buttons of 52 with gaps of 12 take 5 × 64 - 12 = 308 pixels, which fits the 330 reserved
        // here; a sixth would not.
        GalleryDialogs.AddDialogButtons(Place(dialogs, "Buttons", new Rect(0, 56, 300, 330)));
        dialogs.gameObject.SetActive(false);
        var open = Pressable(title, "DialogsButton", new Rect(1090, 8, 140, 40), "گفتگوها", new Color(0.22f, 0.5f, 0.9f));
        open.onClick.AddListener(() => dialogs.gameObject.SetActive(!dialogs.gameObject.activeSelf));

        // Controls: buttons of every kind, a toggle group, a slider and an input field.
        var left = Panel(root, "Controls", Marks.LeftPanel, Marks.PanelColor, 16);
        Label(left, "Heading", new Rect(20, 8, 260, 36), "دکمه‌ها و کنترل‌ها", 22, true, TextAnchor.MiddleRight);
        // Five parallel arrays describe the buttons: index 0 is Confirm at 660 Hz with
        // Marks.ConfirmButton, index 4 is Disabled. A new button needs an entry in each of them at
        // the same index, since the loop runs to names.Length and indexes the rest with it.
        var tones = new[] { 660f, 440f, 550f, 880f, 330f };
        var names = new[] { "Confirm", "Cancel", "Info", "Price", "Disabled" };
        var rects = new[] { Marks.ConfirmButton, new Rect(155, 50, 125, 44), new Rect(20, 102, 125, 44), new Rect(155, 102, 125, 44), new Rect(20, 154, 260, 40) };
        var texts = new[] { "تأیید", "لغو", "اطلاعات", "250 الماس", "غیرفعال" };
        var colours = new[] { Marks.ConfirmColor, new Color(0.82f, 0.24f, 0.22f), new Color(0.22f, 0.5f, 0.9f), new Color(0.95f, 0.66f, 0.15f), new Color(0.5f, 0.5f, 0.5f) };
        for (var i = 0; i < names.Length; i++)
        {
            var tone = GallerySounds.Tone(names[i], tones[i]);
            // The last argument is true for the first four, so the button at index 4 is the one
            // shown disabled. Adding or reordering buttons means revisiting this comparison.
            var b = Pressable(left, names[i], rects[i], texts[i], colours[i], i < 4);
            b.onClick.AddListener(() => clicks.PlayOneShot(tone));
        }

        // Graphics quality, as the settings dialog sets it (high switches the glow on).
        var groupObj = Place(left, "Quality", new Rect(20, 204, 260, 40));
        var group = groupObj.gameObject.AddComponent<ToggleGroup>();
        var labels = new[] { "زیاد", "متوسط", "کم" };
        // The saved level decides which toggle starts on. A saved value outside 0 to 2 matches
        // none of the three.
        var current = PlayerPrefs.GetInt(setGraphic.KeyLevel, setGraphic.DefaultLevel);
        for (var i = 0; i < 3; i++)
        {
            // The labels run from high to low while levels count up, so i = 0 is level 2 and i = 2
            // is level 0. Being declared inside the loop, the variable gives each listener its own
            // level; capturing i would give them all its final value.
            var level = 2 - i;
            var toggle = MakeToggle(groupObj, "Toggle" + i, new Rect(i * 88, 0, 84, 40), labels[i], group, level == current);
            // Added after MakeToggle has set the starting state, so opening the gallery does not
            // apply the quality again. Switching toggles also notifies the one going off; the test
            // on the argument ignores that, so the chosen level alone is applied.
            toggle.onValueChanged.AddListener(on => { if (on) setGraphic.instance?.DoSetGraphic(level); });
        }

        Label(left, "VolumeLabel", new Rect(200, 252, 80, 30), "صدا", 18, false, TextAnchor.MiddleRight);
        // Starts from the source's own volume, 0.35, so the handle and the sound agree from the
        // beginning.
        var volume = MakeSlider(left, "Volume", new Rect(20, 262, 170, 12), music.volume);
        volume.onValueChanged.AddListener(v => music.volume = v);

        var input = MakeInputField(left, "Name", Marks.NameField, "نام خود را بنویسید");
        input.characterLimit = 24;
        // The name is kept in the preferences, so it is there again next time.
        input.SetTextWithoutNotify(PlayerPrefs.GetString(Marks.NameKey, ""));
        // Saves when editing ends and not on each keystroke.
        input.onEndEdit.AddListener(v => PlayerPrefs.SetString(Marks.NameKey, v));

        // Persian paragraphs that wrap, and lines mixing Persian, numbers and English.
        var right = Panel(root, "Texts", new Rect(860, 90, 400, 380), Marks.PanelColor, 16);
        Label(right, "Heading", new Rect(20, 8, 360, 36), "متن فارسی", 22, true, TextAnchor.MiddleRight);
        Label(right, "Paragraph", new Rect(20, 48, 360, 150),
            "پایگاه خود را در برابر ماشین‌ها بسازید و گسترش دهید. کریستال سبز و کریستال آبی جمع کنید، سازه‌ها را ارتقا دهید و ربات‌های خود را برای نبرد آماده کنید.",
            20, false, TextAnchor.UpperRight);
        Label(right, "Mixed", new Rect(20, 204, 360, 34), "سطح 12 از 30 — Level up!", 20, false, TextAnchor.MiddleRight);
        // The invariant culture fixes the grouping to "1,250,000"; the system's own culture could
        // change the separators and make the picture differ between machines.
        Label(right, "Number", new Rect(20, 240, 360, 34),
            "موجودی: " + 1250000.ToString("#,##0", CultureInfo.InvariantCulture) + " سکه", 20, true, TextAnchor.MiddleRight);
        Label(right, "Rich", new Rect(20, 276, 360, 34), "جایزه: <color=lime>500</color> کریستال سبز", 20, false, TextAnchor.MiddleRight);
        Label(right, "English", new Rect(20, 318, 360, 34), "Map editor: 24 x 24 tiles", 18, false, TextAnchor.MiddleLeft);

        // Fills, sprites, a sliced panel, a scrolling list and a joystick.
        var bottom = Panel(root, "Fills", new Rect(20, 490, 1240, 210), Marks.PanelColor, 16);
        Label(bottom, "Heading", new Rect(30, 14, 300, 32), "نوار پیشرفت", 20, true, TextAnchor.MiddleRight);
        var motion = canvasObj.AddComponent<GalleryMotion>();
        // Uses the same rectangle as the top camera's viewport, with a clear fill so the view
        // shows through. It ignores the pointer, being decoration, and the next line squares its
        // corners because a viewport is rectangular.
        var frame = Paint(Place(root, "TopViewFrame", Marks.TopView), Color.clear, 6, 1.5f, Border, catchesPointer: false);
        frame.cornerRadius = 0;
        motion.horizontal = FillBar(bottom, "Gold", new Rect(30, 56, 300, 24), ImageFillMethod.Horizontal, new Color(0.55f, 0.95f, 0.3f));
        motion.horizontal2 = FillBar(bottom, "Elixir", new Rect(30, 92, 300, 24), ImageFillMethod.Horizontal, new Color(0.4f, 0.75f, 1f));
        motion.vertical = FillBar(bottom, "Vertical", new Rect(350, 30, 26, 150), ImageFillMethod.Vertical, new Color(0.95f, 0.66f, 0.15f));
        motion.radial = FillBar(bottom, "Radial", new Rect(396, 45, 120, 120), ImageFillMethod.Radial360, new Color(0.7f, 0.45f, 1f));
        var gemSprite = Sprite.Create(GemIcon(64), "Gem");
        motion.radialSprite = SpriteImage(bottom, "GemFill", new Rect(530, 55, 100, 100), gemSprite, Image.Type.Filled);
        motion.radialSprite.fillMethod = ImageFillMethod.Radial360;
        SpriteImage(bottom, "Gem", new Rect(640, 60, 90, 90), gemSprite, Image.Type.Simple);
        var sliced = SpriteImage(bottom, "Sliced", new Rect(745, 40, 200, 130), PanelSprite(), Image.Type.Sliced);
        Label(sliced.rectTransform!, "Text", new Rect(0, 0, 200, 130), "پنل نه‌تکه", 22, false, TextAnchor.MiddleCenter);
        // Left empty here; GalleryMotion writes the text on its first Update.
        motion.counter = Label(bottom, "Counter", new Rect(30, 130, 300, 40), "", 22, true, TextAnchor.MiddleLeft);
        MakeList(bottom, "List", new Rect(960, 16, 140, 178));
        motion.joystick = MakeJoystick(bottom, "Joystick", new Rect(1112, 45, 120, 120));
    }

    /// <summary>
    /// The background takes the pointer and is the toggle's target graphic; the checkmark, inset by
    /// 3 pixels a side, is the graphic that shows the on state and lets presses through. The state
    /// is set before the toggle joins its group and before the caller can add a listener.
    /// </summary>
    static Toggle MakeToggle(Transform parent, string name, Rect r, string text, ToggleGroup group, bool on)
    {
        var rt = Place(parent, name, r);
        var bg = Paint(rt, new Color(0.18f, 0.24f, 0.4f), 10, 1f, Border);
        var check = Paint(Place(rt, "Checkmark", new Rect(3, 3, r.width - 6, r.height - 6)), new Color(0.22f, 0.5f, 0.9f), 8, catchesPointer: false);
        Label(rt, "Label", new Rect(0, 0, r.width, r.height), text, 18, true, TextAnchor.MiddleCenter);
        var toggle = rt.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = bg;
        toggle.graphic = check;
        toggle.isOn = on;
        toggle.group = group;
        return toggle;
    }

    static Slider MakeSlider(Transform parent, string name, Rect r, float value)
    {
        var rt = Place(parent, name, r);
        Paint(rt, new Color(0, 0, 0, 0.5f), r.height * 0.5f);
        // The slider sets the anchors of the fill (stretched to the value) and of the handle (at the value).
        var fill = Place(rt, "Fill", new Rect(0, 0, 0, 0));
        // Place has given the rectangle an edge-based position. Centring the pivot and clearing
        // the size and offset leaves the slider's anchors in sole charge of where the fill lies; a
        // leftover offset would shift it from the true value.
        fill.pivot = new Vector2(0.5f);
        fill.sizeDelta = fill.anchoredPosition = Vector2.Zero;
        Paint(fill, new Color(0.4f, 0.75f, 1f), r.height * 0.5f, catchesPointer: false);
        var handle = Place(rt, "Handle", new Rect(0, 0, 24, 12));
        handle.pivot = new Vector2(0.5f);
        handle.anchoredPosition = Vector2.Zero;
        var h = Paint(handle, new Color(0.95f, 0.97f, 1f), 12);
        var slider = rt.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.targetGraphic = h;
        // Set after the fill and handle are assigned, so the value has parts to position, and
        // before the caller adds a listener, so building does not report a change.
        slider.value = value;
        return slider;
    }

    /// <summary>
    /// Places a hint and a text component in the same inset rectangle, 12 pixels from each side, so
    /// typed text appears where the hint stood. The text does not take pointer hits, which leaves
    /// clicks to the field behind it.
    /// </summary>
    static InputField MakeInputField(Transform parent, string name, Rect r, string placeholder)
    {
        var rt = Place(parent, name, r);
        var bg = Paint(rt, new Color(0.04f, 0.06f, 0.12f, 0.9f), 10, 1.5f, Border);
        var hint = Label(rt, "Placeholder", new Rect(12, 0, r.width - 24, r.height), placeholder, 18, false, TextAnchor.MiddleRight);
        hint.color = new Color(0.6f, 0.65f, 0.75f);
        var textRt = Place(rt, "Text", new Rect(12, 0, r.width - 24, r.height));
        var text = textRt.gameObject.AddComponent<UiText>();
        text.fontSize = 20;
        text.alignment = TextAnchor.MiddleRight;
        text.color = new Color(0.95f, 0.97f, 1f);
        text.raycastTarget = false;
        var field = rt.gameObject.AddComponent<InputField>();
        field.targetGraphic = bg;
        field.textComponent = text;
        field.placeholder = hint;
        return field;
    }

    static void MakeList(Transform parent, string name, Rect r)
    {
        var rt = Place(parent, name, r);
        Paint(rt, new Color(0, 0, 0, 0.35f), 8);
        rt.gameObject.AddComponent<RectMask2D>();
        var content = Place(rt, "Content", new Rect(0, 0, r.width, 0));
        // Anchored across the top edge with no extra width, the content is as wide as the viewport
        // and its height is independent of it. The height starts at 0 and comes from the size
        // fitter.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.sizeDelta = new Vector2(0, 0);
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 4;
        layout.padding = new RectOffset(6, 6, 6, 6);
        layout.childControlWidth = true;
        layout.childControlHeight = true;
        layout.childForceExpandHeight = false;
        var fitter = content.gameObject.AddComponent<ContentSizeFitter>();
        // Sizes the content to its rows: 14 × 30 + 13 × 4 + 12 of padding = 484 pixels in a window
        // of 178, so 306 can be scrolled. Without the fitter the content would keep its height of
        // 0 and the scroll view would have nothing to scroll.
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (var i = 1; i <= 14; i++)
        {
            var item = Place(content, "Item" + i, new Rect(0, 0, r.width - 12, 30));
            // The layout group controls the rows' size and position, so the height it honours is
            // this one and not that of the rectangle passed to Place.
            item.gameObject.AddComponent<LayoutElement>().preferredHeight = 30;
            Paint(item, i % 2 == 0 ? new Color(0.2f, 0.28f, 0.45f) : new Color(0.16f, 0.22f, 0.36f), 6);
            Label(item, "Text", new Rect(8, 0, r.width - 28, 30), "ردیف " + i.ToString(CultureInfo.InvariantCulture), 16, false, TextAnchor.MiddleRight);
        }
        var scroll = rt.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        // The list's own rectangle is the viewport; the mask added to it above hides the rows that
        // lie outside.
        scroll.viewport = rt;
        scroll.horizontal = false;
    }

    static FixedJoystick MakeJoystick(Transform parent, string name, Rect r)
    {
        var rt = Place(parent, name, r);
        Paint(rt, new Color(1, 1, 1, 0.12f), r.width * 0.5f, 2f, new Color(1, 1, 1, 0.4f));
        var handle = Place(rt, "Handle", new Rect(0, 0, r.width * 0.42f, r.height * 0.42f));
        // Centres the handle in the background so that an anchored position of zero means rest.
        // The position has to be cleared afterwards because Place set one for a different anchor.
        handle.anchorMin = handle.anchorMax = handle.pivot = new Vector2(0.5f);
        handle.anchoredPosition = Vector2.Zero;
        // The radius is half the handle's width of 0.42, so with a square rectangle the handle is
        // a circle: 50.4 pixels wide with a radius of 25.2 here. It ignores the pointer, so a
        // press on it reaches the background that carries the joystick.
        Paint(handle, new Color(0.85f, 0.9f, 1f, 0.85f), r.width * 0.21f, catchesPointer: false);
        var stick = rt.gameObject.AddComponent<FixedJoystick>();
        stick.background = rt;
        stick.handle = handle;
        return stick;
    }

    /// <summary>
    /// Returns the inner, filled image and not the dark track behind it, so the caller can animate
    /// fillAmount. The starting 0.6 lasts until GalleryMotion's first Update.
    /// </summary>
    static Image FillBar(Transform parent, string name, Rect r, ImageFillMethod method, Color color)
    {
        var back = Place(parent, name, r);
        var bg = Paint(back, new Color(0, 0, 0, 0.45f), method == ImageFillMethod.Radial360 ? r.width * 0.5f : 6);
        var img = Paint(Place(back, "Fill", new Rect(0, 0, r.width, r.height)), color, 0);
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillAmount = 0.6f;
        // Straight bars take the track's radius so both outlines match. Radial fills get no
        // rounding of their own, though their track is a full circle.
        img.cornerRadius = method == ImageFillMethod.Radial360 ? 0 : bg.cornerRadius;
        return img;
    }

    static Image SpriteImage(Transform parent, string name, Rect r, Sprite sprite, Image.Type type)
    {
        var rt = Place(parent, name, r);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.type = type;
        return img;
    }
}

/// <summary>The gallery's sounds, made from tones and envelopes.</summary>
public static class GallerySounds
{
    const int Rate = 44100;

    /// <summary>A short plucked tone: a sine with its octave, a quick attack and an exponential fade.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds = 0.18f)
    {
        // The default 0.18 seconds gives 7938 samples; the cast drops any fraction of a sample.
        var n = (int)(Rate * seconds);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            // Rises in a straight line over the first 4 ms, about 176 samples, because starting at
            // full level would click. The exponential has fallen to e^-3.24, about 4%, by the end
            // of the default length; a much shorter clip would be cut off while still loud.
            var env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t * 18f);
            // The two sines add up to at most 1.3, so with the factor 0.5 the samples stay within
            // ±0.65 and do not clip.
            s[i] = 0.5f * env * (MathF.Sin(MathF.Tau * frequency * t) + 0.3f * MathF.Sin(MathF.Tau * 2 * frequency * t));
        }
        return new AudioClip("tone " + name, s, Rate);
    }

    /// <summary>A soft chord that loops without a seam: every partial fits a whole number of periods into the
    /// clip, and a slow swell moves through it once per loop.</summary>
    public static AudioClip Pad(float seconds = 4f)
    {
        var n = (int)(Rate * seconds);
        var s = new float[n];
        float[] partials = [110f, 165f, 220f, 277.5f];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var swell = 0.75f + 0.25f * MathF.Sin(MathF.Tau * t / seconds);
            var v = 0f;
            // Rounds the number of periods, not the frequency. At 4 seconds 277.5 Hz gives exactly
            // 1110 periods and is unchanged; at 3 seconds 832.5 rounds to 832, and the partial
            // sounds at about 277.33 Hz. Without the rounding, the wave would jump where the loop
            // restarts.
            foreach (var f in partials) v += MathF.Sin(MathF.Tau * MathF.Round(f * seconds) / seconds * t);
            // Four partials at a swell of at most 1 reach no more than 0.48, which leaves headroom
            // for the button tones.
            s[i] = 0.12f * swell * v;
        }
        return new AudioClip("gallery pad", s, Rate);
    }
}

/// <summary>Turns its object round the vertical axis.</summary>
public sealed class Spin : Behaviour
{
    public float degreesPerSecond = 25f;

    /// <summary>
    /// Scaling by the frame time makes the speed independent of the frame rate: the default 25
    /// degrees a second takes 14.4 seconds for a full turn.
    /// </summary>
    public override void Update() =>
        transform.Rotate(new Vector3(0, degreesPerSecond * Time.deltaTime, 0));
}

/// <summary>Plays the gallery's music while the music setting is on and mutes its button tones while the sound
/// setting is off, so the options dialog's switches are heard to work here too.</summary>
public sealed class GallerySoundSettings : Behaviour
{
    public AudioSource? music, clicks;

    /// <summary>
    /// Reads the settings each frame, so a switch in the options dialog works without any
    /// notification. Zero means off; other values are not used as a level, since the slider owns
    /// the music's volume. A source that is missing is skipped.
    /// </summary>
    public override void Update()
    {
        if (clicks) clicks!.mute = LastBase.Game.Ui.KoSetting.SoundVolume == 0;
        if (!music) return;
        var on = LastBase.Game.Ui.KoSetting.MusicVolume != 0;
        // The isPlaying tests make Play and Stop run on a change of state alone; calling Play each
        // frame would keep restarting the clip.
        if (on && !music!.isPlaying) music.Play();
        else if (!on && music!.isPlaying) music.Stop();
    }
}

/// <summary>Moves the gallery's fills and counter so partial fills of every kind can be seen.</summary>
public sealed class GalleryMotion : Behaviour
{
    /// <summary>
    /// Filled in by BuildInterface while it makes the controls. Update tests each before use, so
    /// one left unset just stays still.
    /// </summary>
    public Image? horizontal, horizontal2, vertical, radial, radialSprite;
    public UiText? counter;
    public FixedJoystick? joystick;

    /// <summary>
    /// Beyond the fills, it passes the main camera's glow on to the others each frame, so a quality
    /// change reaches the top view too. While the joystick is held it turns the main camera by up
    /// to 30 degrees a second per axis; on release the aim stays where it was left.
    /// </summary>
    public override void Update()
    {
        var t = Time.time;
        // Slow waves that stay well inside 0..1, so a still picture shows every fill part way.
        if (horizontal) horizontal!.fillAmount = 0.55f + 0.3f * MathF.Sin(t * 0.7f);
        // The offset plus or minus the amplitude bounds the fill, here 0.4 ± 0.25, so 0.15 to
        // 0.65. The bars have different speeds, and two have a phase shift, so they do not move in
        // step. Keep offset and amplitude within 0 to 1 when changing them.
        if (horizontal2) horizontal2!.fillAmount = 0.4f + 0.25f * MathF.Sin(t * 0.5f + 1f);
        if (vertical) vertical!.fillAmount = 0.6f + 0.3f * MathF.Sin(t * 0.9f);
        if (radial) radial!.fillAmount = 0.65f + 0.25f * MathF.Sin(t * 0.6f);
        if (radialSprite) radialSprite!.fillAmount = 0.7f + 0.2f * MathF.Sin(t * 0.8f + 2f);
        // Counts up by 1000 a second from 12,500, so 2.5 seconds in it reads "Score: 15,000".
        if (counter) counter!.text = "Score: " + ((int)(12500 + t * 1000)).ToString("#,##0", CultureInfo.InvariantCulture);
        // The view from above glows when the main view does (the graphics quality decides).
        foreach (var c in Camera.allCameras) if (Camera.main is { } m && c != m) c.glow = m.glow;
        // The stick moves the camera's aim a little, so its effect can be seen.
        if (joystick && joystick!.isPressed && Camera.main is { } cam)
            cam.transform.Rotate(new Vector3(-joystick.Vertical, joystick.Horizontal, 0) * 30f * Time.deltaTime, false);
    }
}
