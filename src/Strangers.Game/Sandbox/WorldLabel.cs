using System.Numerics;

namespace Strangers.Game.Sandbox;

/// <summary>
/// Keeps its object's <see cref="UIRect"/> over a point of the world as the main camera sees it:
/// <see cref="offset"/> above <see cref="target"/> (or above this label's own authored world
/// <see cref="point"/> without one). A point behind the camera, or farther than
/// <see cref="maxDistance"/>, puts the label out of sight.
/// A label never sits under something else to be read. One that would share some of the screen with
/// one of <see cref="keepClearOf"/> (a heads-up panel, the on-screen stick) slides up or down just
/// clear of it, towards the nearer edge of the screen (or the way it first slid, while that stays
/// on screen), pinned to the panel's edge as the point goes on behind it. One that still cannot be read there, that would share the screen with a
/// nearer label that is showing, or that would cover the character <see cref="keepClearOfBody"/> (the
/// player, walking up to or past the point it names), fades out through the <see cref="UIGroup"/> on its object, and
/// fades in again once it is clear by <see cref="clearance"/>, so that a label on the edge of
/// another does not blink.
/// </summary>
public sealed class WorldLabel : Behaviour
{
    public Transform? target;
    /// <summary>The world point labelled when there is no target.</summary>
    public Vector3 point;
    public Vector3 offset;
    public float maxDistance = 60f;
    /// <summary>What this label must never cover or be covered by; only those showing count.</summary>
    public List<UIRect> keepClearOf = new();
    /// <summary>A character's body this label must never cover on screen: the upright box round it (<see cref="bodyHalfWidth"/>, <see cref="bodyBelow"/>, <see cref="bodyAbove"/>) as the camera sees it.</summary>
    public Transform? keepClearOfBody;
    /// <summary>Half the width of that box, in metres (a character's reach to either side).</summary>
    [NonNegative] public float bodyHalfWidth = 0.4f;
    /// <summary>How far below the body's point the box reaches (to the feet), in metres.</summary>
    [NonNegative] public float bodyBelow = 0.8f;
    /// <summary>How far above the body's point the box reaches (over the head), in metres.</summary>
    [NonNegative] public float bodyAbove = 0.95f;
    /// <summary>Screen pixels kept between a label and what it slid clear of, and that a hidden label must be clear by before it shows again.</summary>
    [NonNegative] public float clearance = 12f;
    /// <summary>Seconds of a fade out or in.</summary>
    [Positive] public float fadeSeconds = 0.25f;

    private const float OutOfSight = 1e5f;

    private readonly List<WorldLabel> labels = new();
    private UIRect? rect;
    private UIGroup? group;
    // The way it slid clear of a panel: +1 up, -1 down, 0 not sliding.
    private int slid;
    // The body's box on screen this frame, when it is in front of the camera.
    private Rect body;
    private bool bodyInSight;

    /// <summary>How far its point lies from the camera; infinite while out of sight.</summary>
    public float Distance { get; private set; } = float.PositiveInfinity;

    /// <summary>Whether it is moved off its point, clear of a panel it would lie under.</summary>
    public bool Sliding => slid != 0;

    /// <summary>Whether it is clear of what it keeps clear of: it is showing or fading in.</summary>
    public bool Clear { get; private set; } = true;

    protected override void OnStart()
    {
        rect = GetBehaviour<UIRect>();
        group = GetBehaviour<UIGroup>();
    }

    protected override void OnFrame()
    {
        var camera = World.Rendering.MainCamera;
        var canvas = Canvas.Of(Object);
        if (camera is null || canvas is null) return;
        Vector3 world = (target.IsAlive() ? target.Position : point) + offset;
        Vector3 local = camera.Transform.InverseTransformDirection(world - camera.Transform.Position);
        if (local.Z <= camera.nearClip || local.Z > maxDistance)
        {
            Transform.LocalPosition = new Vector3(OutOfSight, OutOfSight, 0f);
            Distance = float.PositiveInfinity;
            Clear = false;
            if (group.IsAlive()) group.alpha = 0f;
            return;
        }
        float tan = MathF.Tan(camera.ViewFieldOfView * 0.5f * Mathx.Deg2Rad);
        Vector2 half = canvas.Size * 0.5f;
        Vector2 at = OnCanvas(local, tan, camera.Aspect, half);
        Transform.LocalPosition = new Vector3(at, 0f);
        Distance = local.Z;
        if (!rect.IsAlive() || !group.IsAlive()) return;

        bodyInSight = keepClearOfBody.IsAlive() && BodyOnScreen(camera, canvas, tan, half, keepClearOfBody.Position, out body);
        SlideClear(canvas);
        Clear = !Covers(Clear ? 0f : clearance);
        float step = World.Time.FrameDuration / fadeSeconds;
        group.alpha = Clear ? MathF.Min(1f, group.alpha + step) : MathF.Max(0f, group.alpha - step);
    }

    /// <summary>Where a point at <paramref name="local"/> in the camera's space (in front of it) lies on the canvas, from its centre.</summary>
    private static Vector2 OnCanvas(Vector3 local, float tan, float aspect, Vector2 half) =>
        new(local.X / (local.Z * tan * aspect) * half.X, local.Y / (local.Z * tan) * half.Y);

    /// <summary>The screen box round the four corners of the body's upright box, seen face on; false when some of it is not in front of the camera.</summary>
    private bool BodyOnScreen(Camera camera, Canvas canvas, float tan, Vector2 half, Vector3 centre, out Rect box)
    {
        var eye = camera.Transform;
        Vector3 side = eye.Right * bodyHalfWidth;
        Vector3 origin = canvas.Transform.Position;
        float s = canvas.ScaleFactor;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            Vector3 corner = centre + (i < 2 ? -bodyBelow : bodyAbove) * Vector3.UnitY + (i % 2 == 0 ? -side : side);
            Vector3 local = eye.InverseTransformDirection(corner - eye.Position);
            if (local.Z <= camera.nearClip)
            {
                box = default;
                return false;
            }
            Vector2 p = new Vector2(origin.X, origin.Y) + OnCanvas(local, tan, camera.Aspect, half) * s;
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        box = new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        return true;
    }

    /// <summary>Moves the label up or down just clear of the first panel it would lie under, where that keeps it on screen.</summary>
    private void SlideClear(Canvas canvas)
    {
        var r = rect!.ScreenRect;
        float screenTop = canvas.Size.Y * canvas.ScaleFactor;
        for (int i = 0; i < keepClearOf.Count; i++)
        {
            var panel = keepClearOf[i];
            if (!panel.IsAlive() || !panel.IsActiveAndEnabled) continue;
            var p = panel.ScreenRect;
            if (!r.Overlaps(p)) continue;
            float up = p.Y + p.Height + clearance - r.Y, down = p.Y - clearance - (r.Y + r.Height);
            bool upFits = r.Y + r.Height + up <= screenTop, downFits = r.Y + down >= 0f;
            // Towards the screen's nearer edge, where the player seldom is, unless it slid the other way already.
            bool panelHigh = p.Y + p.Height * 0.5f > screenTop * 0.5f;
            int way = slid != 0 && (slid > 0 ? upFits : downFits) ? slid
                : upFits && (!downFits || panelHigh) ? 1
                : downFits ? -1 : 0;
            if (way == 0) break;
            slid = way;
            float by = (way > 0 ? up : down) / canvas.ScaleFactor;
            Transform.LocalPosition += new Vector3(0f, by, 0f);
            return;
        }
        slid = 0;
    }

    /// <summary>Whether this label, grown by <paramref name="margin"/> pixels, shares the screen with a panel it keeps clear of or a nearer showing label.</summary>
    private bool Covers(float margin)
    {
        var r = rect!.ScreenRect;
        r = new Rect(r.X - margin, r.Y - margin, r.Width + 2f * margin, r.Height + 2f * margin);
        for (int i = 0; i < keepClearOf.Count; i++)
        {
            var panel = keepClearOf[i];
            if (panel.IsAlive() && panel.IsActiveAndEnabled && r.Overlaps(panel.ScreenRect)) return true;
        }
        if (bodyInSight && r.Overlaps(body)) return true;
        labels.Clear();
        World.FindAll(labels);
        bool before = true;
        for (int i = 0; i < labels.Count; i++)
        {
            var other = labels[i];
            if (ReferenceEquals(other, this))
            {
                before = false;
                continue;
            }
            // The nearer of two labels keeps its place; of two as near, the one made first.
            bool nearer = other.Distance < Distance || (other.Distance == Distance && before);
            if (nearer && other.Clear && other.rect.IsAlive() && r.Overlaps(other.rect.ScreenRect)) return true;
        }
        return false;
    }
}
