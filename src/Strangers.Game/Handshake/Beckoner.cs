using System.Numerics;

namespace Strangers.Game.Handshake;

/// <summary>
/// Makes a waiting stranger wave to the player once the player comes within sight: the free hand's
/// rest point (<see cref="hand"/>, the point his off hand is pinned to while he waits) rises by
/// <see cref="raisedOffset"/> and sways from side to side. He lowers it when the player is near
/// enough to be offered the other hand (<see cref="nearRange"/>) or out of sight again, and for good
/// once <see cref="handShakeMan"/> is shaking. Only the rest point moves; the arm follows it.
/// </summary>
public sealed class Beckoner : Behaviour
{
    /// <summary>The rest point of the waving hand, a child of the body.</summary>
    public Transform? hand;
    /// <summary>Whom he waves to (the player's body).</summary>
    public Transform? player;
    /// <summary>He stops waving when this stranger's handshake begins.</summary>
    public HandShakeMan? handShakeMan;
    /// <summary>The player counts as in sight within this distance.</summary>
    public float sightRange = 10f;
    /// <summary>Within this distance he has the other hand out instead, and waves no more.</summary>
    public float nearRange = 2.8f;
    /// <summary>How far the raised hand is from its rest, in the body's axes.</summary>
    public Vector3 raisedOffset = new(-0.06f, 0.78f, 0.12f);
    /// <summary>Side-to-side sway of the raised hand, metres.</summary>
    public float waveAmplitude = 0.09f;
    /// <summary>Sways per second.</summary>
    public float waveRate = 1.5f;
    /// <summary>Smooth time of raising and lowering, seconds.</summary>
    public float smoothTime = 0.22f;

    private Vector3 restLocal;
    private Vector3 velocity;
    private bool started;

    /// <summary>True while the hand is up (or going up).</summary>
    public bool Waving { get; private set; }

    protected override void OnStart()
    {
        if (hand.IsAlive()) restLocal = hand.LocalPosition;
        started = true;
    }

    protected override void OnFrame()
    {
        if (!started || !hand.IsAlive()) return;
        Waving = ShouldWave();
        Vector3 goal = restLocal;
        if (Waving)
        {
            float sway = MathF.Sin(World.Time.Time * waveRate * MathF.Tau) * waveAmplitude;
            goal += raisedOffset + new Vector3(sway, 0f, 0f);
        }
        hand.LocalPosition = Mathx.SmoothDamp(hand.LocalPosition, goal, ref velocity, smoothTime, World.Time.DeltaTime);
    }

    private bool ShouldWave()
    {
        if (!player.IsAlive() || !hand.IsAlive()) return false;
        if (handShakeMan.IsAlive() && handShakeMan.shaking) return false;
        Vector3 from = hand.Parent is { } body ? body.Position : hand.Position;
        float d = Vector3.Distance(Mathx.Flat(player.Position), Mathx.Flat(from));
        return d <= sightRange && d > nearRange;
    }
}
