namespace LastBase.Game.Ui;

using System.Globalization;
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
        if (Price is not null) Price.text = buyPrice != 0 ? buyPrice.ToString("#,##0", CultureInfo.InvariantCulture) : "";
        if (PriceIcon is not null)
        {
            PriceIcon.sprite = pd?.Icon;
            PriceIcon.gameObject.SetActive(buyPrice != 0);
        }
        go.transform.Find("PriceTag")?.gameObject.SetActive(buyPrice != 0);
    }

    /// <summary>Red price when the pay resource's present value is below the price, white otherwise; buttons
    /// without a pay definition are left as they are.</summary>
    public void UpdatePriceColor()
    {
        if (pd?.Number is null || Price is null) return;
        Price.color = pd.Number.Target() < BuyPrice ? Color.red : Color.white;
    }
}
