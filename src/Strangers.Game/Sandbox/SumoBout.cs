namespace Strangers.Game.Sandbox;

/// <summary>
/// Starts a sumo bout again and again: once a wrestler has been pushed out (its centre farther than
/// <see cref="ringRadius"/> from <see cref="center"/>: the ring's radius less a body's, since the
/// winner stops pushing as the loser's centre reaches the rim) and stays out for
/// <see cref="restartDelay"/> seconds, both are put back on their marks, at rest.
/// </summary>
public sealed class SumoBout : Behaviour
{
    public Transform? center;
    public float ringRadius;
    public List<RigidBody> wrestlers = new();
    /// <summary>Where each wrestler starts a bout, in the same order.</summary>
    public List<Transform> marks = new();
    public float restartDelay = 2f;

    private float outSince = -1f;

    /// <summary>Bouts started again so far.</summary>
    public int Restarts { get; private set; }

    protected override void OnFrame()
    {
        if (!center.IsAlive()) return;
        bool someoneOut = false;
        for (int i = 0; i < wrestlers.Count; i++)
        {
            var w = wrestlers[i];
            if (w.IsAlive() && Mathx.Flat(w.Position - center.Position).Length() > ringRadius) someoneOut = true;
        }
        if (!someoneOut)
        {
            outSince = -1f;
            return;
        }
        if (outSince < 0f) outSince = Time;
        if (Time - outSince < restartDelay) return;
        outSince = -1f;
        Restarts++;
        for (int i = 0; i < wrestlers.Count && i < marks.Count; i++)
        {
            var w = wrestlers[i];
            if (!w.IsAlive() || !marks[i].IsAlive()) continue;
            w.Transform.SetPositionAndRotation(marks[i].Position, marks[i].Rotation);
            w.Velocity = default;
            w.AngularVelocity = default;
        }
    }
}
