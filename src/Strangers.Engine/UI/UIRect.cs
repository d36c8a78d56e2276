using System.Numerics;

namespace Strangers.Engine.UI;

/// <summary>
/// A rectangle on a canvas. Its object's local position is the rectangle's pivot, in canvas units,
/// relative to the parent's centre. The anchored position is that position measured from the anchor
/// (a point of the parent's rectangle, 0 to 1 on each axis), and it is kept when the screen's shape changes.
/// </summary>
public sealed class UIRect : Behaviour
{
    public Vector2 anchor = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    [NonNegative] public Vector2 size = new(100f, 100f);
    /// <summary>Authored anchored position; applied when the rectangle is created.</summary>
    public Vector2 anchoredPosition;
    /// <summary>
    /// When 0 or more, the rectangle is never wider than its parent less this margin on each side
    /// (a title fits a tall phone's width and its text wraps); below 0 the authored width always holds.
    /// </summary>
    public float fitWidthMargin = -1f;
    /// <summary>
    /// When 0 or more, the rectangle keeps its size and shrinks as a whole instead (its scale, and so
    /// all that hangs under it, text included) wherever its parent is narrower than it plus this
    /// margin on each side: a block of lines that must not wrap, such as the credits, fits a tall
    /// window. Below 0 its scale is left alone.
    /// </summary>
    public float fitWidthScale = -1f;

    private float authoredWidth = -1f;

    private Vector2 lastAnchorOffset;

    public Vector2 AnchoredPosition
    {
        get => new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y) - AnchorOffset;
        set => Transform.LocalPosition = new Vector3(value + AnchorOffset, Transform.LocalPosition.Z);
    }

    /// <summary>The parent's size in canvas units (the canvas's own size at the top).</summary>
    public Vector2 ParentSize
    {
        get
        {
            var p = Object.Parent;
            if (p is null) return Vector2.Zero;
            var rect = p.GetBehaviour<UIRect>();
            if (rect is not null) return rect.size;
            var canvas = p.GetBehaviour<Canvas>();
            return canvas?.Size ?? Vector2.Zero;
        }
    }

    private Vector2 AnchorOffset => (anchor - new Vector2(0.5f, 0.5f)) * ParentSize;

    /// <summary>Lower-left corner and size of the rectangle in canvas units of the parent.</summary>
    public Rect LocalRect
    {
        get
        {
            var lp = Transform.LocalPosition;
            return new Rect(lp.X - pivot.X * size.X, lp.Y - pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle on the screen, in pixels from the screen's lower-left corner (its world position and scale).</summary>
    public Rect ScreenRect
    {
        get
        {
            Vector3 p = Transform.Position, s = Transform.LossyScale;
            float w = size.X * MathF.Abs(s.X), h = size.Y * MathF.Abs(s.Y);
            return new Rect(p.X - pivot.X * w, p.Y - pivot.Y * h, w, h);
        }
    }

    protected internal override void OnCreated()
    {
        authoredWidth = size.X;
        FitWidth();
        FitScale();
        lastAnchorOffset = AnchorOffset;
        AnchoredPosition = anchoredPosition;
        World.Ui.Rects.Add(this);
    }

    protected internal override void OnDestroyed() => World.Ui.Rects.Remove(this);

    /// <summary>The authored width, or the parent's less the margins where that is narrower.</summary>
    private void FitWidth()
    {
        if (fitWidthMargin < 0f || authoredWidth < 0f) return;
        float parent = ParentSize.X;
        if (!(parent > 0f)) return;
        size = new Vector2(MathF.Max(0f, MathF.Min(authoredWidth, parent - 2f * fitWidthMargin)), size.Y);
    }

    /// <summary>Scale 1, or less where the parent is narrower than the rectangle and its margins.</summary>
    private void FitScale()
    {
        if (fitWidthScale < 0f || !(size.X > 0f)) return;
        float parent = ParentSize.X;
        if (!(parent > 0f)) return;
        float s = Math.Clamp((parent - 2f * fitWidthScale) / size.X, 0.01f, 1f);
        if (Transform.LocalScale != new Vector3(s, s, 1f)) Transform.LocalScale = new Vector3(s, s, 1f);
    }

    /// <summary>Keeps the anchored position when the parent's size changes.</summary>
    internal void Refit()
    {
        FitWidth();
        FitScale();
        var offset = AnchorOffset;
        if (offset == lastAnchorOffset) return;
        var lp = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(lp.X + offset.X - lastAnchorOffset.X, lp.Y + offset.Y - lastAnchorOffset.Y, lp.Z);
        lastAnchorOffset = offset;
    }
}
