/*
 * Accrues produce in a building's buffer and moves it into the matching currency number on
 * collection. UpdateProduction adds to Production and raises Collectable once enough is there;
 * HasCompletedWork acts on that flag through Collect, which lowers it again. The second flag,
 * itscancollect, holds the bubble back after an attempt that found the currency full, until
 * CollectPause sets both flags again.
 */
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

// Production, handing in finished work and collecting produce.
public partial class Building
{
    // Handing in --------------------------------------------------------------------------------------------------

    public bool HasCompletedWork()
    {
        // A finished upgrade goes before produce, so one call does only one of the two and waiting
        // produce needs another call.
        if (InUpgrade && UpgradeCompleted)
        {
            UpgradeEnd();
            return true;
        }
        if (Collectable)
        {
            Collect();
            return true;
        }
        return false;
    }

    public void Collect()
    {
        if (def is null || def.eProductionType == PayType.None) return;
        int c = (int)def.eProductionType;
        var n = Number(c);
        if (n is null) return;
        // Both sides are cut to whole units before subtracting, so a fraction of a unit never
        // counts as room.
        int free = KoNumber.Truncate(n.Max()) - KoNumber.Truncate(n.Current());
        if (free <= 0)
        {
            MadeInfo?.FadeCollect(1, 0, 0.3f, true);
            Collectable = false;
            itscancollect = false;
            // An earlier pause must not run on, or it would set the flags again before the new
            // five seconds are over.
            StopCoroutine(_collectPause);
            _collectPause = StartCoroutine(CollectPause());
            return;
        }
        float amount;
        if (Production <= free)
        {
            amount = Production;
            Production = 0;
        }
        else
        {
            amount = free;
            // What doesn't fit stays in the buffer without its fraction: with 120.7 produced and
            // room for 50, 50 is paid out and 70 remains.
            Production = (int)Production - free;
        }
        n.ChangeDelta(amount);
        Collectable = false;
        SceneServices.Current.PlaySound("collect");

        var template = prefCollect ?? Resources.Load("Prefabs/UI/UICollect");
        var overlay = UIInGame.instance;
        if (template is not null && overlay is not null)
        {
            KoObjectPool.CreatePool(template, 0);
            var go = KoObjectPool.Spawn(template, overlay.Root);
            var label = go.GetComponent<UICollect>() ?? go.AddComponent<UICollect>();
            label.Init(transform, new Vector3(0, 1.5f, 0));
            string color = KtDatabase.instance?.GetPayDef(c)?.textColor ?? string.Empty;
            if (label.Name is not null) label.Name.text = color + amount.ToString("#,##0", CultureInfo.InvariantCulture) + "</color>";
        }
        MadeInfo?.FadeCollect(1, 0, 0.3f, true);
        KoGround.scene?.Save();
    }

    private IEnumerator CollectPause()
    {
        yield return new WaitForSeconds(5f);
        Collectable = true;
        itscancollect = true;
    }

    // Production --------------------------------------------------------------------------------------------------

    /// <summary>Fills the producer's buffer over time and shows the collect bubble once more than 9 is in it.</summary>
    private void UpdateProduction(float dt)
    {
        // Nothing accrues while the building is lifted or upgrading, but produce already in the
        // buffer is kept.
        if (!Landed || InUpgrade || def is null || def.eProductionType == PayType.None) return;
        int c = (int)def.eProductionType;
        Production += dt * def.ProductionRate[c];
        // Reaching capacity also drops the fraction, so 500.3 at a capacity of 500 becomes 500.
        if ((int)Production >= def.Capacity[c]) Production = def.Capacity[c];
        // The cast makes 10 the first amount that counts, as 9.9 is cut to 9. Testing CollectShown
        // keeps the fade from restarting on each update.
        if ((int)Production > 9 && itscancollect && uiInfo is not null && !uiInfo.CollectShown)
        {
            Collectable = true;
            if (uiInfo.CollectIcon is not null) uiInfo.CollectIcon.sprite = KtDatabase.instance?.GetPayDefIcon(c);
            uiInfo.FadeCollect(0, 1, 0.2f, false);
            uiInfo.groupInfo?.SetActive(false);
        }
        else if ((int)Production > 9 && uiInfo is null && itscancollect)
            Collectable = true;
        if (Collectable && uiInfo?.CollectDialog is not null)
        {
            var n = Number(c);
            // Red warns that collecting now would find no room for even one whole unit.
            bool full = n is not null && (int)n.Max() - (int)n.Current() <= 0;
            uiInfo.CollectDialog.color = full ? Color.red : Color.white;
        }
    }
}
