using System.Numerics;

namespace Strangers.Game.Animation;

/// <summary>
/// Analytic two-bone limb solving on joint positions. A limb runs from its root through a middle
/// joint (knee, elbow) to its end (ankle, wrist); the solver keeps both bone lengths exact, bends
/// the limb in the plane of the pole hint and eases into full stretch instead of snapping.
/// </summary>
public static class LimbSolver
{
    /// <summary>Share of the chain length from which the stretch is eased.</summary>
    public const float DefaultSoft = 0.97f;

    /// <summary>
    /// Solves a limb from <paramref name="root"/> towards <paramref name="target"/>. The end lands on
    /// the target when it can be reached, else on the ray from the root towards it. <paramref name="lastBend"/>
    /// keeps the previous bend direction for when the pole lies along the limb.
    /// </summary>
    public static void Solve(Vector3 root, Vector3 target, float upper, float lower, Vector3 pole,
        ref Vector3 lastBend, out Vector3 mid, out Vector3 end, float soft = DefaultSoft)
    {
        Vector3 d = target - root;
        float length = d.Length();
        Vector3 dir = length > 1e-5f && float.IsFinite(length) ? d / length : -Vector3.UnitY;
        if (!float.IsFinite(length)) length = 0f;
        float chain = upper + lower;
        if (!(chain > 0f))
        {
            // A limb with no length folds onto its root.
            mid = end = root;
            return;
        }
        // The lower bound is tested first, so a limb with one bone (almost) nothing long stops at the
        // other's length instead of failing on bounds that cross.
        float r = Mathx.Clamp(length, MathF.Abs(upper - lower) + 1e-4f, chain * 0.9995f);
        if (r > soft * chain)
        {
            float s = (1f - soft) * chain;
            float k = (r - soft * chain) / s;
            float k3 = k + 3f;
            r = soft * chain + s * (1f - 81f / (k3 * k3 * k3 * k3));
        }
        end = root + dir * r;

        float a = (r * r + upper * upper - lower * lower) / (2f * r);
        float h = MathF.Sqrt(MathF.Max(upper * upper - a * a, 0f));

        Vector3 b = pole - dir * Vector3.Dot(pole, dir);
        if (!(b.LengthSquared() >= 1e-6f)) b = lastBend - dir * Vector3.Dot(lastBend, dir);
        if (!(b.LengthSquared() >= 1e-6f)) b = AnyPerpendicular(dir);
        b = Vector3.Normalize(b);
        lastBend = b;
        mid = root + dir * a + b * h;
    }

    /// <summary>A unit vector perpendicular to the unit vector <paramref name="dir"/>.</summary>
    public static Vector3 AnyPerpendicular(Vector3 dir)
    {
        Vector3 other = MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        return Vector3.Normalize(Vector3.Cross(dir, other));
    }
}
