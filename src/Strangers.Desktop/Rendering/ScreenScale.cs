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
    /// across its round section (a sphere's widest axis; a tube's and a capsule's x and z, since
    /// their sides, not their length, show the facets). A box has one mesh.
    /// </summary>
    public Detail DetailOf(Shape shape, in Matrix4x4 world)
    {
        if (shape == Shape.Box) return Detail.Fine;
        float sx = world.M11 * world.M11 + world.M12 * world.M12 + world.M13 * world.M13;
        float sz = world.M31 * world.M31 + world.M32 * world.M32 + world.M33 * world.M33;
        float across = MathF.Max(sx, sz);
        if (shape == Shape.Sphere) across = MathF.Max(across, world.M21 * world.M21 + world.M22 * world.M22 + world.M23 * world.M23);
        return UnitMeshes.DetailFor(PixelsAcross(MathF.Sqrt(across), world.Translation));
    }

    /// <summary>The disc detail for a blob shadow.</summary>
    public Detail DetailOf(in ShadowItem shadow) => UnitMeshes.DetailFor(PixelsAcross(2f * shadow.Radius, shadow.Position));
}
