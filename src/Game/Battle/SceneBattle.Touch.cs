namespace LastBase.Game.Battle;

using System.Collections;
using System.Numerics;
using LastBase.Game.Presentation;
using LastBase.Game.Town;
using LastBase.Game.Ui;
using LastBase.Platform;

// Touches, the battle bar's buttons, unit drops and missile strikes.
public partial class SceneBattle
{
    /// <summary>Where a missile starts, relative to its target.</summary>
    public static readonly Vector3 MissileOffset = new(32, 32, -32);

    private void Aim(Ray ray)
    {
        lastray = ray;
        if (Ground.xzPlane.Raycast(ray, out float enter)) vPosClicked = ray.GetPoint(enter);
    }

    public void OnTouchDown(Ray ray) => Aim(ray);

    public void OnTouchUp(Ray ray)
    {
        if (!CommitEnabled) return;
        CommitEnabled = false;
        CameraPanning(true);
    }

    /// <summary>A tap drops one unit of the selected kind, or uses the selected item at the touched point.</summary>
    public void OnTouch(Ray ray)
    {
        Aim(ray);
        if (UnitSelected != -1 && !CommitEnabled) EnemyAdd();
        if (ItemSelected < 0 || ItemSelected >= Items.Count || GameEnd) return;
        if (!Items[ItemSelected].Use(this)) return;
        if (ItemSelected == 1)
        {
            StartCoroutine(SmallMissleFire(vPosClicked, 3, 12, 0));
            GameStart("a salvo was fired");
        }
        else if (prefBigMissile is not null) MissleFire(vPosClicked, prefBigMissile);
    }

    public void OnDragStart(Ray ray) => Aim(ray);

    public void OnDrag(Ray ray) => Aim(ray);

    public void OnDragEnd(Ray ray)
    {
    }

    /// <summary>A held finger drops units one after another (four a second) wherever it is.</summary>
    public void OnLongPress(Ray ray)
    {
        Aim(ray);
        if (UnitSelected == -1 || CommitEnabled) return;
        CommitEnabled = true;
        CommitAge = CommitPeriod;
        CameraPanning(false);
    }

    public void OnMouseWheel(float value)
    {
    }

    private static void CameraPanning(bool on) => SceneServices.Current.SetCameraPanning(on);

    /// <summary>
    /// Drops one unit of the selected button at the touched point: refused in the first 2 s of the countdown,
    /// without a selection, or (with an alert) on the areas around buildings and on obstacles.
    /// </summary>
    public void EnemyAdd()
    {
        if (timeStart >= DropsOpenAt || UnitSelected < 0 || UnitSelected >= Units.Count || GameEnd) return;
        if (Physics.Raycast(lastray, float.PositiveInfinity, 1 << NoDeployLayer, QueryTriggerInteraction.Collide))
        {
            Alert(NoDeployAlert);
            return;
        }
        var button = Units[UnitSelected];
        if (button.Commit())
        {
            Sound("landing1");
            var offset = new Vector3(Rng.Range(-0.1f, 0.1f), 0, Rng.Range(-0.1f, 0.1f));
            var manager = KoUnitManager.instance;
            if (manager is not null)
            {
                var unit = manager.Add(UnitSelected, button.ID, 1, vPosClicked + offset, Quaternion.Identity);
                if (unit.eMovType == MovType.Ground) Sound("landing2");
            }
            else Log.Write("SceneBattle: no unit registry; a unit of kind " + button.ID + " was not dropped");
            GameStart("a unit was dropped");
        }
        if (button.Count > 0) return;
        int next = Units.FindIndex(u => u.Count > 0);
        if (next >= 0) SelectUnit(next);
        else
        {
            UnitSelected = -1;
            if (BBSelected is not null) BBSelected.SetSelect(false);
            BBSelected = null;
            if (goTutorialArrow is not null) Destroy(goTutorialArrow);
            goTutorialArrow = null;
        }
    }

    private void SelectFirstUnit()
    {
        int first = Units.FindIndex(u => u.Count > 0);
        if (first >= 0) SelectUnit(first);
    }

    private void SelectUnit(int index)
    {
        if (BBSelected is not null) BBSelected.SetSelect(false);
        BBSelected = Units[index];
        BBSelected.SetSelect(true);
        UnitSelected = index;
    }

    /// <summary>Selects a unit button that still has units; a button without units leaves the selection as it is.</summary>
    public void OnButtonUnit(int id)
    {
        Sound("uiClick");
        ItemSelected = -1;
        if (id == -1 || id >= Units.Count || Units[id].Count <= 0)
        {
            if (BBSelected is BattleItem item) item.SetSelect(false);
            if (BBSelected is BattleItem) BBSelected = UnitSelected >= 0 ? Units[UnitSelected] : null;
            BBSelected?.SetSelect(true);
            return;
        }
        SelectUnit(id);
    }

    /// <summary>Selects an item: the next touch on the field fires it.</summary>
    public void OnButtonItem(int id)
    {
        Sound("uiClick");
        UnitSelected = -1;
        if (BBSelected is not null) BBSelected.SetSelect(false);
        BBSelected = null;
        ItemSelected = id;
        if (id < 0 || id >= Items.Count) return;
        BBSelected = Items[id];
        BBSelected.SetSelect(true);
    }

    /// <summary>Sends one missile from high up at <paramref name="target"/>; it explodes where it comes down.</summary>
    public GameObject? MissleFire(Vector3 target, GameObject template)
    {
        var start = target + MissileOffset;
        var dir = Vector3.Normalize(target - start);
        var missile = KoObjectPool.Spawn(template, start, VectorMath.LookRotation(dir, Vector3.UnitY));
        BattleGround.Launch(missile);
        return missile;
    }

    /// <summary>A salvo of small missiles around <paramref name="target"/>, one every 0.2 s.</summary>
    public IEnumerator SmallMissleFire(Vector3 target, float RandomRange, int Count, float fDelay)
    {
        if (fDelay > 0.0001f) yield return new WaitForSeconds(fDelay);
        while (Count > 0)
        {
            var p = target + new Vector3(Rng.Range(-RandomRange, RandomRange), 0, Rng.Range(-RandomRange, RandomRange));
            if (prefSmallMissile is not null) MissleFire(p, prefSmallMissile);
            Count--;
            yield return new WaitForSeconds(0.2f);
        }
    }
}
