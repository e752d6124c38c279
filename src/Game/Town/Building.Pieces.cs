namespace LastBase.Game.Town;

using System.Numerics;
using System.Runtime.CompilerServices;
using LastBase.Game.Data;
using LastBase.Platform;

// The pieces a building shows now and then: placement markers, range rings, ruins, scaffolding and wall joints.
// A town holds thousands of buildings and nearly all of them show none of these, so a building starts without
// them; each is copied from its template the first time it is shown or asked for, dressed to the building's
// present look, and kept from then on.
public partial class Building
{
    private const int PieceGrid = 0, PieceArea = 1, PieceAttackArea = 2, PieceArrows = 3, PieceRangeOut = 7,
        PieceRangeIn = 8, PieceRuins = 9, PieceCount = 10;

    /// <summary>The pieces' names among the children of the building template, in piece order.</summary>
    private static readonly string[] PieceNames =
        ["GridMarker", "AreaMarker", "AttackAreaMarker", "ArrowXMinus", "ArrowXPlus", "ArrowZMinus", "ArrowZPlus", "RangeMarker", "RangeInner", "Ruins"];

    private GameObject?[] _pieces = new GameObject?[PieceCount];
    private PieceKit? _kit;
    /// <summary>An obstacle has no attack area.</summary>
    private bool _withoutAttackArea;
    /// <summary>The footprint should show but was not made while the scene loads (a loaded building lands at once).</summary>
    private bool _gridPending;
    private float _ruinsYaw;

    // The model's scaffolding, made from the model template when work starts.
    private GameObject? _modelSource;
    /// <summary>The obstacle variant the model copy holds.</summary>
    private int _modelVariant = -1;
    private string _modelPath = "";
    private GameObject? _construction;
    private bool _noConstruction;

    /// <summary>The footprint square (shown while the building does not stand on the ground).</summary>
    public GameObject? goGrid => Piece(PieceGrid);
    public GameObject? goArea => Piece(PieceArea);
    /// <summary>The area outline shown around every building while one is moved; none for an obstacle.</summary>
    public GameObject? goAttackGrid => Piece(PieceAttackArea);
    /// <summary>The move arrows towards -X, +X, -Z and +Z.</summary>
    public ArrowPieces goArrows => new(this);
    public GameObject? goRangeIn => Piece(PieceRangeIn);
    public GameObject? goRangeOut => Piece(PieceRangeOut);
    public GameObject? goRuins => Piece(PieceRuins);
    /// <summary>The model's scaffolding, shown while work runs.</summary>
    public GameObject? goConstruction => _construction is not null && _construction ? _construction : MakeConstruction();

    /// <summary>The four move arrows, each made when first asked for.</summary>
    public readonly struct ArrowPieces(Building owner)
    {
        public GameObject? this[int side] => owner.Piece(PieceArrows + side);
        public int Length => 4;
    }

    /// <summary>Shows or hides the area outline (hiding makes nothing).</summary>
    public void ShowAttackArea(bool show) => ShowPiece(PieceAttackArea, show);

    /// <summary>What a building template gives its buildings: the copy without pieces every building starts as,
    /// and the pieces to copy from.</summary>
    private sealed class PieceKit(GameObject bare, GameObject?[] sources)
    {
        public readonly GameObject Bare = bare;
        public readonly GameObject?[] Sources = sources;
    }

    private static readonly ConditionalWeakTable<GameObject, PieceKit> Kits = new();

    /// <summary>The building template without its pieces: what a new building is copied from.</summary>
    internal static GameObject WithoutPieces(GameObject template) => KitOf(template).Bare;

    private static PieceKit KitOf(GameObject template) => Kits.GetValue(template, static t =>
    {
        var sources = new GameObject?[PieceCount];
        bool any = false;
        for (int p = 0; p < PieceCount; p++)
        {
            sources[p] = t.transform.Find(PieceNames[p])?.gameObject;
            any |= sources[p] is not null;
        }
        if (!any) return new PieceKit(t, sources);
        var bare = Engine.Require().Resources.BuildTemplate(() =>
        {
            var copy = Instantiate(t);
            foreach (var name in PieceNames)
                if (copy.transform.Find(name) is { } piece) DestroyImmediate(piece.gameObject);
            return copy;
        });
        return new PieceKit(bare, sources);
    });

    private PieceKit? Kit => _kit ??= Resources.Load(KoGround.BuildingBaseTemplate) is { } t ? KitOf(t) : null;

    private bool HasPiece(int p) => Kit?.Sources[p] is not null && !(p == PieceAttackArea && _withoutAttackArea);

    /// <summary>The piece, made (hidden, dressed) when it is not yet; none when the template has no such piece.</summary>
    private GameObject? Piece(int p)
    {
        if (_pieces[p] is { } made && made) return made;
        if (!HasPiece(p)) return null;
        var go = Instantiate(Kit!.Sources[p]!, transform);
        go.SetActive(false);
        _pieces[p] = go;
        Dress(p, go);
        return go;
    }

    /// <summary>Shows a piece (making it) or hides it (if it was ever made).</summary>
    private void ShowPiece(int p, bool show)
    {
        if (show) Piece(p)?.SetActive(true);
        else if (_pieces[p] is { } made && made) made.SetActive(false);
    }

    /// <summary>Gives a piece the building's footprint and look.</summary>
    private void Dress(int p, GameObject go)
    {
        if (bt is null) return;
        var t = go.transform;
        switch (p)
        {
            case PieceGrid:
                t.localScale = new Vector3(bt.TileX, 1, bt.TileZ);
                TintGrid(go);
                break;
            case PieceArea:
                if (bt.Category == TargetType.Tower) t.localScale = new Vector3(0.6f, 0.6f, 0.6f);
                break;
            case PieceAttackArea:
                t.localScale = new Vector3(bt.TileX + 2, 1, bt.TileZ + 2);
                break;
            case PieceRuins:
                t.localScale = new Vector3(bt.TileX * 0.9f, 1, bt.TileZ * 0.9f);
                t.localRotation = VectorMath.Euler(0, _ruinsYaw, 0);
                break;
            case >= PieceArrows and < PieceArrows + 4:
                float ax = bt.TileX * 0.5f + 0.4f, az = bt.TileZ * 0.5f + 0.4f;
                t.localPosition = (p - PieceArrows) switch
                {
                    0 => new Vector3(-ax, 0.01f, 0),
                    1 => new Vector3(ax, 0.01f, 0),
                    2 => new Vector3(0, 0.01f, -az),
                    _ => new Vector3(0, 0.01f, az),
                };
                break;
        }
    }

    /// <summary>Sets the pieces up for a kind and level (from <see cref="Init"/>): the pieces already made are
    /// dressed again and hidden where a new kind or level hides them.</summary>
    private void InitPieces(int kind)
    {
        if (kind == KindObstacle && _pieces[PieceAttackArea] is { } area && area) area.SetActive(false);
        _withoutAttackArea = kind == KindObstacle;
        if (kind == KindObstacle) _pieces[PieceAttackArea] = null;
        for (int p = 0; p < PieceCount; p++)
            if (_pieces[p] is { } made && made) Dress(p, made);
        if (bt!.Category is TargetType.Wall or TargetType.Deco)
        {
            ShowPiece(PieceArea, false);
            for (int i = 0; i < 4; i++) ShowPiece(PieceArrows + i, false);
        }
    }

    /// <summary>Hides the rings and the ruins and turns the ruins anew (from <see cref="Init"/>).</summary>
    private void ResetRingsAndRuins()
    {
        ShowPiece(PieceRangeIn, false);
        ShowPiece(PieceRangeOut, false);
        if (!HasPiece(PieceRuins)) return;
        _ruinsYaw = Rng.Range(0, 360);
        ShowPiece(PieceRuins, false);
        if (_pieces[PieceRuins] is { } ruins && ruins) Dress(PieceRuins, ruins);
    }

    /// <summary>Shows the footprint (green where the building may land, red where not) or hides it. While the
    /// scene loads it is not made: a loaded building lands in the same call.</summary>
    private void ShowGrid(bool show)
    {
        _gridPending = false;
        bool made = _pieces[PieceGrid] is { } g && g;
        if (show && !made && KoGround.scene is { InLoading: true })
        {
            _gridPending = true;
            return;
        }
        ShowPiece(PieceGrid, show);
        if (show && _pieces[PieceGrid] is { } grid) TintGrid(grid);
    }

    private void TintGrid(GameObject grid) =>
        KoUtil.SetObjectColor(grid, "_TintColor", Landable ? new Color(0, 1, 0, 0.5f) : new Color(1, 0, 0, 0.5f));

    // Model -------------------------------------------------------------------------------------------------------

    /// <summary>Model templates trimmed for a level: without the level parts above it and without the
    /// scaffolding, which a copy at that level never shows (a new level brings a new model); for an obstacle
    /// (<paramref name="variant"/> 0 or more) holding only the child of its variant, shown.</summary>
    private static readonly ConditionalWeakTable<GameObject, Dictionary<(int, int), GameObject>> TrimmedModels = new();

    private static GameObject TrimmedModel(GameObject full, int level, int variant)
    {
        var trimmedBy = TrimmedModels.GetValue(full, static _ => new Dictionary<(int, int), GameObject>());
        int levels = FindTagged(full, UpsTag)?.transform.childCount ?? 0;
        var key = (Math.Clamp(level, 0, levels), variant);
        if (trimmedBy.TryGetValue(key, out var trimmed) && trimmed) return trimmed;
        trimmed = Engine.Require().Resources.BuildTemplate(() =>
        {
            var copy = Instantiate(full);
            if (FindTagged(copy, ConstructionTag) is { } scaffold) DestroyImmediate(scaffold);
            if (FindTagged(copy, UpsTag) is { } ups)
                for (int i = ups.transform.childCount - 1; i >= key.Item1; i--) DestroyImmediate(ups.transform.GetChild(i).gameObject);
            if (variant >= 0)
            {
                var root = copy.transform;
                for (int i = root.childCount - 1; i >= 0; i--)
                    if (i != variant) DestroyImmediate(root.GetChild(i).gameObject);
                if (root.childCount > 0) root.GetChild(0).gameObject.SetActive(true);
            }
            return copy;
        });
        trimmedBy[key] = trimmed;
        return trimmed;
    }

    private const string UpsTag = "ups", ConstructionTag = "construction";

    /// <summary>Copies the model's scaffolding from the model template to where it sits in the model.</summary>
    private GameObject? MakeConstruction()
    {
        if (_noConstruction || goModel is null || !goModel || _modelSource is null) return null;
        var source = FindTagged(_modelSource, ConstructionTag);
        if (source is null)
        {
            _noConstruction = true;
            return null;
        }
        var parent = Counterpart(source.transform.parent!, _modelSource.transform, goModel.transform);
        if (parent is null)
        {
            _noConstruction = true;
            return null;
        }
        var go = Instantiate(source, parent);
        go.SetActive(false);
        if (lastLayer >= 0) ApplyLayer(go, lastLayer, lastLayer == defLayer);
        _construction = go;
        return go;
    }

    /// <summary>The node of <paramref name="copyRoot"/> at the place of <paramref name="node"/> under <paramref name="root"/>, by names.</summary>
    private static Transform? Counterpart(Transform node, Transform root, Transform copyRoot)
    {
        if (ReferenceEquals(node, root)) return copyRoot;
        if (node.parent is not { } up) return null;
        return Counterpart(up, root, copyRoot)?.Find(node.name);
    }

    /// <summary>Shows or hides the scaffolding (hiding makes nothing).</summary>
    private void ShowConstruction(bool show)
    {
        if (show) goConstruction?.SetActive(true);
        else if (_construction is not null && _construction) _construction.SetActive(false);
    }

    /// <summary>The wall joint towards +X (<paramref name="side"/> 1) or +Z (2), made when first shown.</summary>
    private void ShowJoint(int side, bool show)
    {
        var joint = side == 1 ? goSide : goSide2;
        if (joint is not null && joint)
        {
            joint.SetActive(show);
            return;
        }
        if (!show || _modelPath.Length == 0) return;
        joint = Spawn(_modelPath + (side == 1 ? "Side" : "Side2"), required: false);
        if (side == 1) goSide = joint;
        else goSide2 = joint;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static GameObject? FindTagged(GameObject root, string tag)
    {
        if (root.tag == tag) return root;
        var t = root.transform;
        for (int i = 0; i < t.childCount; i++)
            if (FindTagged(t.GetChild(i).gameObject, tag) is { } found) return found;
        return null;
    }
}
