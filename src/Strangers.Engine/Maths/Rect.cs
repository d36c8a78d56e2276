namespace Strangers.Engine.Maths;

/// <summary>A rectangle: x and y of its lower-left corner, width and height.</summary>
public record struct Rect(float X, float Y, float Width, float Height)
{
    /// <summary>x at least X and below X + Width; y at least Y and below Y + Height.</summary>
    public readonly bool Contains(float x, float y) => x >= X && x < X + Width && y >= Y && y < Y + Height;

    /// <summary>Whether the two share some area (rectangles that only touch do not).</summary>
    public readonly bool Overlaps(Rect o) => X < o.X + o.Width && o.X < X + Width && Y < o.Y + o.Height && o.Y < Y + Height;
}
