/*
 * Checks how a figure's heading is turned into one of a fixed number of view directions, and how
 * that direction drives its model, its walk animation and its muzzle. IsoDirection.Angle reads a
 * heading from a transform and isoformula rounds it to an index; IsoAnim applies the index every
 * step, and IsoSpawn uses it to find the spawn point. The host has to be made current before any
 * GameObject is created, which the constructor does for each test.
 */
namespace LastBase.Game.Tests.Battle;

using System.Numerics;
using LastBase.Game.Presentation;
using LastBase.Platform;
using LastBase.Platform.Hosting;
using LastBase.Platform.Rendering;

public sealed class DirectionTests : IDisposable
{
    private readonly HeadlessHost _host = new(fps: 50);

    public DirectionTests() => _host.Engine.MakeCurrent();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Yaw 45 is angle 0, and the angle is divided by the width of a sector and rounded. With 8
    /// directions yaw 70 gives 25 / 45 = 0.56, so 1; yaw 0 wraps to 315, so 7.
    /// </summary>
    [Theory]
    [InlineData(45f, 8, 0)]
    [InlineData(60f, 8, 0)]
    [InlineData(70f, 8, 1)]
    [InlineData(45f + 350f, 8, 0)]
    [InlineData(0f, 8, 7)]
    [InlineData(225f, 4, 2)]
    public void A_facing_picks_the_view_direction_of_its_sector(float yaw, int dirs, int index)
    {
        var source = new GameObject("Facing");
        source.transform.rotation = VectorMath.Euler(0, yaw, 0);
        Assert.Equal(index, IsoDirection.isoformula(IsoDirection.Angle(source.transform), dirs));
    }

    /// <summary>
    /// 67.5 / 45 is exactly 1.5 and goes to 2, while 22.5 / 45 is 0.5 and goes to 0. 350 / 45
    /// rounds to 8, one past the last index, and becomes 0.
    /// </summary>
    [Theory]
    [InlineData(67.5f, 8, 2)]
    [InlineData(22.5f, 8, 0)]
    [InlineData(350f, 8, 0)]
    [InlineData(359.9f, 360, 0)]
    [InlineData(100f, 7, 2)]
    public void An_exact_half_sector_goes_to_the_even_direction_and_past_the_last_wraps_to_the_first(float angle, int dirs, int index) =>
        Assert.Equal(index, IsoDirection.isoformula(angle, dirs));

    [Fact]
    public void A_figure_turns_to_its_view_direction_and_its_walk_stops_while_it_stands()
    {
        var unit = new GameObject("Unit");
        var look = new GameObject("Look");
        var model = new GameObject("Model");
        model.transform.SetParent(look.transform, false);
        var anim = look.AddComponent<Animator>();
        anim.AddState(new AnimationClip("walk", 1f, true, (_, _) => { }));
        anim.Play("walk");
        var iso = look.AddComponent<IsoAnim>();
        iso.angleobject = unit.transform;
        iso.anims = anim;
        iso.model = model.transform;
        var gunRoot = new GameObject("Guns");
        gunRoot.transform.SetParent(look.transform, false);
        for (int d = 0; d < 8; d++)
        {
            var dir = new GameObject("D" + d);
            dir.transform.SetParent(gunRoot.transform, false);
            var muzzle = new GameObject("M");
            muzzle.transform.SetParent(dir.transform, false);
            // Each direction gets its own muzzle, turned to that direction's yaw, so the spawn
            // point tells which of the eight was used.
            muzzle.transform.localPosition = Vector3.Transform(new Vector3(0, 1, 0.5f), VectorMath.Euler(0, IsoDirection.Yaw(d, 8), 0));
        }
        var spawn = look.AddComponent<IsoSpawn>();
        spawn.wepons = gunRoot.transform;
        spawn.dir1 = iso;

        unit.transform.rotation = VectorMath.Euler(0, 100, 0); // angle 55: direction 1
        _host.Step();
        _host.Step();
        Assert.Equal(1, iso.isoRotation);
        // Direction 1 of 8 faces 45 + 45 = 90 degrees: the model takes the yaw of its sector and
        // not the unit's own 100.
        Assert.Equal(90f, VectorMath.ToEuler(model.transform.rotation).Y, 2);
        Assert.Equal(0f, anim.speed);
        var muzzleAt = spawn.getSpawnPoint(0);
        // Turned by 90 degrees, the muzzle's forward offset of 0.5 points along X, and nothing is
        // left along Z.
        Assert.Equal(0.5f, muzzleAt.X, 3);
        Assert.Equal(0f, muzzleAt.Z, 3);

        // The look itself is moved while the unit stays put, so it is the look's own change of
        // place that sets the walk going again.
        look.transform.position = new Vector3(1, 0, 0);
        _host.Step();
        Assert.Equal(1f, anim.speed);
    }
}
