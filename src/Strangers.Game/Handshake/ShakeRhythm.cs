namespace Strangers.Game.Handshake;

/// <summary>
/// The up-and-down of shaking hands: which way the sine runs, and the jacket swish each pass
/// through the middle height makes ("jacketFastUp" rising, "jacketFastDown" falling). It starts
/// rising from a sine of 0.
/// </summary>
internal struct ShakeRhythm
{
    public const string JacketUp = "event:/Character/jacketFastUp";
    public const string JacketDown = "event:/Character/jacketFastDown";

    private float lastSin;
    private bool falling;

    /// <summary>Takes this frame's sine value; returns the event to play now, or null.</summary>
    public string? Next(float s)
    {
        if (!falling && s < lastSin) falling = true;
        else if (falling && s > lastSin) falling = false;
        string? sound = null;
        if (!falling && s > 0f && lastSin <= 0f) sound = JacketUp;
        if (falling && s <= 0f && lastSin > 0f) sound = JacketDown;
        lastSin = s;
        return sound;
    }
}
