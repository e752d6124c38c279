namespace LastBase.Game.Ui;

using System.Numerics;
using LastBase.Platform;
using LastBase.Platform.UI;

/// <summary>
/// Keeps a panel inside its parent (a dialog root that covers the window): the panel has its designed size where
/// the window is wide enough and narrows to the window less a margin where it is not (a 4:3 window is about 1,108
/// canvas units wide). Its contents are anchored to its edges, so they follow.
/// </summary>
public class FitToWindow : Behaviour
{
    /// <summary>The designed size; the panel never grows beyond it.</summary>
    public Vector2 size;
    /// <summary>Space kept free between the panel and each window edge.</summary>
    public float margin = 16f;

    private RectTransform Rect => (RectTransform)transform;

    public override void Awake()
    {
        if (size == Vector2.Zero) size = Rect.sizeDelta;
        Fit();
    }

    public override void LateUpdate() => Fit();

    /// <summary>Sets the panel's size for the parent's present size.</summary>
    public void Fit()
    {
        if (transform.parent is not RectTransform parent) return;
        var room = parent.rect.size - new Vector2(2 * margin);
        var fitted = new Vector2(MathF.Min(size.X, MathF.Max(0, room.X)), MathF.Min(size.Y, MathF.Max(0, room.Y)));
        if (room.X <= 0 || room.Y <= 0) fitted = size;
        if (Rect.sizeDelta != fitted) Rect.sizeDelta = fitted;
    }
}
