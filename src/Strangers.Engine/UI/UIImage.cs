namespace Strangers.Engine.UI;

public enum ImageShape { Rectangle, RoundedRectangle, Circle, Ring, Arrow }

/// <summary>A filled shape in its object's <see cref="UIRect"/>; switching the behaviour off hides it.</summary>
public sealed class UIImage : Behaviour
{
    public ImageShape shape = ImageShape.Rectangle;
    public Color color = Color.White;
    /// <summary>Line width of a ring or an arrow, in canvas units.</summary>
    [NonNegative] public float thickness = 8f;
    /// <summary>Direction of an arrow, degrees from screen right, counter-clockwise.</summary>
    public float angle;
    /// <summary>
    /// When 0 or more, the image reaches down past the lowest text of the objects beside it (those
    /// under the same parent, their English lines included) by this many canvas units, wherever
    /// that text ends lower than its own rectangle: a title band that holds every line however a
    /// narrow window wraps them. Below 0 it keeps its rectangle.
    /// </summary>
    public float coverTextsBelow = -1f;

    protected internal override void OnCreated() => World.Ui.Images.Add(this);
    protected internal override void OnDestroyed() => World.Ui.Images.Remove(this);
}
