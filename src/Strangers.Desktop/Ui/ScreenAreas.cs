using Raylib_cs;

namespace Strangers.Desktop.Ui;

/// <summary>
/// The parts of the screen a frame has already filled with something to read (panels, texts, the
/// debug bar, the volume box), in raylib's pixels (origin top left), so an overlay drawn later can
/// keep out of them. Cleared each frame; the list has room for a busy frame's areas from the start and
/// keeps it, so no frame allocates as it adds, the first to show a panel neither.
/// </summary>
public sealed class ScreenAreas
{
    /// <summary>Areas noted before the list first grows: more than a frame's panels, texts, bars and boxes.</summary>
    public const int Room = 64;

    private readonly List<Rectangle> areas = new(Room);

    public int Count => areas.Count;

    public Rectangle this[int i] => areas[i];

    public void Clear() => areas.Clear();

    /// <summary>Adds an area; an empty one fills nothing and is left out.</summary>
    public void Add(Rectangle r)
    {
        if (r.Width > 0f && r.Height > 0f) areas.Add(r);
    }

    /// <summary>Whether <paramref name="r"/> shares some area with one already filled (touching is not sharing).</summary>
    public bool Overlaps(Rectangle r)
    {
        for (int i = 0; i < areas.Count; i++)
        {
            var a = areas[i];
            if (r.X < a.X + a.Width && a.X < r.X + r.Width && r.Y < a.Y + a.Height && a.Y < r.Y + r.Height) return true;
        }
        return false;
    }
}
