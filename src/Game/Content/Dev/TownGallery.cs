/*
 * Builds four scenes entirely from code: Register hands the scene manager one builder lambda per
 * scene name, and each builder sets up its own templates, camera and objects. BuildField and
 * BuildTown also parse the game database, put their objects down through Spawn, which loads a
 * template by path, and set the shown level with Kit.ApplyLevel. A path that does not load gives
 * null, which the callers skip, so an absent model leaves a gap instead of stopping the scene.
 * Templates are registered before the first Spawn, and the class keeps no state between scenes.
 */
namespace LastBase.Game.Content.Dev;

using System.Numerics;
using LastBase.Game.Content.Icons;
using LastBase.Game.Content.Town;
using LastBase.Game.Data;
using LastBase.Platform;
using LastBase.Platform.Rendering;

/// <summary>
/// Development scenes for judging the town's models by eye. "TownGallery" lays out every building at its first,
/// middle and last level, walls with joints, the obstacle looks, a lifted building with its markers, scaffolding
/// and ruins, the drones and every unit figure at each level, under a three-quarter camera. "TownGalleryNear"
/// is the same field seen closer over the units and walls; "TownGalleryIcons" shows the icon sheet.
/// </summary>
public static class TownGallery
{
    public const string SceneName = "TownGallery";
    public const string NearSceneName = "TownGalleryNear";
    public const string IconsSceneName = "TownGalleryIcons";
    public const string TownSceneName = "TownGalleryTown";

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    public static void Register(SceneManagerService scenes)
    {
        scenes.Register(SceneName, -1, _ => BuildField(near: false));
        scenes.Register(NearSceneName, -1, _ => BuildField(near: true));
        scenes.Register(IconsSceneName, -1, _ => BuildIcons());
        scenes.Register(TownSceneName, -1, _ => BuildTown());
    }

    /// <summary>
    /// The position is set as a local one, which equals the world position only while the new
    /// object has no parent. FillCamp relies on this when it passes a slot's world position.
    /// </summary>
    static GameObject? Spawn(string path, Vector3 at, float yaw = 0f)
    {
        var t = Resources.Load(path);
        if (t is null) return null;
        var go = SceneObject.Instantiate(t);
        go.transform.localPosition = at;
        go.transform.localEulerAngles = V(0, yaw, 0);
        return go;
    }

    static void Lights()
    {
        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.95f, 0.84f);
        light.intensity = 1.05f;
        light.ambient = new Color(0.45f, 0.48f, 0.56f);
        sun.transform.localEulerAngles = V(52, 35, 0);
    }

    static void CameraAt(Vector3 target, float distance, float pitch, float yaw, float fov = 35f)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = fov;
        cam.farClipPlane = 400f;
        cam.backgroundColor = new Color(0.42f, 0.55f, 0.66f);
        cam.glow = true;
        // The rotation comes before the position because forward is read from it: the camera backs
        // away from the target along its own line of sight, so the target stays in the middle of
        // the view.
        go.transform.localEulerAngles = V(pitch, yaw, 0);
        go.transform.localPosition = target - go.transform.forward * distance;
    }

    static void BuildField(bool near)
    {
        var engine = Engine.Require();
        TownContent.RegisterTemplates(engine);
        var db = DatabaseDocument.Parse(GameTexts.Load(GameTexts.Database));
        Lights();
        if (near) CameraAt(V(-4, 0, -11), 17f, 42f, 45f);
        else CameraAt(V(0, 0, 0.5f), 54f, 50f, 45f);
        var ground = Spawn(TownContent.GroundPath, Vector3.Zero);
        // Near view: the tile lines faded in, as while a building is dragged.
        if (near && ground?.transform.Find(TownContent.GroundGridName)?.GetComponent<MeshRenderer>() is { } lines)
            lines.material.color = lines.material.color.WithAlpha(0.3f);

        // The buildings: two bands of kinds, first, middle and last level from front to back.
        var kinds = db.Buildings.Where(b => b.ID != 2 && b.Name != "Obstacle").ToList();
        const float yawGame = -90f;
        for (var i = 0; i < kinds.Count; i++)
        {
            var bt = kinds[i];
            // The first six kinds form the front band and the rest the back one, shifted 2.4 units
            // against each other. Kind 0 stands at x = -13.5 + 1.2 = -12.3, kind 6 at -13.5 - 1.2
            // = -14.7.
            var band = i < 6 ? 0 : 1;
            var col = band == 0 ? i : i - 6;
            var x = -13.5f + col * 4.6f + (band == 1 ? -1.2f : 1.2f);
            var levels = bt.Defs.Count;
            // Eight levels give 1, 4 and 8. Distinct drops repeats, so a kind with two levels gets
            // two rows (1 and 2) and a kind with one level a single row.
            var shown = new[] { 1, Math.Max(1, (levels + 1) / 2), levels }.Distinct().ToArray();
            for (var r = 0; r < shown.Length; r++)
            {
                var lv = shown[r];
                var z = (band == 0 ? -5f : 10f) + r * 4.6f;
                // The camp has a template for each level, so its level goes into the path. The
                // other kinds load their "_1" template and get their level from ApplyLevel below.
                var path = bt.Name == "Army Camp" ? TownContent.BuildingPrefix + bt.Name + "_" + lv : TownContent.BuildingPrefix + bt.Name + "_1";
                var go = Spawn(path, V(x, 0.01f, z), yawGame);
                if (go is null) continue;
                // The pattern "is 3 or 11" binds as a whole, so only those two IDs show
                // construction, and only in their second row. Since r counts rows and not levels,
                // that row is the last level of a kind with two levels.
                Kit.ApplyLevel(go, lv, underConstruction: r == 1 && bt.ID is 3 or 11);
                if (bt.Name == "Army Camp") FillCamp(go, db, lv);
                if (bt.ID == 1 && Spawn(TownContent.DronePath, V(x + 0.6f, 0.3f, z - 0.4f)) is { } drone)
                    drone.transform.localPosition = V(x + 0.3f, 0.2f, z + 0.3f);
            }
        }

        // A lifted building with its placement markers, and ruins beside it.
        LiftedDemo(V(15.5f, 0.01f, -4f));
        var ruins = Spawn(TownContent.RuinsPath, V(15.5f, 0.01f, 2f));
        if (ruins is not null) ruins.transform.localScale = V(2.7f, 1, 2.7f);

        // Walls: an L of joined walls, each level in turn.
        var walls = db.Buildings.First(b => b.ID == 2);
        var wallCells = new List<(int x, int z)>();
        for (var x = 0; x < 12; x++) wallCells.Add((x, 0));
        // The arms start at z = 1 because the row above already holds both corners; starting at 0
        // would stack two walls there. Together this makes 12 + 3 + 3 = 18 cells.
        for (var z = 1; z < 4; z++) wallCells.Add((0, z));
        for (var z = 1; z < 4; z++) wallCells.Add((11, z));
        var set = wallCells.ToHashSet();
        for (var k = 0; k < wallCells.Count; k++)
        {
            var (cx, cz) = wallCells[k];
            var at = V(-14.5f + cx, 0.01f, -11.5f + cz);
            var w = Spawn(TownContent.BuildingPrefix + walls.Name + "_1", at, yawGame);
            if (w is null) continue;
            // Spreads the levels over the twelve columns in integer arithmetic, and the result
            // cannot pass the last level. With 8 levels, column 0 gives 1 and column 11 gives 1 +
            // 88 / 12 = 8. The arms take the level of their column.
            Kit.ApplyLevel(w, 1 + Math.Min(cx, 11) * walls.Defs.Count / 12);
            // Each wall looks only towards +x and +z, so a neighbouring pair gets one joint and
            // not two. The corner cell (0, 0) has both neighbours and gets both joints.
            if (set.Contains((cx + 1, cz))) Spawn(TownContent.BuildingPrefix + walls.Name + "_1" + TownContent.JointX, at, yawGame);
            if (set.Contains((cx, cz + 1))) Spawn(TownContent.BuildingPrefix + walls.Name + "_1" + TownContent.JointZ, at, yawGame);
        }

        // Obstacles: every look in a row behind the walls' front.
        for (var v = 0; v < ObstacleModels.VariantCount; v++)
        {
            // Twelve looks to a row: v = 13 stands at x = -14.8, z = -14.6. One template serves
            // them all, and v is passed on as the index of the look.
            var at = V(-17f + (v % 12) * 2.2f, 0.01f, -17f + (v / 12) * 2.4f);
            var o = Spawn(TownContent.BuildingPrefix + "Obstacle_1", at, yawGame);
            if (o is not null) Kit.ShowFirstOnly(o.transform, v);
        }

        // Units: one column per kind, levels front to back, walking where the kind allows.
        for (var u = 0; u < db.Armies.Count; u++)
        {
            var at = db.Armies[u];
            for (var l = 1; l <= at.Defs.Count; l++)
            {
                // Six kinds to a row, rows 3.6 apart and levels 1.1 apart. Three levels take up
                // 2.2 and leave a gap before the next row, while a fifth level would reach past
                // that row's start.
                var go = Spawn(TownContent.ArmyPrefix + at.Name + "_" + l, V(-1.5f + (u % 6) * 1.6f, 0, -12.6f + (u / 6) * 3.6f + (l - 1) * 1.1f), 225f);
                // Levels other than 2 and 3 stand idle. A figure that did not load or has no
                // Animator is passed over.
                go?.GetComponent<Animator>()?.Play(l == 2 ? "walk" : l == 3 ? "attack" : "idle");
            }
        }
        // Drones in the air over the field.
        for (var d = 0; d < 3; d++) Spawn(TownContent.DronePath, V(-6f + d * 5f, 1.2f, 5.5f), 30f * d);
    }

    /// <summary>The world position of a footprint of <paramref name="size"/> tiles at tile (x, z) on the 40 × 40 grid.</summary>
    static Vector3 Tile(int x, int z, int size) => V(-0.5f * (40 - size) + x, 0.01f, -0.5f * (40 - size) + z);

    /// <summary>A small walled base as a player would build it, to judge the look in play.</summary>
    static void BuildTown()
    {
        var engine = Engine.Require();
        TownContent.RegisterTemplates(engine);
        var db = DatabaseDocument.Parse(GameTexts.Load(GameTexts.Database));
        Lights();
        CameraAt(V(1, 0, 1), 34f, 48f, 45f, 38f);
        Spawn(TownContent.GroundPath, Vector3.Zero);
        // Puts one building on the tile grid by its database name; First throws if no kind has
        // that name. TileX serves for both axes, so the footprint is taken as square.
        GameObject? Put(string kind, int level, int x, int z, bool building = false)
        {
            var bt = db.Buildings.First(b => b.Name == kind);
            var path = TownContent.BuildingPrefix + kind + "_" + (kind == "Army Camp" ? level : 1);
            var go = Spawn(path, Tile(x, z, bt.TileX), -90f);
            if (go is null) return null;
            Kit.ApplyLevel(go, level, building);
            if (kind == "Army Camp") FillCamp(go, db, level);
            // A building under construction also gets a drone hovering just above its middle.
            if (building) Spawn(TownContent.DronePath, Tile(x, z, bt.TileX) + V(0.4f, 1.1f, -0.3f), 40f);
            return go;
        }
        Put("Command Centre", 4, 18, 18);
        Put("Green Crystal Mine", 5, 14, 14);
        Put("Blue Crystal Extractor", 5, 23, 14);
        Put("Green Crystal Storage", 6, 14, 23);
        Put("Blue Crystal Storage", 4, 23, 23);
        Put("Cannon Turret", 5, 18, 14);
        Put("Laser Turret", 3, 18, 23);
        Put("Missile Turret", 2, 14, 18, building: true);
        Put("Cannon Turret", 3, 23, 18);
        Put("Unit Factory", 5, 7, 15);
        Put("Army Camp", 3, 7, 21);
        Put("Drone Hut", 1, 30, 14);
        Put("Drone Hut", 1, 30, 17);
        Put("Research Lab", 3, 30, 21, building: true);
        Put("Green Crystal Mine", 2, 30, 26);
        var wallKind = db.Buildings.First(b => b.ID == 2);
        // The four sides add their shared corners twice, and the set drops the repeats: 64
        // additions leave 60 cells. The order of the set does not matter, as each wall is placed
        // from its own coordinates.
        var ring = new HashSet<(int, int)>();
        for (var i = 12; i <= 27; i++) { ring.Add((i, 12)); ring.Add((i, 27)); ring.Add((12, i)); ring.Add((27, i)); }
        foreach (var (x, z) in ring)
        {
            var w = Put(wallKind.Name, 3, x, z);
            if (w is null) continue;
            // The joints assume a wall of one tile, while Put reads the size from the database.
            // They line up as long as the wall's TileX is 1.
            var at = Tile(x, z, 1);
            if (ring.Contains((x + 1, z))) Spawn(TownContent.BuildingPrefix + wallKind.Name + "_1" + TownContent.JointX, at, -90f);
            if (ring.Contains((x, z + 1))) Spawn(TownContent.BuildingPrefix + wallKind.Name + "_1" + TownContent.JointZ, at, -90f);
        }
        var rocks = new (int x, int z)[] { (3, 4), (8, 30), (33, 6), (35, 31), (22, 34), (4, 10), (15, 3), (26, 6), (36, 18), (2, 36), (30, 36), (11, 35) };
        for (var i = 0; i < rocks.Length; i++)
        {
            var o = Spawn(TownContent.BuildingPrefix + "Obstacle_1", Tile(rocks[i].x, rocks[i].z, 2), -90f);
            // Steps of seven give neighbouring entries different looks. They reach each look only
            // while the number of looks is not a multiple of 7.
            if (o is not null) Kit.ShowFirstOnly(o.transform, (i * 7) % ObstacleModels.VariantCount);
        }
        for (var u = 0; u < 5; u++)
        {
            // Cycles through the first three armies, so u = 3 repeats army 0; the database must
            // hold at least three.
            var unit = Spawn(TownContent.ArmyPrefix + db.Armies[u % 3].Name + "_1", V(-9.5f + u * 0.7f, 0, -1.5f - u * 0.4f), 100f);
            unit?.GetComponent<Animator>()?.Play("walk");
        }
    }

    /// <summary>
    /// Stands walking units on the camp's slots. The camp must already be in its final place,
    /// because slot positions are read in world space and the units are not parented to it, so they
    /// would not follow a later move.
    /// </summary>
    static void FillCamp(GameObject camp, DatabaseDocument.Content db, int level)
    {
        // Child 0 is not a slot, hence the minus one here and the i + 1 below. A camp without
        // children gives -1, and the loop does not run.
        var slots = camp.transform.childCount - 1;
        var kinds = db.Armies.Where(a => !UnitModels.Flies(a.Name)).ToList();
        // Level 1 asks for 7 units and level 3 for 13, capped by the slots there are.
        var count = Math.Min(slots, 4 + level * 3);
        for (var i = 0; i < count; i++)
        {
            var slot = camp.transform.GetChild(i + 1);
            // Rotates through at most three walking kinds. At least one must exist once there is a
            // slot, since the remainder divides by that number.
            var unit = Spawn(TownContent.ArmyPrefix + kinds[i % Math.Min(kinds.Count, 3)].Name + "_1", slot.position, 200f);
            _ = unit;
        }
    }

    static void LiftedDemo(Vector3 at)
    {
        var basis = Spawn(TownContent.BuildingBasePath, at);
        if (basis is null) return;
        const int tiles = 3;
        void Show(string name, Vector3 scale)
        {
            var t = basis.transform.Find(name);
            if (t is null) return;
            t.gameObject.SetActive(true);
            t.localScale = scale;
        }
        Show(TownContent.GridMarkerName, V(tiles, 1, tiles));
        // One tile wider than the footprint on each side: 5 by 5 around 3 by 3.
        Show(TownContent.AttackAreaMarkerName, V(tiles + 2, 1, tiles + 2));
        // The position in ArrowNames decides the side: -x, +x, -z, then +z. Reordering that list
        // would move the arrows to other sides.
        foreach (var (name, i) in TownContent.ArrowNames.Select((n, i) => (n, i)))
        {
            var t = basis.transform.Find(name);
            if (t is null) continue;
            t.gameObject.SetActive(true);
            // Half the footprint plus a small gap: 1.5 + 0.4 = 1.9 from the centre.
            var d = tiles * 0.5f + 0.4f;
            t.localPosition = i switch { 0 => V(-d, 0.01f, 0), 1 => V(d, 0.01f, 0), 2 => V(0, 0.01f, -d), _ => V(0, 0.01f, d) };
        }
        Show(TownContent.RangeOuterName, V(9, 1, 9));
        var model = Spawn(TownContent.BuildingPrefix + "Cannon Turret_1", Vector3.Zero, -90f);
        if (model is null) return;
        // Passing false keeps the local values, so the model takes its place relative to the base
        // and keeps the yaw given to Spawn. The next line then raises it above the markers.
        model.transform.SetParent(basis.transform, false);
        model.transform.localPosition = V(0, 0.35f, 0);
        Kit.ApplyLevel(model, 4);
    }

    static void BuildIcons()
    {
        var engine = Engine.Require();
        TownContent.RegisterTemplates(engine);
        var atlas = engine.Resources.LoadAsset<SpriteAtlas>(TownContent.AtlasName)!;
        var names = atlas.Names.ToList();
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        const int columns = 10;
        // Division rounded up: 23 icons need 32 / 10 = 3 rows.
        var rows = (names.Count + columns - 1) / columns;
        // Half the view's height, with icons 1.3 apart and a margin of 0.3. The width needs 6.8 /
        // 1.7 = 4, which decides up to five rows; from six rows (4.2) the height does.
        cam.orthographicSize = MathF.Max(rows * 0.65f + 0.3f, (columns * 0.65f + 0.3f) / 1.7f);
        cam.backgroundColor = new Color(0.12f, 0.17f, 0.27f);
        // The middle of the grid: columns run from x = 0 to 11.7, so the centre is 5.85. Rows run
        // downwards, hence the negative y.
        go.transform.localPosition = V((columns - 1) * 0.65f, -(rows - 1) * 0.65f, -10f);
        for (var i = 0; i < names.Count; i++)
        {
            var icon = new GameObject("Icon " + names[i]);
            icon.transform.localPosition = V((i % columns) * 1.3f, -(i / columns) * 1.3f, 0);
            var sr = icon.AddComponent<SpriteRenderer>();
            sr.sprite = atlas.GetSprite(names[i]);
            // Unlit, because this scene does not call Lights.
            sr.material = new Material(Color.white, ShadingMode.Unlit) { transparent = true, mainTexture = sr.sprite?.texture };
        }
    }
}
