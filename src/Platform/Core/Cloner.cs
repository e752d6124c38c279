/*
 * Copies a tree of objects in two passes. Instantiate first has CopyTree build the new hierarchy
 * and record each source and its copy in a map; only then does RemapFields go over the components,
 * because a field may refer to something copied later in the tree. Parenting and placing follow,
 * and activation comes last, since it runs the copies' own code. The map lives for one call, while
 * the reflection work per type is kept in two static caches, plans and listMakers.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using LastBase.Platform.Rendering;
using System.Runtime.CompilerServices;

namespace LastBase.Platform;

/// <summary>A field value that belongs to its component (an event's listener list, say): a copied object gets its
/// own copy, with handlers bound to objects of the copied tree rebound to their copies.</summary>
internal interface ICopiedWithObject
{
    /// <summary>
    /// Called on the source's value, with the result stored in the copy. The function passed in
    /// returns a handler bound to the copied target, or the same handler when its target lies
    /// outside the tree.
    /// </summary>
    object CopyForClone(Func<Delegate, Delegate?> rebind);
}

/// <summary>
/// Copies object trees. Every component's fields are copied; a field that refers to an object or component inside
/// the copied tree is pointed at its copy, one that refers outside keeps its target. Arrays and lists are copied
/// (with their references remapped), materials are copied so each copy can be tinted on its own, and event
/// handlers bound to components of the tree are rebound to the copies.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Plain marks a field that needs no work here; PlanFor drops it, so RemapFields never meets
    /// it.
    /// </summary>
    enum FieldKind { Reference, Array, List, Material, Delegate, Copied, Plain }
    sealed record FieldPlan(FieldInfo Field, FieldKind Kind);

    static readonly ConcurrentDictionary<Type, FieldPlan[]> plans = new();
    /// <summary>
    /// PlanFor stops climbing at these types, so their own fields (owner, parent, list slots) are
    /// not remapped; Attach, ResetAfterClone and CopyTree set what the copy needs.
    /// </summary>
    static readonly HashSet<Type> engineBases = [typeof(SceneObject), typeof(Component), typeof(Behaviour), typeof(Transform)];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static T Instantiate<T>(T original, Transform? parent, Vector3? pos, Quaternion? rot, bool worldStays) where T : SceneObject
    {
        if (original is null || original.destroyed) throw new ArgumentNullException(nameof(original), "cannot copy a destroyed or missing object");
        var engine = Engine.Require();
        // A component stands for its whole object: the object and its children are copied, and the
        // component's counterpart is returned at the end.
        var srcRoot = original as GameObject ?? ((Component)(object)original).gameObject;
        var map = new Dictionary<SceneObject, SceneObject>(CountObjects(srcRoot), ReferenceEqualityComparer.Instance);
        // Null inside a template build, where a copy without a parent then joins no scene.
        var scene = parent?.gameObject.scene ?? engine.SceneForNewObjects;

        var copyRoot = CopyTree(srcRoot, null, scene, map);
        // The map is only read from here on, so it is walked as it stands.
        foreach (var (src, dst) in map)
            if (src is Component sc && dst is Component dc && sc is not Transform) RemapFields(sc, dc, map);
        // Transform itself is an engine base and has an empty plan, so this pass only does work
        // for fields declared by types derived from it.
        foreach (var (src, dst) in map)
            if (src is Transform st) RemapFields(st, (Component)dst, map);

        var t = copyRoot.transform;
        if (parent is not null)
        {
            t.parentValue = parent;
            parent.AddChildEntry(t);
            t.OnParentChanged();
            // Puts the copy where the source stands despite the new parent. An explicit position
            // turns this off for the rotation too.
            if (worldStays && pos is null)
            {
                var wp = srcRoot.transform.position; var wr = srcRoot.transform.rotation;
                t.MarkDirty();
                t.position = wp; t.rotation = wr;
            }
        }
        else scene?.AddRoot(copyRoot);
        if (pos is { } p) t.position = p;
        if (rot is { } r) t.rotation = r;
        t.MarkDirty();

        engine.NotifyHierarchyChanged();
        // Runs Awake and OnEnable of the active copies before returning, so references, parent and
        // position must be final by now. Start waits for the engine's start queue.
        engine.RefreshActivation(copyRoot);

        if (original is GameObject) return (T)(object)copyRoot;
        return (T)map[original];
    }

    /// <summary>Objects and live components in the tree: the size of the copy map.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int CountObjects(GameObject go)
    {
        // The transform is itself one of the components. A root with 3 components and a child with
        // 2 gives (1 + 3) + (1 + 2) = 7. The number is only a starting capacity.
        var n = 1 + go.components.Count;
        foreach (var child in go.transform.children) n += CountObjects(child.gameObject);
        return n;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static GameObject CopyTree(GameObject src, Transform? parentCopy, Scene? scene, Dictionary<SceneObject, SceneObject> map)
    {
        var go = new GameObject(src.name, scene, src.activeSelf) { tag = src.tag, layer = src.layer };
        map[src] = go;
        foreach (var c in src.components)
        {
            // A destroyed component gets no map entry, so fields that refer to it keep their old
            // target.
            if (c.destroyed) continue;
            var copy = (Component)c.CloneShallow();
            copy.Attach(go);
            // Clears the lifecycle flags and list slots carried over from the source; otherwise
            // the copy would count as already awake and would never get its own Awake.
            copy.ResetAfterClone();
            if (copy is Transform tc)
            {
                // The copy needs a list of its own, because its children are added below while the
                // source's list is being walked.
                tc.children = new List<Transform>(src.transform.children.Count);
                tc.activeChildren = 0;
                tc.parentValue = parentCopy;
                go.SetTransformForClone(tc);
            }
            go.components.Add(copy);
            map[c] = copy;
        }
        // Children come after the components, as they need this copy's transform for their parent.
        // The child's parent link is set inside the call, the entry in the parent's list here.
        foreach (var child in src.transform.children)
        {
            var childCopy = CopyTree(child.gameObject, go.transform, scene, map);
            go.transform.AddChildEntry(childCopy.transform);
        }
        return go;
    }

    static FieldPlan[] PlanFor(Type type) => plans.GetOrAdd(type, static t =>
    {
        var list = new List<FieldPlan>();
        for (var ty = t; ty is not null && !engineBases.Contains(ty); ty = ty.BaseType)
        {
            // Reflection does not return private fields of base classes, so each level is asked
            // for just the fields it declares.
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                FieldKind kind;
                // Value types, including structs that hold references, and strings stay as the
                // shallow copy left them.
                if (ft.IsValueType || ft == typeof(string)) continue;
                // The order matters: the specific kinds are tested before the broad last test for
                // interfaces and object. Other classes, such as a dictionary, end as Plain and are
                // not copied.
                if (typeof(Delegate).IsAssignableFrom(ft)) kind = FieldKind.Delegate;
                else if (ft == typeof(Material)) kind = FieldKind.Material;
                else if (typeof(ICopiedWithObject).IsAssignableFrom(ft)) kind = FieldKind.Copied;
                else if (ft.IsArray) kind = FieldKind.Array;
                else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>)) kind = FieldKind.List;
                else if (typeof(SceneObject).IsAssignableFrom(ft) || ft == typeof(object) || ft.IsInterface) kind = FieldKind.Reference;
                else kind = FieldKind.Plain;
                if (kind == FieldKind.Plain) continue;
                list.Add(new FieldPlan(f, kind));
            }
        }
        return list.ToArray();
    });

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void RemapFields(Component src, Component dst, Dictionary<SceneObject, SceneObject> map)
    {
        foreach (var plan in PlanFor(src.GetType()))
        {
            var f = plan.Field;
            var value = f.GetValue(src);
            if (value is null) continue;
            switch (plan.Kind)
            {
                case FieldKind.Reference:
                    // Fields typed as object or an interface also land here, so the value's
                    // runtime type decides. Without a map entry the field keeps its target.
                    if (value is SceneObject so && map.TryGetValue(so, out var mapped)) f.SetValue(dst, mapped);
                    break;
                case FieldKind.Material:
                    f.SetValue(dst, ((Material)value).Clone());
                    break;
                case FieldKind.Array:
                {
                    var arr = (Array)value;
                    var copy = (Array)arr.Clone();
                    // Numbers, vectors and texts have nothing to remap: the plain copy is the copy.
                    if (!HoldsPlainValues(arr.GetType().GetElementType()!))
                        for (var i = 0; i < copy.Length; i++) copy.SetValue(MapElement(copy.GetValue(i), map), i);
                    f.SetValue(dst, copy);
                    break;
                }
                case FieldKind.List:
                {
                    var src2 = (IList)value;
                    // Looked up by the value's runtime type, which may be a class derived from the
                    // field's list type.
                    var (make, plain) = ListMakerFor(value.GetType());
                    var copy = make(src2);
                    if (!plain) foreach (var item in src2) copy.Add(MapElement(item, map));
                    f.SetValue(dst, copy);
                    break;
                }
                case FieldKind.Delegate:
                    f.SetValue(dst, RebindDelegate((Delegate)value, map));
                    break;
                case FieldKind.Copied:
                    f.SetValue(dst, ((ICopiedWithObject)value).CopyForClone(d => RebindDelegate(d, map)));
                    break;
            }
        }
    }

    static bool HoldsPlainValues(Type element) => element.IsValueType || element == typeof(string);

    static readonly ConcurrentDictionary<Type, (Func<IList, IList> make, bool plain)> listMakers = new();

    /// <summary>How to start the copy of a list of a given type: for plain values a list already holding the same
    /// items, otherwise an empty list sized for them (the items are remapped one by one).</summary>
    static (Func<IList, IList> make, bool plain) ListMakerFor(Type listType) => listMakers.GetOrAdd(listType, static t =>
    {
        // A type derived from List has to offer a constructor taking a capacity; its items are
        // then added one by one.
        if (!t.IsGenericType || t.GetGenericTypeDefinition() != typeof(List<>))
            return (source => (IList)Activator.CreateInstance(t, source.Count)!, false);
        var element = t.GetGenericArguments()[0];
        var source = Expression.Parameter(typeof(IList), "source");
        var plain = HoldsPlainValues(element);
        // For a list of 3 ints the compiled function returns a list holding those 3; for 3
        // components it returns an empty list with room for 3, which RemapFields fills.
        Expression body = plain
            ? Expression.New(t.GetConstructor([typeof(IEnumerable<>).MakeGenericType(element)])!, Expression.Convert(source, t))
            : Expression.New(t.GetConstructor([typeof(int)])!, Expression.Property(Expression.Convert(source, typeof(ICollection)), nameof(ICollection.Count)));
        return (Expression.Lambda<Func<IList, IList>>(Expression.Convert(body, typeof(IList)), source).Compile(), plain);
    });

    /// <summary>
    /// Null and objects outside the tree pass through unchanged, and so does a nested array or
    /// list, which both copies then share.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static object? MapElement(object? v, Dictionary<SceneObject, SceneObject> map) => v switch
    {
        SceneObject so when map.TryGetValue(so, out var m) => m,
        Material mat => mat.Clone(),
        _ => v,
    };

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Delegate? RebindDelegate(Delegate d, Dictionary<SceneObject, SceneObject> map)
    {
        // A static handler has no target, and a lambda that captured locals targets its closure
        // object, so both are kept as they are.
        if (d.HasSingleTarget)
            return d.Target is SceneObject one && map.TryGetValue(one, out var copy) ? Delegate.CreateDelegate(d.GetType(), copy, d.Method) : d;
        Delegate? result = null;
        foreach (var part in d.GetInvocationList())
        {
            var target = part.Target;
            var rebound = part;
            if (target is SceneObject so && map.TryGetValue(so, out var m))
                rebound = Delegate.CreateDelegate(part.GetType(), m, part.Method);
            // Combining in list order keeps the order of calls: handlers on a tree member and on
            // an outside object become one on the copy, then the same outside one.
            result = Delegate.Combine(result, rebound);
        }
        return result;
    }
}
