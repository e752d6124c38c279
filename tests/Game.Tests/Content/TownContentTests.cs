/*
 * Checks the generated town content twice: as templates on a bare headless host, and in a real
 * town placed through the ground. The definitions parsed from the database text decide which
 * paths, levels and capacities must exist, so a new definition is covered without a new test. The
 * first class registers the templates in its constructor and walks their object trees, meshes,
 * poses and icons. The second registers the same templates in the town fixture's resources, then
 * follows what a placed building shows when it is loaded, selected, lifted and upgraded.
 */
namespace LastBase.Game.Tests.Content;

using System.Numerics;
using LastBase.Game.Content.Dev;
using LastBase.Game.Content.Icons;
using LastBase.Game.Content.Town;
using LastBase.Game.Data;
using LastBase.Platform;
using LastBase.Platform.Hosting;
using LastBase.Platform.Rendering;

public sealed class TownContentTests : IDisposable
{
    private readonly HeadlessHost _host = new(fps: 30);
    private readonly DatabaseDocument.Content _db = DatabaseDocument.Parse(GameTexts.Read(GameTexts.Database));

    /// <summary>
    /// Runs before each test, since xUnit makes a new instance for every one.
    /// </summary>
    public TownContentTests() => TownContent.RegisterTemplates(_host.Engine);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A missing template fails with its path in the message, so a bare call already serves as a
    /// check.
    /// </summary>
    private GameObject Template(string path) =>
        _host.Engine.Resources.LoadTemplate(path) ?? throw new Xunit.Sdk.XunitException($"no template at \"{path}\"");

    /// <summary>
    /// The list is a copy, so templates can be loaded while it is being walked.
    /// </summary>
    private IEnumerable<string> AllPaths() => _host.Engine.Resources.TemplatePaths.ToList();

    /// <summary>
    /// Goes through the transforms depth first, beginning with the root itself. It does not ask
    /// whether an object is active, which is how the hidden scaffolding is found.
    /// </summary>
    private static List<GameObject> Tagged(GameObject root, string tag)
    {
        var found = new List<GameObject>();
        void Walk(GameObject go)
        {
            if (go.tag == tag) found.Add(go);
            foreach (var c in go.transform.Children) Walk(c.gameObject);
        }
        Walk(root);
        return found;
    }

    [Fact]
    public void Every_model_path_the_definitions_name_resolves_and_registering_again_keeps_the_first_templates()
    {
        // Kept for the end of the test: registering the same paths again must hand out this very
        // object, so the first registration wins.
        var before = _host.Engine.Resources.LoadTemplate(_db.Buildings[0].Defs[0].PrefabPath);
        foreach (var bt in _db.Buildings)
        foreach (var def in bt.Defs)
            Assert.NotNull(Template(def.PrefabPath));
        foreach (var at in _db.Armies)
        foreach (var def in at.Defs)
            Assert.NotNull(Template(def.PrefabPath));
        var wall = _db.Buildings[2].Name;
        Template(TownContent.BuildingPrefix + wall + "_1" + TownContent.JointX);
        Template(TownContent.BuildingPrefix + wall + "_1" + TownContent.JointZ);
        foreach (var p in new[] { TownContent.BuildingBasePath, TownContent.DronePath, TownContent.GroundPath, TownContent.RuinsPath })
            Template(p);

        TownContent.RegisterTemplates(_host.Engine);
        Assert.Same(before, _host.Engine.Resources.LoadTemplate(_db.Buildings[0].Defs[0].PrefabPath));
    }

    [Fact]
    public void Building_models_carry_one_level_part_per_level_hidden_scaffolding_and_the_parts_the_game_looks_up()
    {
        foreach (var bt in _db.Buildings)
        {
            var model = Template(bt.Defs[0].PrefabPath);
            // Kind 10 has no levels. Its children are variants with one of them active, and the
            // checks for level parts and scaffolding do not apply.
            if (bt.ID == 10)
            {
                Assert.Equal(ObstacleModels.VariantCount, model.transform.childCount);
                Assert.Single(model.transform.Children, c => c.gameObject.activeSelf);
                Assert.All(model.transform.Children, c => Assert.NotEmpty(c.gameObject.GetComponentsInChildren<MeshRenderer>(true)));
                continue;
            }
            Assert.NotNull(model.GetComponent<BoxCollider>());
            var ups = Assert.Single(Tagged(model, TownContent.UpsTag));
            // Even the first level's template holds the parts of every level; a copy is cut down
            // to its own level later.
            Assert.Equal(bt.Defs.Count, ups.transform.childCount);
            Assert.All(ups.transform.Children, c => Assert.NotEmpty(c.gameObject.GetComponentsInChildren<MeshRenderer>(true)));
            var scaffold = Assert.Single(Tagged(model, TownContent.ConstructionTag));
            Assert.False(scaffold.activeSelf);
            // Kind 1 has exactly one drone home, and the other kinds must have none.
            Assert.Equal(bt.ID == 1 ? 1 : 0, Tagged(model, TownContent.DroneHomeTag).Count);
            // These kinds need the nested path Body/Head/Muzzle as well as a range marker, all
            // found by name.
            if (bt.ID is 11 or 12 or 13)
            {
                var head = model.transform.Find("Body/Head");
                Assert.NotNull(head);
                Assert.NotNull(head!.Find("Muzzle"));
                Assert.NotNull(model.transform.Find("Range"));
            }
        }
        var camp = _db.Buildings.Single(b => b.Name == "Army Camp");
        for (var l = 1; l <= camp.Defs.Count; l++)
        {
            // Levels count from 1 and the list from 0. The body comes first and is followed by one
            // child per troop place, so a capacity of 20 would mean 21 children.
            var model = Template(camp.Defs[l - 1].PrefabPath);
            Assert.Equal("Body", model.transform.GetChild(0).name);
            Assert.Equal(1 + camp.Defs[l - 1].TroopCapacity, model.transform.childCount);
        }
        var basis = Template(TownContent.BuildingBasePath);
        foreach (var name in TownContent.ArrowNames.Append(TownContent.GridMarkerName).Append(TownContent.AreaMarkerName)
                     .Append(TownContent.AttackAreaMarkerName).Append(TownContent.RangeInnerName).Append(TownContent.RangeOuterName).Append(TownContent.RuinsName))
            Assert.NotNull(basis.transform.Find(name));
        var grid = Template(TownContent.GroundPath).transform.Find(TownContent.GroundGridName)!.GetComponent<MeshRenderer>()!;
        Assert.True(grid.material.transparent);
        // The ground grid starts fully see-through, so it has to be faded in before it shows.
        Assert.Equal(0f, grid.material.color.a);
        var wallModel = Template(TownContent.BuildingPrefix + _db.Buildings[2].Name + "_1");
        Assert.Single(Tagged(wallModel, TownContent.WallPulseTag));
        Assert.Equal(TownContent.WallLayer, wallModel.layer);
        foreach (var at in _db.Armies)
        {
            // Only the highest level of each unit is examined here.
            var unit = Template(at.Defs[^1].PrefabPath);
            Assert.Equal(TownContent.UnitTag, unit.tag);
            Assert.NotNull(unit.GetComponent<BoxCollider>());
            Assert.NotNull(unit.transform.Find("Model"));
            Assert.Single(unit.GetComponentsInChildren<Transform>(true), t => t.name == "Muzzle");
            Assert.True(unit.GetComponent<Animator>()!.HasState("walk"));
        }
    }

    [Fact]
    public void A_figure_moves_the_parts_of_its_state_and_a_copy_of_a_posed_figure_is_posed_on_its_own()
    {
        var figure = UnitModels.Build("Trooper", 1);
        Transform Part(GameObject f, string name) => f.transform.Find("Model/" + name)!;
        var anim = figure.GetComponent<Animator>()!;
        anim.Play("walk");
        // A set keeps equal rotations once, so its size is the number of different poses: eight
        // frames must give at least five. A frozen leg would give one.
        var swings = new HashSet<Quaternion>();
        for (int i = 0; i < 8; i++) { _host.Step(); swings.Add(Part(figure, "LegL").localRotation); }
        Assert.True(swings.Count > 4, "the legs swing while walking");

        // Standing to shoot: the legs come to rest and stay there while the arms aim and recoil.
        anim.Play("attack");
        var arms = new HashSet<Quaternion>();
        for (int i = 0; i < 12; i++)
        {
            _host.Step();
            // The legs must be at rest from the first frame of the attack, with no blending out of
            // the walk.
            Assert.Equal(Quaternion.Identity, Part(figure, "LegL").localRotation);
            Assert.True(VectorMath.Angle(Quaternion.Identity, Part(figure, "ArmR").localRotation) > 50f);
            arms.Add(Part(figure, "ArmR").localRotation);
        }
        Assert.True(arms.Count > 3, "the arms recoil");

        // Copied in the middle of an attack. If the copy still moved the parts of the figure it
        // came from, that figure's leg would leave its rest pose in the loop below.
        var copy = SceneObject.Instantiate(figure);
        copy.GetComponent<Animator>()!.Play("walk");
        var copySwings = new HashSet<Quaternion>();
        for (int i = 0; i < 8; i++)
        {
            _host.Step();
            copySwings.Add(Part(copy, "LegL").localRotation);
            Assert.Equal(Quaternion.Identity, Part(figure, "LegL").localRotation);
        }
        Assert.True(copySwings.Count > 4, "the copy walks by itself");
    }

    [Fact]
    public void A_copy_posed_at_a_level_shows_exactly_that_many_level_parts()
    {
        foreach (var bt in _db.Buildings.Where(b => b.ID != 10))
        {
            for (var level = 1; level <= bt.Defs.Count; level++)
            {
                var copy = SceneObject.Instantiate(Template(bt.Defs[level - 1].PrefabPath));
                Kit.ApplyLevel(copy, level);
                var ups = Kit.FindTagged(copy, TownContent.UpsTag)!;
                Assert.Equal(level, ups.transform.Children.Count(c => c.gameObject.activeSelf));
                // The parts must also be the lowest ones: level 3 shows parts 0, 1 and 2, not just
                // any three.
                Assert.Equal(Enumerable.Range(0, level), ups.transform.Children.Select((c, i) => (c, i)).Where(x => x.c.gameObject.activeSelf).Select(x => x.i));
                SceneObject.DestroyImmediate(copy);
            }
        }
    }

    [Fact]
    public void Every_mesh_is_well_formed_with_unit_normals_that_agree_with_the_winding()
    {
        // Counted so that the test cannot pass by finding almost nothing to look at.
        var meshes = 0;
        foreach (var path in AllPaths())
        {
            foreach (var r in Template(path).GetComponentsInChildren<MeshRenderer>(true))
            {
                var m = r.mesh!;
                meshes++;
                Assert.True(m.triangles.Length > 0 && m.triangles.Length % 3 == 0, $"{path}: {r.name} has no whole triangles");
                Assert.Equal(m.vertices.Length, m.normals.Length);
                Assert.Equal(m.vertices.Length, m.uv.Length);
                Assert.All(m.triangles, i => Assert.InRange(i, 0, m.vertices.Length - 1));
                Assert.All(m.normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
                for (var t = 0; t < m.triangles.Length; t += 3)
                {
                    Vector3 a = m.vertices[m.triangles[t]], b = m.vertices[m.triangles[t + 1]], c = m.vertices[m.triangles[t + 2]];
                    var face = Vector3.Cross(b - a, c - a);
                    // A triangle with almost no area has no usable direction, so its winding
                    // cannot be judged.
                    if (face.LengthSquared() < 1e-12f) continue;
                    // The cross product follows the winding and must point to the same side as the
                    // normal of the triangle's first corner.
                    Assert.True(Vector3.Dot(face, m.normals[m.triangles[t]]) > 0, $"{path}: {r.name} triangle {t / 3} is wound against its normal");
                }
                Assert.True(m.bounds.size.Length() > 0, $"{path}: {r.name} has empty bounds");
            }
        }
        Assert.True(meshes > 100);
    }

    [Fact]
    public void The_atlas_draws_every_named_icon_with_a_clear_border_and_a_solid_middle()
    {
        var atlas = _host.Engine.Resources.LoadAsset<SpriteAtlas>(TownContent.AtlasName)!;
        var names = TownIcons.Symbols.Keys.Concat(_db.Buildings.Select(b => b.Name)).Concat(_db.Armies.Select(a => a.Name))
            .Concat(["Gold", "Elixir", "Gem", "Damage", "Heart", "People", "Training", "CheckedMark", "Multiplication", "Info", "UpArrow", "Bomb", "MultiMissle"]);
        // The three sources may name the same icon more than once.
        foreach (var name in names.Distinct())
        {
            var s = atlas.GetSprite(name);
            Assert.NotNull(s);
            var tex = s!.texture;
            Assert.Equal(0, tex.GetPixel(0, 0).a);
            // More than a twelfth of the pixels must be nearly solid; a 64 by 64 icon would need
            // over 341 of its 4096.
            var opaque = tex.pixels.Count(p => p.a > 200);
            Assert.True(opaque > tex.pixels.Length / 12, $"icon {name} is nearly empty ({opaque} opaque pixels)");
        }
    }

    [Fact]
    public void The_gallery_scenes_build_and_animate()
    {
        TownGallery.Register(_host.Engine.Scenes);
        foreach (var scene in new[] { TownGallery.SceneName, TownGallery.IconsSceneName, TownGallery.TownSceneName })
        {
            _host.Engine.Scenes.LoadScene(scene);
            _host.Step(5);
            // Each scene has to bring its own main camera.
            Assert.NotNull(Camera.main);
        }
        var spinner = GameObject.FindObjectOfType<IdleMotion>()!;
        var before = spinner.transform.localRotation;
        _host.Step(10);
        Assert.True(VectorMath.Angle(before, spinner.transform.localRotation) > 1f);
        var walker = GameObject.FindObjectsOfType<Animator>().First(a => a.currentStateName == "walk");
        // Units that do not walk on legs are taken by their wheel instead.
        var leg = walker.transform.Find("Model")!.Children.FirstOrDefault(c => c.name.StartsWith("Leg", StringComparison.Ordinal))
            ?? walker.transform.Find("Model")!.Children.First(c => c.name == "Wheel");
        var pose = leg.localRotation;
        _host.Step(7);
        Assert.NotEqual(pose, leg.localRotation);
    }
}

/// <summary>The models in the hands of the real town: placed through the ground, posed by the building.</summary>
public sealed class TownContentInTownTests : IDisposable
{
    private readonly LastBase.Game.Tests.Town.TownFixture _town = new();

    /// <summary>
    /// The town fixture already has an engine, so the templates go straight into its resources, and
    /// this must happen before a test places a building.
    /// </summary>
    public TownContentInTownTests()
    {
        var res = _town.Host.Engine.Resources;
        foreach (var (path, build) in TownContent.Templates(DatabaseDocument.Parse(GameTexts.Read(GameTexts.Database))))
            res.RegisterTemplate(path, build);
    }

    public void Dispose() => _town.Dispose();

    [Fact]
    public void A_loaded_wall_carries_only_what_it_shows_and_makes_each_marker_and_the_scaffolding_when_first_shown()
    {
        LastBase.Game.Content.Ui.TownOverlays.RegisterTemplates(_town.Host.Engine.Resources);
        // With this set, a placed building leaves out the parts it does not show yet. The flag has
        // to be off again before the steps below, which expect those parts to be made on demand.
        _town.Scene.InLoading = true;
        var wall = _town.Place(2, 1, 5, 5);
        // Stands next to the first wall at x + 1, which gives that wall its one joint.
        var right = _town.Place(2, 1, 6, 5);
        var mine = _town.Place(3, 1, 10, 10);
        _town.Scene.InLoading = false;
        _town.Host.Step();

        // The level-1 model without scaffolding or the parts of higher levels, the joint towards its neighbour, and
        // nothing else: no markers, ruins or overlay.
        Assert.Equal([wall.goModel!.name, wall.goSide!.name], wall.transform.Children.Select(c => c.name));
        // The template has a part for every level, but this copy keeps just the one for level 1.
        Assert.Single(wall.goUps!.transform.Children);
        Assert.Null(Kit.FindTagged(wall.goModel, TownContent.ConstructionTag));
        Assert.DoesNotContain(_town.Overlay.InGameUIs, r => r.trObject == wall.transform || r.trObject == right.transform);

        // Selected: the arrows at the footprint's edges and the panel with name and level.
        _town.Ground.BuildingSelect(wall);
        // An arrow that is missing fails the type check, and one that is inactive yields a zero
        // vector, which matches none of the four expected places.
        Assert.Equal([new Vector3(-0.9f, 0.01f, 0), new Vector3(0.9f, 0.01f, 0), new Vector3(0, 0.01f, -0.9f), new Vector3(0, 0.01f, 0.9f)],
            Enumerable.Range(0, 4).Select(i => Assert.IsType<GameObject>(wall.goArrows[i]) is { activeSelf: true } a ? a.transform.localPosition : default));
        Assert.True(wall.uiInfo!.groupInfo!.activeSelf);
        // Lifted: its footprint and the area outlines of the others show.
        wall.Move(20, 20);
        Assert.True(wall.goGrid!.activeSelf);
        // Green marks the tiles under the lifted wall as free to build on.
        Assert.Equal(new Color(0, 1, 0, 0.5f), wall.goGrid.GetComponentInChildren<MeshRenderer>()!.material.GetColor("_TintColor"));
        Assert.True(right.goAttackGrid!.activeSelf);
        // A one-tile wall keeps an area of 3 by 3, one tile more on every side.
        Assert.Equal(new Vector3(3, 1, 3), right.goAttackGrid.transform.localScale);
        // Back to the starting tiles first, so the wall lands where it came from.
        wall.Move(5, 5);
        _town.Ground.BuildingLandUnselect();
        // The markers are hidden and kept, as reading them here shows; a second selection finds
        // them already made.
        Assert.False(wall.goGrid.activeSelf || right.goAttackGrid.activeSelf || wall.goArrows[0]!.activeSelf || wall.uiInfo.groupInfo.activeSelf);

        // Upgrading (a mine: walls are built at once): the scaffolding appears where the model template has it,
        // under the timer.
        Assert.Null(Kit.FindTagged(mine.goModel!, TownContent.ConstructionTag));
        // Both stocks are filled so that the cost cannot be what stops the upgrade.
        _town.Gold.ChangeTo(1000000);
        _town.Elixir.ChangeTo(1000000);
        Assert.True(mine.Upgrade());
        _town.Frame(0.1f);
        var scaffold = mine.goConstruction!;
        Assert.True(scaffold.activeInHierarchy);
        // The template still has its scaffolding, so it serves as the measure: the late copy must
        // hang under a parent of the same name at the same local position.
        var source = Kit.FindTagged(_town.Host.Engine.Resources.LoadTemplate(mine.def!.PrefabPath)!, TownContent.ConstructionTag)!;
        Assert.Equal((source.transform.parent!.name, source.transform.localPosition), (scaffold.transform.parent!.name, scaffold.transform.localPosition));
        Assert.True(mine.uiInfo!.groupProgress!.activeSelf);
    }

    [Fact]
    public void Every_kind_and_level_placed_on_the_ground_shows_its_level_parts_its_joints_and_its_drone_home()
    {
        var x = 0;
        var y = 0;
        foreach (var bt in _town.Db.Buildings)
        {
            for (var level = 1; level <= bt.Defs.Count; level++)
            {
                // Buildings are laid out in rows: at x 38 a 3-tile building would reach 41, so it
                // starts a new row. Rows are 4 tiles apart, and a deeper building would run into
                // the next one.
                if (x + bt.TileX > 40) { x = 0; y += 4; }
                var bd = _town.Place(bt.ID, level, x, y);
                x += bt.TileX;
                // Placed outside loading, so the markers, ruins and scaffolding are there at once,
                // unlike for the loaded wall above.
                Assert.NotNull(bd.goModel);
                Assert.NotNull(bd.goGrid);
                Assert.NotNull(bd.goRuins);
                if (bt.ID == 10)
                {
                    Assert.Equal(1, bd.goModel!.transform.Children.Count(c => c.gameObject.activeSelf));
                    continue;
                }
                Assert.Equal(level, bd.goUps!.transform.Children.Count(c => c.gameObject.activeSelf));
                Assert.False(bd.goConstruction!.activeSelf);
            }
        }
        var walls = _town.Ground.Buildings[2];
        // The wall levels are placed side by side, so at least one of them must show a joint to
        // its neighbour.
        Assert.Contains(walls, w => w.goSide is not null && w.goSide.activeSelf);
        // One worker is asked for per building of kind 1, the kind with the drone home.
        _town.Workers.CreateWorker(_town.Ground.Buildings[1].Count);
        Assert.Equal(_town.Ground.Buildings[1].Count, _town.Workers.Workers.Count);
    }
}
