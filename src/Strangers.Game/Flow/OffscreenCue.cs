using System.Numerics;

namespace Strangers.Game.Flow;

/// <summary>
/// A gentle arrow at the edge of the screen that points the way to someone the player must reach
/// while he is out of the main camera's view. Its own object carries the arrow (a <see cref="UIRect"/>
/// anchored at the canvas's centre and a <see cref="UIImage"/>); it is shown only while the player
/// steers (not while <see cref="controller"/> is mind-controlled or frozen), never once
/// <see cref="handShakeMan"/> is shaking or while the closing <see cref="titleCard"/> shows, and it
/// pulses softly.
/// </summary>
public sealed class OffscreenCue : Behaviour
{
    /// <summary>Whom the arrow points at (the waiting stranger's body).</summary>
    public Transform? target;
    /// <summary>The point aimed at lies this far above <see cref="target"/> (his chest, not his feet).</summary>
    public float heightOffset = 0.6f;
    /// <summary>The player's walker; no arrow while it has no control.</summary>
    public KeyboardController? controller;
    /// <summary>No arrow once this stranger is shaking the player's hand.</summary>
    public HandShakeMan? handShakeMan;
    /// <summary>No arrow while this title card shows: the scene is closing, and nobody is left to reach.</summary>
    public SceneObject? titleCard;
    /// <summary>Distance of the arrow's centre from the screen's edge, canvas units.</summary>
    public float margin = 90f;
    /// <summary>The arrow's colour at the brightest of its pulse.</summary>
    public Color color = new(1f, 0.95f, 0.8f, 0.85f);
    /// <summary>Pulses per second.</summary>
    public float pulseRate = 0.8f;

    private UIRect? rect;
    private UIImage? image;

    protected override void OnStart()
    {
        rect = GetBehaviour<UIRect>();
        image = GetBehaviour<UIImage>();
        if (image.IsAlive()) image.Enabled = false;
    }

    protected override void OnFrame()
    {
        if (!rect.IsAlive() || !image.IsAlive()) return;
        var canvas = Canvas.Of(Object);
        bool show = Wanted(out Vector2 view) && canvas.IsAlive();
        image.Enabled = show;
        if (!show) return;

        // The edge point in the direction of the target, from the screen's centre.
        Vector2 half = canvas!.Size * 0.5f - new Vector2(margin, margin);
        float k = 1f / MathF.Max(MathF.Abs(view.X), MathF.Abs(view.Y));
        Vector2 edge = view * k;
        rect.AnchoredPosition = new Vector2(edge.X * half.X, edge.Y * half.Y);
        image.angle = MathF.Atan2(view.Y * half.Y, view.X * half.X) * Mathx.Rad2Deg;
        float pulse = 0.75f + 0.25f * MathF.Sin(World.Time.Time * pulseRate * MathF.Tau);
        image.color = color.WithAlpha(color.A * pulse);
    }

    /// <summary>True, with where the target lies in the view, when the arrow should show.</summary>
    private bool Wanted(out Vector2 view)
    {
        view = default;
        if (!target.IsAlive()) return false;
        if (handShakeMan.IsAlive() && handShakeMan.shaking) return false;
        if (titleCard.IsAlive() && titleCard.ActiveInHierarchy) return false;
        if (controller.IsAlive() && (controller.mindControlled || controller.freeze)) return false;
        var camera = World.Rendering.MainCamera;
        if (camera is null) return false;
        bool inFront = camera.WorldToView(target.Position + Vector3.UnitY * heightOffset, out view);
        if (inFront && MathF.Abs(view.X) <= 1f && MathF.Abs(view.Y) <= 1f) return false;
        // Behind the camera: point to the side it lies on, never into the middle of the screen.
        if (!inFront && MathF.Abs(view.X) < 1e-3f && MathF.Abs(view.Y) < 1e-3f) view = -Vector2.UnitY;
        return true;
    }
}
