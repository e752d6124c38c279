namespace LastBase.Game.Ui;

using System.Numerics;
using System.Runtime.CompilerServices;
using LastBase.Game.Presentation;
using LastBase.Platform;
using LastBase.Platform.Rendering;
using LastBase.Platform.UI;

/// <summary>One overlay that follows a 3D object.</summary>
public class InGameUI
{
    public Transform? trObject;
    public Vector3 vOffset;
    public Transform? trUI;
    public float depth;
    /// <summary>Where the overlay was last put and its pose version just after: while both hold, it is in place.</summary>
    internal Vector3 placedAt;
    internal int placedVersion = -1;
    /// <summary>Whether the overlay's own object draws (1), does not (0) or is not yet known (-1).</summary>
    internal int drawsItself = -1;

    /// <summary>Whether the overlay shows nothing: its object is inactive, or draws nothing itself and has no
    /// active part (a building's status panel between its timer, its bubble and its selection).</summary>
    internal bool Idle(Transform ui)
    {
        if (drawsItself < 0) drawsItself = ui.GetComponent<Graphic>() is null && ui.childCount > 0 ? 0 : 1;
        return (drawsItself == 0 && ui.activeChildCount == 0) || !ui.gameObject.activeSelf;
    }
}

/// <summary>
/// The overlays that float over buildings and units: each one is kept over its object (one world unit above the
/// object's position) and the nearer ones draw on top. An overlay that shows nothing is left where it is until it
/// shows something again, so a town of idle panels costs next to nothing per frame.
/// </summary>
public class UIInGame : Behaviour
{
    public static UIInGame? instance;

    /// <summary>Parent of all overlays (a scene value; a screen canvas of its own when not set).</summary>
    public Transform? InGameUIRoot;
    public List<InGameUI> InGameUIs = new();

    public override void Awake()
    {
        instance = this;
        if (InGameUIRoot is null) InGameUIRoot = CreateRoot(transform);
    }

    /// <summary>
    /// A screen canvas of its own under <paramref name="parent"/>, drawn below the rest of the interface: overlays
    /// are placed at window pixels, so they sit where their objects are whatever the canvas scale.
    /// </summary>
    public static Transform CreateRoot(Transform parent)
    {
        var go = new GameObject("InGameUIRoot", typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = -10;
        return go.transform;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public Transform Root => InGameUIRoot ??= CreateRoot(transform);

    /// <summary>Takes a copy of <paramref name="template"/> from the object pool under the overlay root and keeps it over <paramref name="trObject"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public GameObject AddInGameUI(GameObject template, Transform trObject, Vector3 vOffset)
    {
        KoObjectPool.CreatePool(template, 0);
        var go = KoObjectPool.Spawn(template, Root, new Vector3(1000, 1000, 1000), Quaternion.Identity);
        go.transform.localScale = Vector3.One;
        InGameUIs.Add(new InGameUI { trObject = trObject, vOffset = vOffset, trUI = go.transform, depth = 0 });
        return go;
    }

    /// <summary>Gives the first overlay that follows <paramref name="trObject"/> back to the pool; an object without one is ignored.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void RemoveInGameUI(Transform trObject)
    {
        int i = InGameUIs.FindIndex(r => ReferenceEquals(r.trObject, trObject));
        if (i < 0) return;
        var ui = InGameUIs[i].trUI;
        InGameUIs.RemoveAt(i);
        if (ui is not null) KoObjectPool.Unspawn(ui.gameObject);
    }

    public override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam is null) return;
        bool reorder = InGameUIs.RemoveAll(r => r.trObject is null || !SceneObject.IsAlive(r.trObject) || r.trUI is null || !SceneObject.IsAlive(r.trUI)) > 0;
        var eye = cam.transform.position;
        foreach (var r in InGameUIs)
        {
            var ui = r.trUI!;
            if (r.Idle(ui)) continue;
            var world = r.trObject!.position + new Vector3(0, 1, 0);
            var screen = cam.WorldToScreenPoint(world);
            var at = new Vector3(screen.X, screen.Y, 0);
            // An overlay still where it was put is left alone: placing it again would mark its whole subtree moved.
            if (ui.version != r.placedVersion || at != r.placedAt)
            {
                ui.position = at;
                r.placedAt = at;
                r.placedVersion = ui.version;
            }
            var depth = -Vector3.Distance(eye, world);
            if (depth != r.depth) { r.depth = depth; reorder = true; }
        }
        // The order is worked out again only when a distance, the set of overlays or the hierarchy has changed.
        var hierarchy = Engine.Current?.HierarchyVersion ?? -1;
        if (!reorder && InGameUIs.Count == _orderedCount && hierarchy == _orderedHierarchy && hierarchy >= 0) return;
        var sorted = InGameUIs.OrderBy(r => r.depth).ToList();
        // Overlays that all sit under the root are put in order in one pass; moving them one by one costs a pass
        // over the root's children for each overlay that moves.
        var root = InGameUIRoot;
        var uis = sorted.ConvertAll(r => r.trUI!);
        if (root is not null && uis.TrueForAll(t => ReferenceEquals(t.parent, root)) && uis.Distinct().Count() == uis.Count)
            root.SetChildrenFirst(uis);
        else
            for (int i = 0; i < sorted.Count; i++) sorted[i].trUI!.SetSiblingIndex(i);
        _orderedCount = InGameUIs.Count;
        _orderedHierarchy = Engine.Current?.HierarchyVersion ?? -1;
    }

    private int _orderedCount = -1;
    private int _orderedHierarchy = -1;
}
