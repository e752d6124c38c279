/*
 * Assembles a small battle by hand for tests that need known numbers instead of the shipped
 * models. The constructor makes the engine current, registers templates by path, then creates
 * camera, database, scene, ground, unit manager and battle kit, each step relying on those before
 * it. Tests then use Place and Drop to fill the field and Run to let time pass. Dispose clears the
 * static references before it ends the host.
 */
namespace LastBase.Game.Tests.Battle;

using System.Numerics;
using LastBase.Game.Battle;
using LastBase.Game.Data;
using LastBase.Game.Tests.Town;
using LastBase.Game.Text;
using LastBase.Game.Town;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Hosting;
using LastBase.Platform.Rendering;
using LastBase.Platform.UI;

/// <summary>A battle controller that keeps the loot numbers and records the destroyed buildings.</summary>
public sealed class RecordingBattle : SceneBase, IBattleScene
{
    public KoNumber Gold { get; } = new(IncType.VALUE, 0, 100000000, 0);
    public KoNumber Elixir { get; } = new(IncType.VALUE, 0, 100000000, 0);
    public KoNumber PlunderGold { get; } = new(IncType.VALUE, 0, 100000000, 0);
    public KoNumber PlunderElixir { get; } = new(IncType.VALUE, 0, 100000000, 0);
    public readonly List<Building> Destroyed = new();

    /// <summary>
    /// Keeps the order of destruction, and a building reported twice would appear twice, so tests
    /// can check for both.
    /// </summary>
    public void BuildingDestroyed(Building building) => Destroyed.Add(building);
}

/// <summary>
/// A battle on the headless host with the shipped definitions, a 40 × 40 ground and plain stand-in templates: the
/// building base with its ruins and information panel, a model per kind (towers with a head, a muzzle and a turret
/// with one gun), wall joints, and for every unit kind a body with hit points, a rigid body on the unit layer and
/// one gun. Fliers are the kinds whose targets are air; the preferences are those of the definitions.
/// </summary>
public sealed class BattleFixture : IDisposable
{
    /// <summary>
    /// The one shot template that turret and unit guns share here.
    /// </summary>
    public const string ShotPath = "Test/Shot";
    /// <summary>
    /// The rate must match the 50 that Run uses to turn seconds into frames.
    /// </summary>
    public readonly HeadlessHost Host = new(fps: 50);
    public readonly KtDatabase Db;
    public readonly KoGround Ground;
    public readonly RecordingBattle Scene;
    public readonly KoUnitManager Units;
    public readonly BattleKit Kit;
    public readonly RecordingServices Services = new(SceneServices.Unset);

    public BattleFixture(int gridSize = 40)
    {
        Host.Engine.MakeCurrent();
        // Buildings and units are loaded by path, so their templates have to exist before anything
        // asks for one.
        RegisterTemplates(Host.Engine.Resources);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 20, -20);
        cam.transform.LookAt(Vector3.Zero);

        var system = new GameObject("System");
        Db = system.AddComponent<KtDatabase>();
        system.AddComponent<Lang>();

        Scene = new GameObject("Scene").AddComponent<RecordingBattle>();
        Scene.sceneType = SceneType.Battle;
        KoGround.scene = Scene;
        // Ties the first two pay definitions to the scene's own numbers, so a change to either
        // resource can be read from the scene.
        Db.GetPayDef(0)!.Number = Scene.Gold;
        Db.GetPayDef(1)!.Number = Scene.Elixir;

        var groundGo = new GameObject("Ground");
        // The object stays inactive while its fields are set, so that its start-up code runs at
        // SetActive(true) and finds the grid size and the building root in place.
        groundGo.SetActive(false);
        Ground = groundGo.AddComponent<KoGround>();
        Ground.GridSize = new Vector2(gridSize, gridSize);
        Ground.trDecoRoot = new GameObject("Buildings").transform;
        groundGo.SetActive(true);

        new GameObject("Overlay").AddComponent<UIInGame>();
        Units = new GameObject("Units").AddComponent<KoUnitManager>();
        var kitGo = new GameObject("BattleKit");
        // Inactive for the same reason as the ground: the kit must already know its ground when it
        // wakes.
        kitGo.SetActive(false);
        Kit = kitGo.AddComponent<BattleKit>();
        Kit.ground = Ground;
        kitGo.SetActive(true);
        SceneServices.Install(Services);
        // One frame lets the new components finish starting before a test touches them.
        Host.Step();
    }

    /// <summary>
    /// Passing false keeps the child's local position, rotation and scale, so it sits at the
    /// parent's origin until moved.
    /// </summary>
    private static GameObject Child(GameObject parent, string name, string tag = "Untagged")
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    private static void RegisterTemplates(Resources res)
    {
        res.RegisterTemplate(KoGround.BuildingBaseTemplate, () =>
        {
            var go = new GameObject("BuildingBase");
            Child(go, "Ruins");
            var info = Child(Child(go, "UIBuilding"), "UIInfo");
            var progress = Child(info, "Progress");
            Child(progress, "TimeLeft").AddComponent<Text>();
            Child(progress, "Bar").AddComponent<Image>();
            // The panel component is added after its children, and Building last of all, so both
            // find the complete tree if they look for parts when added.
            info.AddComponent<UIInfo>();
            go.AddComponent<Building>();
            return go;
        });
        res.RegisterTemplate(ShotPath, () =>
        {
            var go = new GameObject("Shot");
            var b = go.AddComponent<myBullet>();
            b.speed = 40f;
            b.unspawnAfter = 0f;
            return go;
        });
        // The definitions are parsed here separately because the database component does not exist
        // yet when templates are registered.
        var db = DatabaseDocument.Parse(GameTexts.Load(GameTexts.Database));
        foreach (var bt in db.Buildings)
        {
            var kind = bt;
            // Each defined level gets a path, and a kind without definitions still gets level 1: a
            // count of 0 registers only _1, a count of 3 registers _1 to _3. The levels of a kind
            // share one model, so level changes nothing in its shape or gun.
            for (int level = 1; level <= Math.Max(1, kind.Defs.Count); level++)
                res.RegisterTemplate("Prefabs/Building/" + kind.Name + "_" + level, () => Model(kind.ID, kind.Name, res));
            if (kind.ID == Building.KindWall)
            {
                res.RegisterTemplate("Prefabs/Building/" + kind.Name + "_1Side", () => new GameObject("WallSide"));
                res.RegisterTemplate("Prefabs/Building/" + kind.Name + "_1Side2", () => new GameObject("WallSide2"));
            }
        }
        foreach (var at in db.Armies)
        {
            var kind = at;
            // Units have a template for level 1 only, which is why Drop asks for that level.
            res.RegisterTemplate("Prefabs/Army/" + kind.Name + "_1", () => UnitBody(kind, res));
        }
    }

    /// <summary>
    /// Runs each time a template is built. Obstacles get their named variants, kinds 11 to 13 get a
    /// working turret, and other kinds are an empty object that carries only a name.
    /// </summary>
    private static GameObject Model(int kind, string name, Resources res)
    {
        var go = new GameObject(name);
        if (kind == Building.KindObstacle)
        {
            for (int i = 0; i < Building.ObstacleVariants; i++) Child(go, "Variant" + i);
            return go;
        }
        if (kind is >= 11 and <= 13)
        {
            var head = Child(go, "Head");
            head.transform.localPosition = new Vector3(0, 1, 0);
            var muzzle = Child(head, "Muzzle");
            muzzle.transform.localPosition = new Vector3(0, 0, 0.5f);
            var turret = go.AddComponent<KoTurret>();
            turret.Head = head.transform;
            turret.AttackRange = 6f;
            // Kind 11 reaches ground units only; 12 and 13 reach both ground and air.
            turret.eAttackable = kind == 11 ? MovType.Ground : MovType.Both;
            var gun = head.AddComponent<KoWeapon>();
            gun.spawnPoint = muzzle.transform;
            // Resolved when the model is built, by which time the shot template has been
            // registered.
            gun.bulletPrefab = res.LoadTemplate(ShotPath);
            gun.frequency = 1f;
            gun.damage = 10f;
            turret.Weapon = [gun];
        }
        return go;
    }

    private static GameObject UnitBody(ArmyType kind, Resources res)
    {
        // This one test settles both the collision layer and the movement type, so the two cannot
        // disagree.
        bool air = kind.eTargets == TargetMove.Air;
        var go = new GameObject(kind.Name) { tag = "Unit", layer = air ? BattleScene.AirUnitLayer : BattleScene.UnitLayer };
        var rb = go.AddComponent<Rigidbody>();
        // Without gravity and rotation, physics neither pulls the body down nor tips it over, and
        // height is left to the unit's own code.
        rb.useGravity = false;
        rb.freezeRotation = true;
        var box = go.AddComponent<BoxCollider>();
        // Centred at half its height of 0.8, so the box runs from the unit's feet at 0 up to 0.8.
        box.center = new Vector3(0, 0.4f, 0);
        box.size = new Vector3(0.4f, 0.8f, 0.4f);
        go.AddComponent<KoHealth>();
        var unit = go.AddComponent<KoUnit>();
        unit.eMovType = air ? MovType.Air : MovType.Ground;
        // Resource and Defense map to their own target types; any other preference falls back to
        // Building.
        unit.ePreferType = kind.eFavoriteTarget switch
        {
            FavoriteTarget.Resource => TargetType.Resource,
            FavoriteTarget.Defense => TargetType.Tower,
            _ => TargetType.Building,
        };
        var gun = go.AddComponent<KoWeapon>();
        gun.bulletPrefab = res.LoadTemplate(ShotPath);
        gun.frequency = 2f;
        gun.damage = 25f;
        return go;
    }

    /// <summary>Adds a building of a kind and level at a tile position and lands it there.</summary>
    public Building Place(int kind, int x, int y, int level = 1)
    {
        var bd = Ground.BuildingAdd(kind, level);
        bd.Move(x, y);
        // Checked after the move, since it depends on the tiles now covered. A blocked spot fails
        // here with its coordinates and not later as a puzzling battle result.
        Assert.True(bd.Landable, $"kind {kind} at ({x}, {y}) is not free");
        bd.Land(true, false);
        return bd;
    }

    /// <summary>A unit of a kind dropped at a world position; with <paramref name="ready"/> it is on the ground at once.</summary>
    public KoUnit Drop(int kind, Vector3 at, bool ready = true)
    {
        var unit = Units.Add(0, kind, 1, at, Quaternion.Identity);
        if (ready)
        {
            // The frame lets the new unit start up and may shift it, so the position is set again
            // before it is marked ready. With ready false no frame runs and the unit is returned
            // as the manager made it.
            Host.Step();
            unit.transform.position = at;
            unit.isunitReady = true;
        }
        return unit;
    }

    /// <summary>Runs the battle for <paramref name="seconds"/> or until <paramref name="until"/> holds.</summary>
    public bool Run(float seconds, Func<bool>? until = null)
    {
        // The cast drops part frames: 0.05 s is 2.5 frames and runs 2, and anything under 0.02 s
        // runs none.
        int frames = (int)(seconds * 50);
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            if (until?.Invoke() == true) return true;
        }
        // Reaching the end is success for a plain wait but failure when a condition was given,
        // because it never held.
        return until is null;
    }

    public void Dispose()
    {
        // Takes out the same services object that the constructor installed, then clears the other
        // static references while the host still exists.
        SceneServices.Clear(Services);
        KoGround.scene = null;
        KoGround.buildingSelected = null;
        Host.Dispose();
    }
}
