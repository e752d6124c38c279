using System.Numerics;

namespace LastBase.Platform.UI;

/// <summary>A part of the interface that arranges itself (or its children) before drawing: layout groups, size
/// fitters, scroll views, sliders. Called top-down once per frame, parents before children.</summary>
public interface ICanvasElement
{
    void Rebuild();
}

/// <summary>Draws something over its object's subtree, after the children (a caret, a selection).</summary>
internal interface IOverlayDrawer
{
    void DrawOverlay(UiDrawContext context);
}

/// <summary>What a graphic needs while it adds its commands: the list and the opacity of the groups above it.</summary>
public sealed class UiDrawContext
{
    public UiDrawList list = null!;
    /// <summary>Product of the canvas groups' alpha above the element being drawn.</summary>
    public float alpha = 1f;
    public IFontMetrics metrics = ApproximateFontMetrics.Instance;
}

/// <summary>
/// The engine side of the interface: it keeps the enabled canvases, delivers pointer events at the start of each
/// frame (<see cref="EventSystem"/>) and, after the frame's updates, lays every root canvas out and fills
/// <see cref="UiServices.CurrentDrawList"/> in painting order.
/// </summary>
public sealed class CanvasSystem : IEngineSystem
{
    readonly Engine engine;
    readonly List<Canvas> canvases = new();
    readonly List<Canvas> ordered = new();
    readonly UiDrawList drawList = new();
    readonly UiDrawContext context = new();
    readonly List<Component> scratch = new();

    public EventSystem Events { get; }
    public UiDrawList DrawList => drawList;

    public CanvasSystem(Engine engine)
    {
        this.engine = engine;
        Events = new EventSystem(engine, this);
    }

    public static CanvasSystem For(Engine engine) => engine.GetOrAddSystem(static e => new CanvasSystem(e));

    internal void Register(Canvas c) { if (!canvases.Contains(c)) { canvases.Add(c); registrations++; } }
    internal void Unregister(Canvas c) { if (canvases.Remove(c)) registrations++; }

    int registrations;
    (int frame, int hierarchy, int registrations) orderedFor = (-1, -1, -1);

    /// <summary>The enabled root canvases, bottom first (worked out again at most once a frame unless the
    /// hierarchy or the set of canvases changes).</summary>
    public IReadOnlyList<Canvas> RootCanvases()
    {
        var key = (engine.Time.frameCount, engine.HierarchyVersion, registrations);
        if (key == orderedFor) return ordered;
        orderedFor = key;
        ordered.Clear();
        canvases.RemoveAll(c => c.destroyed);
        foreach (var c in canvases)
            if (c.isActiveAndEnabled && c.isRootCanvas && c.rectTransform is not null) ordered.Add(c);
        if (ordered.Count > 1)
        {
            var rootOrder = new Dictionary<GameObject, int>();
            var i = 0;
            foreach (var r in engine.AllRoots()) rootOrder[r] = i++;
            var keyed = ordered.Select((c, n) => (c, n, root: rootOrder.GetValueOrDefault(c.transform.root.gameObject, int.MaxValue))).ToList();
            keyed.Sort((a, b) => a.c.sortingOrder != b.c.sortingOrder ? a.c.sortingOrder.CompareTo(b.c.sortingOrder)
                : a.root != b.root ? a.root.CompareTo(b.root) : a.n.CompareTo(b.n));
            ordered.Clear();
            foreach (var k in keyed) ordered.Add(k.c);
        }
        return ordered;
    }

    void FitRoots()
    {
        foreach (var c in RootCanvases()) c.FitToScreen(engine.ScreenWidth, engine.ScreenHeight);
    }

    public void BeginFrame()
    {
        FitRoots();
        Events.Process();
    }

    public void LateFrame()
    {
        Layout();
        Draw();
    }

    public void OnSceneUnloaded(Scene scene)
    {
        canvases.RemoveAll(c => c.destroyed || c.gameObject.scene == scene);
        Events.Reset();
    }

    /// <summary>Fits the canvases to the window and runs every element's own arrangement, parents first.</summary>
    public void Layout()
    {
        FitRoots();
        foreach (var c in ordered.ToArray()) LayoutNode(c.transform);
    }

    /// <summary>Runs the arrangement of one part of the interface, parents first.</summary>
    public void LayoutSubtree(Transform root) => LayoutNode(root);

    void LayoutNode(Transform t)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        (t as RectTransform)?.Sync();
        // A size fitter sets the object's own size before its layout group arranges the children in it.
        var comps = go.components;
        var roles = Roles(t);
        if ((roles & RoleFitter) != 0)
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is ContentSizeFitter f && f.isActiveAndEnabled) Rebuild(f, f);
        if ((roles & RoleElement) != 0)
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is ICanvasElement e and not ContentSizeFitter && (e is not Behaviour b || b.isActiveAndEnabled)) Rebuild(e, comps[i]);
        var children = t.children;
        for (var i = 0; i < children.Count; i++)
        {
            // An inert object is not even brought in line with its anchors: every change of its parent's rectangle
            // does that at once, and what the walk would catch besides (its own position set by hand) waits
            // harmlessly until it has something to show.
            var child = children[i];
            if (child.activeInHierarchyValue && !Inert(child)) LayoutNode(child);
        }
    }

    // A fault in one element is reported like a fault in a behaviour; with the game's setting the rest of the
    // interface still lays out and draws.
    void Rebuild(ICanvasElement element, Component c)
    {
        try { element.Rebuild(); }
        catch (Exception ex) { engine.Report(ex, c); }
    }

    /// <summary>Fills the draw list from the laid-out canvases and hands it to the backend.</summary>
    public void Draw()
    {
        drawList.Clear();
        context.list = drawList;
        context.metrics = UiServices.FontMetrics;
        foreach (var c in ordered.ToArray()) DrawNode(c.transform, 1f);
        UiServices.CurrentDrawList = drawList;
    }

    void DrawNode(Transform t, float alpha)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var comps = go.components;
        var clip = false;
        var roles = Roles(t);
        if ((roles & RoleGroup) != 0)
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup g && g.isActiveAndEnabled) alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
            }
        if (alpha <= 0f) return;
        context.alpha = alpha;
        if ((roles & RoleDrawn) != 0)
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Graphic gr when gr.isActiveAndEnabled && t is RectTransform:
                    context.alpha = alpha;
                    try { gr.Populate(context); }
                    catch (Exception ex) { engine.Report(ex, gr); }
                    break;
                case RectMask2D m when m.isActiveAndEnabled && t is RectTransform:
                    clip = true;
                    break;
            }
        }
        if (clip) drawList.PushClip(((RectTransform)t).DrawRect());
        var children = t.children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].activeInHierarchyValue && !Inert(children[i])) DrawNode(children[i], alpha);
        if (clip) drawList.PopClip();
        if ((roles & RoleOverlay) == 0) return;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IOverlayDrawer od && comps[i] is Behaviour { isActiveAndEnabled: true })
            {
                context.alpha = alpha;
                try { od.DrawOverlay(context); }
                catch (Exception ex) { engine.Report(ex, comps[i]); }
            }
        }
    }

    // What an object's components ask of the walks over the interface, read again only when its components change:
    // most objects of an interface (and every idle overlay root) have none of them, and testing each component's
    // type on every walk costs more than the rest of the visit.
    const int RoleFitter = 1, RoleElement = 2, RoleGroup = 4, RoleDrawn = 8, RoleOverlay = 16;

    static int Roles(Transform t)
    {
        if (t.uiRoles >= 0) return t.uiRoles;
        var roles = 0;
        foreach (var c in t.gameObject.components)
        {
            if (c is ContentSizeFitter) roles |= RoleFitter;
            else if (c is ICanvasElement) roles |= RoleElement;
            if (c is CanvasGroup) roles |= RoleGroup;
            if (c is Graphic or RectMask2D) roles |= RoleDrawn;
            if (c is IOverlayDrawer) roles |= RoleOverlay;
        }
        t.uiRoles = roles;
        return roles;
    }

    /// <summary>An object that neither draws nor arranges anything and has no active child: a walk has nothing to do
    /// there (an idle overlay's root, for one).</summary>
    static bool Inert(Transform t) => t.activeChildren == 0 && Roles(t) == 0;

    /// <summary>The topmost graphic that catches the pointer at a screen point (origin bottom left), or null.</summary>
    public GameObject? RaycastTop(Vector2 screen)
    {
        var list = RootCanvases();
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var hit = HitNode(list[i].transform, screen, false);
            if (hit is not null) return hit;
        }
        return null;
    }

    GameObject? HitNode(Transform t, Vector2 p, bool blocked)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return null;
        var comps = go.components;
        var clipped = false;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.isActiveAndEnabled:
                    blocked = g.ignoreParentGroups ? !g.blocksRaycasts : blocked || !g.blocksRaycasts;
                    break;
                case RectMask2D m when m.isActiveAndEnabled && t is RectTransform rt:
                    if (!rt.ContainsScreenPoint(p)) clipped = true;
                    break;
            }
        }
        if (!clipped)
        {
            var children = t.children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                if (!children[i].activeInHierarchyValue) continue;
                var hit = HitNode(children[i], p, blocked);
                if (hit is not null) return hit;
            }
        }
        if (blocked || t is not RectTransform own) return null;
        for (var i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is Graphic gr && gr.isActiveAndEnabled && gr.raycastTarget && own.ContainsScreenPoint(p) && gr.IsRaycastLocationValid(p))
                return go;
        }
        return null;
    }
}
