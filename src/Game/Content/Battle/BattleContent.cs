namespace LastBase.Game.Content.Battle;

using LastBase.Game.Battle;
using LastBase.Game.Content.TownUi;
using LastBase.Game.Data;
using LastBase.Game.Town;
using LastBase.Platform;

/// <summary>
/// The battle's content: its effect, shot and unit templates, and what a battle scene adds to make its base fight
/// (<see cref="Install"/>).
/// </summary>
public static class BattleContent
{
    /// <summary>Registers the effect, shot and unit templates with the running engine (once; later calls keep them).</summary>
    public static void RegisterTemplates(Engine engine)
    {
        var res = engine.Resources;
        if (res.HasTemplate(Effects.Sparks) && res.HasTemplate(BattleUnits.BodyPrefix + "Trooper_1")) return;
        HealthBarBuilder.RegisterTemplate(res);
        foreach (var (path, build) in Effects.Templates().Concat(Shots.Templates()))
            if (!res.HasTemplate(path)) res.RegisterTemplate(path, build);
        var db = DatabaseDocument.Parse(GameTexts.Load(GameTexts.Database));
        foreach (var (path, build) in BattleUnits.Templates(db))
            if (!res.HasTemplate(path)) res.RegisterTemplate(path, build);
    }

    /// <summary>
    /// Makes the scene's base fight: the scene's units become battle units, and a
    /// <see cref="BattleKit"/> on <paramref name="ground"/> gives every building that is added from now on its hit
    /// points and effects; the walls' light pulse runs. Call it once the ground and the definitions exist and
    /// before the base is laid out. Returns the kit.
    /// </summary>
    public static BattleKit Install(KoGround ground)
    {
        var engine = Engine.Require();
        RegisterTemplates(engine);
        var go = new GameObject("BattleKit");
        go.SetActive(false);
        var kit = go.AddComponent<BattleKit>();
        kit.ground = ground;
        kit.unitTemplatePrefix = BattleUnits.BodyPrefix;
        kit.buildingDamageEffect = Resources.Load(Effects.DamageSmoke);
        kit.buildingDeathEffect = Resources.Load(Effects.BuildingExplosion);
        kit.buildingRuinsEffect = Resources.Load(Effects.RuinsFire);
        kit.wallDeathEffect = Resources.Load(Effects.WallBurst);
        kit.wallRuinsEffect = Resources.Load(Effects.WallRubble);
        go.AddComponent<wallPulse>();
        go.SetActive(true);
        return kit;
    }
}
