using System.Numerics;

namespace Strangers.Engine.Rendering;

/// <summary>
/// The bounds of something drawn by code rather than by a <see cref="Visual"/> (a character its rig
/// draws): its drawer keeps <see cref="center"/> and <see cref="radius"/> up to date, and the world
/// reports to the behaviours of its object when it comes into or goes out of every camera's view,
/// as it does for a visual's.
/// </summary>
public sealed class DrawnBounds : Behaviour
{
    /// <summary>World centre of a sphere that holds what is drawn.</summary>
    public Vector3 center;
    public float radius = 1f;

    internal bool WasVisible { get; set; }

    protected internal override void OnCreated() => World.Rendering.Bounds.Add(this);
    protected internal override void OnDestroyed() => World.Rendering.Bounds.Remove(this);
}
