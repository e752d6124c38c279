/*
 * Checks that KoObjectPool parks returned copies and hands them out again, and how it treats
 * objects it cannot reuse. Each test builds templates in its own headless engine, registers them
 * through the component's Pools list or CreatePool, and then works through the static Spawn and
 * Unspawn. A copy whose template has no pool is still spawned, but giving it back destroys it.
 */
namespace LastBase.Game.Tests.Presentation;

using System.Numerics;
using LastBase.Game.Presentation;
using LastBase.Platform;
using LastBase.Platform.Hosting;

public sealed class KoObjectPoolTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private GameObject Template(string name) =>
        _host.Engine.Resources.BuildTemplate(() => new GameObject(name));

    [Fact]
    public void Unspawned_copies_are_parked_hidden_and_handed_out_again()
    {
        var bullet = Template("Bullet");
        var pool = new GameObject("Pool").AddComponent<KoObjectPool>();
        pool.Pools.Add(bullet);
        _host.Step();
        var parent = new GameObject("Arena").transform;

        var a = KoObjectPool.Spawn(bullet, parent, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.True(a.activeInHierarchy);
        Assert.Same(parent, a.transform.parent);
        Assert.Equal(new Vector3(1, 2, 3), a.transform.localPosition);

        KoObjectPool.Unspawn(a);
        Assert.False(a.activeSelf);
        Assert.Same(pool.transform, a.transform.parent);
        Assert.Equal(KoObjectPool.ParkingPosition, a.transform.position);
        Assert.Equal(1, KoObjectPool.CountPooled(bullet));

        // This overload takes no parent, so the reused copy must leave the pool's transform as
        // well as the parking position.
        var b = KoObjectPool.Spawn(bullet, new Vector3(5, 0, 0));
        Assert.Same(a, b);
        Assert.True(b.activeInHierarchy);
        Assert.Null(b.transform.parent);
        Assert.Equal(new Vector3(5, 0, 0), b.transform.position);
    }

    [Fact]
    public void Destroyed_idle_copies_are_skipped_and_foreign_objects_are_destroyed()
    {
        var spark = Template("Spark");
        // A count of 0 still registers the template, so returned copies are kept. The null
        // template must pass without an exception.
        KoObjectPool.CreatePool(spark, 0);
        KoObjectPool.CreatePool(null, 3);
        var first = KoObjectPool.Spawn(spark);
        KoObjectPool.Unspawn(first);
        // The copy dies while idle in the pool, so the next Spawn must pass over it and build
        // another.
        SceneObject.DestroyImmediate(first);

        var second = KoObjectPool.Spawn(spark);
        Assert.True(second);
        Assert.NotSame(first, second);

        var loose = KoObjectPool.Spawn(Template("Unpooled"));
        var stranger = new GameObject("Stranger");
        KoObjectPool.Unspawn(loose);
        KoObjectPool.Unspawn(stranger);
        _host.Step();
        Assert.False(loose);
        Assert.False(stranger);
    }
}
