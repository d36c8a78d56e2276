using System.Numerics;

namespace Strangers.Game.Flow;

/// <summary>
/// A marker that shows the player whom to reach: it keeps its object on the ground under
/// <see cref="body"/> (a ring under a waiting stranger). Scene wiring hides it once it has served,
/// for instance when the stranger's handshake begins.
/// </summary>
public sealed class Cue : Behaviour
{
    /// <summary>What the marker stays under; unset, it stays where it was placed.</summary>
    public Transform? body;
    /// <summary>World height of the marker.</summary>
    public float height;

    /// <summary>Switches the marker's object off.</summary>
    public void Hide() => Object.SetActive(false);

    protected override void OnFrame()
    {
        if (!body.IsAlive()) return;
        Vector3 p = body.Position;
        Transform.Position = new Vector3(p.X, height, p.Z);
    }
}
