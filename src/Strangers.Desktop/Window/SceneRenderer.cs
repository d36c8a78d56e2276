/*
 * Draws one frame of the world as its main camera sees it, between the caller's BeginDrawing and
 * EndDrawing. Draw clears to the sky colour, lights the shaders, swaps in its own matrices and
 * then submits visuals, draw-buffer shapes, shadows and debug lines, in that order. Solid shapes
 * pass through ShapeBatches, which draws them at once or gathers them until Flush, so shadows must
 * wait for that flush. World matrices are built for row vectors and transposed when handed to
 * raylib. The window must be open from construction until Dispose, since shaders and meshes live
 * on the graphics device.
 */
using System.Numerics;
using Raylib_cs;
using Strangers.Engine;
using EColor = Strangers.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Strangers.Desktop.Window;

/// <summary>
/// Draws the scene from the main camera: the sky colour, every <see cref="Visual"/> (bodies drawn
/// between their last two physics poses), the frame's <see cref="DrawBuffer"/> shapes, blob
/// shadows, and the debug lines when the debug view is on. Shapes share the unit meshes and a
/// lighting shader fed from the scene's <see cref="SceneLook"/>. Nothing is allocated per frame.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// These are rlgl's cull modes, naming the faces that are discarded. Draw switches to front
    /// culling for the scene and must set back culling again before the UI is drawn.
    /// </summary>
    private const int CullFront = 0;
    private const int CullBack = 1;
    /// <summary>A body that moved further than this between two steps was placed by game code: drawn where it is.</summary>
    private const float TeleportDistance = 1f;

    private static readonly SceneLook DefaultLook = new();

    private readonly UnitMeshes meshes = new();
    private readonly ShapeBatches batches;
    private Shader lit;
    private Shader shadow;
    /// <summary>
    /// ShapeBatches.Add overwrites this material's albedo before each single draw, so a colour set
    /// here does not last.
    /// </summary>
    private Material litMaterial;
    private Material shadowMaterial;
    /// <summary>
    /// Uniform locations belong to one shader program; ShapeBatches looks up its own set for the
    /// instanced shader.
    /// </summary>
    private readonly int locSunDirection, locSunColor, locAmbient, locSky, locFog, locView;

    public SceneRenderer()
    {
        lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        shadow = Raylib.LoadShaderFromMemory(Shaders.ShadowVertex, Shaders.ShadowFragment);
        litMaterial = Raylib.LoadMaterialDefault();
        litMaterial.Shader = lit;
        shadowMaterial = Raylib.LoadMaterialDefault();
        shadowMaterial.Shader = shadow;
        locSunDirection = Raylib.GetShaderLocation(lit, "sunDirection");
        locSunColor = Raylib.GetShaderLocation(lit, "sunColor");
        locAmbient = Raylib.GetShaderLocation(lit, "ambientColor");
        locSky = Raylib.GetShaderLocation(lit, "skyColor");
        locFog = Raylib.GetShaderLocation(lit, "fogColor");
        locView = Raylib.GetShaderLocation(lit, "viewPosition");
        batches = new ShapeBatches(meshes);
    }

    /// <summary>Draw the scene's shapes one by one instead of instanced (the safe path).</summary>
    public bool Instanced
    {
        get => batches.Instanced;
        set => batches.Instanced = value;
    }

    public void Draw(World world, int width, int height)
    {
        var rendering = world.Rendering;
        var look = rendering.Look is { } l && l.IsActiveAndEnabled ? l : DefaultLook;
        // Alpha is forced to 1, so a translucent sky colour still clears to an opaque background.
        Raylib.ClearBackground(ToRaylib(look.skyColor with { A = 1f }));
        var camera = rendering.MainCamera;
        // Without a camera the frame is just the sky colour.
        if (camera is null) return;

        var camPos = camera.Transform.Position;
        Matrix4x4 view = Presentation.View(camPos, camera.Transform.Rotation);
        // A window of height 0 counts as 1 pixel high, which keeps the aspect ratio finite.
        Matrix4x4 projection = Presentation.Projection(camera.fieldOfView, width / (float)Math.Max(1, height), camera.nearClip, camera.farClip);

        SetLight(look, camPos);
        batches.SetLight(look, camPos);

        // BeginMode3D saves raylib's matrices (EndMode3D restores them); ours replace them in between.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 45f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.SetCullFace(CullFront);

        batches.Begin();
        DrawVisuals(world);
        var items = rendering.Draw.Items;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            batches.Add(it.Shape, it.Matrix, it.Color, litMaterial);
        }
        // Gathered shapes must be in the depth buffer before the shadows are tested against it.
        batches.Flush(litMaterial);

        DrawShadows(rendering.Draw.Shadows);
        if (rendering.DebugView) DrawDebugLines(world.Debug.Lines);

        // Debug lines wait in rlgl's batch; they must be drawn before the cull mode changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
    }

    private void DrawVisuals(World world)
    {
        var visuals = world.Rendering.Visuals;
        float alpha = world.Time.InterpolationAlpha;
        // Before the first physics step there is no earlier pose to blend from.
        bool stepped = world.Time.PhysicsStepCount > 0;
        for (int i = 0; i < visuals.Count; i++)
        {
            var v = visuals[i];
            if (!v.IsActiveAndEnabled) continue;
            Matrix4x4 m = v.DrawMatrix;
            if (stepped) m = Interpolated(v, m, alpha);
            batches.Add(v.shape, m, v.color, litMaterial);
        }
    }

    /// <summary>The drawn matrix moved from the body's last pose to its pose between the last two steps.</summary>
    private static Matrix4x4 Interpolated(Visual v, Matrix4x4 m, float alpha)
    {
        var body = v.Object.GetBehaviourInParent<RigidBody>();
        if (body is null || !body.IsActiveAndEnabled || alpha >= 1f) return m;
        var t = body.Transform;
        Vector3 pos = t.Position;
        Vector3 prev = body.PreviousPosition;
        // Compares squares to spare a root: a move of 1.2 gives 1.44 > 1, so the body is not
        // blended.
        if (Vector3.DistanceSquared(pos, prev) > TeleportDistance * TeleportDistance) return m;
        Quaternion rot = t.Rotation;
        Matrix4x4 current = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        if (!Matrix4x4.Invert(current, out var inverse)) return m;
        Quaternion between = Quaternion.Slerp(body.PreviousRotation, rot, alpha);
        Matrix4x4 drawn = Matrix4x4.CreateFromQuaternion(between) * Matrix4x4.CreateTranslation(Vector3.Lerp(prev, pos, alpha));
        // Read left to right: the inverse takes the visual into the body's space, then drawn
        // places it at the blended pose. A body going from x = 2 to 2.4 at alpha 0.25 is drawn at
        // 2.1, and a visual 0.5 beside it at 2.6 instead of 2.9.
        return m * inverse * drawn;
    }

    private void DrawShadows(ReadOnlySpan<ShadowItem> shadows)
    {
        if (shadows.Length == 0) return;
        Rlgl.DrawRenderBatchActive();
        // Shadows are still depth-tested but write no depth, so overlapping discs don't hide one
        // another.
        Rlgl.DisableDepthMask();
        for (int i = 0; i < shadows.Length; i++)
        {
            ref readonly var s = ref shadows[i];
            // Written as negated comparisons so that NaN is skipped along with zero and negative
            // values.
            if (!(s.Radius > 0f) || !(s.Strength > 0f)) continue;
            shadowMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new RColor((byte)10, (byte)12, (byte)18, ToByte(s.Strength));
            // The small lift keeps the disc from flickering against a floor at the same height.
            Matrix4x4 m = Matrix4x4.CreateScale(s.Radius, 1f, s.Radius) * Matrix4x4.CreateTranslation(s.Position + new Vector3(0f, 0.012f, 0f));
            Raylib.DrawMesh(meshes.Disc, shadowMaterial, Matrix4x4.Transpose(m));
        }
        Rlgl.EnableDepthMask();
    }

    private static void DrawDebugLines(IReadOnlyList<DebugLine> lines)
    {
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            Raylib.DrawLine3D(l.From, l.To, ToRaylib(l.Color));
        }
    }

    private void SetLight(SceneLook look, Vector3 viewPosition) =>
        SetLightUniforms(lit, locSunDirection, locSunColor, locAmbient, locSky, locFog, locView, look, viewPosition);

    internal static void SetLightUniforms(Shader shader, int sunDir, int sunColor, int ambient, int sky, int fog, int view, SceneLook look, Vector3 viewPosition)
    {
        // A near-zero direction cannot be normalised, so the light then points straight down.
        Vector3 d = look.sunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(look.sunDirection) : -Vector3.UnitY;
        Raylib.SetShaderValue(shader, sunDir, d, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, sunColor, Rgb(look.sunColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, ambient, Rgb(look.ambientColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, sky, Rgb(look.skyColor), ShaderUniformDataType.Vec3);
        var f = look.fogColor;
        Raylib.SetShaderValue(shader, fog, new Vector4(f.R, f.G, f.B, f.A), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, view, viewPosition, ShaderUniformDataType.Vec3);
    }

    private static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Out-of-range channels are clamped rather than wrapped: 0.5 gives 128, 1.2 gives 306 and then
    /// 255.
    /// </summary>
    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    internal static RColor ToRaylib(EColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public void Dispose()
    {
        // The batches borrow the meshes, so the meshes are released last.
        batches.Dispose();
        Raylib.UnloadShader(lit);
        Raylib.UnloadShader(shadow);
        meshes.Dispose();
    }
}
