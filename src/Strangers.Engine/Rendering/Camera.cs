using System.Numerics;

namespace Strangers.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its object's forward (+z). Among the active cameras the one
/// with the highest <see cref="depth"/> (the first on a tie) is the main camera: it is drawn and it
/// casts the pointer's rays.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view, degrees.</summary>
    [Within(1, 179)] public float fieldOfView = 50f;
    [Positive, NotAbove(nameof(farClip))] public float nearClip = 0.1f;
    [Positive] public float farClip = 400f;
    public int depth;
    /// <summary>
    /// On a screen narrower than this aspect (width / height) the camera widens its vertical field of
    /// view so it sees as wide as it would at this aspect (a tall phone still frames what a wide
    /// screen does); 0 keeps <see cref="fieldOfView"/> at every shape.
    /// </summary>
    public float fitWidthAspect;

    /// <summary>The vertical field of view the camera sees with, degrees: <see cref="fieldOfView"/>, widened on a narrow screen.</summary>
    public float ViewFieldOfView => FieldOfViewAt(Aspect);

    /// <summary><see cref="ViewFieldOfView"/> on a screen of aspect <paramref name="aspect"/>.</summary>
    public float FieldOfViewAt(float aspect)
    {
        float fov = Math.Clamp(fieldOfView, 1f, 179f);
        if (!(fitWidthAspect > 0f) || !(aspect > 0f) || aspect >= fitWidthAspect) return fov;
        float tan = MathF.Tan(fov * 0.5f * Mathx.Deg2Rad) * fitWidthAspect / aspect;
        return Math.Clamp(2f * MathF.Atan(tan) * Mathx.Rad2Deg, 1f, 179f);
    }

    public float Aspect => World.Input.ScreenHeight <= 0 ? 1f : World.Input.ScreenWidth / (float)World.Input.ScreenHeight;

    /// <summary>The ray from the camera through a screen point in pixels (origin bottom left).</summary>
    public Ray ScreenPointToRay(Vector2 p)
    {
        float w = Math.Max(1, World.Input.ScreenWidth), h = Math.Max(1, World.Input.ScreenHeight);
        float ny = (p.Y / h) * 2f - 1f, nx = (p.X / w) * 2f - 1f;
        float tan = MathF.Tan(ViewFieldOfView * 0.5f * Mathx.Deg2Rad);
        Vector3 local = new(nx * tan * Aspect, ny * tan, 1f);
        Vector3 dir = Vector3.Normalize(Transform.TransformDirection(local));
        return new Ray(Transform.Position, dir);
    }

    /// <summary>
    /// Where a world point appears in the view: x and y from −1 to 1 across the screen (origin at the
    /// centre, y up) when it is on screen. False for a point behind the camera; <paramref name="view"/>
    /// then points the way it lies, mirrored as a screen would show it turned round.
    /// </summary>
    public bool WorldToView(Vector3 point, out Vector2 view)
    {
        Vector3 local = Transform.InverseTransformDirection(point - Transform.Position);
        float tanY = MathF.Tan(ViewFieldOfView * 0.5f * Mathx.Deg2Rad);
        float tanX = tanY * Aspect;
        float z = MathF.Abs(local.Z) < 1e-4f ? 1e-4f : MathF.Abs(local.Z);
        view = new Vector2(local.X / (z * tanX), local.Y / (z * tanY));
        return local.Z > 1e-4f;
    }

    /// <summary>Whether a sphere lies at least partly inside the view.</summary>
    public bool SeesSphere(Vector3 center, float radius)
    {
        Vector3 local = Transform.InverseTransformDirection(center - Transform.Position);
        if (local.Z + radius < nearClip || local.Z - radius > farClip) return false;
        float tanY = MathF.Tan(ViewFieldOfView * 0.5f * Mathx.Deg2Rad);
        float tanX = tanY * Aspect;
        // Distance from the sphere's centre to each side plane of the frustum.
        float cy = 1f / MathF.Sqrt(1f + tanY * tanY), cx = 1f / MathF.Sqrt(1f + tanX * tanX);
        if ((local.Y - local.Z * tanY) * cy > radius) return false;
        if ((-local.Y - local.Z * tanY) * cy > radius) return false;
        if ((local.X - local.Z * tanX) * cx > radius) return false;
        if ((-local.X - local.Z * tanX) * cx > radius) return false;
        return true;
    }

    protected internal override void OnCreated() => World.Rendering.Cameras.Add(this);
    protected internal override void OnDestroyed() => World.Rendering.Cameras.Remove(this);
}
