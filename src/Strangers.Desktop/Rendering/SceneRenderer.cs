using System.Numerics;
using Raylib_cs;
using EColor = Strangers.Engine.Maths.Color;
using RColor = Raylib_cs.Color;

namespace Strangers.Desktop.Rendering;

/// <summary>
/// Draws the scene from the main camera: the sky colour, every <see cref="Visual"/> (bodies drawn
/// between their last two physics poses), the frame's <see cref="DrawBuffer"/> shapes, blob
/// shadows on the floors the world's <see cref="ShadowFloors"/> found (it casts no rays itself), and the debug lines when the debug view is on. Shapes share the unit meshes and a
/// lighting shader fed from the scene's <see cref="SceneLook"/>. Nothing is allocated per frame.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    private static readonly SceneLook DefaultLook = new();

    private ShadowItem[] visualShadows = new ShadowItem[64];
    private int visualShadowCount;

    private readonly UnitMeshes meshes;
    private readonly ShapeBatches batches;
    private Shader lit;
    private Shader shadow;
    private Shader shadowInstanced;
    private Shader checker;
    private Material litMaterial;
    private Material checkerMaterial;
    private readonly LightUniforms checkerLight;
    private readonly int checkerColorLocation, checkerSizeLocation;
    private Material shadowMaterial;
    private Material shadowInstancedMaterial;
    /// <summary>The shadows' instance matrices, a list per disc <see cref="Detail"/>.</summary>
    private readonly Matrix4x4[][] shadowMatrices = [new Matrix4x4[256], new Matrix4x4[256], new Matrix4x4[256], new Matrix4x4[256]];
    private readonly int[] shadowCounts = new int[4];
    private readonly LightUniforms light;

    public SceneRenderer() : this(UnitMeshes.Prepare()) { }

    /// <summary>A renderer whose unit shapes were built ahead (<see cref="UnitMeshes.Prepare"/>, on any thread): it only uploads them.</summary>
    public SceneRenderer(UnitMeshes.Prepared shapes)
    {
        meshes = new UnitMeshes(shapes);
        lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        shadow = Raylib.LoadShaderFromMemory(Shaders.ShadowSingleVertex, Shaders.ShadowFragment);
        litMaterial = Raylib.LoadMaterialDefault();
        litMaterial.Shader = lit;
        shadowMaterial = Raylib.LoadMaterialDefault();
        shadowMaterial.Shader = shadow;
        light = new LightUniforms(lit);
        checker = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.CheckerFragment);
        checkerMaterial = Raylib.LoadMaterialDefault();
        checkerMaterial.Shader = checker;
        checkerLight = new LightUniforms(checker);
        checkerColorLocation = Raylib.GetShaderLocation(checker, "checkerColor");
        checkerSizeLocation = Raylib.GetShaderLocation(checker, "checkerSize");
        batches = new ShapeBatches(meshes);
    }

    /// <summary>Draw opaque shapes instanced, one draw per kind of shape (else one <c>DrawMesh</c> each, the safe path).</summary>
    public bool Instanced
    {
        get => batches.Instanced;
        set
        {
            // The instanced programs are compiled when first asked for, after the first frame.
            if (value && !shadowInstancedLoaded) LoadInstancedShadow();
            batches.Instanced = value;
        }
    }

    private bool shadowInstancedLoaded;

    private void LoadInstancedShadow()
    {
        shadowInstanced = Raylib.LoadShaderFromMemory(Shaders.ShadowInstancedVertex, Shaders.ShadowFragment);
        shadowInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shadowInstanced, "instanceTransform");
        shadowInstancedMaterial = Raylib.LoadMaterialDefault();
        shadowInstancedMaterial.Shader = shadowInstanced;
        shadowInstancedMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ShadowColour(1f);
        shadowInstancedLoaded = true;
    }

    public void Draw(World world, int width, int height)
    {
        var rendering = world.Rendering;
        var look = rendering.Look is { } l && l.IsActiveAndEnabled ? l : DefaultLook;
        Raylib.ClearBackground(ToRaylib(look.skyColor with { A = 1f }));
        var camera = rendering.MainCamera;
        if (camera is null) return;
        DrawSky(look, camera, camera.FieldOfViewAt(width / (float)Math.Max(1, height)), width, height);

        var camPos = camera.Transform.Position;
        Matrix4x4 view = Presentation.View(camPos, camera.Transform.Rotation);
        float viewFov = camera.FieldOfViewAt(width / (float)Math.Max(1, height));
        Matrix4x4 projection = Presentation.Projection(viewFov, width / (float)Math.Max(1, height), camera.nearClip, camera.farClip);

        SetLight(look, camPos);
        batches.SetLight(look, camPos);
        batches.Scale = ScreenScale.Of(camPos, viewFov, height);
        batches.View = new ViewVolume(view * projection);

        // BeginMode3D saves raylib's matrices (EndMode3D restores them); ours replace them in between.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 45f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.SetCullFace(CullFront);

        var items = rendering.Draw.Items;
        batches.Begin(items, rendering.Visuals.Count);
        DrawVisuals(world);
        for (int i = 0; i < items.Length; i++) batches.Add(items[i], litMaterial);
        batches.Flush(litMaterial);

        DrawShadows(visualShadows.AsSpan(0, visualShadowCount), rendering.Draw.Shadows);
        if (rendering.DebugView)
        {
            // Debug lines show through everything.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
            DrawDebugLines(world.Debug.Lines);
            DrawBodyAxes(world);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Draws one instanced white box over a small off-screen target and reads it back: true when
    /// it shows. (Instanced drawing has been seen to draw nothing with some raylib builds and drivers.)
    /// </summary>
    public bool InstancingDrawsHere()
    {
        const int size = 8;
        var target = Raylib.LoadRenderTexture(size, size);
        if (target.Id == 0) return false;
        bool was = batches.Instanced;
        try
        {
            batches.Instanced = true;
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new RColor((byte)0, (byte)0, (byte)0, (byte)255));
            Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 45f, CameraProjection.Perspective));
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Presentation.Projection(60f, 1f, 0.1f, 10f)));
            Rlgl.SetMatrixModelView(Matrix4x4.Identity);
            Rlgl.SetCullFace(CullFront);
            batches.SetLight(new SceneLook { ambientColor = EColor.White, sunColor = EColor.White }, Vector3.Zero);
            batches.Scale = ScreenScale.Of(Vector3.Zero, 60f, size);
            batches.View = default;
            batches.Begin(default, 1);
            batches.Add(Shape.Box, Matrix4x4.CreateScale(4f) * Matrix4x4.CreateTranslation(0f, 0f, 3f), EColor.White, litMaterial);
            batches.Flush(litMaterial);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(CullBack);
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            var c = Raylib.GetImageColor(image, size / 2, size / 2);
            Raylib.UnloadImage(image);
            return c.R > 60;
        }
        finally
        {
            batches.Instanced = was;
            Raylib.UnloadRenderTexture(target);
        }
    }

    private void DrawVisuals(World world)
    {
        var visuals = world.Rendering.Visuals;
        var floors = world.Rendering.Floors;
        float alpha = world.Time.InterpolationAlpha;
        visualShadowCount = 0;
        // Each visual casts one shadow at most.
        if (visualShadows.Length < visuals.Count) Array.Resize(ref visualShadows, visuals.Count);
        for (int i = 0; i < visuals.Count; i++)
        {
            var v = visuals[i];
            if (!v.IsActiveAndEnabled) continue;
            Matrix4x4 m = v.DrawMatrix;
            m = Interpolated(v, m, alpha);
            if (v.checkerColor.A > 0f) DrawChecker(v, m);
            else batches.Add(v.shape, m, v.color, litMaterial);
            if (v.castShadow && floors.TryGet(v, out float floor)) AddShadow(v, m, floor);
        }
    }

    /// <summary>A shape with a checkerboard (a floor): drawn on its own with the checker shader.</summary>
    private void DrawChecker(Visual v, in Matrix4x4 m)
    {
        var c = v.checkerColor;
        Raylib.SetShaderValue(checker, checkerColorLocation, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(checker, checkerSizeLocation, v.checkerSize, ShaderUniformDataType.Float);
        checkerMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(v.color with { A = 1f });
        Raylib.DrawMesh(meshes.Of(v.shape), checkerMaterial, Matrix4x4.Transpose(m));
    }

    /// <summary>
    /// A blob shadow on the floor below a shape: as wide as the shape, fainter the higher the
    /// shape's bottom is above the floor.
    /// </summary>
    private void AddShadow(Visual v, in Matrix4x4 m, float floor)
    {
        Vector3 centre = m.Translation;
        float halfHeight = ShadowFloors.HalfHeight(v.shape, m);
        float radius = 0.5f * MathF.Max(new Vector2(m.M11, m.M13).Length(), new Vector2(m.M31, m.M33).Length()) * 1.1f;
        if (!(radius > 0.01f)) return;
        // A tall thin prop (a post, a lamp) pools a little shade round its foot, wider than the post itself.
        radius = MathF.Max(radius, MathF.Min(halfHeight * 0.45f, 0.6f));
        float gap = centre.Y - halfHeight - floor;
        if (gap < -0.05f || gap > ShadowFloors.Reach) return;
        float strength = 0.4f * (1f - Math.Clamp(gap / 3f, 0f, 0.85f));
        if (visualShadowCount == visualShadows.Length) Array.Resize(ref visualShadows, visualShadows.Length * 2);
        ref var s = ref visualShadows[visualShadowCount++];
        s.Position = new Vector3(centre.X, floor, centre.Z);
        s.Radius = radius * (1f + 0.15f * Math.Clamp(gap, 0f, 2f));
        s.Strength = strength;
    }

    /// <summary>The drawn matrix moved with its body from the body's pose to its draw pose (<see cref="RigidBody.GetDrawPose(float, out Vector3, out Quaternion)"/>).</summary>
    internal static Matrix4x4 Interpolated(Visual v, Matrix4x4 m, float alpha)
    {
        var body = v.Object.GetBehaviourInParent<RigidBody>();
        if (body is null || !body.IsActiveAndEnabled) return m;
        body.GetDrawPose(alpha, out var position, out var rotation);
        var t = body.Transform;
        if (position == t.Position && rotation == t.Rotation) return m;
        Matrix4x4 current = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        if (!Matrix4x4.Invert(current, out var inverse)) return m;
        return m * inverse * (Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));
    }

    /// <summary>
    /// The blob shadows, over the opaque shapes and without writing depth: instanced when the
    /// shapes are, one draw per disc detail (each strength carried in its matrix), else one
    /// <c>DrawMesh</c> each. A shadow a few pixels wide takes a disc of few sides: its soft rim
    /// hides the corners.
    /// </summary>
    private void DrawShadows(ReadOnlySpan<ShadowItem> first, ReadOnlySpan<ShadowItem> second)
    {
        if (first.Length + second.Length == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        if (Instanced)
        {
            Array.Clear(shadowCounts);
            // A disc detail's list that runs out of room grows to hold every shadow of the frame.
            int total = first.Length + second.Length;
            AddShadowMatrices(first, total);
            AddShadowMatrices(second, total);
            for (int d = 0; d < shadowMatrices.Length; d++)
            {
                if (shadowCounts[d] == 0) continue;
                fixed (Matrix4x4* m = shadowMatrices[d])
                    Raylib.DrawMeshInstanced(meshes.DiscOf((Detail)d), shadowInstancedMaterial, m, shadowCounts[d]);
            }
        }
        else
        {
            DrawShadowsOneByOne(first);
            DrawShadowsOneByOne(second);
        }
        Rlgl.EnableDepthMask();
    }

    private void AddShadowMatrices(ReadOnlySpan<ShadowItem> shadows, int total)
    {
        for (int i = 0; i < shadows.Length; i++)
        {
            ref readonly var s = ref shadows[i];
            if (!(s.Radius > 0f) || !(s.Strength > 0f) || !batches.View.Sees(s.Position, s.Radius)) continue;
            int d = (int)batches.Scale.DetailOf(s);
            ref var list = ref shadowMatrices[d];
            if (shadowCounts[d] == list.Length) Array.Resize(ref list, Math.Max(list.Length * 2, total + total / 4));
            Matrix4x4 m = ShadowMatrix(s);
            m.M14 = Math.Clamp(s.Strength, 0f, 1f);
            list[shadowCounts[d]++] = Matrix4x4.Transpose(m);
        }
    }

    private void DrawShadowsOneByOne(ReadOnlySpan<ShadowItem> shadows)
    {
        for (int i = 0; i < shadows.Length; i++)
        {
            ref readonly var s = ref shadows[i];
            if (!(s.Radius > 0f) || !(s.Strength > 0f) || !batches.View.Sees(s.Position, s.Radius)) continue;
            shadowMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ShadowColour(s.Strength);
            Raylib.DrawMesh(meshes.DiscOf(batches.Scale.DetailOf(s)), shadowMaterial, Matrix4x4.Transpose(ShadowMatrix(s)));
        }
    }

    internal static Matrix4x4 ShadowMatrix(in ShadowItem s) =>
        Matrix4x4.CreateScale(s.Radius, 1f, s.Radius) * Matrix4x4.CreateTranslation(s.Position + new Vector3(0f, 0.012f, 0f));

    internal static RColor ShadowColour(float strength) => new((byte)10, (byte)12, (byte)18, ToByte(strength));

    private static void DrawDebugLines(IReadOnlyList<DebugLine> lines)
    {
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            Raylib.DrawLine3D(l.From, l.To, ToRaylib(l.Color));
        }
    }

    private readonly List<RigidBody> bodies = new();

    /// <summary>Debug markers: each body's right (red), up (green) and forward (blue), half a unit long.</summary>
    private void DrawBodyAxes(World world)
    {
        bodies.Clear();
        world.FindAll(bodies);
        for (int i = 0; i < bodies.Count; i++)
        {
            var t = bodies[i].Transform;
            Vector3 p = t.Position;
            Raylib.DrawLine3D(p, p + t.Right * 0.5f, new RColor((byte)230, (byte)40, (byte)40, (byte)255));
            Raylib.DrawLine3D(p, p + t.Up * 0.5f, new RColor((byte)40, (byte)200, (byte)40, (byte)255));
            Raylib.DrawLine3D(p, p + t.Forward * 0.5f, new RColor((byte)40, (byte)80, (byte)240, (byte)255));
        }
    }

    private void SetLight(SceneLook look, Vector3 viewPosition)
    {
        light.Set(look, viewPosition);
        checkerLight.Set(look, viewPosition);
    }

    /// <summary>
    /// The sky: <see cref="SceneLook.skyColor"/> overhead fading to <see cref="SceneLook.horizonColor"/>
    /// at the camera's horizon line, and the horizon colour below it (where the ground covers it).
    /// </summary>
    private static void DrawSky(SceneLook look, Camera camera, float fieldOfView, int width, int height)
    {
        if (!(look.horizonColor.A > 0f)) return;
        // Where a level view ray meets the screen: above the middle by tan(pitch) of the focal length.
        Vector3 forward = camera.Transform.Forward;
        float pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        float focal = height / (2f * MathF.Tan(fieldOfView * MathF.PI / 360f));
        int horizon = (int)Math.Clamp(height * 0.5f + MathF.Tan(pitch) * focal, 0f, height);
        var sky = ToRaylib(look.skyColor with { A = 1f });
        var low = ToRaylib(Blend(look.skyColor, look.horizonColor) with { A = 1f });
        if (horizon > 0) Raylib.DrawRectangleGradientV(0, 0, width, horizon, sky, low);
        if (horizon < height) Raylib.DrawRectangle(0, horizon, width, height - horizon, low);
    }

    private static EColor Blend(EColor under, EColor over) =>
        new(under.R + (over.R - under.R) * over.A, under.G + (over.G - under.G) * over.A, under.B + (over.B - under.B) * over.A, 1f);

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    internal static RColor ToRaylib(EColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public void Dispose()
    {
        batches.Dispose();
        Raylib.UnloadShader(lit);
        Raylib.UnloadShader(shadow);
        if (shadowInstancedLoaded) Raylib.UnloadShader(shadowInstanced);
        Raylib.UnloadShader(checker);
        meshes.Dispose();
    }
}
