/*
 * Tests the drones that carry out building work, the unit registry and the placing of overlays,
 * all on the headless town fixture. The drone tests share a setup with two huts and three
 * buildings to upgrade, and start work by the same sequence: ask for a free drone, start the
 * upgrade, assign the drone. Cancelling or finishing only changes the building; the drone is
 * released in a later frame, so steps between the checks matter. Flight is tested by running the
 * host for some seconds and comparing positions.
 */
namespace LastBase.Game.Tests.Town;

using System.Numerics;
using LastBase.Game.Town;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Rendering;

public sealed class WorkerAndUnitTests : IDisposable
{
    private readonly TownFixture _t = new();

    public void Dispose() => _t.Dispose();

    private (Building hall, Building mine, Building store) TwoHutsAndThreeJobs()
    {
        _t.Place(1, 1, 30, 30);
        _t.Place(1, 1, 30, 34);
        // One drone for each hut, so two here. The huts have to be placed first because the count
        // comes from the ground.
        _t.Workers.CreateWorker(_t.Ground.GetBuildingCount(1));
        // The caps are raised so that storage limits play no part in these tests.
        _t.Gold.MaxSet(1e8);
        _t.Elixir.MaxSet(1e8);
        var hall = _t.Place(0, 1, 0, 0);
        var mine = _t.Place(3, 1, 10, 0);
        var store = _t.Place(6, 1, 20, 0); // paid in gold, the mine in elixir
        return (hall, mine, store);
    }

    private bool StartWork(Building bd)
    {
        // Asked before the upgrade starts: with no drone free the building is left untouched and
        // nothing is paid.
        if (!_t.Workers.WorkerAvailable()) return false;
        Assert.True(bd.Upgrade());
        _t.Workers.SetWorker(bd);
        return true;
    }

    [Fact]
    public void Each_running_upgrade_takes_a_drone_until_it_ends_or_is_cancelled()
    {
        var (hall, mine, store) = TwoHutsAndThreeJobs();
        Assert.Equal(2, _t.Workers.Workers.Count);
        Assert.Equal(2, _t.Workers.GetAvailableWorkerCount());
        Assert.True(StartWork(mine));
        Assert.Equal(1, _t.Workers.GetAvailableWorkerCount());
        Assert.True(StartWork(store));
        Assert.Equal(0, _t.Workers.GetAvailableWorkerCount());
        Assert.False(StartWork(hall));
        Assert.Null(_t.Workers.GetAvailableWorker());

        mine.UpgradeCancel();
        // The cancelled building keeps its drone until the next frame, so the count is still zero
        // here and one after the step.
        Assert.Equal(0, _t.Workers.GetAvailableWorkerCount());
        _t.Host.Step();
        Assert.Equal(1, _t.Workers.GetAvailableWorkerCount());

        store.UpgradeCompleted = true; // finished with gems: the building ends it on its next update
        _t.Host.Step();
        Assert.Equal(2, store.Level);
        // The first step raised the level; the drone is counted as free again only after this
        // second one.
        _t.Host.Step();
        Assert.Equal(2, _t.Workers.GetAvailableWorkerCount());
    }

    [Fact]
    public void Loading_puts_a_free_drone_straight_onto_each_running_job()
    {
        var (hall, mine, _) = TwoHutsAndThreeJobs();
        // The fields are set directly, as they would stand after loading, so no drone has been
        // assigned yet.
        hall.InUpgrade = true;
        hall.UpgradeTimeLeft = 100;
        mine.InUpgrade = true;
        mine.UpgradeCompleted = true; // finished: needs no drone
        _t.Ground.SetWorkingBuildingWorker();
        // Single proves that one drone took a job and the other stayed free, although two
        // buildings are marked as upgrading.
        var busy = _t.Workers.Workers.Single(w => w.HasWork());
        Assert.Same(hall, busy.WorkBuilding);
        var tile = _t.Ground.AStar!.GetTilePos(0, 0);
        // The drone is put at the building's tile at cruising height with no frame run, so it did
        // not fly there.
        Assert.Equal(new Vector3(tile.X, busy.cruiseHeight, tile.Z), busy.transform.localPosition);
    }

    [Fact]
    public void A_drone_turns_in_place_until_it_faces_its_target_then_flies_there_and_home()
    {
        var (_, mine, _) = TwoHutsAndThreeJobs();
        var drone = _t.Workers.Workers[0];
        drone.transform.position = mine.transform.position + new Vector3(0, 0, 6);
        // Half a turn is 3.14 rad and takes about 0.63 s at 5 rad/s, so the 0.4 s stepped below
        // ends before the drone may set off.
        drone.facing = Vector3.UnitZ; // the building is straight behind
        Assert.True(StartWork(mine));
        Assert.Same(mine, drone.WorkBuilding);
        var start = drone.transform.position;
        _t.Host.Step(20); // 0.4 s at 5 rad/s: 2 rad, still more than 5 degrees off; it only rises
        Assert.Equal(new Vector2(start.X, start.Z), new Vector2(drone.transform.position.X, drone.transform.position.Z));
        _t.Host.Run(3f);
        Assert.NotEqual(start, drone.transform.position);
        _t.Host.Run(5f);
        var p = drone.transform.position;
        var m = mine.transform.position;
        // Height is left out of the distance, because the drone hovers above its target.
        Assert.True(Vector2.Distance(new(p.X, p.Z), new(m.X, m.Z)) < 0.01f);

        mine.UpgradeCancel();
        // Forty seconds leave plenty of time for the turn and the flight back to the hut.
        _t.Host.Run(40f);
        var home = drone.workerfac!.transform.position;
        p = drone.transform.position;
        Assert.True(Vector2.Distance(new(p.X, p.Z), new(home.X, home.Z)) < 0.01f);
    }

    [Fact]
    public void A_drone_hovers_above_the_model_it_works_on_and_lands_on_its_hut_with_its_shadow_on_the_ground()
    {
        var (_, mine, _) = TwoHutsAndThreeJobs();
        // A tall model part, and scaffolding taller still that the drone does not count.
        var body = mine.goModel!.transform.Find("Body")!.gameObject;
        // Two corner points are enough, since only the bounds are of interest: they reach up to
        // 2.5. They must be recalculated by hand after the vertices are set.
        var mesh = new Mesh("Tall") { vertices = [new Vector3(-1, 0, -1), new Vector3(1, 2.5f, 1)] };
        mesh.RecalculateBounds();
        body.AddComponent<MeshRenderer>().mesh = mesh;
        var crane = mine.goConstruction!; // the scaffolding, made on the model when asked for
        Assert.True(crane.transform.IsChildOf(mine.goModel.transform));
        // Nine units tall, so a drone that counted the scaffolding would end far above the height
        // checked below.
        crane.AddComponent<MeshRenderer>().mesh = new Mesh("Crane") { vertices = [Vector3.Zero, new Vector3(0, 9, 0)] };
        crane.GetComponent<MeshRenderer>()!.mesh!.RecalculateBounds();
        var drone = _t.Workers.Workers[0];
        var shadow = new GameObject("Shadow");
        shadow.transform.SetParent(drone.transform, false);
        drone.transform.position = mine.transform.position + new Vector3(0, 0, 4);

        Assert.True(StartWork(mine));
        _t.Host.Run(1f);
        Assert.Equal(1.5f, drone.transform.position.Y, 2); // climbing towards the cruising height on the way
        _t.Host.Run(10f);
        var p = drone.transform.position;
        Assert.Equal(2.3f, p.Y, 2);
        Assert.True(Vector2.Distance(new(p.X, p.Z), new(mine.transform.position.X, mine.transform.position.Z)) < 0.01f);
        // The shadow is a child of the drone and would rise with it, so its world height has to be
        // held at 0.02 whatever the drone's height.
        Assert.Equal(0.02f, shadow.transform.position.Y, 3);

        mine.UpgradeCancel();
        _t.Host.Run(40f);
        Assert.Equal(0, drone.transform.position.Y, 3);
        Assert.Equal(0.02f, shadow.transform.position.Y, 3);
    }

    [Fact]
    public void The_unit_registry_counts_groups_and_forgets_destroyed_units()
    {
        var a = _t.Units.Add(0, 0, 1, new Vector3(1, 0, 2), Quaternion.Identity);
        var b = _t.Units.Add(3, 1, 1, Vector3.Zero, Quaternion.Identity);
        var c = _t.Units.Add(15, 2, 1, Vector3.Zero, Quaternion.Identity);
        // Numbers are given in the order of adding, starting at 0 and independent of the unit's
        // group.
        Assert.Equal([0, 1, 2], new[] { a.uuid, b.uuid, c.uuid });
        Assert.Equal(new Vector3(1, 0, 2), a.transform.localPosition);
        Assert.Equal(3.5f, a.AttackRange);
        Assert.Equal(2.5f, a.moveSpeed);
        Assert.Same(b, _t.Units.UnitGroups[3].Single());
        Assert.Equal(3, _t.Units.GetLiveUnitCount());
        // Groups 0 and 15 are accepted above; 16 is the first one past the end and throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => _t.Units.Add(16, 0, 1, Vector3.Zero, Quaternion.Identity));

        SceneObject.Destroy(b.gameObject);
        _t.Host.Step();
        Assert.Null(a.GetComponent<Rigidbody>()); // units walk without a body outside a battle
        Assert.True(a.isunitReady);
        // The destroyed unit no longer counts after the step, although nothing took it out of the
        // registry explicitly.
        Assert.Equal(2, _t.Units.GetLiveUnitCount());
        _t.Units.RemoveAll();
        // The count drops at once, while the unit objects are checked as gone only after the next
        // step.
        Assert.Equal(0, _t.Units.GetLiveUnitCount());
        _t.Host.Step();
        Assert.False(SceneObject.IsAlive(a));
    }

    [Fact]
    public void Overlays_sit_one_unit_above_their_object_and_nearer_ones_draw_on_top()
    {
        var template = _t.Host.Engine.Resources.BuildTemplate(() => new GameObject("Overlay"));
        var near = new GameObject("Near");
        near.transform.position = new Vector3(0, 0, -10);
        var far = new GameObject("Far");
        far.transform.position = new Vector3(0, 0, 10);
        // The heights 7 and 3 passed here do not decide the result: the expected point below lies
        // one unit above the object in both cases.
        var farUi = _t.Overlay.AddInGameUI(template, far.transform, new Vector3(0, 7, 0));
        var nearUi = _t.Overlay.AddInGameUI(template, near.transform, new Vector3(0, 3, 0));
        _t.Host.Step();
        var cam = Camera.main!;
        var expected = cam.WorldToScreenPoint(new Vector3(0, 1, 10));
        Assert.Equal(expected.X, farUi.transform.position.X, 2);
        Assert.Equal(expected.Y, farUi.transform.position.Y, 2);
        // A higher sibling index is drawn later and so on top; the near object was added second,
        // but the order comes from its distance.
        Assert.True(nearUi.transform.GetSiblingIndex() > farUi.transform.GetSiblingIndex());

        _t.Overlay.RemoveInGameUI(near.transform);
        _t.Overlay.RemoveInGameUI(near.transform); // no record left: ignored
        Assert.Single(_t.Overlay.InGameUIs, r => r.trObject == far.transform);
    }
}
