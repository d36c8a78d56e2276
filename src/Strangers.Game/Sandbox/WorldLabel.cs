using System.Numerics;

namespace Strangers.Game.Sandbox;

/// <summary>
/// Keeps its object's <see cref="UIRect"/> over a point of the world as the main camera sees it:
/// <see cref="offset"/> above <see cref="target"/> (or above this label's own authored world
/// <see cref="point"/> without one). A point behind the camera, or farther than
/// <see cref="maxDistance"/>, puts the label out of sight.
/// </summary>
public sealed class WorldLabel : Behaviour
{
    public Transform? target;
    /// <summary>The world point labelled when there is no target.</summary>
    public Vector3 point;
    public Vector3 offset;
    public float maxDistance = 60f;

    private const float OutOfSight = 1e5f;

    protected override void OnFrame()
    {
        var camera = World.Rendering.MainCamera;
        var canvas = Canvas.Of(Object);
        if (camera is null || canvas is null) return;
        Vector3 world = (target.IsAlive() ? target.Position : point) + offset;
        Vector3 local = camera.Transform.InverseTransformDirection(world - camera.Transform.Position);
        if (local.Z <= camera.nearClip || local.Z > maxDistance)
        {
            Transform.LocalPosition = new Vector3(OutOfSight, OutOfSight, 0f);
            return;
        }
        float tan = MathF.Tan(camera.ViewFieldOfView * 0.5f * Mathx.Deg2Rad);
        float nx = local.X / (local.Z * tan * camera.Aspect), ny = local.Y / (local.Z * tan);
        Vector2 half = canvas.Size * 0.5f;
        Transform.LocalPosition = new Vector3(nx * half.X, ny * half.Y, 0f);
    }
}
