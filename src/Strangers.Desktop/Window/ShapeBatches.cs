using System.Numerics;
using Raylib_cs;
using Strangers.Engine;
using EColor = Strangers.Engine.Color;

namespace Strangers.Desktop.Window;

/// <summary>
/// Draws lit unit shapes. One at a time with <c>DrawMesh</c> (the safe path), or gathered per shape
/// and colour and drawn with <c>DrawMeshInstanced</c>. The batches and their matrix arrays are
/// kept from frame to frame, so a steady scene allocates nothing. Translucent shapes are always
/// drawn one at a time.
/// </summary>
internal sealed unsafe class ShapeBatches : IDisposable
{
    private const int MaxBatches = 1024;

    /// <summary>Shapes that look smaller than this on screen (pixels across) use the coarse meshes.</summary>
    public const float CoarseBelowPixels = 28f;

    private sealed class Batch
    {
        public Shape Shape;
        public bool Coarse;
        public EColor Color;
        public Matrix4x4[] Matrices = new Matrix4x4[64];
        public int Count;
    }

    private readonly UnitMeshes meshes;
    private readonly Dictionary<(Shape, bool, EColor), Batch> byKey = new();
    private readonly List<Batch> used = new();
    private Shader instancedShader;
    private Material instancedMaterial;
    private readonly int locSunDirection, locSunColor, locAmbient, locSky, locFog, locView;

    public ShapeBatches(UnitMeshes meshes)
    {
        this.meshes = meshes;
        instancedShader = Raylib.LoadShaderFromMemory(Shaders.LitInstancedVertex, Shaders.LitFragment);
        instancedShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(instancedShader, "instanceTransform");
        instancedMaterial = Raylib.LoadMaterialDefault();
        instancedMaterial.Shader = instancedShader;
        locSunDirection = Raylib.GetShaderLocation(instancedShader, "sunDirection");
        locSunColor = Raylib.GetShaderLocation(instancedShader, "sunColor");
        locAmbient = Raylib.GetShaderLocation(instancedShader, "ambientColor");
        locSky = Raylib.GetShaderLocation(instancedShader, "skyColor");
        locFog = Raylib.GetShaderLocation(instancedShader, "fogColor");
        locView = Raylib.GetShaderLocation(instancedShader, "viewPosition");
    }

    public bool Instanced { get; set; }

    private Vector3 viewPosition;
    private float pixelsPerUnitAtOne;

    /// <summary>Where the camera is and how many pixels one unit spans at one unit's distance (picks the meshes' detail).</summary>
    public void SetView(Vector3 cameraPosition, float pixelsPerUnitAtOneUnit)
    {
        viewPosition = cameraPosition;
        pixelsPerUnitAtOne = pixelsPerUnitAtOneUnit;
    }

    /// <summary>Whether a unit shape placed by <paramref name="world"/> looks small enough for the coarse mesh.</summary>
    private bool IsSmall(in Matrix4x4 world)
    {
        float sx = world.M11 * world.M11 + world.M12 * world.M12 + world.M13 * world.M13;
        float sy = world.M21 * world.M21 + world.M22 * world.M22 + world.M23 * world.M23;
        float sz = world.M31 * world.M31 + world.M32 * world.M32 + world.M33 * world.M33;
        float size = MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
        float distance = Vector3.Distance(world.Translation, viewPosition);
        return size * pixelsPerUnitAtOne < CoarseBelowPixels * MathF.Max(distance, 1e-3f);
    }

    public void SetLight(SceneLook look, Vector3 viewPosition)
    {
        if (Instanced)
            SceneRenderer.SetLightUniforms(instancedShader, locSunDirection, locSunColor, locAmbient, locSky, locFog, locView, look, viewPosition);
    }

    public void Begin()
    {
        for (int i = 0; i < used.Count; i++) used[i].Count = 0;
        used.Clear();
    }

    public void Add(Shape shape, in Matrix4x4 world, EColor color, Material single)
    {
        bool coarse = shape != Shape.Box && IsSmall(world);
        if (!Instanced || color.A < 1f)
        {
            single.Maps[(int)MaterialMapIndex.Albedo].Color = SceneRenderer.ToRaylib(color);
            Raylib.DrawMesh(meshes.Of(shape, coarse), single, Matrix4x4.Transpose(world));
            return;
        }
        if (!byKey.TryGetValue((shape, coarse, color), out var batch))
        {
            if (byKey.Count >= MaxBatches) ForgetIdle();
            batch = new Batch { Shape = shape, Coarse = coarse, Color = color };
            byKey[(shape, coarse, color)] = batch;
        }
        if (batch.Count == 0) used.Add(batch);
        if (batch.Count == batch.Matrices.Length) Array.Resize(ref batch.Matrices, batch.Matrices.Length * 2);
        batch.Matrices[batch.Count++] = Matrix4x4.Transpose(world);
    }

    /// <summary>Draws what was gathered this frame.</summary>
    public void Flush()
    {
        for (int i = 0; i < used.Count; i++)
        {
            var b = used[i];
            if (b.Count == 0) continue;
            instancedMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = SceneRenderer.ToRaylib(b.Color);
            fixed (Matrix4x4* m = b.Matrices)
                Raylib.DrawMeshInstanced(meshes.Of(b.Shape, b.Coarse), instancedMaterial, m, b.Count);
        }
    }

    /// <summary>Drops batches unused this frame (many colours came and went).</summary>
    private void ForgetIdle()
    {
        byKey.Clear();
        for (int i = 0; i < used.Count; i++) byKey[(used[i].Shape, used[i].Coarse, used[i].Color)] = used[i];
    }

    public void Dispose() => Raylib.UnloadShader(instancedShader);
}
