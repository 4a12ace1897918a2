using System.Numerics;
using Brightvale.Engine.Maths;

namespace Brightvale.Engine.Scenes;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public class Transform : Component
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    internal Transform? parent;
    internal readonly List<Transform> children = new();

    public Transform? Parent => Alive(parent);
    // Children and siblings count live objects only: one destroyed this frame is gone for every query
    // alike, though it stays in the list until the end of the frame.
    public int ChildCount => Children.Count;
    public Transform GetChild(int i) => Children[i];
    public LiveListView<Transform> Children => new(children);

    /// <summary>The position among live siblings; -1 once destroyed.</summary>
    public int GetSiblingIndex() => parent is null ? SceneObject.World.RootObjects.IndexOf(SceneObject) : parent.Children.IndexOf(this);

    /// <summary>True when this is the last live child of its parent (drawn on top).</summary>
    public bool IsLastSibling => !IsDestroyed && (parent is not null ? ReferenceEquals(parent.Children.Last, this)
        : ReferenceEquals(SceneObject.World.RootObjects.Last, SceneObject));

    public void SetAsLastSibling()
    {
        var list = parent?.children;
        if (list is not null) { list.Remove(this); list.Add(this); }
        else { var roots = SceneObject.World.Roots; roots.Remove(SceneObject); roots.Add(SceneObject); }
    }

    /// <summary>Moves this to that position among its live siblings (clamped to them).</summary>
    public void SetSiblingIndex(int index)
    {
        if (parent is not null)
        {
            var list = parent.children;
            list.Remove(this);
            list.Insert(LiveListView<Transform>.RawIndex(list, Math.Max(0, index)), this);
        }
        else
        {
            var roots = SceneObject.World.Roots;
            roots.Remove(SceneObject);
            roots.Insert(LiveListView<SceneObject>.RawIndex(roots, Math.Max(0, index)), SceneObject);
        }
    }

    public void SetAsFirstSibling()
    {
        var list = parent?.children;
        if (list is not null) { list.Remove(this); list.Insert(0, this); }
        else { var roots = SceneObject.World.Roots; roots.Remove(SceneObject); roots.Insert(0, SceneObject); }
    }

    public Vector3 LocalPosition { get => localPosition; set => localPosition = value; }
    public Quaternion LocalRotation { get => localRotation; set => localRotation = Quaternion.Normalize(value); }
    public Vector3 LocalScale { get => localScale; set => localScale = value; }
    public Vector3 LocalEulerAngles { get => Mathx.ToEuler(localRotation); set => localRotation = Mathx.Euler(value); }

    /// <summary>Local-to-world matrix (row vectors: p_world = p_local * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            return parent is null ? m : m * parent.LocalToWorld;
        }
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => parent is null ? localPosition : parent.TransformPoint(localPosition);
        set => localPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => parent is null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        set => localRotation = parent is null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
    }

    public Vector3 EulerAngles { get => Mathx.ToEuler(Rotation); set => Rotation = Mathx.Euler(value); }

    /// <summary>World scale, ignoring any skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward { get => Vector3.Transform(Mathx.Forward, Rotation); set => Rotation = Mathx.LookRotation(value, Mathx.Up); }
    public Vector3 Right => Vector3.Transform(Mathx.Right, Rotation);
    public Vector3 Up => Vector3.Transform(Mathx.Up, Rotation);

    // Scale, then turn, then move, then the parent's: the same as the matrices, without building them.
    public Vector3 TransformPoint(Vector3 p)
    {
        var q = Vector3.Transform(p * localScale, localRotation) + localPosition;
        return parent is null ? q : parent.TransformPoint(q);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        var q = parent is null ? p : parent.InverseTransformPoint(p);
        q = Vector3.Transform(q - localPosition, Quaternion.Conjugate(localRotation));
        return new Vector3(Div(q.X, localScale.X), Div(q.Y, localScale.Y), Div(q.Z, localScale.Z));
    }
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>Moves by a vector given in this object's own axes (the usual default) or in world axes.</summary>
    public void Translate(Vector3 v, bool inWorldSpace = false)
    {
        if (!inWorldSpace && UniformParentScale(out float s))
        {
            // Own axes under uniformly scaled parents: the world step is (parent turn × own turn) v,
            // which in the parent's space is just own turn × v over the parents' scale.
            localPosition += Vector3.Transform(v, localRotation) / s;
            return;
        }
        Position += inWorldSpace ? v : TransformDirection(v);
    }

    bool UniformParentScale(out float scale)
    {
        scale = 1f;
        for (var p = parent; p is not null; p = p.parent)
        {
            var ls = p.localScale;
            if (ls.X != ls.Y || ls.X != ls.Z || ls.X == 0) return false;
            scale *= ls.X;
        }
        return true;
    }

    public void Translate(float x, float y, float z, bool inWorldSpace = false) => Translate(new Vector3(x, y, z), inWorldSpace);

    /// <summary>Turns by Euler angles about this object's own axes (the usual default) or the world's.</summary>
    public void Rotate(float x, float y, float z, bool inWorldSpace = false) => Rotate(new Vector3(x, y, z), inWorldSpace);

    /// <summary>Turns by an angle in degrees about an axis given in own or world axes.</summary>
    public void Rotate(Vector3 axis, float degrees, bool inWorldSpace)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathx.Deg2Rad);
        if (inWorldSpace) Rotation = q * Rotation; else LocalRotation = localRotation * q;
    }

    public void Rotate(Vector3 eulerDegrees, bool inWorldSpace = false)
    {
        var q = Mathx.Euler(eulerDegrees);
        if (inWorldSpace) Rotation = q * Rotation; else LocalRotation = localRotation * q;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Mathx.Up);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Mathx.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);
    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.Position, worldUp);

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>
    /// Re-parents as the new parent's last child (null: a root). With <paramref name="worldPositionStays"/>
    /// the world position, rotation and scale stay as they were; without, the local values stay and
    /// the object moves with its new parent.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (SceneObject.destroyed) return;
        if (ReferenceEquals(newParent, parent)) { SetAsLastSibling(); return; }
        for (var p = newParent; p is not null; p = p.parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"'{SceneObject.Name}' cannot be parented under itself or its own child");
        Vector3 wp = Position; Quaternion wr = Rotation; Vector3 ws = LossyScale;
        bool wasActive = SceneObject.ActiveInHierarchy;
        if (parent is not null) parent.children.Remove(this); else SceneObject.World.Roots.Remove(SceneObject);
        parent = newParent;
        if (parent is not null) parent.children.Add(this); else SceneObject.World.Roots.Add(SceneObject);
        if (worldPositionStays)
        {
            Position = wp; Rotation = wr;
            var ps = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        // Moved under a dying parent: it goes with it at the end of the frame.
        if (parent is not null && parent.SceneObject.destroyed) { SceneObject.World.Destroy(SceneObject); return; }
        SceneObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// Finds a descendant by a relative path of names ("Line/Panel/Text"); inactive children count,
    /// destroyed ones do not. An empty path is this transform.
    /// </summary>
    public Transform? Find(string path) => Find(path.AsSpan());

    /// <summary>The object of the descendant <see cref="Find(string)"/> finds, or none.</summary>
    public SceneObject? FindObject(string path)
    {
        var t = Find(path);
        return t ? t.SceneObject : null;
    }

    /// <summary>The component of that type on the descendant <see cref="Find(string)"/> finds, or none.</summary>
    public T? FindComponent<T>(string path) where T : class
    {
        var t = Find(path);
        return t ? t.SceneObject.GetComponent<T>() : null;
    }

    internal Transform? Find(ReadOnlySpan<char> path)
    {
        Transform cur = this;
        while (path.Length > 0)
        {
            int slash = path.IndexOf('/');
            var seg = slash < 0 ? path : path[..slash];
            path = slash < 0 ? ReadOnlySpan<char>.Empty : path[(slash + 1)..];
            if (seg.Length == 0) continue;
            Transform? next = null;
            var ch = cur.children;
            for (int i = 0; i < ch.Count; i++)
                if (!ch[i].SceneObject.destroyed && seg.SequenceEqual(ch[i].SceneObject.Name)) { next = ch[i]; break; }
            if (next is null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>The nearest ancestor (not this) named <paramref name="name"/>, at most <paramref name="maxLevels"/> up.</summary>
    public Transform? FindAncestor(string name, int maxLevels)
    {
        var p = parent;
        for (int i = 0; i < maxLevels && p is not null; i++, p = p.parent)
            if (p.SceneObject.Name == name) return p;
        return null;
    }

    /// <summary>The ancestor <paramref name="levels"/> up, or null past the root.</summary>
    public Transform? Ancestor(int levels)
    {
        var p = this;
        for (int i = 0; i < levels && p is not null; i++) p = p.parent;
        return p;
    }

    public Transform Root { get { var t = this; while (t.parent is not null) t = t.parent; return t; } }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent) if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public string Path { get { var s = SceneObject.Name; for (var p = parent; p is not null; p = p.parent) s = p.SceneObject.Name + "/" + s; return s; } }
}
