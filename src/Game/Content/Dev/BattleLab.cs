namespace LastBase.Game.Content.Dev;

using System.Numerics;
using LastBase.Game.Battle;
using LastBase.Game.Content.Battle;
using LastBase.Game.Content.Dialogs;
using LastBase.Game.Content.Town;
using LastBase.Game.Data;
using LastBase.Game.Presentation;
using LastBase.Game.Town;
using LastBase.Game.Ui;
using LastBase.Platform;

/// <summary>
/// A development scene for judging the fighting by eye, and the harness the battle benchmark runs: a base on the
/// town's terrain with every turret kind behind a wall ring with a gap, a ruin burning and a damaged store smoking,
/// and waves of mixed units marching in from the near corner. It has no battle bar, timers or outcome (the battle
/// scene does); its controller only keeps the loot numbers the hit points move.
/// </summary>
public static class BattleLab
{
    public const string SceneName = "BattleLab";
    /// <summary>The same field seen from close by, over the units coming through the wall's gap.</summary>
    public const string NearSceneName = "BattleLabNear";

    public static void Register(SceneManagerService scenes)
    {
        scenes.Register(SceneName, -1, _ => Build(showcase: true));
        scenes.Register(NearSceneName, -1, _ => Build(showcase: true).near = true);
    }

    /// <summary>Builds the lab into the scene being built; with <paramref name="showcase"/> the controller lays out
    /// its base and sends its waves when it starts.</summary>
    public static BattleLabController Build(bool showcase)
    {
        TownScene.AddDefinitions();
        SceneInterface.AddServices();
        TownScene.AddSun();
        TownScene.AddCameraRig();
        var (ground, _) = TownScene.AddGround();
        var units = new GameObject("Units").AddComponent<KoUnitManager>();
        units.trUnitRoot = units.transform;
        new GameObject("KoObjectPool").AddComponent<KoObjectPool>();
        new GameObject("UIInGame").AddComponent<UIInGame>();
        BattleContent.Install(ground);
        var go = new GameObject("BattleLab");
        go.SetActive(false);
        var c = go.AddComponent<BattleLabController>();
        c.ground = ground;
        c.showcase = showcase;
        go.SetActive(true);
        return c;
    }
}

/// <summary>The lab's stand-in for the battle controller: it keeps the loot numbers and lays out bases.</summary>
public class BattleLabController : SceneBase, IBattleScene
{
    public KoGround? ground;
    public bool showcase;
    public bool near;
    public KoNumber Gold { get; } = new(IncType.VALUE, 0, 100000000, 0);
    public KoNumber Elixir { get; } = new(IncType.VALUE, 0, 100000000, 0);
    public KoNumber PlunderGold { get; } = new(IncType.VALUE, 0, 100000000, 0);
    public KoNumber PlunderElixir { get; } = new(IncType.VALUE, 0, 100000000, 0);
    public int destroyed;

    private float _waveAge = 10f;
    private int _wave;

    private static readonly int[] WaveKinds = [0, 3, 5, 4, 7, 9, 1, 6, 2, 8, 10, 11];

    public override void Awake()
    {
        sceneType = SceneType.Battle;
        KoGround.scene = this;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(KoGround.scene, this)) KoGround.scene = null;
    }

    public void BuildingDestroyed(Building building) => destroyed++;

    private KoGround G => ground ?? KoGround.instance ?? throw new InvalidOperationException("no ground");

    public Building Place(int kind, int x, int y, int level = 1)
    {
        var bd = G.BuildingAdd(kind, level);
        bd.Move(x, y);
        bd.Land(true, false);
        return bd;
    }

    public override void Start()
    {
        if (!showcase) return;
        if (KtDatabase.instance is { } db)
        {
            db.GetPayDef(0)!.Number = Gold;
            db.GetPayDef(1)!.Number = Elixir;
        }
        Place(0, 18, 18, 3);
        Place(11, 13, 13, 2);
        Place(12, 24, 13, 2);
        Place(13, 13, 24, 2);
        Place(11, 24, 24, 2);
        var gold = Place(5, 18, 13, 2);
        var elixir = Place(6, 13, 18, 2);
        var mine = Place(3, 24, 18, 2);
        Place(7, 18, 24, 1);
        for (int i = 11; i <= 28; i++)
        {
            if (i < 14 || i > 16) Place(2, i, 11, 2);
            Place(2, i, 28, 2);
            if (i > 11 && i < 28)
            {
                Place(2, 11, i, 2);
                Place(2, 28, i, 2);
            }
        }
        Place(10, 5, 30);
        Place(10, 32, 6);
        Gold.ChangeTo(6000);
        Elixir.ChangeTo(6000);
        gold.Capacity[0] = 3000;
        elixir.Capacity[1] = 3000;
        mine.Capacity[0] = 800;
        // One store already burns and the mine smokes, as in a fight that has gone on for a while.
        if (elixir.goModel?.GetComponent<KoHealth>() is { } e) Invoke(() => e.OnDamage(e.maxHealth + 1, Vector3.UnitZ), 0.2f);
        if (mine.goModel?.GetComponent<KoHealth>() is { } m) Invoke(() => m.OnDamage(m.maxHealth * 0.75f, Vector3.UnitX), 0.3f);
        SendWave(ready: true);
        if (GameObject.Find("CameraRoot") is { } rig) rig.transform.position = near ? new Vector3(-4f, 0, -6.5f) : new Vector3(-2.5f, 0, -3.5f);
        if (near && KoCameraRTS.instance is { } cam)
        {
            cam.zoomMin = 12f;
            cam.SetCameraZoom(15f);
        }
    }

    public override void Update()
    {
        if (!showcase) return;
        _waveAge += Time.deltaTime;
        if (_waveAge >= 3f && (KoUnitManager.instance?.GetLiveUnitCount() ?? 0) < 22) SendWave(ready: false);
    }

    /// <summary>Four units of the next kinds of the cycle from the near corner; ready ones stand on the ground
    /// at once, the others drop in.</summary>
    private void SendWave(bool ready)
    {
        _waveAge = 0;
        var units = KoUnitManager.instance;
        if (units is null) return;
        for (int i = 0; i < 4; i++)
        {
            int kind = WaveKinds[_wave++ % WaveKinds.Length];
            var at = new Vector3(-12f + i * 2.4f + Rng.Range(-0.3f, 0.3f), 0, -11.5f + (i % 2) * 1.2f - i * 0.4f);
            var u = units.Add(i % 4, kind, 1, at, Quaternion.Identity);
            if (ready) u.isunitReady = true;
        }
    }

    /// <summary>
    /// The benchmark's field: <paramref name="turrets"/> turrets of the three kinds in a lattice over the grid and
    /// <paramref name="units"/> units of mixed kinds standing ready on free ground, everything with hit points that
    /// last, so that the fight keeps going at the same size.
    /// </summary>
    public void LayOutArena(int turrets, int units, int seed)
    {
        var g = G;
        var rnd = new Random(seed);
        int placed = 0;
        for (int y = 1; y + 3 <= (int)g.GridSize.Y && placed < turrets; y += 5)
            for (int x = 1; x + 3 <= (int)g.GridSize.X && placed < turrets; x += 5)
            {
                var bd = Place(11 + placed % 3, x, y);
                Endure(bd.goModel?.GetComponent<KoHealth>());
                placed++;
            }
        var registry = KoUnitManager.instance ?? throw new InvalidOperationException("no unit registry");
        float half = g.GridSize.X * 0.5f - 1;
        int[] kinds = [0, 1, 4, 5, 3, 9];
        for (int i = 0; i < units; i++)
        {
            Vector3 at;
            do at = new Vector3((float)(rnd.NextDouble() * 2 - 1) * half, 0, (float)(rnd.NextDouble() * 2 - 1) * half);
            while (g.GetBuilding((int)g.GetTilePos(at, Vector2.One).X, (int)g.GetTilePos(at, Vector2.One).Y) is not null);
            var u = registry.Add(i % 16, kinds[i % kinds.Length], 1, at, Quaternion.Identity);
            u.isunitReady = true;
            Endure(u.GetComponent<KoHealth>());
        }
    }

    private static void Endure(KoHealth? h)
    {
        if (h is null) return;
        h.maxHealth = 1e12f;
        h.health = 1e12f;
    }
}
