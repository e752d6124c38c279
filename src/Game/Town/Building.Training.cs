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

// Training queue (unit factory) and housed units (army camp).
public partial class Building
{
    // Training (unit factory) -------------------------------------------------------------------------------------

    public GenQueItem? UnitGenAdd(int kind, int count)
    {
        if (def is null || UnitGenHousingSpaceTotal >= def.TrainingQueueMax) return null;
        foreach (var item in queUnitGen)
        {
            if (item.unitID != kind) continue;
            item.Count += count;
            UnitGenHousingSpaceTotal += count * item.at.HousingSpace;
            return item;
        }
        var entry = new GenQueItem(this, kind, count);
        queUnitGen.Add(entry);
        return entry;
    }

    public void UnitGenRemove(int kind, int count)
    {
        foreach (var item in queUnitGen)
        {
            if (item.unitID != kind) continue;
            item.Count -= count;
            UnitGenHousingSpaceTotal -= count * item.at.HousingSpace;
            return;
        }
    }

    /// <summary>Trains the head of the queue for <paramref name="seconds"/>; time left over from one entry flows
    /// into the next. An entry with nothing left to train (a count of 0 or below) leaves the queue, so the loop
    /// always ends.</summary>
    public void UnitGenUpdate(float seconds)
    {
        int empty = queUnitGen.FindIndex(q => q.Count <= 0);
        if (empty >= 0)
        {
            queUnitGen.RemoveAt(empty);
            (ground ?? KoGround.instance)?.NotifyBuildingChanged(this);
        }
        while (queUnitGen.Count > 0)
        {
            var head = queUnitGen[0];
            seconds = head.Update(seconds);
            if (head.Count <= 0)
            {
                queUnitGen.RemoveAt(0);
                (ground ?? KoGround.instance)?.NotifyBuildingChanged(this);
            }
            if (seconds < 0.01f) break;
        }
    }

    /// <summary>Gems that finish the whole training queue at once.</summary>
    public int GetTrainingFinishGemCount() => KtDatabase.GetGemBySec((int)UnitGenTimeLeftTotal());

    /// <summary>Finishes the whole training queue at once for <see cref="GetTrainingFinishGemCount"/> gems.
    /// Refused while the camps are already over their capacity; short of gems nothing is spent.</summary>
    public GemPayment FinishTrainingWithGems()
    {
        var g = Ground;
        if (g.TroopCapacityTotal < g.TroopHousingSpaceTotal) return GemPayment.Refused;
        float s = UnitGenTimeLeftTotal();
        if (!SpendGems(KtDatabase.GetGemBySec((int)s))) return GemPayment.ShortOfGems;
        UnitGenUpdate((int)s + 10);
        KoGround.scene?.Save();
        return GemPayment.Done;
    }

    public float UnitGenTimeLeftTotal()
    {
        float sum = 0;
        foreach (var item in queUnitGen) sum += item.GetTimeLeftTotal();
        return sum;
    }

    /// <summary>A unit finished training: it appears at the factory and walks to a camp with room.</summary>
    public void UnitCreated(int kind)
    {
        var at = KtDatabase.instance?.GetArmyType(kind);
        if (at is null) return;
        var camp = Ground.FindCampWithSpace(at.HousingSpace);
        var manager = KoUnitManager.instance;
        if (camp is null || manager is null) return;
        var unit = manager.Add(0, kind, 1, transform.position, Quaternion.Identity);
        camp.UnitAdd(unit);
        KoGround.scene?.Save();
    }

    /// <summary>An army camp takes a unit: it walks to the next free slot.</summary>
    public void UnitAdd(KoUnit unit)
    {
        int housed = 0;
        foreach (var list in Units) housed += list.Count;
        unit.goTarget = GetUnitOffset(housed);
        unit.currState = uState.chase;
        while (Units.Count <= unit.Type) Units.Add(new List<KoUnit>());
        Units[unit.Type].Add(unit);
    }

    public int GetUnitHousingSpaceTotal()
    {
        int sum = 0;
        foreach (var list in Units)
            foreach (var u in list)
                if (SceneObject.IsAlive(u)) sum += u.at?.HousingSpace ?? 0;
        return sum;
    }

    /// <summary>Unit slot <paramref name="index"/> of a camp: the model's child index + 1 (the camp itself when the model has fewer).</summary>
    public GameObject GetUnitOffset(int index)
    {
        if (goModel is not null && index + 1 < goModel.transform.childCount) return goModel.transform.GetChild(index + 1).gameObject;
        return goModel ?? gameObject;
    }

    /// <summary>Gives the housed units slots 0, 1, 2… in unit-kind order.</summary>
    public void AssignUnitSlots(bool walk)
    {
        int slot = 0;
        foreach (var list in Units)
        {
            list.RemoveAll(u => !SceneObject.IsAlive(u));
            foreach (var u in list)
            {
                u.goTarget = GetUnitOffset(slot++);
                u.currState = uState.chase;
                if (!walk)
                {
                    var p = u.goTarget.transform.position;
                    u.transform.position = new Vector3(p.X, 0, p.Z);
                }
            }
        }
    }
}
