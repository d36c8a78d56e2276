using System.Numerics;

namespace Strangers.Game.Flow;

/// <summary>
/// A marker that shows the player whom to reach: it keeps its object <see cref="depth"/> below
/// <see cref="body"/> (a ring on the ground under a waiting stranger), wherever the body goes. Scene
/// wiring hides it once it has served, for instance when the stranger's handshake begins.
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
        if (body.IsAlive()) Transform.Position = body.Position - new Vector3(0f, depth, 0f);
    }
}
