using System.Numerics;

namespace Strangers.Engine.Rendering;

/// <summary>
/// The floor under each shape that casts a blob shadow: the nearest collider below the shape's
/// centre, looked up by ray. A few dozen shapes are looked up per drawn frame, round-robin from a
/// moving start so every shape gets its turn; the rest keep the floor last found. The host that
/// draws calls <see cref="Update"/> once before drawing a frame, so a run that draws nothing casts
/// nothing (and its physics is touched by nothing but the game).
/// </summary>
public sealed class ShadowFloors
{
    /// <summary>How far below a shape's bottom its floor is looked for.</summary>
    public const float Reach = 8f;

    /// <summary>How many floors are looked up per drawn frame.</summary>
    public const int LookupsPerFrame = 48;

    private readonly Dictionary<Visual, float> floors = new(ReferenceEqualityComparer.Instance);
    private readonly List<Visual> stale = new();
    private int cursor;

    /// <summary>Looks up this frame's share of floors under the world's shadow-casting shapes.</summary>
    public void Update(World world)
    {
        var visuals = world.Rendering.Visuals;
        int lookups = 0;
        if (cursor >= visuals.Count) cursor = 0;
        bool all = visuals.Count <= LookupsPerFrame;
        for (int i = 0; i < visuals.Count && lookups < LookupsPerFrame; i++)
        {
            var v = visuals[i];
            if (!v.IsActiveAndEnabled || !v.castShadow) continue;
            if (!all && i < cursor) continue;
            lookups++;
            Matrix4x4 m = v.DrawMatrix;
            float halfHeight = HalfHeight(v.shape, m);
            floors[v] = world.Physics.Raycast(new Ray(m.Translation, -Vector3.UnitY), Reach + halfHeight, out var hit) ? hit.Point.Y : float.NaN;
        }
        cursor = all ? 0 : cursor + LookupsPerFrame;
        if (floors.Count > 2 * visuals.Count + 64) Forget();
    }

    /// <summary>The floor height under <paramref name="v"/> as last looked up; false when none was found or none looked up yet.</summary>
    public bool TryGet(Visual v, out float floor) => floors.TryGetValue(v, out floor) && !float.IsNaN(floor);

    /// <summary>Half the vertical extent of a unit shape placed by <paramref name="m"/>.</summary>
    public static float HalfHeight(Shape shape, in Matrix4x4 m) =>
        MathF.Abs(m.M22) * (shape is Shape.Capsule or Shape.Cylinder ? 1f : 0.5f) + 0.5f * (MathF.Abs(m.M12) + MathF.Abs(m.M32));

    private void Forget()
    {
        stale.Clear();
        foreach (var v in floors.Keys) if (v.IsDestroyed) stale.Add(v);
        foreach (var v in stale) floors.Remove(v);
    }
}
