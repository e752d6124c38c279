/*
 * Checks where other code joins the town: the ground's events, the turret figures a tower reads
 * from its model, and the services the scene installs. The ground tests place buildings through
 * TownFixture and act on them directly, with StandInTurret supplying the figures. The services
 * test loads the real scene through SceneFixture with recording off, so that what the scene
 * installed itself stays current.
 */
namespace LastBase.Game.Tests.Town;

using System.Numerics;
using LastBase.Game.Content.Town;
using LastBase.Game.Town;
using LastBase.Platform;

/// <summary>A turret stand-in on a tower's model, as the battle's turret component offers its figures.</summary>
public sealed class StandInTurret : Behaviour, ITurretStats
{
    public float radius = 5.5f;
    public float[] damages = [12.4f, 8.3f];

    public float AttackRadius => radius;
    public IEnumerable<float> WeaponDamages => damages;
}

/// <summary>The points where the battle and the interface join the ground and its buildings.</summary>
public sealed class GroundSeamTests : IDisposable
{
    private readonly TownFixture _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void The_ground_announces_added_buildings_and_every_change_of_the_selection()
    {
        var added = new List<Building>();
        var selections = new List<Building?>();
        // Subscribed before the first placement, as the events report only what happens from then
        // on.
        _t.Ground.BuildingAdded += added.Add;
        _t.Ground.SelectionChanged += selections.Add;

        var hall = _t.Place(0, 1, 10, 12);
        var mine = _t.Place(3, 1, 20, 20);
        Assert.Equal([hall, mine], added);

        _t.Ground.BuildingSelect(hall);
        _t.Ground.BuildingSelect(hall);
        _t.Ground.BuildingSelect(mine);
        _t.Ground.BuildingLandUnselect();
        _t.Ground.BuildingSelect(mine);
        _t.Ground.BuildingDelete(mine);
        // Selecting the hall again reports nothing. Moving to the mine reports null, then the
        // mine; unselecting it and deleting it while selected each report null.
        Assert.Equal([hall, null, mine, null, mine, null], selections);
        Assert.Null(KoGround.buildingSelected);
    }

    [Fact]
    public void A_tower_shows_the_range_and_damage_of_the_turret_on_its_model_and_nothing_without_one()
    {
        var bare = _t.Place(11, 1, 4, 4);
        bare.Select(true);
        Assert.False(bare.goRangeOut!.activeSelf);
        Assert.Equal(0, bare.getDamagePersSec());

        var tower = _t.Place(11, 1, 12, 4);
        var head = new GameObject("Head");
        // The turret must hang below the model before Select, which is when the tower shows its
        // range.
        head.transform.SetParent(tower.goModel!.transform, false);
        head.AddComponent<StandInTurret>();
        tower.Select(true);
        Assert.True(tower.goRangeOut!.activeSelf);
        // The scale is the diameter: twice the radius of 5.5.
        Assert.Equal(new Vector3(11, 1, 11), tower.goRangeOut.transform.localScale);
        // The damages add up to 20.7 and become 21; rounding each weapon first would give 20.
        Assert.Equal(21, tower.getDamagePersSec());
        tower.Select(false);
        Assert.False(tower.goRangeOut.activeSelf);
    }
}

/// <summary>The town scene's services come and go with the scene.</summary>
public sealed class SceneServicesTests : IDisposable
{
    private readonly SceneFixture _f = new(useEncryption: false);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_town_installs_its_services_a_reload_keeps_the_new_ones_and_leaving_clears_them()
    {
        // With both recorders off, Load installs nothing over the scene's own services.
        _f.Load(recordQuestions: false, recordAlerts: false);
        var first = Assert.IsType<TownSceneServices>(SceneServices.Current);

        _f.Load(recordQuestions: false, recordAlerts: false);
        var second = Assert.IsType<TownSceneServices>(SceneServices.Current);
        // A different instance that is still current shows that the old scene's departure did not
        // clear what the new one installed.
        Assert.NotSame(first, second);

        _f.Host.Engine.Scenes.Register("Empty", -1, _ => { });
        _f.Host.Engine.Scenes.LoadScene("Empty");
        Assert.Same(SceneServices.Unset, SceneServices.Current);
    }
}
