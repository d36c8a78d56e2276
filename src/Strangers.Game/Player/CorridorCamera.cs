namespace Strangers.Game.Player;

/// <summary>
/// The corridor's camera: it slides along world x only, only forwards, towards a point a little
/// ahead of the target, and stops at <see cref="targetX"/>. Height and depth never change.
/// </summary>
public sealed class CorridorCamera : Behaviour
{
    /// <summary>The object followed.</summary>
    public Transform? target;
    /// <summary>World x at which the camera stops.</summary>
    public float targetX;
    /// <summary>Fraction of the remaining gap closed per second.</summary>
    public float lerpSpeed;
    /// <summary>How far ahead of the target, along world +x, the camera aims.</summary>
    public float anticipation;

    protected override void OnPhysicsStep()
    {
        if (!target.IsAlive()) return;
        var p = Transform.Position;
        // The camera's own x is the lower bound (tested first), so it never slides back.
        float x = Mathx.Clamp(target.Position.X + anticipation, p.X, targetX);
        float f = Mathx.Clamp01(DeltaTime * lerpSpeed);
        Transform.Position = p.withX(p.X + (x - p.X) * f);
    }
}
