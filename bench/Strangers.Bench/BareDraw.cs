using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Strangers.Bench;

/// <summary>
/// A bare Raylib program drawing what the game drew in its last frame, the same way: the same unit
/// meshes at the same details (compounds merged alike), the same instanced shaders and one
/// <c>DrawMeshInstanced</c> per mesh (and per shadow disc), from the same camera, in a window opened as the game
/// opens its own (the same size, 4× multisampling). The instance matrices are gathered once before
/// the clock starts, so a frame holds nothing but Raylib's calls: the game's drawing time over
/// this one is what the game's own work costs on top of drawing the picture.
/// </summary>
internal static unsafe class BareDraw
{
    private sealed class Batch
    {
        public Mesh Mesh;
        public Material Material;
        public readonly List<Matrix4x4> Matrices = new();
        public Matrix4x4[] Array = [];
    }

    /// <summary>Frames per second and milliseconds a frame over <paramref name="seconds"/> after a second's warm-up.</summary>
    public static (double Fps, double Ms) Measure(World world, int width, int height, double seconds)
    {
        var camera = world.Rendering.MainCamera ?? throw new InvalidOperationException("The scene has no camera.");
        var look = world.Rendering.Look ?? new SceneLook();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "bare");
        Raylib.SetTargetFPS(240);
        try
        {
            using var meshes = new UnitMeshes();
            using var compoundMeshes = new CompoundMeshes();
            var lit = Raylib.LoadShaderFromMemory(Shaders.LitInstancedVertex, Shaders.LitFragment);
            lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(lit, "instanceTransform");
            var litMaterial = Raylib.LoadMaterialDefault();
            litMaterial.Shader = lit;
            var shadow = Raylib.LoadShaderFromMemory(Shaders.ShadowInstancedVertex, Shaders.ShadowFragment);
            shadow.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shadow, "instanceTransform");
            var shadowMaterial = Raylib.LoadMaterialDefault();
            shadowMaterial.Shader = shadow;
            shadowMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = SceneRenderer.ShadowColour(1f);

            float aspect = width / (float)height;
            float fov = camera.FieldOfViewAt(aspect);
            var position = camera.Transform.Position;
            var scale = ScreenScale.Of(position, fov, height);
            var view = Matrix4x4.Transpose(Presentation.View(position, camera.Transform.Rotation));
            var projection = Matrix4x4.Transpose(Presentation.Projection(fov, aspect, camera.nearClip, camera.farClip));
            new LightUniforms(lit).Set(look, position);

            var (shapes, shadows) = Gather(world, meshes, compoundMeshes, scale, litMaterial, shadowMaterial);
            var sky = SceneRenderer.ToRaylib(look.skyColor with { A = 1f });

            var clock = Stopwatch.StartNew();
            double from = double.NaN;
            long frames = 0, measured = 0;
            while (clock.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose())
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(sky);
                Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 45f, CameraProjection.Perspective));
                Rlgl.SetMatrixProjection(projection);
                Rlgl.SetMatrixModelView(view);
                Rlgl.SetCullFace(0);
                Draw(shapes);
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Draw(shadows);
                Rlgl.EnableDepthMask();
                Rlgl.SetCullFace(1);
                Raylib.EndMode3D();
                Raylib.EndDrawing();
                frames++;
                if (double.IsNaN(from) && clock.Elapsed.TotalSeconds >= 1.0) { from = clock.Elapsed.TotalSeconds; measured = frames; }
            }
            double span = clock.Elapsed.TotalSeconds - from;
            long counted = frames - measured;
            Raylib.UnloadShader(lit);
            Raylib.UnloadShader(shadow);
            return counted > 0 ? (counted / span, span * 1000.0 / counted) : (double.NaN, double.NaN);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void Draw(List<Batch> batches)
    {
        foreach (var b in batches)
            fixed (Matrix4x4* m = b.Array)
                Raylib.DrawMeshInstanced(b.Mesh, b.Material, m, b.Array.Length);
    }

    /// <summary>The opaque shapes (the scene's visuals and the frame's draw buffer) and the shadows, by mesh, as the game's batches carry them.</summary>
    private static (List<Batch> Shapes, List<Batch> Shadows) Gather(World world, UnitMeshes meshes, CompoundMeshes compoundMeshes, ScreenScale scale,
        Material lit, Material shadow)
    {
        var shapes = new Dictionary<(Shape, Detail), Batch>();
        var merged = new Dictionary<(CompoundShape, int), Batch>();
        void Add(Shape s, Matrix4x4 m, Strangers.Engine.Maths.Color c)
        {
            if (c.A < 1f) return;
            var detail = scale.DetailOf(s, m);
            if (!shapes.TryGetValue((s, detail), out var b)) shapes[(s, detail)] = b = new Batch { Mesh = meshes.Of(s, detail), Material = lit };
            b.Matrices.Add(ShapeBatches.Instance(m, ShapeBatches.Pack(c), 0f, 0f));
        }
        foreach (var v in world.Rendering.Visuals)
            if (v.IsActiveAndEnabled) Add(v.shape, v.DrawMatrix, v.color);
        foreach (var it in world.Rendering.Draw.Items)
        {
            if (it.Compound is not { } compound)
            {
                Add(it.Shape, it.Matrix, it.Color);
                continue;
            }
            int level = CompoundMeshes.LevelFor(scale.UnitPixels(it.Matrix));
            if (!merged.TryGetValue((compound, level), out var b))
                merged[(compound, level)] = b = new Batch { Mesh = compoundMeshes.Of(compound, level), Material = lit };
            b.Matrices.Add(ShapeBatches.Instance(it.Matrix, ShapeBatches.Pack(it.Color), ShapeBatches.Pack(it.SecondColor), ShapeBatches.Pack(it.ThirdColor)));
        }

        var shadows = new Dictionary<Detail, Batch>();
        foreach (var s in world.Rendering.Draw.Shadows)
        {
            if (!(s.Radius > 0f) || !(s.Strength > 0f)) continue;
            var detail = scale.DetailOf(s);
            if (!shadows.TryGetValue(detail, out var b)) shadows[detail] = b = new Batch { Mesh = meshes.DiscOf(detail), Material = shadow };
            var m = SceneRenderer.ShadowMatrix(s);
            m.M14 = Math.Clamp(s.Strength, 0f, 1f);
            b.Matrices.Add(Matrix4x4.Transpose(m));
        }
        var shapeList = shapes.Values.Concat(merged.Values).ToList();
        var shadowList = shadows.Values.ToList();
        foreach (var b in shapeList.Concat(shadowList)) b.Array = b.Matrices.ToArray();
        return (shapeList, shadowList);
    }
}
