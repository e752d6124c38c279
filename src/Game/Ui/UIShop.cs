namespace LastBase.Game.Ui;

using System.Numerics;
using LastBase.Game.Data;
using LastBase.Game.Presentation;
using LastBase.Game.Town;
using LastBase.Platform;
using LastBase.Platform.Storage;
using LastBase.Platform.UI;

/// <summary>The form of the shop: every building kind in two tabs, or only the builder hut.</summary>
public enum ShopType
{
    Normal = 0,
    House = 2,
}

/// <summary>
/// The shop: lists the building kinds by tab with their price, build time and count out of the allowed count,
/// greys out kinds at their limit with the reason, and on a purchase puts a new building at a free spot, selected
/// and waiting for the command bar's confirmation (which pays). During the tutorial it points at the one kind to
/// buy and blocks the others.
/// </summary>
public class UIShop : Behaviour
{
    public const string ProductionTab = "بخش تولیدات";
    public const string WarTab = "بخش جنگی";
    public const string HouseTab = "House";
    public static readonly int[] ProductionKinds = [1, 3, 4, 5, 6];
    public static readonly int[] WarKinds = [2, 7, 8, 11, 12, 13];
    public static readonly Vector2 HiddenPosition = new(0, -500);
    public const float ItemWidth = 320f;

    public static UIShop? instance;

    public GameObject? prefItem;
    public RectTransform? rtDialog;
    public Toggle[] toggleButtons = [];
    public RectTransform[] contents = [];
    public ScrollRect[] views = [];
    public ShopType eType = ShopType.Normal;
    public int lastcategory;
    /// <summary>Whether the shop is open (shown and not closed since).</summary>
    public bool isOpen;

    private readonly List<KoTween> _tweens = new();
    private Vector2 _viewSize, _viewAnchorMin, _viewAnchorMax;

    public override void Awake()
    {
        instance = this;
        if (views.Length > 0)
        {
            var view = (RectTransform)views[0].transform;
            (_viewSize, _viewAnchorMin, _viewAnchorMax) = (view.sizeDelta, view.anchorMin, view.anchorMax);
        }
        for (int i = 0; i < toggleButtons.Length; i++)
        {
            int index = i;
            toggleButtons[i].onValueChanged.AddListener(on =>
            {
                if (on) CategorySelected(index);
            });
        }
        gameObject.SetActive(false);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public static void Show(ShopType type)
    {
        if (instance is null || !instance) return;
        instance.Open(type);
    }

    public static void Hide()
    {
        if (instance is null || !instance || !instance.isOpen) return;
        instance.Close();
    }

    private void ClearTweens()
    {
        foreach (var t in _tweens) KoTween.Clear(t);
        _tweens.Clear();
    }

    private KoTween Track(KoTween t, KoTweenMethod method)
    {
        t.method = method;
        _tweens.Add(t);
        return t;
    }

    private void Open(ShopType type)
    {
        var g = KoGround.instance;
        if (KoGround.buildingSelected is { } selected && SceneObject.IsAlive(selected) && !selected.OnceLanded) g?.BuildingDelete(selected);

        ClearTweens();
        transform.localPosition = Vector3.Zero;
        gameObject.SetActive(true);
        transform.SetAsLastSibling();
        isOpen = true;
        var dim = GetComponent<Image>();
        if (dim is not null) dim.color = new Color(0, 0, 0, 0);
        UIDialogMessage.isModalShow = true;
        if (exitgame.ins is not null && exitgame.ins) exitgame.ins.isshowingUI = true;

        eType = type;
        // Fitted to the window before the items are made, so the tutorial's guidance scrolls the present width.
        rtDialog?.GetComponent<FitToWindow>()?.Fit();
        // Every opening starts at the start of the rows, their right end, wherever the last one was scrolled to.
        foreach (var view in views)
        {
            view.StopMovement();
            if (view.content is { } rows) rows.anchoredPosition = new Vector2(0, rows.anchoredPosition.Y);
        }
        foreach (var area in contents)
            for (int i = area.childCount - 1; i >= 0; i--)
            {
                var child = area.GetChild(i).gameObject;
                child.SetActive(false);
                Destroy(child);
            }

        if (type == ShopType.House) FillContents(0, HouseTab, [Building.KindHut]);
        else
        {
            FillContents(0, ProductionTab, ProductionKinds);
            FillContents(1, WarTab, WarKinds);
        }
        if (toggleButtons.Length > 1) toggleButtons[1].gameObject.SetActive(type == ShopType.Normal);
        // The builder-hut shop holds one item: its view is narrowed to the item, in the middle of the panel.
        if (views.Length > 0)
        {
            var view = (RectTransform)views[0].transform;
            bool single = type == ShopType.House;
            view.anchorMin = single ? new Vector2(0.5f, _viewAnchorMin.Y) : _viewAnchorMin;
            view.anchorMax = single ? new Vector2(0.5f, _viewAnchorMax.Y) : _viewAnchorMax;
            view.sizeDelta = single ? new Vector2(ItemWidth, _viewSize.Y) : _viewSize;
        }

        if (rtDialog is not null)
        {
            rtDialog.anchoredPosition = HiddenPosition;
            Track(KoTween.anchoredPosition(rtDialog.gameObject, 0.3f, HiddenPosition, type == ShopType.Normal ? Vector2.Zero : new Vector2(0, -50)),
                KoTweenMethod.easeOut);
        }

        int tab = type == ShopType.House ? 0 : Math.Clamp(lastcategory, 0, Math.Max(0, toggleButtons.Length - 1));
        if (toggleButtons.Length > tab) toggleButtons[tab].SetIsOnWithoutNotify(true);
        for (int i = 0; i < toggleButtons.Length; i++)
            if (i != tab) toggleButtons[i].SetIsOnWithoutNotify(false);
        CategorySelected(tab);

        Track(KoTween.alpha(gameObject, 0.3f, 0f, 0.5f), KoTweenMethod.easeOut);
    }

    /// <summary>Fills tab <paramref name="id"/> with an item per kind and sizes its area to fit them.</summary>
    public void FillContents(int id, string TabName, int[] list)
    {
        if (id < toggleButtons.Length && toggleButtons[id].transform.Find("Label")?.gameObject.GetComponent<Text>() is { } label)
            label.text = TabName;
        if (id >= contents.Length || prefItem is null) return;
        var area = contents[id];
        // Sized first: the tutorial's guidance scrolls the area while its items are made.
        area.sizeDelta = new Vector2(ItemWidth * list.Length, 440);
        for (int i = 0; i < list.Length; i++)
        {
            var go = Instantiate(prefItem, Vector3.Zero, Quaternion.Identity);
            go.transform.SetParent(area, false);
            go.SetActive(true);
            var rt = (RectTransform)go.transform;
            rt.localScale = Vector3.One;
            // Right to left: the first item at the area's right end, where the reader starts.
            rt.anchoredPosition = new Vector2(ItemWidth * (list.Length - i) - ItemWidth * 0.5f, 220);
            if (go.GetComponent<CanvasGroup>() is { } group) group.alpha = 0;
            var fade = KoTween.alpha(go, 0.1f, 0f, 1f);
            fade.delay = 0.2f + 0.1f * i;
            var grow = KoTween.scale(go, 0.2f, Vector3.One, new Vector3(1.1f));
            grow.loopStyle = KoTweenLoop.pingpong;
            grow.loopCount = 2;
            grow.delay = 0.2f + 0.1f * i;
            var item = go.GetComponent<UIShopItem>() ?? go.AddComponent<UIShopItem>();
            item.view = id < views.Length ? views[id] : null;
            item.Init(KtDatabase.instance!.GetBuildingType(list[i]));
        }
    }

    /// <summary>Shows the item area of the tab whose toggle is on.</summary>
    public void CategorySelected(int value)
    {
        for (int i = 0; i < contents.Length; i++)
        {
            bool on = i < toggleButtons.Length && toggleButtons[i].isOn;
            var view = i < views.Length ? views[i].gameObject : contents[i].gameObject;
            view.SetActive(on);
        }
        if (value < toggleButtons.Length && toggleButtons[value].isOn)
        {
            lastcategory = eType == ShopType.Normal ? value : lastcategory;
            if (value == 1 && PlayerPrefs.GetInt(tutHandler.PrefKey) != tutHandler.Finished) tutHandler.ins?.ShowPointer(tutHandler.PointerTab, false);
        }
    }

    private void Close()
    {
        if (PlayerPrefs.GetInt(tutHandler.PrefKey) != tutHandler.Finished) tutHandler.ins?.ShowPointer(tutHandler.PointerTab, false);
        ClearTweens();
        if (rtDialog is not null) Track(KoTween.anchoredPosition(rtDialog.gameObject, 0.3f, HiddenPosition), KoTweenMethod.easeOut);
        Track(KoTween.alpha(gameObject, 0.3f, 0.5f, 0f), KoTweenMethod.easeOut);
        var off = KoTween.enable(gameObject, 0.01f, false);
        off.delay = 0.4f;
        _tweens.Add(off);
        isOpen = false;
        UIDialogMessage.isModalShow = false;
        if (exitgame.ins is not null && exitgame.ins) exitgame.ins.ClearShowingNextFrame();
        AudioHandler.PlaySound("hidemenu");
    }

    public void OnButtonClose()
    {
        audioManager.Play("uiClick");
        Hide();
    }

    public override void Update()
    {
        if (isOpen && !UIDialogMessage.dontHide && Input.ConsumeBackKey()) Hide();
    }
}
