using System.Numerics;

namespace LastBase.Platform.UI;

/// <summary>
/// The root of an interface drawn over the 3D scene. The canvas covers the window and is laid out in canvas
/// units: at the reference resolution (1280×720) one unit is one pixel; at other window sizes everything is scaled
/// by one factor, a blend of the width ratio and the height ratio chosen by <see cref="matchWidthOrHeight"/>
/// (0: follow the width, 1: follow the height). The blend is taken on a logarithmic scale, so a window twice as
/// wide and half as high as the reference keeps scale 1 at the middle setting instead of growing.
/// Canvases are drawn in <see cref="sortingOrder"/>, then in hierarchy order; inside a canvas, children draw over
/// their parent and later siblings over earlier ones.
/// </summary>
public class Canvas : Behaviour
{
    public Vector2 referenceResolution = new(1280, 720);
    public float matchWidthOrHeight = 0.5f;
    /// <summary>When false, one canvas unit is one window pixel whatever the window size.</summary>
    public bool scaleWithScreen = true;
    public int sortingOrder;

    /// <summary>Window pixels per canvas unit, as applied in the last layout.</summary>
    public float scaleFactor { get; private set; } = 1f;

    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>True when no canvas encloses this one; only root canvases are laid out and drawn on their own.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c && c.enabled) return false;
            return true;
        }
    }

    public override void OnEnable() => CanvasSystem.For(Engine.Require()).Register(this);
    public override void OnDisable() => Engine.Current?.GetSystem<CanvasSystem>()?.Unregister(this);

    /// <summary>The scale factor for a window of the given size.</summary>
    public static float ScaleFor(float width, float height, Vector2 reference, float match)
    {
        if (width <= 0 || height <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        var lw = MathF.Log2(width / reference.X);
        var lh = MathF.Log2(height / reference.Y);
        return MathF.Pow(2, lw + (lh - lw) * Math.Clamp(match, 0f, 1f));
    }

    /// <summary>Fits the root rectangle to the window.</summary>
    internal void FitToScreen(int width, int height)
    {
        if (rectTransform is not { } rt) return;
        var s = scaleWithScreen ? ScaleFor(width, height, referenceResolution, matchWidthOrHeight) : 1f;
        scaleFactor = s;
        var scale = new Vector3(s, s, 1);
        if (rt.localScale != scale) rt.localScale = scale;
        if (rt.localRotation != Quaternion.Identity) rt.localRotation = Quaternion.Identity;
        rt.pivot = new Vector2(0.5f);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f);
        rt.sizeDelta = new Vector2(width / s, height / s);
        rt.anchoredPosition = new Vector2(width * 0.5f, height * 0.5f);
    }

    /// <summary>Lays out every canvas now (text lines, layout groups), as the frame's drawing would.</summary>
    public static void ForceUpdateCanvases()
    {
        if (Engine.Current is { } e) CanvasSystem.For(e).Layout();
    }
}

/// <summary>Fades and locks a whole part of the interface: the alpha multiplies every graphic below, a group that
/// is not interactable makes the controls below inert, one that does not block raycasts lets the pointer through.</summary>
public class CanvasGroup : Behaviour
{
    float alphaValue = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>Ignore the groups above this one.</summary>
    public bool ignoreParentGroups;

    public float alpha
    {
        get => alphaValue;
        set => alphaValue = Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>Clips the children of its rectangle to it, for drawing and for the pointer.</summary>
public class RectMask2D : Behaviour
{
}
