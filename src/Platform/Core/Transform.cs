using System.Numerics;
using System.Runtime.CompilerServices;

namespace LastBase.Platform;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, with ordered children. World values are
/// computed lazily and cached; changing a transform marks it and its descendants dirty and bumps their
/// <see cref="version"/>, which systems (physics, drawing) use to notice moves cheaply.
/// </summary>
public class Transform : Component
{
    internal Transform? parentValue;
    internal List<Transform> children = new();
    Vector3 localPositionValue;
    Quaternion localRotationValue = Quaternion.Identity;
    Vector3 localScaleValue = Vector3.One;
    Matrix4x4 worldMatrix = Matrix4x4.Identity;
    Quaternion worldRotation = Quaternion.Identity;
    bool dirty = true;
    /// <summary>The object's activation in the hierarchy (kept by the object).</summary>
    internal bool activeInHierarchyValue;
    /// <summary>How many children are active themselves (see <see cref="activeChildCount"/>).</summary>
    internal int activeChildren;
    /// <summary>What the object's components ask of the interface walks (kept by the canvas system); -1 until read
    /// again after the components changed. On the transform, so that walks learn it without visiting the object.</summary>
    internal int uiRoles = -1;
    int versionValue;
    // Set by a mark that reached every transform below this one, none of them listened to; cleared when the world
    // pose is worked out again (which works out every ancestor's too), when a child is added below and when a
    // transform below gets a listener. While it is set, everything below is still marked from that time, so a
    // further mark (a unit moved and then posed in one frame) stops here instead of walking the figure again.
    bool subtreeMarked;
    ITransformListener? listenerValue;

    /// <summary>Told of every pose change of this transform (the physics world keeps its colliders in step).</summary>
    internal ITransformListener? listener
    {
        get => listenerValue;
        set
        {
            listenerValue = value;
            if (value is not null) parentValue?.ClearSubtreeMarked();
        }
    }

    internal override void Attach(GameObject go) => base.Attach(go);

    /// <summary>Increases when the world pose of this transform may have changed: always at the first change after
    /// the pose was read, and at every change of this transform itself; further moves of an ancestor before the
    /// next read may add nothing (the pose is worked out afresh at that read all the same).</summary>
    public int version => versionValue;

    public Transform? parent
    {
        get => parentValue;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentValue is not null) t = t.parentValue;
            return t;
        }
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    // Setting the value a transform already has changes nothing and marks nothing: an animation that poses a
    // figure every frame leaves its resting parts, and the parts below them, alone.
    public virtual Vector3 localPosition
    {
        get => localPositionValue;
        set { if (value == localPositionValue) return; localPositionValue = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => localRotationValue;
        set
        {
            var q = Quaternion.Normalize(value);
            if (q == localRotationValue) return;
            localRotationValue = q;
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => localScaleValue;
        set { if (value == localScaleValue) return; localScaleValue = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => VectorMath.ToEuler(localRotationValue);
        set => localRotation = VectorMath.Euler(value);
    }

    public Vector3 position
    {
        get { Refresh(); return worldMatrix.Translation; }
        set
        {
            if (parentValue is null) localPosition = value;
            else
            {
                Matrix4x4.Invert(parentValue.localToWorldMatrix, out var inv);
                localPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            if (parentValue is null) localRotation = value;
            else localRotation = Quaternion.Inverse(parentValue.rotation) * value;
        }
    }

    public Vector3 eulerAngles
    {
        get => VectorMath.ToEuler(rotation);
        set => rotation = VectorMath.Euler(value);
    }

    public Vector3 lossyScale
    {
        get
        {
            var s = localScaleValue;
            for (var p = parentValue; p is not null; p = p.parentValue) s *= p.localScaleValue;
            return s;
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = VectorMath.LookRotation(value);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>Row-vector matrix (System.Numerics convention): world point = Vector3.Transform(local, matrix).</summary>
    public Matrix4x4 localToWorldMatrix { get { Refresh(); return worldMatrix; } }

    public Matrix4x4 worldToLocalMatrix
    {
        get { Matrix4x4.Invert(localToWorldMatrix, out var inv); return inv; }
    }

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot) { position = pos; rotation = rot; }
    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot) { localPositionValue = pos; localRotationValue = Quaternion.Normalize(rot); MarkDirty(); }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    public void Translate(Vector3 delta, bool relativeToSelf = true) =>
        position += relativeToSelf ? TransformDirection(delta) : delta;

    /// <summary>Rotates by Euler angles, around the object's own axes (default) or the world's.</summary>
    public void Rotate(Vector3 euler, bool relativeToSelf = true)
    {
        var q = VectorMath.Euler(euler);
        if (relativeToSelf) localRotation = localRotationValue * q;
        else rotation = q * rotation;
    }

    public void Rotate(Vector3 axis, float degrees, bool relativeToSelf = true)
    {
        var q = VectorMath.AngleAxis(degrees, axis);
        if (relativeToSelf) localRotation = localRotationValue * q;
        else rotation = q * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = VectorMath.AngleAxis(degrees, axis);
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = VectorMath.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    /// <summary>Finds a descendant by a "/"-separated path of child names.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return this;
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t.children)
            {
                if (c.gameObject.name == part) { next = c; break; }
            }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parentValue) if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public int GetSiblingIndex()
    {
        if (parentValue is not null) return parentValue.children.IndexOf(this);
        return gameObject.scene?.RootIndex(gameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (parentValue is not null)
        {
            var list = parentValue.children;
            // Already there: nothing moves (callers that re-sort every frame pay nothing while the order holds).
            if (index >= 0 && index < list.Count && ReferenceEquals(list[index], this)) return;
            list.Remove(this);
            list.Insert(Math.Clamp(index, 0, list.Count), this);
        }
        else gameObject.scene?.MoveRoot(gameObject, index);
        Engine.Current?.NotifyHierarchyChanged();
    }

    /// <summary>
    /// Puts the given children of this transform first, in the given order, and keeps the other children after them
    /// in their present order: what moving each one to its index in turn does, in one pass over the children.
    /// </summary>
    public void SetChildrenFirst(IReadOnlyList<Transform> order)
    {
        var inPlace = order.Count <= children.Count;
        for (var i = 0; i < order.Count && inPlace; i++) inPlace = ReferenceEquals(children[i], order[i]);
        if (inPlace) return;
        var given = new HashSet<Transform>(order.Count, ReferenceEqualityComparer.Instance);
        foreach (var t in order)
        {
            if (!ReferenceEquals(t.parentValue, this)) throw new ArgumentException($"{t.name} is not a child of {name}", nameof(order));
            if (!given.Add(t)) throw new ArgumentException($"{t.name} is given twice", nameof(order));
        }
        var rest = children.FindAll(c => !given.Contains(c));
        children.Clear();
        children.AddRange(order);
        children.AddRange(rest);
        Engine.Current?.NotifyHierarchyChanged();
    }

    /// <summary>How many children are active themselves (whatever this object's own activation): 0 tells without
    /// visiting the children that none of them shows.</summary>
    public int activeChildCount => activeChildren;

    internal void AddChildEntry(Transform child)
    {
        ClearSubtreeMarked();
        children.Add(child);
        if (child.gameObject.activeSelf) activeChildren++;
    }

    internal void RemoveChildEntry(Transform child)
    {
        // By reference: a list's own search asks each child's equality, which a destroyed object shares with every
        // other destroyed one, and costs a call per child of a pool's hundreds.
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(children);
        for (var i = 0; i < items.Length; i++)
        {
            if (!ReferenceEquals(items[i], child)) continue;
            children.RemoveAt(i);
            if (child.gameObject.activeSelf) activeChildren--;
            return;
        }
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void DetachChildren()
    {
        foreach (var c in children.ToArray()) c.SetParent(null, true);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, parentValue)) return;
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"cannot parent {name} under its own descendant {newParent.name}");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        var go = gameObject;
        if (parentValue is not null) parentValue.RemoveChildEntry(this);
        else go.scene?.RemoveRoot(go);

        parentValue = newParent;
        if (newParent is not null)
        {
            newParent.AddChildEntry(this);
            var newScene = newParent.gameObject.scene;
            if (!ReferenceEquals(newScene, go.scene)) SetSceneRecursive(go, newScene);
        }
        else
        {
            var scene = go.scene ?? Engine.Current?.SceneForNewObjects;
            if (!ReferenceEquals(scene, go.scene)) SetSceneRecursive(go, scene);
            scene?.AddRoot(go);
        }

        if (worldPositionStays)
        {
            var pScale = newParent?.lossyScale ?? Vector3.One;
            localScaleValue = new Vector3(Div(ws.X, pScale.X), Div(ws.Y, pScale.Y), Div(ws.Z, pScale.Z));
            MarkDirty();
            position = wp;
            rotation = wr;
        }
        else MarkDirty();
        OnParentChanged();
        Engine.Current?.RefreshActivation(go);
        Engine.Current?.NotifyHierarchyChanged();
    }

    /// <summary>Called after the parent changed, once the new local pose is set.</summary>
    internal virtual void OnParentChanged() { }

    static float Div(float a, float b) => b == 0 ? a : a / b;

    static void SetSceneRecursive(GameObject go, Scene? scene)
    {
        go.sceneRef = scene;
        foreach (var c in go.transform.children) SetSceneRecursive(c.gameObject, scene);
    }

    internal void MarkDirty() => MarkTree();

    /// <summary>Bumps the version of this transform and of everything below it, tells their listeners and marks
    /// them for computing again; true when none of them is listened to.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool MarkTree()
    {
        versionValue++;
        listenerValue?.TransformChanged(this);
        dirty = true;
        if (!subtreeMarked)
        {
            var unheard = true;
            foreach (var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(children)) unheard &= c.MarkTree();
            // Listened-to transforms below are told of every change, so a mark keeps going down to them.
            subtreeMarked = unheard;
        }
        return subtreeMarked && listenerValue is null;
    }

    // Every ancestor of a transform whose flag is set has it set too only if everything below them is unheard, so
    // clearing goes up until a transform without it.
    void ClearSubtreeMarked()
    {
        for (var t = this; t is not null && t.subtreeMarked; t = t.parentValue) t.subtreeMarked = false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Refresh()
    {
        if (!dirty) return;
        var local = Matrix4x4.CreateScale(localScaleValue) * Matrix4x4.CreateFromQuaternion(localRotationValue) *
                    Matrix4x4.CreateTranslation(localPositionValue);
        if (parentValue is null)
        {
            worldMatrix = local;
            worldRotation = localRotationValue;
        }
        else
        {
            worldMatrix = local * parentValue.localToWorldMatrix;
            worldRotation = Quaternion.Normalize(parentValue.rotation * localRotationValue);
        }
        dirty = false;
        subtreeMarked = false;
    }

    /// <summary>Copies the local pose; used by the cloner.</summary>
    internal void CopyLocalFrom(Transform src)
    {
        localPositionValue = src.localPositionValue;
        localRotationValue = src.localRotationValue;
        localScaleValue = src.localScaleValue;
        dirty = true;
        subtreeMarked = false;
        versionValue++;
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        dirty = true;
        subtreeMarked = false;
        listener = null;
    }
}

/// <summary>Receives the pose changes of a transform.</summary>
internal interface ITransformListener
{
    void TransformChanged(Transform t);
}
