namespace LastBase.Game.Ui;

using System.Globalization;
using System.Numerics;
using LastBase.Game.Data;
using LastBase.Platform;
using LastBase.Platform.Rendering;
using LastBase.Platform.UI;

/// <summary>One button of the command bar: a copy of the bar's button template with its title, symbol and price.</summary>
public class CommandButton
{
    public GameObject go;
    public Image? Background;
    public Text? Title;
    public Image? Icon;
    public Text? Price;
    public Image? PriceIcon;
    public Sprite? Symbol;
    public Action? call;
    public bool Disabled;
    public bool Locked;
    public PayType payType = PayType.None;
    public int BuyPrice;
    public PayDef? pd;
    public CommandType command;

    public CommandButton(GameObject go, Sprite? symbol, string text, PayType payType, int buyPrice, CommandType ct)
    {
        this.go = go;
        command = ct;
        Background = go.GetComponent<Image>();
        Title = go.transform.Find("Title")?.gameObject.GetComponent<Text>();
        Icon = go.transform.Find("Icon")?.gameObject.GetComponent<Image>();
        Price = go.transform.Find("Price")?.gameObject.GetComponent<Text>()
            ?? go.transform.Find("PriceTag/Price")?.gameObject.GetComponent<Text>();
        PriceIcon = go.transform.Find("PriceIcon")?.gameObject.GetComponent<Image>()
            ?? go.transform.Find("PriceTag/PriceIcon")?.gameObject.GetComponent<Image>();
        Symbol = symbol;
        this.payType = payType;
        BuyPrice = buyPrice;
        pd = KtDatabase.instance?.GetPayDef((int)payType);

        if (Title is not null) Title.text = text;
        if (Icon is not null) Icon.sprite = symbol;
        if (text.Contains('\n')) FitTwoLines();
        if (Price is not null) Price.text = buyPrice != 0 ? buyPrice.ToString("#,##0", CultureInfo.InvariantCulture) : "";
        if (PriceIcon is not null)
        {
            PriceIcon.sprite = pd?.Icon;
            PriceIcon.gameObject.SetActive(buyPrice != 0);
        }
        go.transform.Find("PriceTag")?.gameObject.SetActive(buyPrice != 0);
    }

    /// <summary>A caption of two lines ("پایان\nسریع") takes more of the button's height: the symbol moves up and
    /// shrinks, and the lines close up, so the caption sits inside the button rather than on its bottom edge.</summary>
    private void FitTwoLines()
    {
        if (Icon?.transform is RectTransform icon)
        {
            icon.anchoredPosition = new Vector2(icon.anchoredPosition.X, TwoLineIconY);
            icon.sizeDelta = new Vector2(TwoLineIconSize);
        }
        if (Title is null) return;
        Title.fontSize = Math.Min(Title.fontSize, 17);
        Title.lineSpacing = 0.75f;
        if (Title.transform is RectTransform title)
        {
            title.anchoredPosition = new Vector2(title.anchoredPosition.X, TwoLineTitleY);
            title.sizeDelta = new Vector2(title.sizeDelta.X, 54);
        }
    }

    public const float TwoLineIconY = 24f, TwoLineIconSize = 40f, TwoLineTitleY = -20f;

    /// <summary>Red price when the pay resource's present value is below the price, white otherwise; buttons
    /// without a pay definition are left as they are.</summary>
    public void UpdatePriceColor()
    {
        if (pd?.Number is null || Price is null) return;
        Price.color = pd.Number.Target() < BuyPrice ? Color.red : Color.white;
    }

    /// <summary>Greys the button while pressing it would do nothing (the confirmation of a building standing on a
    /// taken place) and gives it back <paramref name="colour"/> when it would act again.</summary>
    public void ShowDisabled(bool disabled, Color colour, Color greyed)
    {
        if (Disabled == disabled) return;
        Disabled = disabled;
        if (Background is not null) Background.color = disabled ? greyed : colour;
        float alpha = disabled ? 0.5f : 1f;
        if (Icon is not null) Icon.color = Icon.color.WithAlpha(alpha);
        if (Title is not null) Title.color = Title.color.WithAlpha(alpha);
    }
}
