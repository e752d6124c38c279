namespace LastBase.Game.Ui;

using System.Collections;
using System.Numerics;
using LastBase.Game.Presentation;
using LastBase.Platform;
using LastBase.Platform.UI;

/// <summary>
/// The base of every pop-up panel: the same opening and closing animation (the panel grows in and fades, the
/// screen behind dims), the back key closing the panel, and the shared modal flag. The component sits on the
/// dialog's root, which carries the full-screen dimming image; <see cref="Dialog"/> is the panel itself.
/// </summary>
public class UIDialogBase : Behaviour
{
    public const float AnimationTime = 0.2f;
    /// <summary>Delay before a closed dialog's root is switched off (the closing animation has ended).</summary>
    public const float DisableDelay = 0.3f;

    /// <summary>The panel image (a child of the root); it carries a canvas group.</summary>
    public Image? Dialog;
    /// <summary>The dialog counts as modal while it is open.</summary>
    public bool SetModal = true;
    /// <summary>The back key does not close this dialog.</summary>
    public bool donthideme;
    /// <summary>The back key does not close this dialog, and closing it leaves its root switched on.</summary>
    public bool dontdisable;

    readonly List<KoTween> running = new();

    /// <summary>Open: shown and not closed since.</summary>
    public bool isOpen { get; private set; }

    public override void Awake()
    {
        Register();
        gameObject.SetActive(false);
    }

    /// <summary>Stores this dialog in its class's instance; each dialog class registers itself.</summary>
    protected virtual void Register() { }

    public override void Update() => CheckBackKey();

    /// <summary>The back key closes an open dialog, unless a message box must be answered or the dialog is pinned.</summary>
    protected virtual void CheckBackKey()
    {
        if (!isOpen || UIDialogMessage.dontHide || donthideme || dontdisable) return;
        if (Input.ConsumeBackKey()) _Hide();
    }

    /// <summary>Opens the dialog with its animation.</summary>
    public void ShowProcess()
    {
        if (exitgame.ins is not null && exitgame.ins) exitgame.ins.isshowingUI = true;
        ClearTweens();
        transform.localPosition = Vector3.Zero;
        gameObject.SetActive(true);
        isOpen = true;
        if (SetModal) UIDialogMessage.isModalShow = true;

        var dim = GetComponent<Image>();
        if (dim is not null) dim.color = new Color(0, 0, 0, 0);
        if (Dialog is not null)
        {
            float fit = FitScale();
            Dialog.transform.localScale = new Vector3(0.7f * fit);
            var group = Dialog.GetComponent<CanvasGroup>();
            if (group is not null) group.alpha = 0f;
            Track(KoTween.scale(Dialog.gameObject, AnimationTime, new Vector3(0.7f * fit), new Vector3(fit)), KoTweenMethod.easeOutBack);
            Track(KoTween.alpha(Dialog.gameObject, AnimationTime, 0f, 1f), KoTweenMethod.easeOut);
        }
        Track(KoTween.alpha(gameObject, AnimationTime, 0f, 0.8f), KoTweenMethod.easeOut);
        OnShown();
    }

    /// <summary>Called at the end of <see cref="ShowProcess"/>, when the dialog is on screen.</summary>
    protected virtual void OnShown() { }

    /// <summary>Closes the dialog with its animation; nothing closes while a message box must be answered.</summary>
    public void _Hide()
    {
        if (exitgame.ins is not null && exitgame.ins) exitgame.ins.ClearShowingNextFrame();
        if (UIDialogMessage.dontHide) return;

        ClearTweens();
        if (Dialog is not null)
        {
            float fit = FitScale();
            Track(KoTween.scale(Dialog.gameObject, AnimationTime, new Vector3(fit), new Vector3(1.3f * fit)), KoTweenMethod.easeOut);
            Track(KoTween.alpha(Dialog.gameObject, AnimationTime, 1f, 0f), KoTweenMethod.easeOut);
        }
        Track(KoTween.alpha(gameObject, AnimationTime, 0.5f, 0f), KoTweenMethod.easeOut);
        if (!dontdisable)
        {
            var off = KoTween.enable(gameObject, 0.01f, false);
            off.delay = DisableDelay;
            running.Add(off);
        }
        isOpen = false;
        if (SetModal) UIDialogMessage.isModalShow = false;
        AudioHandler.PlaySound("hidemenu");
    }

    /// <summary>Space kept between a dialog's panel and the window's edges.</summary>
    public const float FitMargin = 12f;

    /// <summary>The panel's full size: 1 where the window holds it, less where a short or narrow window (21:9 is
    /// about 623 canvas units high, 4:3 about 1,108 wide) would cut it, so the whole panel stays on screen.</summary>
    public float FitScale()
    {
        if (Dialog?.transform is not RectTransform panel || transform is not RectTransform root) return 1f;
        var room = root.rect.size - new Vector2(2 * FitMargin);
        var size = panel.rect.size;
        if (size.X <= 0 || size.Y <= 0 || room.X <= 0 || room.Y <= 0) return 1f;
        return MathF.Min(1f, MathF.Min(room.X / size.X, room.Y / size.Y));
    }

    void Track(KoTween t, KoTweenMethod method)
    {
        t.method = method;
        running.Add(t);
    }

    /// <summary>Stops the animations of an earlier open or close, so a quick re-open is not switched off by the
    /// close that went before it.</summary>
    void ClearTweens()
    {
        foreach (var t in running) KoTween.Clear(t);
        running.Clear();
    }

    /// <summary>Waits one frame, then lets the exit question listen to the back key again, unless a dialog has
    /// been opened meanwhile (a question that follows the one just closed keeps the exit question away).</summary>
    public static IEnumerator canshowExit()
    {
        yield return null;
        if (exitgame.ins is null || !exitgame.ins) yield break;
        if (GameObject.FindObjectsOfType<UIDialogBase>().Any(d => d.isOpen)) yield break;
        exitgame.ins.isshowingUI = false;
    }
}
