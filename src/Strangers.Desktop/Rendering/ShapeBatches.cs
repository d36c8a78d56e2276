using System.Numerics;
using Raylib_cs;
using EColor = Strangers.Engine.Maths.Color;

namespace Strangers.Desktop.Rendering;

/// <summary>
/// Draws lit unit shapes. One at a time with <c>DrawMesh</c> (the safe path), or gathered per shape
/// and mesh <see cref="Detail"/> (chosen by how wide the shape looks on screen) and drawn with one <c>DrawMeshInstanced</c> each, every instance carrying its
/// colour in its matrix (see <see cref="Shaders.LitInstancedVertex"/>): a crowd in many colours
/// costs a handful of draw calls. The matrix arrays are kept from frame to frame, so a steady scene
/// allocates nothing. Translucent shapes are drawn one at a time after all the opaque ones (so
/// they blend over what stands behind them), in the order they came.
/// </summary>
internal sealed unsafe class ShapeBatches : IDisposable
{
    private static readonly int Details = Enum.GetValues<Detail>().Length;

    private sealed class Batch
    {
        public Shape Shape;
        public Detail Detail;
        public Matrix4x4[] Matrices = new Matrix4x4[64];
        public int Count;
    }

    private readonly UnitMeshes meshes;
    private readonly Batch[] batches;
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
        batches = new Batch[shapes * Details];
        for (int i = 0; i < batches.Length; i++) batches[i] = new Batch { Shape = (Shape)(i / Details), Detail = (Detail)(i % Details) };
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

    public void SetLight(SceneLook look, Vector3 viewPosition)
    {
        if (Instanced)
            light.Set(look, viewPosition);
    }

    public void Begin()
    {
        for (int i = 0; i < batches.Length; i++) batches[i].Count = 0;
        translucentCount = 0;
    }

    public void Add(Shape shape, in Matrix4x4 world, EColor color, Material single)
    {
        if (color.A < 1f)
        {
            if (translucentCount == translucent.Length) Array.Resize(ref translucent, translucent.Length * 2);
            ref var t = ref translucent[translucentCount++];
            t.Shape = shape;
            t.Matrix = world;
            t.Color = color;
            return;
        }
        Detail detail = Scale.DetailOf(shape, world);
        if (!Instanced)
        {
            single.Maps[(int)MaterialMapIndex.Albedo].Color = SceneRenderer.ToRaylib(color);
            Raylib.DrawMesh(meshes.Of(shape, detail), single, Matrix4x4.Transpose(world));
            return;
        }
        var batch = batches[(int)shape * Details + (int)detail];
        if (batch.Count == batch.Matrices.Length) Array.Resize(ref batch.Matrices, batch.Matrices.Length * 2);
        Matrix4x4 tinted = world;
        tinted.M14 = Math.Clamp(color.R, 0f, 1f);
        tinted.M24 = Math.Clamp(color.G, 0f, 1f);
        tinted.M34 = Math.Clamp(color.B, 0f, 1f);
        batch.Matrices[batch.Count++] = Matrix4x4.Transpose(tinted);
    }

    /// <summary>Draws what was gathered this frame.</summary>
    public void Flush(Material single)
    {
        FlushInstanced();
        for (int i = 0; i < translucentCount; i++)
        {
            ref readonly var t = ref translucent[i];
            single.Maps[(int)MaterialMapIndex.Albedo].Color = SceneRenderer.ToRaylib(t.Color);
            Raylib.DrawMesh(meshes.Of(t.Shape, Scale.DetailOf(t.Shape, t.Matrix)), single, Matrix4x4.Transpose(t.Matrix));
        }
        translucentCount = 0;
    }

    private void FlushInstanced()
    {
        if (!instancedLoaded) return;
        instancedMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)255);
        for (int i = 0; i < batches.Length; i++)
        {
            var b = batches[i];
            if (b.Count == 0) continue;
            fixed (Matrix4x4* m = b.Matrices)
                Raylib.DrawMeshInstanced(meshes.Of(b.Shape, b.Detail), instancedMaterial, m, b.Count);
        }
    }

    public void Dispose()
    {
        if (instancedLoaded) Raylib.UnloadShader(instancedShader);
    }
}
