using System.Numerics;

namespace Strangers.Desktop.Rendering;

/// <summary>
/// How big things look from the camera: its position and how many pixels one unit spans at one
/// unit's distance. It picks each shape's and each shadow's mesh <see cref="Detail"/>.
/// </summary>
internal readonly record struct ScreenScale(Vector3 ViewPosition, float PixelsPerUnitAtOne)
{
    /// <summary>The scale of a camera at <paramref name="position"/> with a vertical field of view of <paramref name="fovDegrees"/> on a screen <paramref name="height"/> pixels tall.</summary>
    public static ScreenScale Of(Vector3 position, float fovDegrees, int height) =>
        new(position, height / (2f * MathF.Tan(fovDegrees * MathF.PI / 360f)));

    /// <summary>How many pixels across something <paramref name="size"/> units wide at <paramref name="position"/> looks.</summary>
    public float PixelsAcross(float size, Vector3 position) =>
        size * PixelsPerUnitAtOne / MathF.Max(Vector3.Distance(position, ViewPosition), 1e-3f);

    /// <summary>
    /// The mesh detail for a unit shape placed by <paramref name="world"/>: by its width on screen
    /// across its round section (see <see cref="Across"/>). A box has one mesh.
    /// </summary>
    public Detail DetailOf(Shape shape, in Matrix4x4 world) =>
        shape == Shape.Box ? Detail.Fine : UnitMeshes.DetailFor(PixelsAcross(Across(shape, world), world.Translation));

    /// <summary>
    /// How wide a unit shape placed by <paramref name="m"/> is across its round section, in the
    /// matrix's units: a sphere's widest axis, a tube's and a capsule's widest of x and z (their
    /// sides, not their length, show the facets).
    /// </summary>
    public static float Across(Shape shape, in Matrix4x4 m)
    {
        float sx = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        float sz = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        float across = MathF.Max(sx, sz);
        if (shape == Shape.Sphere) across = MathF.Max(across, m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23);
        return MathF.Sqrt(across);
    }

    /// <summary>How many pixels one unit of a compound placed by <paramref name="world"/> spans (by its widest axis).</summary>
    public float UnitPixels(in Matrix4x4 world)
    {
        float sx = world.M11 * world.M11 + world.M12 * world.M12 + world.M13 * world.M13;
        float sy = world.M21 * world.M21 + world.M22 * world.M22 + world.M23 * world.M23;
        float sz = world.M31 * world.M31 + world.M32 * world.M32 + world.M33 * world.M33;
        return PixelsAcross(MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz))), world.Translation);
    }

    /// <summary>The disc detail for a blob shadow.</summary>
    public Detail DetailOf(in ShadowItem shadow) => UnitMeshes.DetailFor(PixelsAcross(2f * shadow.Radius, shadow.Position));
}
