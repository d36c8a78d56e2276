using System.Numerics;

namespace Strangers.Engine.Rendering;

/// <summary>
/// One shape to draw this frame: a unit primitive placed by a matrix, or a <see cref="CompoundShape"/>
/// (when <see cref="Compound"/> is set) in <see cref="Color"/>, <see cref="SecondColor"/> and <see cref="ThirdColor"/>.
/// </summary>
public struct DrawItem
{
    public Shape Shape;
    // A compound's shape and its other two colours, kept by the buffer that drew it (few shapes are
    // compounds: a plain one carries no room for them).
    private CompoundColours? compound;
    // The placing matrix's rows but for their last column, which is (0, 0, 0, 1) in every placement
    // (scale, turn and move): a frame's shapes are written and read in full each frame, so each is kept small.
    private Vector3 axisX, axisY, axisZ, translation;
    public Color Color;

    /// <summary>A unit <paramref name="shape"/> placed by <paramref name="matrix"/> in <paramref name="color"/>.</summary>
    public static DrawItem Plain(Shape shape, in Matrix4x4 matrix, Color color) => new() { Shape = shape, Matrix = matrix, Color = color };

    public readonly CompoundShape? Compound => compound?.Shape;
    public readonly Color SecondColor => compound?.Second ?? default;
    public readonly Color ThirdColor => compound?.Third ?? default;

    internal void SetCompound(CompoundColours? colours) => compound = colours;

    /// <summary>The placing matrix, an affine one: its last column is taken as (0, 0, 0, 1).</summary>
    public Matrix4x4 Matrix
    {
        readonly get => Matrix4x4.Create(new Vector4(axisX, 0f), new Vector4(axisY, 0f), new Vector4(axisZ, 0f), new Vector4(translation, 1f));
        set
        {
            axisX = value.X.AsVector3();
            axisY = value.Y.AsVector3();
            axisZ = value.Z.AsVector3();
            translation = value.Translation;
        }
    }
}

/// <summary>A compound drawn this frame and its second and third colours; its buffer keeps it and fills it again each frame.</summary>
internal sealed class CompoundColours
{
    public CompoundShape? Shape;
    public Color Second, Third;
}

/// <summary>A soft round shadow on the floor.</summary>
public struct ShadowItem
{
    public Vector3 Position;
    public float Radius;
    public float Strength;
}

/// <summary>
/// Shapes that behaviours emit every frame (the character rigs draw through it). It is emptied at
/// the start of each frame and reuses its arrays, so filling it allocates nothing in steady state.
/// Its arrays are made when it is first filled: a run that never draws (headless) never makes them.
/// A buffer given <see cref="Spares"/> takes a gone buffer's arrays from there when first filled and
/// hands its own back on <see cref="Release"/>.
/// </summary>
public sealed class DrawBuffer
{
    private DrawItem[] items = [];
    private ShadowItem[] shadows = [];
    // The holders of the compounds drawn this frame, the first compoundCount of them; kept from frame to frame.
    private CompoundColours[] compounds = [];
    private int compoundCount;
    private readonly int capacity, shadowCapacity;

    /// <summary>A buffer with room for <paramref name="capacity"/> shapes and <paramref name="shadowCapacity"/> shadows before it grows.</summary>
    public DrawBuffer(int capacity = 256, int shadowCapacity = 64)
    {
        this.capacity = Math.Max(1, capacity);
        this.shadowCapacity = Math.Max(1, shadowCapacity);
    }

    /// <summary>Where the buffer takes its first arrays from and gives them back to; none: it makes its own.</summary>
    public DrawBufferSpares? Spares { get; set; }

    public int Count { get; private set; }
    public int ShadowCount { get; private set; }
    public ReadOnlySpan<DrawItem> Items => items.AsSpan(0, Count);
    public ReadOnlySpan<ShadowItem> Shadows => shadows.AsSpan(0, ShadowCount);

    /// <summary>Empties the buffer, keeping its arrays (the world empties its own at the start of each frame).</summary>
    public void Clear()
    {
        Count = 0;
        ShadowCount = 0;
        compoundCount = 0;
    }

    /// <summary>Empties the buffer and gives its arrays to <see cref="Spares"/> (its owner is gone); filled again, it takes or makes others.</summary>
    public void Release()
    {
        Clear();
        if (Spares is null || items.Length == 0) return;
        Spares.Give(items, shadows, compounds);
        items = [];
        shadows = [];
        compounds = [];
    }

    /// <summary>A buffer filled for the first time takes a gone one's arrays, when there are some.</summary>
    private void TakeSpares()
    {
        if (items.Length != 0 || shadows.Length != 0 || compounds.Length != 0 || Spares is null) return;
        if (Spares.TryTake(out var spareItems, out var spareShadows, out var spareCompounds))
        {
            items = spareItems;
            shadows = spareShadows;
            compounds = spareCompounds;
        }
    }

    /// <summary>Adds every shape and shadow of <paramref name="other"/>, in its order.</summary>
    public void Append(DrawBuffer other)
    {
        if (Count + other.Count > items.Length) Array.Resize(ref items, Math.Max(Count + other.Count, Math.Max(capacity, items.Length * 2)));
        other.Items.CopyTo(items.AsSpan(Count));
        Count += other.Count;
        if (ShadowCount + other.ShadowCount > shadows.Length) Array.Resize(ref shadows, Math.Max(ShadowCount + other.ShadowCount, Math.Max(shadowCapacity, shadows.Length * 2)));
        other.Shadows.CopyTo(shadows.AsSpan(ShadowCount));
        ShadowCount += other.ShadowCount;
    }

    public void Add(Shape shape, in Matrix4x4 matrix, Color color)
    {
        if (Count == items.Length) GrowItems();
        ref var it = ref items[Count++];
        it.Shape = shape;
        it.SetCompound(null);
        it.Matrix = matrix;
        it.Color = color;
    }

    /// <summary>A compound shape scaled, then turned, then moved, in its three colours.</summary>
    public void Add(CompoundShape compound, Vector3 scale, Quaternion rotation, Vector3 position, Color first, Color second, Color third)
    {
        if (Count == items.Length) GrowItems();
        if (compoundCount == compounds.Length) Array.Resize(ref compounds, Math.Max(2, 2 * compoundCount));
        var colours = compounds[compoundCount++] ??= new CompoundColours();
        (colours.Shape, colours.Second, colours.Third) = (compound, second, third);
        ref var it = ref items[Count++];
        it.Shape = Shape.Box;
        it.SetCompound(colours);
        it.Matrix = Place(scale, rotation, position);
        it.Color = first;
    }

    /// <summary>
    /// A unit shape scaled, then turned, then moved: the matrix scale × rotation × translation,
    /// written straight in (the same numbers as multiplying the three, without the multiplies).
    /// </summary>
    public void Add(Shape shape, Vector3 scale, Quaternion rotation, Vector3 position, Color color)
    {
        if (Count == items.Length) GrowItems();
        ref var it = ref items[Count++];
        it.Shape = shape;
        it.SetCompound(null);
        it.Matrix = Place(scale, rotation, position);
        it.Color = color;
    }

    private void GrowItems()
    {
        TakeSpares();
        if (Count == items.Length) Array.Resize(ref items, Math.Max(capacity, items.Length * 2));
    }

    /// <summary>Scale × rotation × translation, written straight in, as a transform builds its own.</summary>
    public static Matrix4x4 Place(Vector3 scale, Quaternion rotation, Vector3 position) => WorldFrame.LocalMatrix(position, rotation, scale);

    public void Sphere(Vector3 center, float radius, Color color)
    {
        if (Count == items.Length) GrowItems();
        ref var it = ref items[Count++];
        it.Shape = Shape.Sphere;
        it.SetCompound(null);
        float d = radius * 2f;
        it.Matrix = new Matrix4x4(d, 0f, 0f, 0f, 0f, d, 0f, 0f, 0f, 0f, d, 0f, center.X, center.Y, center.Z, 1f);
        it.Color = color;
    }

    /// <summary>A tube from a to b (a cylinder; add spheres at the ends for a capsule look).</summary>
    public void Cylinder(Vector3 a, Vector3 b, float radius, Color color)
    {
        Vector3 d = b - a;
        float len = d.Length();
        if (len < 1e-6f) return;
        Quaternion q = FromTo(Vector3.UnitY, d / len);
        Add(Shape.Cylinder, new Vector3(radius * 2f, len * 0.5f, radius * 2f), q, (a + b) * 0.5f, color);
    }

    /// <summary>A bone: a tube with a ball at each end.</summary>
    public void Bone(Vector3 a, Vector3 b, float radius, Color color)
    {
        Cylinder(a, b, radius, color);
        Sphere(a, radius, color);
        Sphere(b, radius, color);
    }

    public void Box(Vector3 center, Quaternion rotation, Vector3 size, Color color) =>
        Add(Shape.Box, size, rotation, center, color);

    public void Shadow(Vector3 position, float radius, float strength = 0.35f)
    {
        if (ShadowCount == shadows.Length) TakeSpares();
        if (ShadowCount == shadows.Length) Array.Resize(ref shadows, Math.Max(shadowCapacity, shadows.Length * 2));
        ref var s = ref shadows[ShadowCount++];
        s.Position = position;
        s.Radius = radius;
        s.Strength = strength;
    }

    /// <summary>The shortest rotation taking unit vector <paramref name="from"/> to unit vector <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            Vector3 axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitZ, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        Vector3 c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }
}
