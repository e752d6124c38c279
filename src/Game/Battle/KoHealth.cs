namespace LastBase.Game.Battle;

using System.Numerics;
using LastBase.Game.Presentation;
using LastBase.Game.Town;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Rendering;

/// <summary>
/// The hit points of everything that can be destroyed in a battle: a building's model (its centre object) and every
/// unit. Takes damage (shield first), shows a health bar and a damage effect, moves loot from the enemy's stores to
/// the attacker's tally while a building is hit, and on death removes the object, frees the building's path cells,
/// hides the wall joints that pointed at it, shakes the camera and reports the destroyed building.
/// </summary>
public class KoHealth : Behaviour
{
    public float maxHealth = 100f;
    public float health = 100f;
    public float maxShield;
    public float shield;
    public bool invincible;
    public bool dead;
    /// <summary>Shield visual (a scene value).</summary>
    public GameObject? goShield;
    /// <summary>Health bar template (a scene value).</summary>
    public GameObject? prefUI;
    public UIHealthBar? healthBar;
    /// <summary>The building's information panel, whose progress fill shows the hit points.</summary>
    public UIInfo? uiInfo;
    /// <summary>Damage particle effect template (a scene value).</summary>
    public GameObject? damagePrefab;
    public Transform? damageEffectTransform;
    public bool damageEffectCentered = true;
    public ParticleSystem? damageEffect;
    public float damageEffectHeight;
    public float colliderRadiusHeuristic = 1f;
    /// <summary>Death explosion template (a scene value).</summary>
    public GameObject? effectDead;
    /// <summary>Effect left where the object died (a scene value).</summary>
    public GameObject? DestroyEffect;
    /// <summary>Seconds the health bar stays visible.</summary>
    public float UIShowPeriod;

    private Building? _building;
    private bool _buildingLooked;
    private GameObject? _damageEffectObject;

    /// <summary>The building this is the centre object of; none for a unit.</summary>
    public Building? building
    {
        get
        {
            if (!_buildingLooked)
            {
                _buildingLooked = true;
                _building = GetComponent<KoUnit>() is null ? KoGround.BuildingFromObject(gameObject) : null;
            }
            return _building;
        }
    }

    /// <summary>The hit points of a hit object: its own, or, for a building's collider, those of the building's model.</summary>
    public static KoHealth? Of(GameObject? go)
    {
        if (go is null || !go) return null;
        var own = go.GetComponent<KoHealth>();
        if (own is not null) return own;
        var bd = go.GetComponent<Building>();
        return bd?.goModel is { } model && model ? model.GetComponent<KoHealth>() : null;
    }

    public override void Start()
    {
        if (damagePrefab is not null)
        {
            var parent = damageEffectTransform ?? transform;
            KoObjectPool.CreatePool(damagePrefab, 0);
            _damageEffectObject = KoObjectPool.Spawn(damagePrefab, parent, Vector3.Zero, Quaternion.Identity);
            damageEffect = _damageEffectObject.GetComponentInChildren<ParticleSystem>();
            var col = OwnCollider();
            if (col is not null)
            {
                var ext = col.bounds.extents;
                colliderRadiusHeuristic = 0.5f * new Vector2(ext.X, ext.Z).Length();
                damageEffectHeight = ext.Y;
            }
        }
        if (prefUI is not null && UIInGame.instance is { } overlay && overlay)
        {
            healthBar = overlay.AddInGameUI(prefUI, transform, new Vector3(0, 1.5f, 0)).GetComponent<UIHealthBar>();
            UpdateHealthUI();
        }
        ShowBar(false);
        uiInfo?.groupProgress?.SetActive(false);
    }

    private Collider? OwnCollider() => GetComponent<Collider>() ?? building?.GetComponent<Collider>();

    private void ShowBar(bool on)
    {
        if (healthBar is not null && healthBar && healthBar.gameObject.activeSelf != on) healthBar.gameObject.SetActive(on);
    }

    /// <summary>Takes a hit of <paramref name="amount"/> coming along <paramref name="fromDirection"/>.</summary>
    public void OnDamage(float amount, Vector3 fromDirection)
    {
        if (invincible || dead || !(amount > 0)) return;
        UIShowPeriod = 10f;
        if (shield > 0.01f)
        {
            // The shield takes the whole hit; what it cannot hold is lost.
            shield -= amount;
            if (shield < 0)
            {
                shield = 0;
                goShield?.SetActive(false);
            }
        }
        else
        {
            TakeLoot(amount);
            health -= amount;
            goShield?.SetActive(false);
        }

        if (damageEffect is not null && damageEffect)
        {
            var dir = fromDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(fromDirection) : Vector3.UnitZ;
            var et = damageEffect.transform;
            et.rotation = VectorMath.LookRotation(dir, Vector3.UnitY);
            if (!damageEffectCentered)
                et.position = transform.position + Vector3.UnitY * damageEffectHeight +
                    colliderRadiusHeuristic * new Vector3(dir.X, 0, dir.Z);
            damageEffect.Emit(Math.Max(1, (int)MathF.Min(12, amount / 4f)));
        }

        if (health <= 0)
        {
            var boom = BattleFx.Spawn(effectDead, transform.position + new Vector3(0, 0.5f, 0), Quaternion.Identity);
            if (boom is not null && boom.GetComponent<AutoUnspawn>() is null) boom.AddComponent<AutoUnspawn>().after = 1f;
            health = 0;
            dead = true;
            enabled = false;
            Dead();
        }
        UpdateHealthUI();
    }

    /// <summary>
    /// Moves the share of the building's stores that this hit takes from the base's loot to the attacker's tally:
    /// the part of the hit that the remaining hit points absorb, over the full hit points.
    /// </summary>
    private void TakeLoot(float amount)
    {
        var bd = building;
        var battle = BattleScene.Current;
        if (bd is null || battle is null || !(maxHealth > 0)) return;
        float f = MathF.Min(amount, MathF.Max(0, health)) / maxHealth;
        if (f <= 0) return;
        bool last = amount >= health;
        if (bd.Capacity[0] > 0.001f) Move(battle.Gold, battle.PlunderGold, Share(0, f, bd.Capacity[0], last));
        if (bd.Capacity[1] > 0.001f) Move(battle.Elixir, battle.PlunderElixir, Share(1, f, bd.Capacity[1], last));
    }

    private readonly double[] _lootTaken = new double[2];

    /// <summary>The loot of one currency a hit takes: its share of the store; the killing hit of a building whose
    /// store is all but taken takes exactly what is left, so that rounding over many hits loses nothing.</summary>
    private double Share(int c, float f, float store, bool last)
    {
        double share = (double)f * store;
        if (last && Math.Abs(_lootTaken[c] + share - store) < 0.01 * store) share = store - _lootTaken[c];
        _lootTaken[c] += share;
        return share;
    }

    private static void Move(LastBase.Game.Data.KoNumber from, LastBase.Game.Data.KoNumber to, double amount)
    {
        from.ChangeDelta(-amount);
        to.ChangeDelta(amount);
    }

    /// <summary>Removes the object: a building leaves its ruins and frees its path cells; a unit is destroyed.</summary>
    public void Dead()
    {
        dead = true;
        var bd = building;
        var pos = transform.position;
        UIInGame.instance?.RemoveInGameUI(transform);
        healthBar = null;
        if (bd is not null)
        {
            CheckwallSides(bd);
            KoObjectPool.Unspawn(bd.goModel);
            if (bd.goModel is not null && !ReferenceEquals(bd.goModel, gameObject)) KoObjectPool.Unspawn(gameObject);
            KoObjectPool.Unspawn(bd.goSide);
            KoObjectPool.Unspawn(bd.goSide2);
            bd.goModel = bd.goSide = bd.goSide2 = null;
            // The building's own box is what touches, shots and walking units meet; its ruins stop nothing.
            foreach (var col in bd.GetComponents<Collider>()) col.enabled = false;
            bd.goRuins?.SetActive(true);
            var ground = bd.ground ?? KoGround.instance;
            ground?.OccupySet(bd, false);
            if (ground is not null) BattleMap.Of(ground)?.BuildingGone(bd);
            if (bd.Type == Building.KindWall) BattleFx.Shake(0.2f, 0.3f);
            else BattleFx.Shake(0.4f, 0.5f);
            BattleScene.Current?.BuildingDestroyed(bd);
        }
        else
        {
            KoObjectPool.Unspawn(gameObject);
            BattleFx.Shake(0.2f, 0.3f);
        }
        uiInfo?.groupProgress?.SetActive(false);
        BattleFx.Spawn(DestroyEffect, pos, Quaternion.Identity);
    }

    /// <summary>Restores full hit points and shield and shows the bar again.</summary>
    public void Reset()
    {
        Array.Clear(_lootTaken);
        health = maxHealth;
        shield = maxShield;
        ShowBar(true);
        UpdateHealthUI();
        dead = false;
        enabled = true;
    }

    public override void Update()
    {
        if (UIShowPeriod <= 0) return;
        UIShowPeriod -= Time.deltaTime;
        if (UIShowPeriod <= 0)
        {
            UIShowPeriod = 0;
            ShowBar(false);
            uiInfo?.groupProgress?.SetActive(false);
            return;
        }
        ShowBar(true);
        if (uiInfo?.groupProgress is { } group && !group.activeSelf) group.SetActive(true);
        if (uiInfo?.TimeLeft is { } time && time.text.Length > 0) time.text = "";
    }

    public void UpdateHealthUI()
    {
        float h = maxHealth > 0 ? health / maxHealth : 0;
        if (healthBar is not null && healthBar)
        {
            bool hasShield = maxShield >= 0.01f;
            healthBar.Set(h, hasShield ? shield / maxShield : 0);
            if (healthBar.Shield is { } s && s.gameObject.activeSelf != hasShield) s.gameObject.SetActive(hasShield);
        }
        if (uiInfo is not null)
        {
            if (uiInfo.TimeLeft is { } time && time.text.Length > 0) time.text = "";
            if (uiInfo.Progress is { } fill) fill.fillAmount = h;
        }
    }

    /// <summary>A destroyed wall's neighbours at -X and -Z hide their joints that pointed at it.</summary>
    public void CheckwallSides(Building bd)
    {
        if (bd.Type != Building.KindWall) return;
        var g = bd.ground ?? KoGround.instance;
        if (g is null) return;
        int x = (int)bd.tilePos.X, y = (int)bd.tilePos.Y;
        if (g.GetBuilding(x - 1, y) is { Type: Building.KindWall } left && left.goSide is { } side) side.SetActive(false);
        if (g.GetBuilding(x, y - 1) is { Type: Building.KindWall } below && below.goSide2 is { } side2) side2.SetActive(false);
    }
}
