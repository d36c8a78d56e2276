using System.Numerics;

namespace Strangers.Game.SetPieces;

/// <summary>
/// Makes a character clap once started: every frame its two hands move between where they were
/// when clapping started and the point midway between them, on a sine wave. The closing half of
/// each clap follows <see cref="clapCurveIn"/>, the opening half <see cref="clapCurveOut"/>. Each
/// clapper starts at a random point of its wave (up to 3.14 s in), so a crowd claps out of step.
/// The hands are moved by their local positions; the rig's arms reach for them, so point
/// <see cref="hands"/> at the rig's hand targets for the clap to be seen.
/// </summary>
public sealed class Clapper : Behaviour
{
    /// <summary>Longest random offset of the wave's origin, seconds.</summary>
    private const float MaxStartOffset = 3.14f;

    /// <summary>The hands; exactly the first two are moved.</summary>
    public Transform[]? hands;
    /// <summary>Angular frequency of the clap wave, radians per second.</summary>
    public float clapSpeed;
    /// <summary>How far the hands have closed (0 to 1) for the wave value while the wave rises.</summary>
    public Curve? clapCurveIn;
    /// <summary>The same while the wave falls or holds.</summary>
    public Curve? clapCurveOut;

    private Vector3[] handStarts = [];
    private Vector3 handCenter;
    private bool isClapping;
    private float clapStartTime;
    private float lastClapAlpha;

    /// <summary>Whether <see cref="StartClapping"/> has been called.</summary>
    public bool IsClapping => isClapping;

    /// <summary>
    /// Records the hands' local positions as their rest and starts the clap wave at a random point.
    /// Calling it again restarts from where the hands are now.
    /// </summary>
    public void StartClapping()
    {
        if (!HandsSet()) return;
        Vector3 a = hands![0].LocalPosition, b = hands[1].LocalPosition;
        isClapping = true;
        handCenter = (a + b) * 0.5f;
        clapStartTime = Time + World.Random.Range(0f, MaxStartOffset);
        handStarts = [a, b];
    }

    protected override void OnFrame()
    {
        if (!isClapping || !HandsSet()) return;
        float alpha = (MathF.Sin((Time - clapStartTime) * clapSpeed) + 1f) * 0.5f;
        var curve = alpha > lastClapAlpha ? clapCurveIn : clapCurveOut;
        float k = Mathx.Clamp01(curve?.Evaluate(alpha) ?? 0f);
        lastClapAlpha = alpha;
        for (int i = 0; i < 2; i++)
            hands![i].LocalPosition = handStarts[i] + (handCenter - handStarts[i]) * k;
    }

    private bool HandsSet() => hands is { Length: >= 2 } && hands[0].IsAlive() && hands[1].IsAlive();
}
