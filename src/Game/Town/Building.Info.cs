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

// Rows of the information and upgrade panels, and the tower damage row.
public partial class Building
{
    // Information rows --------------------------------------------------------------------------------------------

    private static string N(float v) => v.ToString("#,##0", CultureInfo.InvariantCulture);

    private static float Ratio(float a, float b) => b > 0 ? Math.Clamp(a / b, 0f, 1f) : 0f;

    private static void Fill(Image? img, float v)
    {
        if (img is not null) img.fillAmount = v;
    }

    private static void Row(ProgressInfo row, Sprite? icon, string text)
    {
        if (row.imageIcon is not null) row.imageIcon.sprite = icon;
        if (row.textInfo is not null) row.textInfo.text = text;
    }

    private int StorageCurrency()
    {
        var d = def ?? defNext;
        if (d is not null && d.Capacity[0] == 0 && d.Capacity[1] != 0) return 1;
        return 0;
    }

    private int ProducedCurrency() => (int)((def ?? defNext)?.eProductionType is PayType p && p != PayType.None ? p : PayType.Gold);

    /// <summary>Fills a row of the information panel with the present value of a statistic.</summary>
    public void UIFillProgress(ProgressInfo row, BDInfo info)
    {
        if (info == BDInfo.None) return;
        var db = KtDatabase.instance;
        Fill(row.imageMiddle, 0);
        var d = def;
        switch (info)
        {
            case BDInfo.CapacityGold:
            case BDInfo.CapacityElixir:
            case BDInfo.StorageCapacity:
            {
                int c = info == BDInfo.StorageCapacity ? StorageCurrency() : (int)info;
                float cap = d?.Capacity[c] ?? 0;
                string label = info == BDInfo.StorageCapacity ? "ظرفیت ذخیره سازی : " : "ظرفیت : ";
                Row(row, db?.GetPayDefIcon(c), label + N(Capacity[c]) + "/" + N(cap));
                Fill(row.imageFront, Ratio(Capacity[c], cap));
                break;
            }
            case BDInfo.Capacity:
            {
                int c = ProducedCurrency();
                float cap = d?.Capacity[c] ?? 0;
                Row(row, db?.GetPayDefIcon(c), "ظرفیت : " + N(Production) + "/" + N(cap));
                Fill(row.imageFront, Ratio(Production, cap));
                break;
            }
            case BDInfo.ProductionRate:
            {
                int c = ProducedCurrency();
                float rate = d?.ProductionPerHour[c] ?? 0;
                Row(row, db?.GetPayDefIcon(c), "نرخ تولید : " + N(rate) + " بر ساعت");
                Fill(row.imageFront, Ratio(rate, defLast?.ProductionPerHour[c] ?? 0));
                break;
            }
            case BDInfo.HitPoint:
            {
                float hp = d?.HitPoint ?? 0;
                Row(row, KtDatabase.FindSprite("Heart"), "تحمل ضربه : " + N(hp) + "/" + N(hp));
                Fill(row.imageFront, 1);
                break;
            }
            case BDInfo.TroopCapacity:
            {
                float cap = d?.TroopCapacity ?? 0;
                float housed = GetUnitHousingSpaceTotal();
                Row(row, KtDatabase.FindSprite("People"), "کل ظرفیت نیروها  : " + N(housed) + "/" + N(cap));
                Fill(row.imageFront, Ratio(housed, cap));
                break;
            }
            case BDInfo.TrainingCapacity:
            {
                float max = d?.TrainingQueueMax ?? 0;
                Row(row, KtDatabase.FindSprite("People"), "ظرفیت ساخت : " + N(UnitGenHousingSpaceTotal) + "/" + N(max));
                Fill(row.imageFront, Ratio(UnitGenHousingSpaceTotal, max));
                break;
            }
            case BDInfo.DamagePerSecond:
                Row(row, KtDatabase.FindSprite("Training"), "ضربه : " + N(getDamagePersSec()));
                Fill(row.imageFront, DamageBar());
                break;
        }
    }

    /// <summary>
    /// The damage bar: the definitions carry no damage per level, so the bar shows how far the tower is through its
    /// levels (the damage of a turret grows with its level).
    /// </summary>
    private float DamageBar() => Ratio(Math.Max(Level, 1), bt?.Defs.Count ?? 0);

    /// <summary>Fills a row of the upgrade panel: present value plus the increase of the next level.</summary>
    public void UIFillProgressWithNext(ProgressInfo row, BDInfo info)
    {
        if (info == BDInfo.None) return;
        var db = KtDatabase.instance;
        var d = def;
        var n = defNext;
        var last = defLast;
        if (info == BDInfo.DamagePerSecond)
        {
            Row(row, KtDatabase.FindSprite("Training"), "ضربه : " + N(getDamagePersSec()));
            Fill(row.imageMiddle, 0);
            Fill(row.imageFront, DamageBar());
            return;
        }
        int c = info switch
        {
            BDInfo.Capacity or BDInfo.ProductionRate => ProducedCurrency(),
            BDInfo.StorageCapacity => StorageCurrency(),
            _ => (int)info,
        };
        // The statistic's value in a level definition, its label and its icon.
        (Func<BuildingDef, float> get, string label, Sprite? icon) = info switch
        {
            BDInfo.CapacityGold or BDInfo.CapacityElixir or BDInfo.Capacity => (x => x.Capacity[c], "ظرفیت : ", db?.GetPayDefIcon(c)),
            BDInfo.StorageCapacity => (x => x.Capacity[c], "ظرفیت ذخیره سازی : ", db?.GetPayDefIcon(c)),
            BDInfo.ProductionRate => (x => x.ProductionPerHour[c], "نرخ تولید : ", db?.GetPayDefIcon(c)),
            BDInfo.HitPoint => (x => x.HitPoint, "تحمل ضربه : ", KtDatabase.FindSprite("Heart")),
            BDInfo.TroopCapacity => (x => x.TroopCapacity, "کل ظرفیت نیروها : ", KtDatabase.FindSprite("People")),
            BDInfo.TrainingCapacity => (x => x.TrainingQueueMax, "ظرفیت ساخت : ", KtDatabase.FindSprite("People")),
            _ => ((Func<BuildingDef, float>)(_ => 0), string.Empty, (Sprite?)null),
        };
        if (label.Length == 0) return;
        float now = d is null ? 0 : get(d);
        float next = n is null ? now : get(n);
        float top = last is null ? 0 : get(last);
        // "now+increase" is one left-to-right expression: the mark before it keeps the two numbers and the plus
        // together in reading order, where after a Persian label they would otherwise stand right to left.
        string sum = n is null ? N(now) : LastBase.Platform.Text.BidiOrder.LeftToRightMark + N(now) + Plus(n, next - now);
        string text = label + sum + (info == BDInfo.ProductionRate ? " بر ساعت" : string.Empty);
        Row(row, icon, text);
        Fill(row.imageMiddle, n is null ? 0 : Ratio(next, top));
        Fill(row.imageFront, Ratio(now, top));
    }

    private static string Plus(BuildingDef? next, float increase) => next is null ? string.Empty : "+" + N(increase);

    /// <summary>The damage row of towers: the turret's damage per shot summed over its weapons, rounded.</summary>
    public int getDamagePersSec()
    {
        if (Type < 11 || Type > 13 || Turret is not { } turret) return 0;
        float sum = 0;
        foreach (float d in turret.WeaponDamages) sum += d;
        return (int)MathF.Round(sum);
    }
}
