using System.Numerics;

namespace Strangers.Engine.Rendering;

/// <summary>One unit primitive of a <see cref="CompoundShape"/>, placed in the compound's own space and painted in one of its colours (0 to 2).</summary>
public readonly record struct CompoundPart(Shape Shape, Matrix4x4 Placement, int Colour);

/// <summary>
/// Unit primitives that never move apart (a head with its eyes and cap), drawn as one shape in up to
/// three colours: a host may merge the parts into one mesh, so that a crowd of them costs one draw
/// per mesh detail instead of one per part. Its parts are fixed when it is made; a host keeps what
/// it builds from it for as long as the compound lives, so make one per kind of thing and reuse it.
/// </summary>
public sealed class CompoundShape
{
    public const int Colours = 3;

    private readonly CompoundPart[] parts;

    public CompoundShape(string name, params CompoundPart[] parts)
    {
        if (parts.Length == 0) throw new ArgumentException($"The compound shape {name} has no parts.", nameof(parts));
        foreach (var p in parts)
            if (p.Colour is < 0 or >= Colours)
                throw new ArgumentOutOfRangeException(nameof(parts), $"A part of the compound shape {name} has colour {p.Colour}; 0 to {Colours - 1} expected.");
        Name = name;
        this.parts = (CompoundPart[])parts.Clone();
        foreach (var p in parts) Radius = MathF.Max(Radius, p.Placement.Translation.Length() + HalfReach(p));
    }

    public string Name { get; }

    /// <summary>The radius of a sphere round the compound's origin that holds all of its parts, in the compound's units.</summary>
    public float Radius { get; }

    private static float HalfReach(in CompoundPart p)
    {
        var m = p.Placement;
        float height = p.Shape is Shape.Capsule or Shape.Cylinder ? 1f : 0.5f;
        return 0.5f * new Vector3(m.M11, m.M12, m.M13).Length() + height * new Vector3(m.M21, m.M22, m.M23).Length() + 0.5f * new Vector3(m.M31, m.M32, m.M33).Length();
    }

    public ReadOnlySpan<CompoundPart> Parts => parts;
}
