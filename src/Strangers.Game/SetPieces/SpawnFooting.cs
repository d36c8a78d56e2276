using System.Numerics;

namespace Strangers.Game.SetPieces;

/// <summary>
/// Where a spawner tries to make a stranger, and whether it may there: walkable floor under it and round it within
/// <see cref="Clearance"/>. Straight down from <c>probeHeight</c>, the first thing met at each of five
/// points must be a fixed part of the set (not a body) lying within <see cref="FloorStep"/> of the
/// spawn height. Past the floor's edge nothing is met; in or beyond a hedge or wall its top is met,
/// too high to be floor.
/// </summary>
internal static class SpawnFooting
{
    /// <summary>How far round a spawn point the floor must be clear: a stranger's ring is 1.1 across, so closer to a hedge or wall would half hide it and push him into it.</summary>
    public const float Clearance = 0.6f;
    /// <summary>How high above and below the spawn height the floor may lie (a kerb is a step up, a wall is not).</summary>
    public const float FloorStep = 0.25f;

    /// <summary>
    /// Where a spawner tries next: <paramref name="range"/> along <paramref name="forward"/> from
    /// <paramref name="from"/>, moved up to <paramref name="randomRange"/> off it at random (one point
    /// of the unit disc, then a length, drawn in that order).
    /// </summary>
    public static Vector3 Ahead(World world, Vector3 from, Vector3 forward, float range, float randomRange)
    {
        Vector3 p = from + forward * range;
        // The offset's direction is (a, b, b): b is both its height and its depth.
        Vector2 disc = world.Random.InsideUnitCircle();
        float r = world.Random.Range(0f, randomRange);
        return p + Mathx.Normalise(new Vector3(disc.X, disc.Y, disc.Y)) * r;
    }

    /// <param name="probeHeight">Height above the point from which the floor is felt for: above every wall of the set, below anything that overhangs the floor.</param>
    public static bool Has(World world, Vector3 p, float probeHeight) =>
        FloorAt(world, p, probeHeight)
        && FloorAt(world, p + new Vector3(Clearance, 0f, 0f), probeHeight) && FloorAt(world, p - new Vector3(Clearance, 0f, 0f), probeHeight)
        && FloorAt(world, p + new Vector3(0f, 0f, Clearance), probeHeight) && FloorAt(world, p - new Vector3(0f, 0f, Clearance), probeHeight);

    private static bool FloorAt(World world, Vector3 p, float probeHeight)
    {
        var down = new Ray(new Vector3(p.X, p.Y + probeHeight, p.Z), -Vector3.UnitY);
        return world.Physics.Raycast(down, probeHeight + FloorStep, out var hit)
            && hit.Body is null
            && hit.Point.Y - p.Y <= FloorStep;
    }
}
