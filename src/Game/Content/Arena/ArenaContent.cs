namespace LastBase.Game.Content.Arena;

using LastBase.Game.Arena;
using LastBase.Platform;

/// <summary>Registers the arena's templates under their resource paths: a robot per catalogue row
/// ("Prefabs/Robots/00" on), a bullet per gun kind, the hit and explosion effects, the landing dust and the
/// pickup. Paths already registered are left as they are.</summary>
public static class ArenaContent
{
    public static void RegisterTemplates(Engine engine)
    {
        var res = engine.Resources;
        void Add(string path, Func<GameObject> build) { if (!res.HasTemplate(path)) res.RegisterTemplate(path, build); }
        Add(ArenaEffects.SparksPath, ArenaEffects.Sparks);
        Add(ArenaEffects.BlastPath, ArenaEffects.Blast);
        Add(ArenaEffects.ExplosionPath, () => ArenaEffects.Explosion(false));
        Add(ArenaEffects.ExplosionBigPath, () => ArenaEffects.Explosion(true));
        Add(ArenaEffects.LandingPath, ArenaEffects.Landing);
        Add(ArenaProps.PickupPath, ArenaProps.Pickup);
        foreach (var g in Enum.GetValues<Gun>())
        {
            var gun = g;
            Add(ArenaEffects.BulletPrefix + g, () => ArenaEffects.Bullet(gun, Load(ArenaEffects.SparksPath), Load(ArenaEffects.BlastPath)));
        }
        for (var i = 0; i < RobotCatalogue.All.Count; i++)
        {
            var index = i;
            Add(RobotModels.PathOf(i), () => RobotModels.Build(index, Shared()));
        }
    }

    static GameObject Load(string path) => Resources.Load(path) ?? throw new InvalidOperationException("missing template " + path);

    /// <summary>The templates robots refer to.</summary>
    public static RobotModels.Shared Shared() => new(
        Enum.GetValues<Gun>().ToDictionary(g => g, g => Load(ArenaEffects.BulletPrefix + g)),
        [Load(ArenaEffects.ExplosionPath), Load(ArenaEffects.ExplosionBigPath)],
        Load(ArenaEffects.LandingPath));

    /// <summary>Every template robots and their guns take from the pool.</summary>
    public static IEnumerable<GameObject> Pooled()
    {
        foreach (var g in Enum.GetValues<Gun>()) yield return Load(ArenaEffects.BulletPrefix + g);
        yield return Load(ArenaEffects.SparksPath);
        yield return Load(ArenaEffects.BlastPath);
        yield return Load(ArenaEffects.ExplosionPath);
        yield return Load(ArenaEffects.ExplosionBigPath);
        yield return Load(ArenaEffects.LandingPath);
    }

    /// <summary>The robot templates in catalogue order.</summary>
    public static GameObject[] Robots() => Enumerable.Range(0, RobotCatalogue.All.Count).Select(i => Load(RobotModels.PathOf(i))).ToArray();
}
