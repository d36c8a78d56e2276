using System.Numerics;
using Raylib_cs;
using EColor = Strangers.Engine.Maths.Color;

namespace Strangers.Desktop.Rendering;

/// <summary>
/// Draws lit unit shapes and <see cref="CompoundShape"/>s. One at a time with <c>DrawMesh</c> (the
/// safe path; a compound part by part), or gathered per mesh (a shape at a <see cref="Detail"/>
/// chosen by how wide it looks on screen, a compound at a <see cref="CompoundMeshes"/> level) and
/// drawn with one <c>DrawMeshInstanced</c> each, every instance carrying its colours in its matrix
/// (see <see cref="Shaders.LitInstancedVertex"/>): a crowd in many colours costs a handful of draw
/// calls. The matrix arrays are kept from frame to frame, and one that runs out of room grows at
/// once to what its kind could hold this frame (every shape of that kind, with a quarter more), not
/// by doubling: a steady scene's batches stop growing in its first frames, whatever the camera sees.
/// Translucent shapes are drawn one at a time after all the opaque ones (so they blend over what
/// stands behind them), in the order they came.
/// </summary>
internal sealed unsafe class ShapeBatches : IDisposable
{
    private static readonly int Details = Enum.GetValues<Detail>().Length;

    /// <summary>How many shapes of one kind (a unit shape, or one compound) the frame brings, at any detail: what one batch of that kind may have to hold.</summary>
    private class Kind
    {
        public int Count;
    }

    /// <summary>A compound's kind, with its batches by level (made when first needed).</summary>
    private sealed class CompoundKind : Kind
    {
        public readonly Batch?[] Levels = new Batch?[CompoundMeshes.Levels];
    }

    private sealed class Batch(Mesh mesh, Kind kind)
    {
        public readonly Mesh Mesh = mesh;
        public Matrix4x4[] Matrices = new Matrix4x4[64];
        public int Count;

        public void Add(in Matrix4x4 instance)
        {
            if (Count == Matrices.Length) Array.Resize(ref Matrices, Math.Max(Matrices.Length * 2, kind.Count + kind.Count / 4));
            Matrices[Count++] = instance;
        }
    }

    private readonly UnitMeshes meshes;
    private readonly CompoundMeshes compoundMeshes = new();
    private readonly Batch[] batches;
    private readonly Kind[] shapeKinds;
    /// <summary>Each compound's kind and batches, made when first drawn; <see cref="compoundBatches"/> lists the batches in the order they were made, for drawing.</summary>
    private readonly Dictionary<CompoundShape, CompoundKind> compoundKinds = new(ReferenceEqualityComparer.Instance);
    private readonly List<Batch> compoundBatches = new();
    private DrawItem[] translucent = new DrawItem[32];
    private int translucentCount;
    private Shader instancedShader;
    private Material instancedMaterial;
    private LightUniforms light;
    private bool instancedLoaded;

    public ShapeBatches(UnitMeshes meshes)
    {
        this.meshes = meshes;
        int shapes = Enum.GetValues<Shape>().Length;
        shapeKinds = new Kind[shapes];
        for (int i = 0; i < shapes; i++) shapeKinds[i] = new Kind();
        batches = new Batch[shapes * Details];
        for (int i = 0; i < batches.Length; i++) batches[i] = new Batch(meshes.Of((Shape)(i / Details), (Detail)(i % Details)), shapeKinds[i / Details]);
    }

    /// <summary>Draw instanced; the instanced shader is compiled the first time this is set (not before the first frame).</summary>
    public bool Instanced
    {
        get => instanced;
        set
        {
            if (value && !instancedLoaded) LoadInstanced();
            instanced = value;
        }
    }

    private bool instanced;

    private void LoadInstanced()
    {
        instancedShader = Raylib.LoadShaderFromMemory(Shaders.LitInstancedVertex, Shaders.LitFragment);
        instancedShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(instancedShader, "instanceTransform");
        instancedMaterial = Raylib.LoadMaterialDefault();
        instancedMaterial.Shader = instancedShader;
        light = new LightUniforms(instancedShader);
        instancedLoaded = true;
    }

    /// <summary>How big shapes look from the camera (picks the meshes' detail); set each frame.</summary>
    public ScreenScale Scale { get; set; }

    /// <summary>What the camera sees: shapes wholly outside it are left out; set each frame.</summary>
    public ViewVolume View { get; set; }

    public void SetLight(SceneLook look, Vector3 viewPosition)
    {
        if (Instanced)
            light.Set(look, viewPosition);
    }

    /// <summary>
    /// Starts a frame that brings <paramref name="items"/> and up to <paramref name="looseShapes"/>
    /// other unit shapes (each of any shape): counts them by kind, the room a batch takes when it grows.
    /// </summary>
    public void Begin(ReadOnlySpan<DrawItem> items, int looseShapes)
    {
        for (int i = 0; i < batches.Length; i++) batches[i].Count = 0;
        for (int i = 0; i < compoundBatches.Count; i++) compoundBatches[i].Count = 0;
        translucentCount = 0;
        for (int i = 0; i < shapeKinds.Length; i++) shapeKinds[i].Count = looseShapes;
        foreach (var kind in compoundKinds.Values) kind.Count = 0;
        CompoundShape? last = null;
        CompoundKind? lastKind = null;
        for (int i = 0; i < items.Length; i++)
        {
            if (items[i].Compound is not { } compound)
            {
                shapeKinds[(int)items[i].Shape].Count++;
                continue;
            }
            if (!ReferenceEquals(compound, last))
            {
                lastKind = KindOf(compound);
                last = compound;
            }
            lastKind!.Count++;
        }
    }

    private CompoundKind KindOf(CompoundShape compound)
    {
        if (!compoundKinds.TryGetValue(compound, out var kind)) compoundKinds[compound] = kind = new CompoundKind();
        return kind;
    }

    /// <summary>Packs a colour into one float for the instanced shader: the integer r·65536 + g·256 + b of its bytes, which a float holds exactly.</summary>
    public static float Pack(EColor c) => SceneRenderer.ToByte(c.R) * 65536f + SceneRenderer.ToByte(c.G) * 256f + SceneRenderer.ToByte(c.B);

    /// <summary>An instance's matrix as the instanced shader reads it: transposed, its three packed colours where an affine matrix keeps (0, 0, 0).</summary>
    public static Matrix4x4 Instance(Matrix4x4 world, float first, float second, float third)
    {
        world.M14 = first;
        world.M24 = second;
        world.M34 = third;
        return Matrix4x4.Transpose(world);
    }

    public void Add(Shape shape, in Matrix4x4 world, EColor color, Material single)
    {
        if (!View.Sees(world.Translation, ViewVolume.RadiusOf(shape, world))) return;
        if (color.A < 1f)
        {
            NextTranslucent() = DrawItem.Plain(shape, world, color);
            return;
        }
        Detail detail = Scale.DetailOf(shape, world);
        if (!Instanced)
        {
            single.Maps[(int)MaterialMapIndex.Albedo].Color = SceneRenderer.ToRaylib(color);
            Raylib.DrawMesh(meshes.Of(shape, detail), single, Matrix4x4.Transpose(world));
            return;
        }
        batches[(int)shape * Details + (int)detail].Add(Instance(world, Pack(color), 0f, 0f));
    }

    /// <summary>A draw buffer's item: a unit shape, or a compound in its three colours.</summary>
    public void Add(in DrawItem item, Material single)
    {
        if (item.Compound is not { } compound)
        {
            Add(item.Shape, item.Matrix, item.Color, single);
            return;
        }
        if (!View.Sees(item.Matrix.Translation, compound.Radius * ViewVolume.LongestAxis(item.Matrix))) return;
        if (item.Color.A < 1f || item.SecondColor.A < 1f || item.ThirdColor.A < 1f)
        {
            NextTranslucent() = item;
            return;
        }
        if (!Instanced)
        {
            DrawParts(item, single);
            return;
        }
        int level = CompoundMeshes.LevelFor(Scale.UnitPixels(item.Matrix));
        var kind = KindOf(compound);
        if (kind.Levels[level] is not { } batch)
        {
            kind.Levels[level] = batch = new Batch(compoundMeshes.Of(compound, level), kind);
            compoundBatches.Add(batch);
        }
        batch.Add(Instance(item.Matrix, Pack(item.Color), Pack(item.SecondColor), Pack(item.ThirdColor)));
    }

    private ref DrawItem NextTranslucent()
    {
        if (translucentCount == translucent.Length) Array.Resize(ref translucent, translucent.Length * 2);
        return ref translucent[translucentCount++];
    }

    /// <summary>A compound drawn part by part, each at its own detail.</summary>
    private void DrawParts(in DrawItem item, Material single)
    {
        foreach (var part in item.Compound!.Parts)
        {
            Matrix4x4 m = part.Placement * item.Matrix;
            var color = part.Colour switch { 0 => item.Color, 1 => item.SecondColor, _ => item.ThirdColor };
            single.Maps[(int)MaterialMapIndex.Albedo].Color = SceneRenderer.ToRaylib(color);
            Raylib.DrawMesh(meshes.Of(part.Shape, Scale.DetailOf(part.Shape, m)), single, Matrix4x4.Transpose(m));
        }
    }

    /// <summary>Draws what was gathered this frame.</summary>
    public void Flush(Material single)
    {
        FlushInstanced();
        for (int i = 0; i < translucentCount; i++)
        {
            ref readonly var t = ref translucent[i];
            if (t.Compound is not null)
            {
                DrawParts(t, single);
                continue;
            }
            single.Maps[(int)MaterialMapIndex.Albedo].Color = SceneRenderer.ToRaylib(t.Color);
            Raylib.DrawMesh(meshes.Of(t.Shape, Scale.DetailOf(t.Shape, t.Matrix)), single, Matrix4x4.Transpose(t.Matrix));
        }
        translucentCount = 0;
    }

    private void FlushInstanced()
    {
        if (!instancedLoaded) return;
        instancedMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)255);
        for (int i = 0; i < batches.Length; i++) Draw(batches[i]);
        for (int i = 0; i < compoundBatches.Count; i++) Draw(compoundBatches[i]);
    }

    private void Draw(Batch b)
    {
        if (b.Count == 0) return;
        fixed (Matrix4x4* m = b.Matrices)
            Raylib.DrawMeshInstanced(b.Mesh, instancedMaterial, m, b.Count);
    }

    public void Dispose()
    {
        compoundMeshes.Dispose();
        if (instancedLoaded) Raylib.UnloadShader(instancedShader);
    }
}
