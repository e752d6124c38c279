namespace LastBase.Game.Town;

using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Xml;
using System.Runtime.CompilerServices;
using LastBase.Game.Data;
using LastBase.Game.Presentation;
using LastBase.Game.Text;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Rendering;
using LastBase.Platform.UI;

// Paying for levels, upgrades and removals, their timers and their gem prices.
public partial class Building
{
    // Paying ------------------------------------------------------------------------------------------------------

    /// <summary>Pays a level's price; returns the currency that is short (paying nothing), or -1 when paid.</summary>
    public int PayforBuild(BuildingDef? d)
    {
        if (d is null) return -1;
        for (int c = 0; c < 3; c++)
        {
            if (d.BuildPrice[c] == 0) continue;
            var n = Number(c);
            if (n is null || n.Current() < d.BuildPrice[c]) return c;
        }
        for (int c = 0; c < 3; c++)
            if (d.BuildPrice[c] != 0) Number(c)!.ChangeDelta(-d.BuildPrice[c]);
        Ground.CapacityCheck();
        return -1;
    }

    /// <summary>Gives back half of every price of a level (integer division).</summary>
    public void RefundBuild(BuildingDef? d)
    {
        if (d is null) return;
        for (int c = 0; c < 3; c++)
            if (d.BuildPrice[c] != 0) Number(c)?.ChangeDelta(d.BuildPrice[c] / 2);
    }

    // Upgrade -----------------------------------------------------------------------------------------------------

    public bool Upgrade()
    {
        if (InUpgrade || defNext is null || Level >= (bt?.Defs.Count ?? 0)) return false;
        if (Level > 0)
        {
            int shortOf = PayforBuild(defNext);
            if (shortOf >= 0)
            {
                string name = KtDatabase.instance?.GetPayDef(shortOf)?.Name ?? "Gold";
                SceneServices.Current.Ask(Lang.showtext(name) + " به مقدار کافی ندارید ", "باشه", "منابع کافی نیست");
                return false;
            }
        }
        UpgradeCompleted = false;
        InUpgrade = true;
        if (UpgradeTimeTotal <= 0)
        {
            UpgradeEnd();
            return true;
        }
        UpgradeTimeLeft = UpgradeTimeTotal;
        ShowTimer(false, UpgradeTimeLeft, UpgradeTimeTotal);
        uiInfo?.FadeProgress(0, 1, 0.3f);
        return true;
    }

    public void UpgradeEnd()
    {
        if (Level >= (bt?.Defs.Count ?? 0))
        {
            // There is no level beyond the last: the work simply stops.
            InUpgrade = false;
            UpgradeCompleted = false;
            MadeInfo?.groupProgress?.SetActive(false);
            ShowConstruction(false);
            return;
        }
        // A finished job lets go of a landed selection (its bar is rebuilt on the next tap), but never of a building
        // being placed: that one keeps its place, its confirm bar and the tutorial's message.
        if (KoGround.buildingSelected is not { OnceLanded: false }) Ground.BuildingLandUnselect();
        Init(Type, Level + 1);
        InUpgrade = false;
        UpgradeCompleted = false;
        MadeInfo?.groupProgress?.SetActive(false);
        ShowConstruction(false);
        if (Type == KindCamp) AssignUnitSlots(walk: true);
        KoGround.scene?.GainExp(def?.RewardExp ?? 0);
        if (def is not null && def.HasCapacity()) Ground.CapacityCheck();
        KoGround.scene?.Save();
    }

    public void UpgradeCancel()
    {
        InUpgrade = false;
        UpgradeCompleted = false;
        MadeInfo?.groupProgress?.SetActive(false);
        ShowConstruction(false);
        if (Level == 0) Ground.BuildingDelete(this);
        RefundBuild(defNext);
        Ground.setAllAttackGrid(false);
        KoGround.scene?.Save();
    }

    public bool IsUpgradeEnable()
    {
        if (defNext is null || Level >= (bt?.Defs.Count ?? 0)) return false;
        for (int c = 0; c < 3; c++)
        {
            if (defNext.BuildPrice[c] == 0) continue;
            var n = Number(c);
            if (n is null || n.Current() < defNext.BuildPrice[c]) return false;
        }
        return true;
    }

    public bool InUpgrading() => InUpgrade && !UpgradeCompleted;

    public bool IsWorking() => (InUpgrade && !UpgradeCompleted) || (InRemove && !RemoveCompleted);

    // Removal -----------------------------------------------------------------------------------------------------

    public bool Remove()
    {
        if (InRemove) return false;
        if (Level == 0 || PayforBuild(def) < 0)
        {
            RemoveCompleted = false;
            InRemove = true;
            if (RemoveTimeTotal > 0)
            {
                RemoveTimeLeft = RemoveTimeTotal;
                ShowTimer(false, RemoveTimeLeft, RemoveTimeTotal);
                uiInfo?.FadeProgress(0, 1, 0.3f);
            }
            else RemoveEnd();
            return true;
        }
        int c = GetBuildingIType();
        SceneServices.Current.OfferGems((PayType)c, def?.BuildPrice[c] ?? 0);
        return false;
    }

    public void RemoveEnd()
    {
        InRemove = false;
        RemoveCompleted = false;
        var g = Ground;
        if (ReferenceEquals(KoGround.buildingSelected, this)) g.SetSelected(null);
        Land(false, false);
        g.BuildingRemove(this);
        transform.SetParent(null);
        Destroy(gameObject);
        g.setAllAttackGrid(false);

        float x = 100f * Rng.value;
        int amount;
        string text;
        int currency;
        if (x < 50)
        {
            amount = Rng.Range(1, 5);
            currency = 2;
            text = " الماس در این مانع پیدا شد ";
        }
        else if (x <= 75)
        {
            amount = Rng.Range(10, 1000);
            currency = 1;
            text = " کریستال آبی در این مانع پیدا شد ";
        }
        else
        {
            amount = Rng.Range(10, 1000);
            currency = 0;
            text = " کریستال سبز در این مانع پیدا شد ";
        }
        Number(currency)?.ChangeDelta(amount);
        SceneServices.Current.Alert(amount.ToString(CultureInfo.InvariantCulture) + text);
        KoGround.scene?.Save();
    }

    public void RemoveCancel()
    {
        InRemove = false;
        RemoveCompleted = false;
        MadeInfo?.groupProgress?.SetActive(false);
        RefundBuild(def);
        KoGround.scene?.Save();
    }

    // Timers ------------------------------------------------------------------------------------------------------

    private void UpdateUpgrade(float dt)
    {
        if (InUpgrade && !UpgradeCompleted)
        {
            UpgradeTimeLeft -= dt;
            if (UpgradeTimeLeft < 0)
            {
                UpgradeTimeLeft = 0;
                UpgradeCompleted = true;
                (ground ?? KoGround.instance)?.NotifyBuildingChanged(this);
            }
        }
        if (InUpgrade) ShowTimer(UpgradeCompleted, UpgradeTimeLeft, UpgradeTimeTotal);
        ShowConstruction(InUpgrade);
        if (InUpgrade && UpgradeCompleted) UpgradeEnd();
    }

    private void UpdateRemove(float dt)
    {
        if (!InRemove || RemoveCompleted) return;
        RemoveTimeLeft -= dt;
        if (RemoveTimeLeft < 0)
        {
            RemoveTimeLeft = 0;
            RemoveCompleted = true;
            RemoveEnd();
            return;
        }
        ShowTimer(false, RemoveTimeLeft, RemoveTimeTotal);
    }

    private void ShowTimer(bool completed, float left, float total)
    {
        if (uiInfo is null) return;
        if (uiInfo.TimeLeft is not null)
            uiInfo.TimeLeft.text = completed ? "Completed!" : KoNumber.SecToString((int)MathF.Ceiling(MathF.Max(0, left)));
        if (uiInfo.Progress is not null) uiInfo.Progress.fillAmount = total > 0 ? (total - left) / total : 1f;
        if (uiInfo.groupProgress is not null && !uiInfo.groupProgress.activeSelf) uiInfo.groupProgress.SetActive(true);
    }

    // Gems --------------------------------------------------------------------------------------------------------

    public int GetUpgradeFinishGemCount() =>
        InUpgrade && !UpgradeCompleted ? Math.Max(1, KtDatabase.GetGemBySec((int)UpgradeTimeLeft)) : 0;

    public int GetRemoveFinishGemCount() =>
        InRemove && !RemoveCompleted ? Math.Max(1, KtDatabase.GetGemBySec((int)RemoveTimeLeft)) : 0;

    public int GetAllFinishGemCount() => bt?.Category == TargetType.Deco ? GetRemoveFinishGemCount() : GetUpgradeFinishGemCount();

    /// <summary>Gems that buy the next level outright, without waiting: its build time plus its price (a gem price
    /// counts as it is); 0 at the highest level.</summary>
    public int GetUpgradeBuyGemCount() => defNext is null ? 0 : BuyGems(defNext);

    /// <summary>Gems that buy a level outright: its build time plus its price (a gem price counts as it is).</summary>
    public static int BuyGems(BuildingDef d)
    {
        int c = d.GetPriceType();
        int price = d.BuildPrice[c];
        return KtDatabase.GetGemBySec(d.BuildTime) + (c == (int)PayType.Gem ? price : KtDatabase.GetGemByRes(price));
    }

    /// <summary>
    /// Finishes the running removal or upgrade for <paramref name="gems"/> (the price the player was shown): a
    /// removal ends at once, an upgrade ends on the next frame. Short of gems nothing is spent or changed; without
    /// running work nothing happens.
    /// </summary>
    public GemPayment FinishWithGems(int gems)
    {
        if (!InRemove && !InUpgrade) return GemPayment.Refused;
        if (!SpendGems(gems)) return GemPayment.ShortOfGems;
        if (InRemove)
        {
            RemoveCompleted = true;
            RemoveEnd();
        }
        else UpgradeCompleted = true;
        KoGround.scene?.Save();
        return GemPayment.Done;
    }

    /// <summary>Buys the next level outright for <see cref="GetUpgradeBuyGemCount"/> gems. Refused at the highest
    /// level or while work is running; short of gems nothing is spent.</summary>
    public GemPayment BuyUpgradeWithGems()
    {
        if (defNext is null || InUpgrade || InRemove) return GemPayment.Refused;
        if (!SpendGems(GetUpgradeBuyGemCount())) return GemPayment.ShortOfGems;
        UpgradeEnd();
        return GemPayment.Done;
    }

    /// <summary>Takes <paramref name="gems"/> from the gem number; false (taking nothing) when it holds fewer.</summary>
    private static bool SpendGems(int gems)
    {
        var n = Number((int)PayType.Gem);
        if (n is null || n.Current() < gems) return false;
        n.ChangeDelta(-gems);
        return true;
    }

    /// <summary>The first currency the current level is priced in; gold when none.</summary>
    public int GetBuildingIType() => def?.GetPriceType() ?? 0;
}

/// <summary>What a payment with gems came to.</summary>
public enum GemPayment
{
    /// <summary>Paid; the work is done or the level bought.</summary>
    Done,
    /// <summary>The building's state allows no such payment; nothing changed.</summary>
    Refused,
    /// <summary>Too few gems; nothing was spent.</summary>
    ShortOfGems,
}
