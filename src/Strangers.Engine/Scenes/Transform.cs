using System.Numerics;

namespace Strangers.Engine.Scenes;

/// <summary>
/// Position, rotation and scale of a scene object under its parent. World values are derived and
/// cached; writing any of them moves the object (and its rigid body, if it has one).
/// </summary>
public sealed class Transform : ISceneThing
{
    // The children in order, the first childCount slots of an array made with the first child
    // (most transforms of a character have none), as long as a builder says it will need.
    private Transform[]? children;
    private int childCount;
    // The world matrix is kept without its last column, which is always (0, 0, 0, 1): its
    // translation (the world position) and its first three rows (the axes, scaled). The position
    // and rotation come first, so a read of them finds them beside the counts that say they are current.
    private Vector3 worldPosition;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Vector3 worldAxisX = Vector3.UnitX, worldAxisY = Vector3.UnitY, worldAxisZ = Vector3.UnitZ;

    // The world values are cached. A transform counts the changes of its local values and the times it
    // rebuilt its world values; its cache holds while its own count and its parent's rebuild count are
    // the ones it was built from. A write so touches only the transform written, however much hangs
    // under it, and a read checks the chain of parents above it, touching nothing shared by others.
    private int localChanges;
    private int worldBuilds;
    private int builtFromLocal = -1, builtFromParent = -1;
    // The inverse of the world matrix, made with the first read of it: few transforms are ever asked
    // for theirs (a parent whose children are placed in world space), so the rest carry no room for one.
    private InverseCache? inverse;

    // Kept beside the cached values, so the liveness test before a read touches the transform alone.
    private bool destroyed;
    // What writes this transform's pose when it is wanted rather than when it is worked out (see PosedBy).
    private IPoseOnDemand? posedBy;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }
    public bool IsDestroyed => destroyed;
    public Transform? Parent => parent;
    private Transform? parent;
    /// <summary>The children as they stand (a view that follows later changes, not a copy).</summary>
    public TransformChildren Children => new(this);

    internal int ChildCount => childCount;

    internal ArraySegment<Transform> ChildSegment => children is null ? ArraySegment<Transform>.Empty : new(children, 0, childCount);

    internal Transform ChildAt(int index) =>
        (uint)index < (uint)childCount ? children![index] : throw new ArgumentOutOfRangeException(nameof(index), index, $"'{Name}' has {childCount} children.");

    /// <summary>Room for <paramref name="count"/> children in all, made before the first is added (a builder knows how many a transform gets).</summary>
    internal void ReserveChildren(int count)
    {
        if (count <= 0) return;
        if (children is null) children = new Transform[count];
        else if (children.Length < count) Array.Resize(ref children, count);
    }
    public string Name => Object.Name;

    /// <summary>Told when game code writes this transform's pose (the rigid body listens).</summary>
    internal IPoseListener? PoseListener
    {
        get => poseListener;
        set
        {
            // A pose owed is written first, unheard, as it was when it was worked out.
            posedBy?.EnsurePosed();
            poseListener = value;
            Object.World.TransformLayoutChanged();
        }
    }
    private IPoseListener? poseListener;

    /// <summary>Whether writes to this transform are passed on (to a rigid body or collider on it) as they happen.</summary>
    public bool IsWatched => poseListener is not null;

    /// <summary>
    /// What poses this transform on demand: a driver that works a pose out when it stands for a
    /// moment but writes it only when it is wanted. Before anything reads or writes this transform,
    /// or anything under it, the driver is asked to write what it owes (see <see cref="IPoseOnDemand"/>);
    /// null for a transform whose writers write it at once.
    /// </summary>
    public IPoseOnDemand? PosedBy
    {
        get => posedBy;
        set
        {
            posedBy?.EnsurePosed();
            posedBy = value;
            Object.World.TransformLayoutChanged();
        }
    }

    public Vector3 LocalPosition
    {
        get { posedBy?.EnsurePosed(); return localPosition; }
        set { posedBy?.EnsurePosed(); localPosition = value; Changed(); }
    }

    public Quaternion LocalRotation
    {
        get { posedBy?.EnsurePosed(); return localRotation; }
        set { posedBy?.EnsurePosed(); localRotation = Quaternion.Normalize(value); Changed(); }
    }

    public Vector3 LocalScale
    {
        get { posedBy?.EnsurePosed(); return localScale; }
        set { posedBy?.EnsurePosed(); localScale = value; Changed(); }
    }

    /// <summary>The local position, rotation and scale together.</summary>
    public LocalPose Local
    {
        get { posedBy?.EnsurePosed(); return new LocalPose(localPosition, localRotation, localScale); }
    }

    /// <summary>The world matrix and rotation as they stand now.</summary>
    public WorldFrame WorldFrame
    {
        get { Refresh(); return new WorldFrame(WorldMatrix, worldRotation); }
    }

    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return WorldMatrix; }
    }

    /// <summary>The world matrix as last built.</summary>
    private Matrix4x4 WorldMatrix =>
        Matrix4x4.Create(new Vector4(worldAxisX, 0f), new Vector4(worldAxisY, 0f), new Vector4(worldAxisZ, 0f), new Vector4(worldPosition, 1f));

    public Matrix4x4 WorldToLocal
    {
        get
        {
            int build = Refresh();
            var cache = Volatile.Read(ref inverse);
            if (cache is null)
            {
                // Threads that find none at once each make one; the first kept is the one all use.
                var made = new InverseCache();
                cache = Interlocked.CompareExchange(ref inverse, made, null) ?? made;
            }
            if (Volatile.Read(ref cache.OfBuild) != build)
            {
                cache.Matrix = WorldFrame.Inverse(WorldMatrix);
                Volatile.Write(ref cache.OfBuild, build);
            }
            return cache.Matrix;
        }
    }

    /// <summary>A transform's inverse world matrix and the build it was worked out from.</summary>
    private sealed class InverseCache
    {
        public Matrix4x4 Matrix;
        public int OfBuild = -1;
    }

    public Vector3 Position
    {
        get
        {
            posedBy?.EnsurePosed();
            var parent = this.parent;
            if (parent is null) return Current(0) ? worldPosition : localPosition;
            // The parent is brought up to date first (it mostly is, or is needed up to date by the
            // reads to come): then this one's own counts tell at once whether it is current too.
            int parentBuild = parent.Refresh();
            if (Current(parentBuild)) return worldPosition;
            // Out of date: the position alone is the local one carried by the parent's world matrix
            // (the very numbers a rebuild puts in the translation), so it is worked out without
            // rebuilding, and the rest waits for a read that needs it.
            return Vector3.Transform(localPosition, parent.WorldMatrix);
        }
        set
        {
            posedBy?.EnsurePosed();
            localPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
            Changed();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            posedBy?.EnsurePosed();
            var parent = this.parent;
            if (parent is null) return localRotation;
            // Out of date, the rotation alone is the parent's carried on by the local one (the very
            // numbers a rebuild keeps), worked out without building the matrix nothing may read.
            if (ChainCurrent()) return worldRotation;
            return Quaternion.Normalize(parent.Rotation * localRotation);
        }
        set
        {
            posedBy?.EnsurePosed();
            var q = Quaternion.Normalize(value);
            localRotation = Parent is null ? q : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * q);
            Changed();
        }
    }

    /// <summary>Sets world position and rotation together (one notification).</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        posedBy?.EnsurePosed();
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
    public Vector3 LossyScale => Parent is null ? LocalScale : Parent.LossyScale * LocalScale;

    /// <summary>
    /// What <see cref="Position"/> = <paramref name="position"/> would have set had this transform's
    /// parent stood at <paramref name="parent"/> (null: as a transform without a parent), for a
    /// driver writing a pose it worked out at an earlier moment. It asks no driver first.
    /// </summary>
    public void SetPositionUnder(in WorldFrame? parent, Vector3 position)
    {
        localPosition = parent is { } p ? Vector3.Transform(position, WorldFrame.Inverse(p.Matrix)) : position;
        Changed();
    }

    /// <summary>As <see cref="SetPositionUnder"/>, for <see cref="SetPositionAndRotation"/>.</summary>
    public void SetPositionAndRotationUnder(in WorldFrame? parent, Vector3 position, Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        if (parent is { } p)
        {
            localPosition = Vector3.Transform(position, WorldFrame.Inverse(p.Matrix));
            localRotation = Quaternion.Normalize(Quaternion.Inverse(p.Rotation) * q);
        }
        else
        {
            localPosition = position;
            localRotation = q;
        }
        Changed();
    }

    /// <summary>The world values this transform has under a parent standing at <paramref name="parent"/> (null: none), from its local values now.</summary>
    public WorldFrame FrameUnder(in WorldFrame? parent) => WorldFrame.Of(new LocalPose(localPosition, localRotation, localScale), parent);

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
        this.parent = parent;
        parent?.AddChild(this);
        // Reads from the callbacks of the move below see the new parent.
        localChanges++;
        Object.World.TransformLayoutChanged();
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
            for (int i = 0; i < current.childCount; i++)
            {
                var c = current.children![i];
                if (!c.IsDestroyed && name.SequenceEqual(c.Name)) { next = c; break; }
            }
            current = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    /// <summary>Path from the scene root, names joined by '/'.</summary>
    public string GetPath() => Parent is null ? Name : Parent.GetPath() + "/" + Name;

    private void AddChild(Transform child)
    {
        // Room grows twice over, from four.
        if (children is null) children = new Transform[4];
        else if (childCount == children.Length) Array.Resize(ref children, 2 * childCount);
        children[childCount++] = child;
    }

    internal void RemoveChild(Transform child)
    {
        int at = children is null ? -1 : Array.IndexOf(children, child, 0, childCount);
        if (at < 0) return;
        childCount--;
        Array.Copy(children!, at + 1, children!, at, childCount - at);
        children![childCount] = null!;
    }

    /// <summary>Its object has been destroyed.</summary>
    internal void MarkDestroyed()
    {
        destroyed = true;
        Object.World.TransformLayoutChanged();
    }

    /// <summary>Writes the world pose from the physics simulation without telling the body back.</summary>
    internal void SetPoseFromBody(Vector3 position, Quaternion rotation)
    {
        var listener = poseListener;
        poseListener = null;
        SetPositionAndRotation(position, rotation);
        poseListener = listener;
    }

    private void Changed()
    {
        localChanges++;
        poseListener?.PoseWritten();
    }

    // Reads may come from several threads at once (the parallel frame work). A transform nobody
    // writes meanwhile builds the same values on whichever threads find it out of date, and the
    // counts that mark it current are written only once the values are; a thread writing its own
    // character's transforms changes only those, which no other thread reads meanwhile.
    /// <summary>Brings the world values up to date; the build they are (for the inverse's cache).</summary>
    private int Refresh()
    {
        posedBy?.EnsurePosed();
        return ChainCurrent() ? Volatile.Read(ref worldBuilds) : Rebuild();
    }

    /// <summary>
    /// Whether this transform and every one above it is current, checked in a walk up without
    /// rebuilding anything: each built from its own values and its parent's build, looked at twice,
    /// so a parent another thread rebuilt during the first look (its build is counted before it is
    /// marked current) is found out by the second.
    /// </summary>
    private bool ChainCurrent()
    {
        for (var t = this; ;)
        {
            var p = t.Parent;
            if (Volatile.Read(ref t.builtFromLocal) != t.localChanges) return false;
            if (p is null)
            {
                if (Volatile.Read(ref t.builtFromParent) != 0) return false;
                break;
            }
            // Under a transform posed on demand: its read in the rebuild asks for the pose.
            if (p.posedBy is not null) return false;
            if (Volatile.Read(ref t.builtFromParent) != Volatile.Read(ref p.worldBuilds)) return false;
            t = p;
        }
        for (var t = this; t.Parent is { } p; t = p)
            if (Volatile.Read(ref t.builtFromParent) != Volatile.Read(ref p.worldBuilds)) return false;
        return true;
    }

    /// <summary>Whether this transform's world values were built from its local values now and from its parent's build <paramref name="parentBuild"/> (0 for none).</summary>
    private bool Current(int parentBuild) =>
        Volatile.Read(ref builtFromLocal) == localChanges && Volatile.Read(ref builtFromParent) == parentBuild;

    /// <summary>Brings the parent up to date, then rebuilds the world values from its unless they are current after all.</summary>
    private int Rebuild()
    {
        var parent = Parent;
        int parentBuilds = parent is null ? 0 : parent.Refresh();
        if (Volatile.Read(ref builtFromLocal) == localChanges && Volatile.Read(ref builtFromParent) == parentBuilds)
            return Volatile.Read(ref worldBuilds);
        var local = WorldFrame.LocalMatrix(localPosition, localRotation, localScale);
        // A local matrix's last column is (0, 0, 0, 1), and so is the product of two such: the
        // first three columns are all that is kept, exactly as the full product has them.
        var world = parent is null ? local : local * parent.WorldMatrix;
        worldAxisX = world.X.AsVector3();
        worldAxisY = world.Y.AsVector3();
        worldAxisZ = world.Z.AsVector3();
        worldPosition = world.Translation;
        worldRotation = parent is null ? localRotation : Quaternion.Normalize(parent.worldRotation * localRotation);
        // The build is counted before it is marked current: a reader that finds it current then
        // reads a count its children were not built from, and they are rebuilt too.
        int build = Interlocked.Increment(ref worldBuilds);
        Volatile.Write(ref builtFromParent, parentBuilds);
        Volatile.Write(ref builtFromLocal, localChanges);
        return build;
    }
}

/// <summary>Listens for game code writing a transform's pose.</summary>
internal interface IPoseListener
{
    void PoseWritten();
}
