using System.Numerics;

namespace Strangers.Game.Player;

/// <summary>
/// Keeps the camera at the offset from its aim point that the scene was authored with, aiming a
/// little ahead of the target along the target's forward, and glides there with critically damped
/// smoothing in the physics step. It moves the camera and never turns it. A scene whose world ends
/// along x sets <see cref="minX"/> and <see cref="maxX"/>, so the camera stops short of looking out
/// past the ends.
/// </summary>
public sealed class FollowCam : Behaviour
{
    /// <summary>The object followed (the walker's body).</summary>
    public Transform? target;
    /// <summary>Smooth time, seconds; larger follows more slowly.</summary>
    public float smoothTime;
    /// <summary>How far ahead of the target, along its forward, the camera aims.</summary>
    public float anticipation;
    /// <summary>The least x the camera glides to; none unless the scene sets it.</summary>
    public float minX = float.NegativeInfinity;
    /// <summary>The greatest x the camera glides to; none unless the scene sets it.</summary>
    public float maxX = float.PositiveInfinity;

    private Vector3 offset;
    private Vector3 velocity;

    protected override void OnCreated()
    {
        if (!(minX <= maxX))
            throw SceneWiring.Error(this, nameof(maxX), SceneWiring.Number(maxX), $"expected at least minX ({SceneWiring.Number(minX)})");
    }

    /// <summary>
    /// Measures the offset once: from where the camera's forward ray meets the target's horizontal
    /// plane to the camera. A camera that looks level or upwards keeps a zero offset.
    /// </summary>
    protected override void OnStart()
    {
        if (!target.IsAlive()) return;
        Vector3 origin = Transform.Position;
        Vector3 direction = Transform.Forward;
        if (Mathx.RayPlane(origin, direction, target.Position, Mathx.Up, out float distance))
            offset = origin - (origin + direction * distance);
    }

    protected override void OnPhysicsStep()
    {
        if (!target.IsAlive()) return;
        Vector3 aim = target.Position + target.Forward * anticipation + offset;
        aim.X = MathF.Min(MathF.Max(aim.X, minX), maxX);
        Transform.Position = Mathx.SmoothDamp(Transform.Position, aim, ref velocity, smoothTime, DeltaTime);
    }
}
