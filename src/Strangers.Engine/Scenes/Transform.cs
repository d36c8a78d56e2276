using System.Numerics;

namespace Strangers.Engine.Scenes;

/// <summary>
/// Position, rotation and scale of a scene object under its parent. World values are derived and
/// cached; writing any of them moves the object (and its rigid body, if it has one).
/// </summary>
public sealed class Transform : ISceneThing
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;

    // The world values are cached. A write marks the transform and everything under it stale (a
    // transform already stale has everything under it stale already, so the marking stops there);
    // a read of a stale transform rebuilds it from its parent's values. A read of a current one
    // touches nothing but the transform itself, so reads from many threads share no counter.
    private int worldStale = 1;
    // The inverse of localToWorld, worked out on demand; stale with the world values.
    private Matrix4x4 worldToLocal = Matrix4x4.Identity;
    private int inverseStale = 1;
    // Which children may be current: bit i for child i, the last bit for every child from there on.
    // A child sets its bit as it rebuilds, and a write marks only the children whose bits are set, so
    // a write does not visit the children nobody has read since the last one (a body's write each
    // physics step would otherwise visit every bone and anchor hanging under it).
    private long currentChildren;
    private int indexInParent;
    private const int LastChildBit = 63;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }
    // Kept beside the cached values, so the liveness test of a read touches the transform alone.
    private bool destroyed;

    public bool IsDestroyed => destroyed;

    /// <summary>Its object has been destroyed.</summary>
    internal void MarkDestroyed() => destroyed = true;
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    public string Name => Object.Name;

    /// <summary>Told when game code writes this transform's pose (the rigid body listens).</summary>
    internal IPoseListener? PoseListener { get; set; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Changed(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); Changed(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; Changed(); }
    }

    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return localToWorld; }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Refresh();
            if (Volatile.Read(ref inverseStale) != 0)
            {
                worldToLocal = Matrix4x4.Invert(localToWorld, out var inv) ? inv : Matrix4x4.Identity;
                Volatile.Write(ref inverseStale, 0);
            }
            return worldToLocal;
        }
    }

    public Vector3 Position
    {
        get { Refresh(); return localToWorld.Translation; }
        set
        {
            localPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
            Changed();
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            var q = Quaternion.Normalize(value);
            localRotation = Parent is null ? q : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * q);
            Changed();
        }
    }

    /// <summary>Sets world position and rotation together (one notification).</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        if (Parent is null)
        {
            localPosition = position;
            localRotation = q;
        }
        else
        {
            localPosition = Parent.InverseTransformPoint(position);
            localRotation = Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * q);
        }
        Changed();
    }

    /// <summary>The world scale, ignoring any shear.</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);

    /// <summary>Rotation only.</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>Rotation and scale, no translation.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorld);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocal);

    /// <summary>Turns the object by <paramref name="degrees"/> about <paramref name="localAxis"/> of its own frame.</summary>
    public void RotateLocal(Vector3 localAxis, float degrees) => Rotation = Rotation * Mathx.AngleAxis(degrees, localAxis);

    /// <summary>Turns the object about its own up axis (positive turns forward towards right).</summary>
    public void Yaw(float degrees) => RotateLocal(Vector3.UnitY, degrees);

    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (ReferenceEquals(parent, Parent)) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"'{Name}' cannot be parented under its own descendant.");
        Vector3 pos = Position;
        Quaternion rot = Rotation;
        bool wasActive = Object.ActiveInHierarchy;
        Parent?.RemoveChild(this);
        Parent = parent;
        if (parent is not null)
        {
            indexInParent = parent.children.Count;
            parent.children.Add(this);
        }
        // Reads from the callbacks of the move below see the new parent.
        MarkStale();
        Object.World.Reparented(Object, wasActive);
        if (keepWorldPose) SetPositionAndRotation(pos, rot);
        else Changed();
    }

    /// <summary>A child by name, or by a slash path such as "PhysicsBody/Audio"; null when absent.</summary>
    public Transform? Find(string path) => Find(path, 0);

    /// <summary>As <see cref="Find(string)"/>, for the part of <paramref name="path"/> from <paramref name="start"/> on.</summary>
    internal Transform? Find(string path, int start)
    {
        Transform? current = this;
        while (current is not null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var name = path.AsSpan(start, end - start);
            Transform? next = null;
            foreach (var c in current.children)
                if (!c.IsDestroyed && name.SequenceEqual(c.Name)) { next = c; break; }
            current = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    /// <summary>Path from the scene root, names joined by '/'.</summary>
    public string GetPath() => Parent is null ? Name : Parent.GetPath() + "/" + Name;

    internal void RemoveChild(Transform child)
    {
        int at = children.IndexOf(child);
        if (at < 0) return;
        children.RemoveAt(at);
        for (int i = at; i < children.Count; i++) children[i].indexInParent = i;
        // The bits no longer match the children's places: visit them all at the next write.
        currentChildren = -1L;
    }

    /// <summary>Writes the world pose from the physics simulation without telling the body back.</summary>
    internal void SetPoseFromBody(Vector3 position, Quaternion rotation)
    {
        var listener = PoseListener;
        PoseListener = null;
        SetPositionAndRotation(position, rotation);
        PoseListener = listener;
    }

    private void Changed()
    {
        MarkStale();
        PoseListener?.PoseWritten();
    }

    /// <summary>This transform and everything under it must be rebuilt before their world values are read.</summary>
    private void MarkStale()
    {
        if (worldStale != 0) return;
        worldStale = 1;
        inverseStale = 1;
        MarkChildrenStale();
    }

    /// <summary>
    /// Lets go of the cached world values of everything under this transform, as a write of it
    /// would; they are rebuilt when next read, to the same values. A character that will move its
    /// body on the main thread later can do this ahead on a worker, while nothing reads under that
    /// body, so the move itself finds nothing below to visit.
    /// </summary>
    public void ReleaseChildren() => MarkChildrenStale();

    private void MarkChildrenStale()
    {
        ulong current = (ulong)currentChildren;
        if (current == 0) return;
        currentChildren = 0;
        int n = children.Count;
        while (current != 0)
        {
            int i = BitOperations.TrailingZeroCount(current);
            current &= current - 1;
            if (i < LastChildBit)
            {
                if (i < n) children[i].MarkStale();
            }
            else
            {
                for (int k = LastChildBit; k < n; k++) children[k].MarkStale();
            }
        }
    }

    // Reads may come from several threads at once (the parallel frame work). A transform nobody
    // writes meanwhile builds the same values on whichever threads find it stale, and is marked
    // current only once built; a thread writing its own character's transforms marks only those,
    // which no other thread reads meanwhile.
    private void Refresh()
    {
        if (Volatile.Read(ref worldStale) == 0) return;
        var parent = Parent;
        parent?.Refresh();
        // Scale, then rotation, then translation: the rotation's rows scaled, the translation below them.
        var local = Matrix4x4.CreateFromQuaternion(localRotation);
        local.M11 *= localScale.X; local.M12 *= localScale.X; local.M13 *= localScale.X;
        local.M21 *= localScale.Y; local.M22 *= localScale.Y; local.M23 *= localScale.Y;
        local.M31 *= localScale.Z; local.M32 *= localScale.Z; local.M33 *= localScale.Z;
        local.M41 = localPosition.X; local.M42 = localPosition.Y; local.M43 = localPosition.Z;
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * parent.localToWorld;
            worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
            // Siblings may rebuild at once on several threads.
            Interlocked.Or(ref parent.currentChildren, 1L << Math.Min(indexInParent, LastChildBit));
        }
        Volatile.Write(ref worldStale, 0);
    }
}

/// <summary>Listens for game code writing a transform's pose.</summary>
internal interface IPoseListener
{
    void PoseWritten();
}
