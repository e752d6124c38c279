namespace LastBase.Game.Battle;

using System.Globalization;
using System.Numerics;
using LastBase.Game.Data;
using LastBase.Game.Presentation;
using LastBase.Platform;
using LastBase.Platform.UI;

/// <summary>
/// One button of the battle bar, made from a button template: the clickable child "Background" with its "Icon",
/// its label "Text" and an optional cool-down fill "CoolTime", and a "Border" that lights while selected. A
/// selected button pulses in scale; a used button with cool-down fills its "CoolTime" and counts down.
/// </summary>
public class BattleButton
{
    /// <summary>Unit kind or item number.</summary>
    public int ID;
    public Transform? tr;
    public Image? border;
    public Image? icon;
    public Text? info;
    public Image? cooltime;
    public KoTween? tween;
    public bool UseCooltime = true;
    public float CooltimePeriod = 3f;
    public bool Used;
    public float timeAfterUse;
    public int UseCount;
    public bool Selected;

    /// <summary>Binds the parts of a copied button template.</summary>
    public void Attach(GameObject button)
    {
        tr = button.transform;
        border = tr.Find("Border")?.gameObject.GetComponent<Image>();
        icon = tr.Find("Background/Icon")?.gameObject.GetComponent<Image>();
        info = tr.Find("Background/Text")?.gameObject.GetComponent<Text>();
        cooltime = tr.Find("Background/CoolTime")?.gameObject.GetComponent<Image>();
        if (cooltime is not null) cooltime.fillAmount = 0;
        SetSelect(false);
    }

    /// <summary>The clickable part of the button.</summary>
    public Button? Clickable => tr?.Find("Background")?.gameObject.GetComponent<Button>();

    /// <summary>Shows the button as selected (bright border, pulsing) or not.</summary>
    public void SetSelect(bool selected)
    {
        Selected = selected;
        if (tween is not null && SceneObject.IsAlive(tween)) SceneObject.Destroy(tween);
        tween = null;
        if (tr is not null) tr.localScale = Vector3.One;
        if (selected && tr is not null)
        {
            tween = KoTween.scale(tr.gameObject, 0.5f, Vector3.One, new Vector3(1.1f, 1.1f, 1.1f));
            tween.method = KoTweenMethod.easeOut;
            tween.loopStyle = KoTweenLoop.pingpong;
            tween.loopCount = 100000;
        }
        if (border is not null)
        {
            var c = border.color;
            border.color = new Color(c.r, c.g, c.b, selected ? 0.35f : 0f);
            var b = border.borderColor;
            border.borderColor = new Color(b.r, b.g, b.b, selected ? 1f : 0f);
        }
    }

    /// <summary>Counts a running cool-down on by <paramref name="deltaTime"/> and shows what is left of it.</summary>
    public void Update(float deltaTime)
    {
        if (!Used || !UseCooltime) return;
        timeAfterUse += deltaTime;
        if (timeAfterUse >= CooltimePeriod)
        {
            Used = false;
            if (cooltime is not null) cooltime.fillAmount = 0;
            return;
        }
        if (cooltime is not null) cooltime.fillAmount = (CooltimePeriod - timeAfterUse) / CooltimePeriod;
    }

    /// <summary>Starts the cool-down and counts the use.</summary>
    protected void MarkUsed()
    {
        Used = true;
        timeAfterUse = 0;
        UseCount++;
        if (UseCooltime && cooltime is not null) cooltime.fillAmount = 1;
    }

    protected static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A unit button: a unit kind and how many of it are left to drop.</summary>
public class BattleUnit : BattleButton
{
    public int CountMax;
    public int Count;

    public BattleUnit(int kind, int count)
    {
        ID = kind;
        CountMax = Count = count;
        UseCooltime = false;
    }

    /// <summary>Binds the template copy, shows the kind's icon and the count.</summary>
    public void Init(GameObject button)
    {
        Attach(button);
        if (icon is not null) icon.sprite = KtDatabase.instance?.GetArmyType(ID)?.Icon;
        Refresh();
    }

    /// <summary>"x" and the count; empty at 0 (the button then shows greyed).</summary>
    public void Refresh()
    {
        if (info is not null) info.text = Count > 0 ? "x" + Digits(Count) : "";
        if (icon is not null) icon.color = Count > 0 ? Color.white : new Color(0.45f, 0.45f, 0.5f, 0.7f);
    }

    /// <summary>Takes one unit; false when none is left.</summary>
    public bool Commit()
    {
        if (Count <= 0) return false;
        Count--;
        Refresh();
        return true;
    }
}

/// <summary>An item button (0 the big missile, 1 the missile salvo): its energy price rises with every use.</summary>
public class BattleItem : BattleButton
{
    public int Price = BattleRules.StartPrice;

    public BattleItem(int id) => ID = id;

    /// <summary>The interface sprite of each item.</summary>
    public static string SpriteName(int id) => id == 0 ? "Bomb" : "MultiMissle";

    public void Init(GameObject button)
    {
        Attach(button);
        if (icon is not null) icon.sprite = KtDatabase.instance?.uiatlass?.GetSprite(SpriteName(ID));
        Refresh();
    }

    public void Refresh()
    {
        if (info is not null) info.text = Price > 0 ? Digits(Price) : "";
    }

    /// <summary>Spends the price from the battle's energy; refused while cooling down or when energy is short.</summary>
    public bool Use(SceneBattle battle)
    {
        if (Used && UseCooltime) return false;
        if (battle.Energy < Price) return false;
        battle.EnergyDelta(-Price);
        Price += BattleRules.PriceStep;
        MarkUsed();
        Refresh();
        return true;
    }
}
