namespace Strangers.Engine.UI;

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalOverflow { Wrap, Overflow }

public enum VerticalOverflow { Truncate, Overflow }

/// <summary>
/// A text label laid out in its object's <see cref="UIRect"/>. With rich text on, the markup
/// &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB&gt; and &lt;size=N&gt; (each closed by its end tag) styles the text.
/// </summary>
public sealed class Label : Behaviour
{
    public string text = "";
    /// <summary>Size of the text in canvas units.</summary>
    [Positive] public float fontSize = 40f;
    public Color color = Color.White;
    public TextAlign alignment = TextAlign.MiddleCenter;
    public HorizontalOverflow horizontalOverflow = HorizontalOverflow.Wrap;
    public VerticalOverflow verticalOverflow = VerticalOverflow.Truncate;
    public bool richText = true;
    /// <summary>Extra space between lines, as a share of the font size.</summary>
    public float lineSpacing = 0.25f;

    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    protected internal override void OnCreated() => World.Ui.Labels.Add(this);
    protected internal override void OnDestroyed() => World.Ui.Labels.Remove(this);
}
