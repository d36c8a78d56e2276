using System.Numerics;

namespace Strangers.Game.Flow;

/// <summary>
/// A marker that shows the player whom to reach: it keeps its object <see cref="depth"/> below
/// <see cref="body"/> (a ring on the ground under a waiting stranger), wherever the body goes, and
/// lying level whatever way the character it belongs to leans (a stranger made facing someone above
/// or below him leans back or forward, and a ring tilted with him would dip half into the floor).
/// Scene wiring hides it once it has served, for instance when the stranger's handshake begins.
/// </summary>
public sealed class Cue : Behaviour
{
    /// <summary>What the marker stays under; unset, it stays where it was placed.</summary>
    public Transform? body;
    /// <summary>How far below the body the marker sits.</summary>
    public float depth;

    /// <summary>Switches the marker's object off.</summary>
    public void Hide() => Object.SetActive(false);

    protected override void OnFrame()
    {
        if (!body.IsAlive()) return;
        Transform.Position = body.Position - new Vector3(0f, depth, 0f);
        Transform.Rotation = Quaternion.Identity;
    }
}
