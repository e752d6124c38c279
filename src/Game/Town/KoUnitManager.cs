namespace LastBase.Game.Town;

using System.Numerics;
using LastBase.Game.Data;
using LastBase.Game.Ui;
using LastBase.Platform;

/// <summary>The registry of all live units of a scene, in 16 groups, with their serial numbers.</summary>
public partial class KoUnitManager : Behaviour
{
    public const int GroupCount = 16;

    public static KoUnitManager? instance;

    /// <summary>Parent of new units (a scene value; this object when not set).</summary>
    public Transform? trUnitRoot;
    public List<KoUnit>[] UnitGroups = CreateGroups();
    private int _serial;

    private static List<KoUnit>[] CreateGroups()
    {
        var groups = new List<KoUnit>[GroupCount];
        for (int i = 0; i < GroupCount; i++) groups[i] = new List<KoUnit>();
        return groups;
    }

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Creates a unit of a kind and level at a position, in a group.</summary>
    public KoUnit Add(int GroupID, int UnitID, int Level, Vector3 vPos, Quaternion qRot)
    {
        if (GroupID < 0 || GroupID >= GroupCount) throw new ArgumentOutOfRangeException(nameof(GroupID), GroupID, "unit groups are 0 to 15");
        var db = KtDatabase.instance ?? throw new InvalidOperationException("no definition database in the scene");
        var template = db.GetArmyDef(UnitID, Level)?.Prefab;
        var root = trUnitRoot ?? transform;
        GameObject go;
        if (template is not null)
            go = Instantiate(template, vPos, qRot, root);
        else
        {
            Log.Write("KoUnitManager: no template for unit kind " + UnitID + " level " + Level);
            go = new GameObject(db.GetArmyType(UnitID)?.Name ?? "Unit");
            go.transform.SetParent(root, false);
            go.transform.rotation = qRot;
        }
        if (go.tag == "Untagged") go.tag = "Unit";
        go.transform.localPosition = vPos;
        go.transform.localScale = Vector3.One;
        go.SetActive(true);
        var unit = go.GetComponent<KoUnit>() ?? go.AddComponent<KoUnit>();
        unit.Init(GroupID, UnitID, Level);
        unit.uuid = _serial++;
        UnitGroups[GroupID].Add(unit);
        return unit;
    }

    public void UnitDestroyed(KoUnit unit)
    {
        if (unit.GroupID < 0 || unit.GroupID >= GroupCount) return;
        UnitGroups[unit.GroupID].RemoveAll(u => ReferenceEquals(u, unit));
    }

    public int GetLiveUnitCount()
    {
        int sum = 0;
        foreach (var g in UnitGroups) sum += g.Count;
        return sum;
    }

    /// <summary>Destroys every unit with its floating overlay.</summary>
    public void RemoveAll()
    {
        foreach (var group in UnitGroups)
        {
            foreach (var unit in group.ToArray())
            {
                if (!SceneObject.IsAlive(unit)) continue;
                UIInGame.instance?.RemoveInGameUI(unit.transform);
                Destroy(unit.gameObject);
            }
            group.Clear();
        }
    }

    /// <summary>Sends every unit walking to its target again (after a building was placed).</summary>
    public void GotoCamp()
    {
        foreach (var group in UnitGroups)
            foreach (var unit in group)
                if (SceneObject.IsAlive(unit)) unit.currState = uState.chase;
    }
}
