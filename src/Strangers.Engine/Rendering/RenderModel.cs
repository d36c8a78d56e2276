using System.Numerics;

namespace Strangers.Engine.Rendering;

/// <summary>What the host draws: cameras, lit shapes, the frame's emitted shapes, the floors under shadows and the scene's look.</summary>
public sealed class RenderModel
{
    public List<Camera> Cameras { get; } = new();
    public List<Visual> Visuals { get; } = new();
    /// <summary>The bounds of what is drawn by code (characters), reported visible like visuals.</summary>
    public List<DrawnBounds> Bounds { get; } = new();
    public DrawBuffer Draw { get; } = new();
    /// <summary>Draw buffers' arrays kept from characters that are gone, for those made later.</summary>
    public DrawBufferSpares Spares { get; } = new();
    /// <summary>The floors under shapes that cast blob shadows, looked up for the host before it draws.</summary>
    public ShadowFloors Floors { get; } = new();
    public SceneLook? Look { get; internal set; }

    /// <summary>Draw debug lines and extra markers.</summary>
    public bool DebugView { get; set; }

    /// <summary>The active camera with the highest depth, the first on a tie; null when none.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in Cameras)
                if (c.IsActiveAndEnabled && (best is null || c.depth > best.depth)) best = c;
            return best;
        }
    }

    /// <summary>Reports to their objects the shapes that came into or went out of every camera's view (each asked alone whether it is on, as the loop asks).</summary>
    internal void UpdateVisibility()
    {
        for (int i = 0; i < Visuals.Count; i++)
        {
            var v = Visuals[i];
            if (v.IsDestroyed) continue;
            bool seen = v.IsLiveEnabled && Seen(v.Transform.Position, v.BoundingRadius);
            if (seen == v.WasVisible) continue;
            v.WasVisible = seen;
            Report(v.Object, seen);
        }
        for (int i = 0; i < Bounds.Count; i++)
        {
            var b = Bounds[i];
            if (b.IsDestroyed) continue;
            bool seen = b.IsLiveEnabled && Seen(b.center, b.radius);
            if (seen == b.WasVisible) continue;
            b.WasVisible = seen;
            Report(b.Object, seen);
        }
    }

    private bool Seen(Vector3 center, float radius)
    {
        foreach (var c in Cameras)
            if (c.IsLiveEnabled && c.SeesSphere(center, radius)) return true;
        return false;
    }

    private static void Report(SceneObject o, bool seen)
    {
        var behaviours = o.Behaviours;
        for (int j = 0; j < behaviours.Count; j++)
        {
            var b = behaviours[j];
            if (b.IsDestroyed || !b.IsCreated) continue;
            if (seen) b.OnBecameVisible(); else b.OnBecameInvisible();
        }
    }
}
