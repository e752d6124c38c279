namespace LastBase.Platform.UI;

/// <summary>The tints of a control's states; the drawn colour is the target graphic's colour times the tint
/// times <see cref="colorMultiplier"/> (channels above 1 brighten, up to full intensity).</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier;
    /// <summary>Seconds a change of state takes to blend in.</summary>
    public float fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(1.12f, 1.12f, 1.12f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        selectedColor = Color.white,
        disabledColor = new Color(0.6f, 0.6f, 0.6f, 0.55f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>
/// Base of the controls the pointer works (button, toggle, slider, input field): whether it can be used, and its
/// look in the normal, hovered, pressed and disabled states, shown by tinting <see cref="targetGraphic"/>.
/// A control is usable when <see cref="interactable"/> is set and no canvas group above it says otherwise.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }
    public enum Transition { None, ColorTint }

    public bool interactable = true;
    public Graphic? targetGraphic;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;

    protected bool isPointerInside;
    protected bool isPointerDown;
    protected bool hasSelection;
    Color shownTint = Color.white;
    bool tintInitialised;

    public override void Awake()
    {
        if (targetGraphic is null) targetGraphic = GetComponent<Graphic>();
    }

    public override void OnEnable()
    {
        tintInitialised = false;
        ApplyTint(true);
    }

    public override void OnDisable()
    {
        isPointerInside = isPointerDown = hasSelection = false;
        if (targetGraphic) targetGraphic!.tint = Color.white;
    }

    /// <summary>Usable: interactable itself and not inside a group that is not interactable.</summary>
    public virtual bool IsInteractable()
    {
        if (!interactable) return false;
        for (var t = transform; t is not null; t = t.parent)
        {
            foreach (var g in t.gameObject.GetComponents<CanvasGroup>())
            {
                if (!g.enabled) continue;
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }

    public bool IsActive() => isActiveAndEnabled;

    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown && isPointerInside) return SelectionState.Pressed;
            if (isPointerInside) return SelectionState.Highlighted;
            if (hasSelection) return SelectionState.Selected;
            return SelectionState.Normal;
        }
    }

    public override void Update() => ApplyTint(false);

    void ApplyTint(bool instant)
    {
        if (transition != Transition.ColorTint || !targetGraphic) return;
        var target = currentSelectionState switch
        {
            SelectionState.Disabled => colors.disabledColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Highlighted => colors.highlightedColor,
            SelectionState.Selected => colors.selectedColor,
            _ => colors.normalColor,
        } * colors.colorMultiplier;
        if (instant || !tintInitialised || colors.fadeDuration <= 0) shownTint = target;
        else shownTint = Color.Lerp(shownTint, target, Time.unscaledDeltaTime / colors.fadeDuration);
        tintInitialised = true;
        targetGraphic!.tint = shownTint;
    }

    public void Select()
    {
        if (Engine.Current is not null) EventSystem.current.SetSelectedGameObject(gameObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        if (IsInteractable()) Select();
        isPointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        isPointerDown = false;
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => isPointerInside = true;
    public virtual void OnPointerExit(PointerEventData eventData) => isPointerInside = false;
    public virtual void OnSelect() => hasSelection = true;
    public virtual void OnDeselect() => hasSelection = false;
}

/// <summary>A push button: a click (press and release over it) calls <see cref="onClick"/> when it is usable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }
}
