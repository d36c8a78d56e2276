using System.Numerics;

namespace Strangers.Engine.Rendering;

/// <summary>The primitive shapes the host can draw.</summary>
public enum Shape { Box, Sphere, Capsule, Cylinder }

/// <summary>
/// A lit shape drawn at its object's transform. Unit sizes: a box of 1 × 1 × 1, a sphere of
/// diameter 1, a capsule and a cylinder of diameter 1 and height 2 along local y; <see cref="size"/>
/// and the transform's scale stretch them.
/// </summary>
public sealed class Visual : Behaviour
{
    public Shape shape = Shape.Box;
    [NonNegative] public Vector3 size = Vector3.One;
    public Color color = Color.White;
    public bool castShadow = true;
    /// <summary>
    /// A second colour laid over the shape's top as a checkerboard of <see cref="checkerSize"/>-metre
    /// squares in world space (one seamless floor instead of many tiles); none while its alpha is 0.
    /// </summary>
    public Color checkerColor = new(0f, 0f, 0f, 0f);
    public float checkerSize = 2f;

    internal bool WasVisible { get; set; }

    /// <summary>The world matrix of the drawn unit shape.</summary>
    public Matrix4x4 DrawMatrix => Matrix4x4.CreateScale(size) * Transform.LocalToWorld;

    /// <summary>A sphere that holds the drawn shape.</summary>
    public float BoundingRadius
    {
        get
        {
            Vector3 s = size * Transform.LossyScale;
            float h = shape is Shape.Capsule or Shape.Cylinder ? 2f : 1f;
            return 0.5f * new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y) * h, MathF.Abs(s.Z)).Length();
        }
    }

    protected internal override void OnCreated() => World.Rendering.Visuals.Add(this);
    protected internal override void OnDestroyed() => World.Rendering.Visuals.Remove(this);
}
