namespace LastBase.Game.Content.Dialogs;

using System.Numerics;
using LastBase.Game.Content.Ui;
using LastBase.Game.Presentation;
using LastBase.Platform;
using LastBase.Platform.Rendering;
using LastBase.Platform.UI;
using static LastBase.Game.Content.Ui.UiKit;

/// <summary>Builds the loading dialog of the indexed scenes and the exit animation of the town scenes.</summary>
public static class LoaderBuilders
{
    public const string LoadingTitle = "در حال بارگذاری";
    public const string LoadingHint = "لطفاً کمی صبر کنید...";
    public const int LoaderSortingOrder = 90;
    public const int CloudSortingOrder = 80;

    /// <summary>The persistent loading dialog on a canvas of its own (kept across scene loads with it).</summary>
    public static levelLoader BuildLevelLoader()
    {
        var canvas = ScreenCanvas("LevelLoaderCanvas", LoaderSortingOrder);
        var root = DialogRoot(canvas.transform, "levelLoader");
        var panel = DialogPanel(root, new Vector2(580, 210));
        TitleBarOf(panel, LoadingTitle);

        var hint = Rect("Hint", panel, new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(520, 36));
        Label(hint, "Text", LoadingHint, 20, false, TextAnchor.MiddleCenter, MutedText);

        var track = Rect("Bar", panel, new Vector2(0.5f), new Vector2(0, -20), new Vector2(500, 30), typeof(Image));
        Panel(track, Well, 15f, 2f, new Color(1, 1, 1, 0.25f));
        var fill = Stretch("Fill", track, 3f, typeof(Image));
        var fillImage = Panel(fill, new Color(0.35f, 0.85f, 0.45f), 12f, 0f);
        fillImage.type = Image.Type.Filled;
        fillImage.fillMethod = ImageFillMethod.Horizontal;
        // Persian reads from the right, so the bar fills from the right.
        fillImage.fillOrigin = 1;
        fillImage.fillAmount = 0f;

        var percent = Rect("Percent", panel, new Vector2(0.5f, 0f), new Vector2(0, 16), new Vector2(200, 40));
        var label = Label(percent, "Text", "0%", 24, true);

        root.gameObject.SetActive(false);
        var loader = root.gameObject.AddComponent<levelLoader>();
        loader.Dialog = panel.gameObject.GetComponent<Image>();
        loader.progressbar = fillImage;
        loader.loadtext = label;
        // A loading screen stays until the scene is there.
        loader.donthideme = true;
        root.gameObject.SetActive(true);
        return loader;
    }

    /// <summary>
    /// The fade loader of a town scene: a dive of the camera (state "out" on an animator of the camera holder,
    /// switched on only for the exit) and a cloud overlay that parts when the scene starts (state "in") and closes
    /// over the picture for the exit (state "out").
    /// </summary>
    public static loadscene BuildFadeLoader(Transform cameraHolder, GameObject? interfaceCanvas)
    {
        var camAnim = cameraHolder.gameObject.GetComponent<Animator>() ?? cameraHolder.gameObject.AddComponent<Animator>();
        if (cameraHolder.gameObject.GetComponent<CameraDive>() is null) cameraHolder.gameObject.AddComponent<CameraDive>();
        camAnim.AddState(new AnimationClip(loadscene.OutState, loadscene.ExitAnimationTime, false,
            (go, t) => go.GetComponent<CameraDive>()?.Pose(t / loadscene.ExitAnimationTime)));
        camAnim.enabled = false;

        var clouds = ScreenCanvas("CloudCanvas", CloudSortingOrder);
        var overlay = clouds.gameObject.AddComponent<CloudOverlay>();
        overlay.Build();
        var cloudAnim = clouds.gameObject.AddComponent<Animator>();
        cloudAnim.AddState(new AnimationClip(loadscene.OutState, loadscene.ExitAnimationTime, false,
            (go, t) => go.GetComponent<CloudOverlay>()?.Pose(Ease(t / loadscene.ExitAnimationTime))));
        cloudAnim.AddState(new AnimationClip(CloudOverlay.InState, CloudOverlay.PartTime, false,
            (go, t) => go.GetComponent<CloudOverlay>()?.Pose(1f - Ease(t / CloudOverlay.PartTime))));
        cloudAnim.defaultState = CloudOverlay.InState;

        var holder = new GameObject("loadscene");
        holder.SetActive(false);
        var loader = holder.AddComponent<loadscene>();
        loader.cameraAnim = camAnim;
        loader.cloudAnim = cloudAnim;
        loader.canvasobj = interfaceCanvas;
        holder.SetActive(true);
        return loader;
    }

    static float Ease(float r)
    {
        r = Math.Clamp(r, 0f, 1f);
        return r * r * (3f - 2f * r);
    }
}

/// <summary>Moves the camera towards the ground and tilts it a little as the exit animation runs; the pose
/// before the exit is taken when the animation starts.</summary>
public class CameraDive : Behaviour
{
    public float closer = 0.55f;
    public float tilt = 12f;
    Vector3 startPos;
    Quaternion startRot;
    float startSize;
    bool captured;

    public void Pose(float r)
    {
        var cam = GetComponent<Camera>();
        if (!captured || r <= 0f)
        {
            startPos = transform.localPosition;
            startRot = transform.localRotation;
            startSize = cam?.orthographicSize ?? 0f;
            captured = true;
        }
        r = Math.Clamp(r, 0f, 1f);
        var k = r * r;
        transform.localPosition = new Vector3(startPos.X, startPos.Y, startPos.Z * (1f - closer * k));
        transform.localRotation = startRot * VectorMath.Euler(tilt * k, 0, 0);
        if (cam is not null && cam.orthographic) cam.orthographicSize = startSize * (1f - closer * k);
    }
}

/// <summary>Soft clouds over the whole screen: at 0 they wait outside the edges, at 1 they cover the picture.</summary>
public class CloudOverlay : Behaviour
{
    public const string InState = "in";
    public const float PartTime = 1.2f;

    public RectTransform[] pieces = [];
    public Vector2[] away = [];
    public Vector2[] cover = [];
    public Image? veil;

    static Sprite? cloudSprite;

    public void Build()
    {
        cloudSprite ??= MakeCloud();
        var spots = new (Vector2 cover, Vector2 away, float size)[]
        {
            (new(-420, 200), new(-1100, 420), 620), (new(380, 220), new(1100, 460), 660), (new(-360, -210), new(-1100, -460), 640),
            (new(420, -190), new(1100, -420), 600), (new(0, 40), new(0, 900), 760), (new(-40, -80), new(0, -900), 700),
            (new(-640, 0), new(-1300, 0), 560), (new(640, -20), new(1300, 0), 560),
        };
        veil = UiKit.Stretch("Veil", transform, 0f, typeof(Image)).gameObject.GetComponent<Image>()!;
        veil.color = new Color(0.93f, 0.95f, 1f, 0f);
        veil.raycastTarget = false;
        pieces = new RectTransform[spots.Length];
        away = new Vector2[spots.Length];
        cover = new Vector2[spots.Length];
        for (var i = 0; i < spots.Length; i++)
        {
            var rt = UiKit.Rect("Cloud" + i, transform, new Vector2(0.5f), spots[i].away, new Vector2(spots[i].size, spots[i].size * 0.62f), typeof(Image));
            var img = rt.gameObject.GetComponent<Image>()!;
            img.sprite = cloudSprite;
            img.raycastTarget = false;
            img.color = new Color(1, 1, 1, 0.97f);
            pieces[i] = rt;
            away[i] = spots[i].away;
            cover[i] = spots[i].cover;
        }
        Pose(0f);
    }

    /// <summary>Places the clouds between outside (0) and covering (1).</summary>
    public void Pose(float r)
    {
        for (var i = 0; i < pieces.Length; i++)
        {
            if (pieces[i] is null) continue;
            pieces[i].anchoredPosition = Vector2.Lerp(away[i], cover[i], r);
            var s = 0.8f + 0.6f * r;
            pieces[i].localScale = new Vector3(s, s, 1);
            pieces[i].gameObject.SetActive(r > 0.001f);
        }
        if (veil is not null)
        {
            var a = Math.Clamp((r - 0.75f) / 0.25f, 0f, 1f);
            veil.color = veil.color.WithAlpha(a);
            veil.gameObject.SetActive(a > 0f);
        }
    }

    /// <summary>A white cloud of overlapping puffs with a soft rim and a faint blue-grey underside.</summary>
    static Sprite MakeCloud()
    {
        const int w = 256, h = 160;
        var tex = new Texture2D(w, h) { name = "cloud" };
        var puffs = new (Vector2 c, float r)[]
        {
            (new(70, 62), 46), (new(122, 84), 62), (new(180, 70), 50), (new(100, 52), 40), (new(160, 48), 42), (new(210, 56), 32), (new(44, 50), 28),
        };
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var d = float.MaxValue;
                foreach (var (c, r) in puffs) d = MathF.Min(d, Vector2.Distance(p, c) - r);
                d = MathF.Max(d, 28 - p.Y);
                var a = Math.Clamp(0.5f - d / 3.5f, 0f, 1f);
                var shade = 0.86f + 0.14f * Math.Clamp((p.Y - 30) / 90f, 0f, 1f);
                tex.SetPixel(x, y, new Color(shade, shade + 0.02f, MathF.Min(1f, shade + 0.06f), a));
            }
        tex.Apply();
        return Sprite.Create(tex, "cloud");
    }
}
