namespace LastBase.Game.Content.Battle;

using System.Numerics;
using LastBase.Game.Battle;
using LastBase.Platform;

/// <summary>
/// The missiles of the battle bar's items: the look of the turrets' missile with its smoke trail, made bigger,
/// flying straight down from high above the touched point and blowing up where it meets the ground, hurting the
/// buildings around. The big one (item 0) hits hard in a wide circle; the salvo's small ones (item 1) hit lighter.
/// </summary>
public static class StrikeMissiles
{
    public const string Big = "Prefabs/Battle/Strike/Big";
    public const string Small = "Prefabs/Battle/Strike/Small";

    /// <summary>Registers both templates (once).</summary>
    public static void RegisterTemplates(Resources res)
    {
        if (!res.HasTemplate(Big)) res.RegisterTemplate(Big, () => Make("StrikeBig", 3.2f, damage: 700f, range: 3f));
        if (!res.HasTemplate(Small)) res.RegisterTemplate(Small, () => Make("StrikeSmall", 2f, damage: 90f, range: 1.6f));
    }

    private static GameObject Make(string name, float scale, float damage, float range)
    {
        var from = Resources.Load(Shots.SmallMissile) ?? throw new InvalidOperationException("the missile template is not registered");
        var go = SceneObject.Instantiate(from);
        go.name = name;
        go.transform.localScale = new Vector3(scale);
        var k = go.GetComponent<KoBullet>()!;
        k.bulletType = BulletType.Simple;
        k.speed = 38f;
        k.lifeTimeEnabled = false;
        k.hitRange = 0.05f;
        k.damage = damage;
        k.broadAttackEnabled = true;
        k.broadAttackRange = range;
        return go;
    }
}
